/*
 * Runs the garage, where upgrades are bought, selected and passed on to the round. Awake loads
 * ownership and selection, and Start finds the interface and calls Apply for each category, which
 * draws the marks and writes the effects to Controller_StaticValues. Pressing an option goes
 * through PressOption, which either selects it or opens the buy prompt; Clicked_Buy then takes the
 * money and records the ownership. Categories 0 to 4 and options 0 to 3 index the tables and
 * arrays, and the screen and item codes are worked out from them. currentScene decides which
 * buttons and which panel the shared helpers act on, so the order in which it changes matters.
 */
using System;
using System.Globalization;
using MetroCab.Engine;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game;

/// <summary>The garage of "Scene_Garage": the taxi turning on its turntable and five categories of upgrades
/// (top speed, paint, steering, repair, tyres), four options each, the first owned from the start. Options are
/// bought with the player's money and selected; ownership and selection are stored, and the selected options
/// are written into the shared state for the round and shown on the garage's taxi.</summary>
public sealed class Controller_Garage : Behaviour
{
    public const string SceneName = "Scene_Garage";
    public const string StoreScene = "StoreScene";
    public const string RoundScene = "Scene_Game";
    public const string MenuScene = "Scene_MainMenu";

    // Screens.
    public const byte MAIN_SCREEN = 1, TOP_SPEED_OPTIONS = 2, TEXTURE_OPTIONS = 3, STEER_OPTIONS = 4, REPAIR_OPTIONS = 5, TYRE_OPTIONS = 6, NONE = 99;

    // Item codes.
    public const byte CAT_SPEED_ITEM_0 = 1, CAT_SPEED_ITEM_1 = 2, CAT_SPEED_ITEM_2 = 3, CAT_SPEED_ITEM_3 = 4;
    /// <summary>
    /// A code is category * 4 + option + 1, so steering option 2 is 2 * 4 + 2 + 1 = 11. PressOption
    /// builds codes this way and Clicked_Buy takes them apart, so the numbers must stay without
    /// gaps.
    /// </summary>
    public const byte CAT_TEXTURE_ITEM_0 = 5, CAT_TEXTURE_ITEM_1 = 6, CAT_TEXTURE_ITEM_2 = 7, CAT_TEXTURE_ITEM_3 = 8;
    public const byte CAT_STEER_ITEM_0 = 9, CAT_STEER_ITEM_1 = 10, CAT_STEER_ITEM_2 = 11, CAT_STEER_ITEM_3 = 12;
    public const byte CAT_REPAIR_ITEM_0 = 13, CAT_REPAIR_ITEM_1 = 14, CAT_REPAIR_ITEM_2 = 15, CAT_REPAIR_ITEM_3 = 16;
    public const byte CAT_TYRE_ITEM_0 = 17, CAT_TYRE_ITEM_1 = 18, CAT_TYRE_ITEM_2 = 19, CAT_TYRE_ITEM_3 = 20;

    /// <summary>
    /// Prices are indexed by option. Entry 0 is free because the first option is owned from the
    /// start and never reaches the prompt.
    /// </summary>
    public static readonly int[] SpeedPrices = { 0, 3000, 8000, 16000 };
    public static readonly int[] TexturePrices = { 0, 1000, 6000, 10000 };
    public static readonly int[] SteerPrices = { 0, 2000, 6000, 15000 };
    public static readonly int[] RepairPrices = { 0, 200, 200, 200 };
    public static readonly int[] TyrePrices = { 0, 1000, 3000, 5000 };
    /// <summary>
    /// Indexed by the selected speed option: option 2 gives 120.
    /// </summary>
    public static readonly float[] TopSpeeds = { 80, 100, 120, 150 };
    public static readonly (float max, float min)[] SteerLimits = { (20, 14), (21, 15), (22, 16), (23, 17) };

    /// <summary>Per category: stored keys, panel and handle paths (in the order top speed, paint, steering,
    /// repair, tyres; category c has screen c + 2).</summary>
    public static readonly string[] Categories = { "speed", "texture", "steer", "repair", "tyre" };
    public static readonly string[] PanelPaths = { "UI Root/Options_TopSpeed", "UI Root/Options_Textures", "UI Root/Options_Steer", "UI Root/Options_Repair", "UI Root/Options_Tyre" };
    public static readonly string[] HandlePaths =
    {
        "UI Root/Background/Button_HandleTopSpeed", "UI Root/Background/Button_HandleTexture", "UI Root/Background/Button_HandleSteer",
        "UI Root/Background/Button_HandleRepair", "UI Root/Background/Button_HandleTyre",
    };
    public const string ExitPath = "UI Root/Background/Button_Exit";

    /// <summary>
    /// The screen that SetInput and MakeGo act on. While it is NONE, before Start has set the main
    /// screen, both do nothing.
    /// </summary>
    public byte currentScene = NONE;
    /// <summary>
    /// The item code the open prompt is about. The starting 99 belongs to no category; PressOption
    /// sets a real code before it opens the prompt.
    /// </summary>
    public byte itemToBuy = 99;
    /// <summary>
    /// The price in the open prompt, and the amount Clicked_Buy takes.
    /// </summary>
    public int currentCost = 1000;

    /// <summary>
    /// Ownership by option: 1 is owned, 0 is not. Buy writes into these arrays through Owned, which
    /// hands out the array itself.
    /// </summary>
    public int[] speed_TotalUnlocked = Default(), texture_TotalUnlocked = Default(), steer_TotalUnlocked = Default(),
        repair_TotalUnlocked = Default(), tyre_TotalUnlocked = Default();
    public int speed_CurrentSelected, texture_CurrentSelected, steer_CurrentSelected, repair_CurrentSelected, tyre_CurrentSelected;

    /// <summary>The taxi model on the turntable and its turning rate (degrees per second).</summary>
    public Transform? car;
    public float rotSpeed = 18f;

    GameObject? _prompt;
    /// <summary>
    /// Indexed by category; an entry stays null when its panel is not found, and the code using it
    /// then skips the panel.
    /// </summary>
    readonly GameObject?[] _panels = new GameObject?[5];
    UILabel? _costLabel, _moneyLabel, _shortLabel;
    Controller_StaticValues? _shared;
    /// <summary>
    /// Set when an exit begins and not cleared in this class, so that a second key or click during
    /// the half-second delay cannot start another scene change.
    /// </summary>
    bool _leaving;

    /// <summary>
    /// Builds a new array on each call. A shared one would make a purchase in one category count in
    /// all five.
    /// </summary>
    static int[] Default() => new[] { 1, 0, 0, 0 };

    protected override void Awake()
    {
        S.currentLoadedScene = S.SCENE_GARAGE;
        S.currentGameState = S.NOT_IN_SCENE;
        speed_TotalUnlocked = Default();
        texture_TotalUnlocked = Default();
        steer_TotalUnlocked = Default();
        repair_TotalUnlocked = Default();
        tyre_TotalUnlocked = Default();
        // The speed selection key stands for the whole garage save: without it, default ownership
        // and selection 0 are stored for all five categories.
        if (!PlayerPrefs.HasKey("speed_CurrentSelected"))
        {
            for (int c = 0; c < 5; c++) StoredIntArray.Set(Categories[c] + "_TotalUnlocked", Owned(c));
            for (int c = 0; c < 5; c++) PlayerPrefs.SetInt(Categories[c] + "_CurrentSelected", 0);
        }
        else
        {
            speed_TotalUnlocked = Load("speed_TotalUnlocked");
            texture_TotalUnlocked = Load("texture_TotalUnlocked");
            steer_TotalUnlocked = Load("steer_TotalUnlocked");
            repair_TotalUnlocked = Load("repair_TotalUnlocked");
            tyre_TotalUnlocked = Load("tyre_TotalUnlocked");
            speed_CurrentSelected = PlayerPrefs.GetInt("speed_CurrentSelected");
            texture_CurrentSelected = PlayerPrefs.GetInt("texture_CurrentSelected");
            steer_CurrentSelected = PlayerPrefs.GetInt("steer_CurrentSelected");
            repair_CurrentSelected = PlayerPrefs.GetInt("repair_CurrentSelected");
            tyre_CurrentSelected = PlayerPrefs.GetInt("tyre_CurrentSelected");
        }
    }

    /// <summary>A stored ownership array; one that is missing, damaged or not four long loads as the defaults
    /// (the option handlers read entries 1 to 3 directly).</summary>
    static int[] Load(string key)
    {
        int[] a = StoredIntArray.Get(key);
        if (a.Length != 4)
        {
            Debug.LogWarning($"garage: the stored '{key}' is not four options long; option 0 owned only");
            return Default();
        }
        return a;
    }

    protected override void Start()
    {
        _prompt = GameObject.Find("UI Root/Prompt_Buy");
        // The panels are switched off while out of view: look them up below "UI Root", where they are found anyway.
        var ui = GameObject.Find("UI Root")?.transform;
        // Find on the root takes a path relative to it, so the prefix is cut off: "UI
        // Root/Options_Steer" becomes "Options_Steer". The full path is tried when that finds
        // nothing.
        for (int c = 0; c < 5; c++) _panels[c] = ui?.Find(PanelPaths[c].Substring("UI Root/".Length))?.gameObject ?? GameObject.Find(PanelPaths[c]);
        if (_prompt != null)
        {
            _costLabel = _prompt.transform.Find("itemCost/Label")?.GetComponent<UILabel>();
            _moneyLabel = _prompt.transform.Find("inAccount/Label")?.GetComponent<UILabel>();
            _shortLabel = _prompt.transform.Find("Short")?.GetComponent<UILabel>();
        }
        // A car that was assigned beforehand is kept.
        car ??= GameObject.Find("Car")?.transform;
        HideBuyPrompt();
        currentScene = MAIN_SCREEN;
        // Needs the panels found above. Applying all five categories here puts the stored choices
        // into the shared state even if the player then leaves without pressing an option.
        SetInitial_Speed();
        SetInitial_Texture();
        SetInitial_Steer();
        SetInitial_Repair();
        SetInitial_Tyre();
        GarageUpgrades.chosenInGarage = true;
    }

    protected override void Update()
    {
        // At 18 degrees per second a full turn takes 20 seconds. The car turns before the return
        // below, so it keeps moving while sign-in is open or the garage is closing.
        if (car != null) car.Rotate(0f, rotSpeed * Time.deltaTime, 0f, Space.Self);
        if (MainPanelActivity.SignInOpen || _leaving) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // With the prompt open, Esc only closes it; another press is needed to leave.
            if (_prompt != null && _prompt.activeSelf) { Clicked_Cancel(); return; }
            _leaving = true;
            MakeGo();
            // The half second gives the panel's slide-out time to play before the scene changes.
            Invoke(nameof(LauchMenu), 0.5f);
        }
        else if (!KeyFocus.Engaged && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            // Enter buys when the prompt is open and starts the round from the main screen. On an
            // open category panel without a prompt it does nothing.
            if (_prompt != null && _prompt.activeSelf) Clicked_Buy();
            else if (currentScene == MAIN_SCREEN) Clicked_Exit();
        }
    }

    public void LauchMenu() => SceneManager.LoadScene(MenuScene);
    public void LaunchGameScene() => SceneManager.LoadScene(RoundScene);

    // Categories -------------------------------------------------------------------------------------------

    int[] Owned(int c) => c switch { 0 => speed_TotalUnlocked, 1 => texture_TotalUnlocked, 2 => steer_TotalUnlocked, 3 => repair_TotalUnlocked, _ => tyre_TotalUnlocked };

    /// <summary>
    /// The last arm also takes any category outside 0 to 3, so callers must pass 0 to 4.
    /// </summary>
    int Selected(int c) => c switch { 0 => speed_CurrentSelected, 1 => texture_CurrentSelected, 2 => steer_CurrentSelected, 3 => repair_CurrentSelected, _ => tyre_CurrentSelected };

    /// <summary>
    /// Changes the field and the stored value together, so a selection survives leaving the garage.
    /// Marks and effects change only when Apply follows.
    /// </summary>
    void SetSelected(int c, int k)
    {
        switch (c)
        {
            case 0: speed_CurrentSelected = k; break;
            case 1: texture_CurrentSelected = k; break;
            case 2: steer_CurrentSelected = k; break;
            case 3: repair_CurrentSelected = k; break;
            default: tyre_CurrentSelected = k; break;
        }
        PlayerPrefs.SetInt(Categories[c] + "_CurrentSelected", k);
    }

    static int[] Prices(int c) => c switch { 0 => SpeedPrices, 1 => TexturePrices, 2 => SteerPrices, 3 => RepairPrices, _ => TyrePrices };

    public void SetInitial_Speed() => Apply(0);
    public void SetInitial_Texture() => Apply(1);
    public void SetInitial_Steer() => Apply(2);
    public void SetInitial_Repair() => Apply(3);
    public void SetInitial_Tyre() => Apply(4);

    /// <summary>Shows a category's ownership and selection marks and meter, and writes its effect.</summary>
    void Apply(int c)
    {
        int[] owned = Owned(c);
        int sel = Selected(c);
        var panel = _panels[c]?.transform;
        for (int i = 0; i < owned.Length; i++)
        {
            var button = panel?.Find("Button_Option_" + (i + 1).ToString(CultureInfo.InvariantCulture));
            // The lock is only hidden, never shown again, which is enough because an owned option
            // cannot be lost here.
            if (owned[i] == 1) button?.Find("IsLocked")?.gameObject.SetActive(false);
            bool selected = i == sel;
            button?.Find("IsSelected")?.gameObject.SetActive(selected);
            // The meter, paint and tyres below depend on the selected option only.
            if (!selected) continue;
            var meter = GameObject.Find(HandlePaths[c] + "/CurrentValue/Meter")?.GetComponent<UISprite>();
            // Option 0 fills a quarter of the meter and option 3 fills it: (3 + 1) * 0.25 = 1.
            if (meter != null) meter.fillAmount = (i + 1) * 0.25f;
            if (c == 1)
            {
                // The shared index counts from 0 but the picture names from 1, so option 2 stores
                // 2 and loads "Texture/car_3".
                S.carTexture = i;
                Paint("Texture/car_" + (i + 1).ToString(CultureInfo.InvariantCulture));
            }
            else if (c == 4)
            {
                S.tyreTexture = i;
                PaintTyres("Texture/tyre_" + (i + 1).ToString(CultureInfo.InvariantCulture));
            }
        }
        // The stored selection is not checked on loading, so one outside 0 to 3 stops here instead
        // of running past the tables below. The repair category has no value to write in this
        // method; only its marks and meter change.
        if (sel < 0 || sel > 3) return;
        if (c == 0) S.carSpeed_Top = TopSpeeds[sel];
        else if (c == 2) (S.carSTEER_Max, S.carSTEER_Min) = SteerLimits[sel];
    }

    void Paint(string path)
    {
        var texture = Resources.Load(path) as Texture;
        var body = GameObject.Find("Car/Body")?.GetComponent<MeshRenderer>();
        if (body == null) return;
        var mats = body.materials;
        // Only the first two material slots take the paint; any others keep their texture.
        for (int i = 0; i < mats.Length && i < 2; i++) mats[i]?.SetTexture("_MainTex", texture);
        body.materials = mats;
    }

    void PaintTyres(string path)
    {
        var texture = Resources.Load(path) as Texture;
        var tyre = GameObject.Find("Car/" + TaxiTemplate.TyreRendererPath)?.GetComponent<MeshRenderer>();
        // The texture goes into the shared material, so other renderers using that same material
        // change with the one found here.
        tyre?.sharedMaterial?.SetTexture("_MainTex", texture);
    }

    void OpenCategory(int c)
    {
        byte screen = (byte)(c + 2);
        if (currentScene == screen) return;
        // A buy prompt left open switched the current screen's buttons off; they come back with it closing.
        if (_prompt != null && _prompt.activeSelf) Activate();
        Apply(c);
        // Slides out the panel that is still current. Setting currentScene any earlier would make
        // it slide out the panel being opened.
        MakeGo();
        Play(_panels[c], "Options_In");
        currentScene = screen;
        HideBuyPrompt();
    }

    public void Clicked_GetSpeedOptions() => OpenCategory(0);
    public void Clicked_GetTextureOptions() => OpenCategory(1);
    public void Clicked_GetSteerOptions() => OpenCategory(2);
    public void Clicked_GetRepairOptions() => OpenCategory(3);
    public void Clicked_GetTyreOptions() => OpenCategory(4);

    /// <summary>
    /// An owned option is selected at once, stored and applied. Any other opens the prompt, leaving
    /// the selection as it was.
    /// </summary>
    void PressOption(int c, int k)
    {
        if (k < 0 || k > 3) return;
        int[] owned = Owned(c);
        // Option 0 counts as owned even if the stored array says otherwise, so there is always one
        // option to go back to.
        if (k == 0 || owned[k] == 1)
        {
            SetSelected(c, k);
            Apply(c);
            return;
        }
        // Steering option 3 gives 2 * 4 + 3 + 1 = 12, which is CAT_STEER_ITEM_3.
        itemToBuy = (byte)(c * 4 + k + 1);
        // Set before the prompt opens, because SetBuyPrompt switches off the buttons of the
        // current screen.
        currentScene = (byte)(c + 2);
        SetBuyPrompt(Prices(c)[k]);
    }

    public void Clicked_Speed_0() => PressOption(0, 0);
    public void Clicked_Speed_1() => PressOption(0, 1);
    public void Clicked_Speed_2() => PressOption(0, 2);
    public void Clicked_Speed_3() => PressOption(0, 3);
    public void Clicked_Texture_0() => PressOption(1, 0);
    public void Clicked_Texture_1() => PressOption(1, 1);
    public void Clicked_Texture_2() => PressOption(1, 2);
    public void Clicked_Texture_3() => PressOption(1, 3);
    public void Clicked_Steer_0() => PressOption(2, 0);
    public void Clicked_Steer_1() => PressOption(2, 1);
    public void Clicked_Steer_2() => PressOption(2, 2);
    public void Clicked_Steer_3() => PressOption(2, 3);
    public void Clicked_Repair_0() => PressOption(3, 0);
    public void Clicked_Repair_1() => PressOption(3, 1);
    public void Clicked_Repair_2() => PressOption(3, 2);
    public void Clicked_Repair_3() => PressOption(3, 3);
    public void Clicked_Tyre_0() => PressOption(4, 0);
    public void Clicked_Tyre_1() => PressOption(4, 1);
    public void Clicked_Tyre_2() => PressOption(4, 2);
    public void Clicked_Tyre_3() => PressOption(4, 3);

    void ClosePanel(int c)
    {
        // Comes before Activate, so that the exit button and the category handles of the main
        // screen are switched on. The panel is still found afterwards, since it is picked by
        // category and not by screen.
        currentScene = MAIN_SCREEN;
        HideBuyPrompt();
        Activate();
        Play(_panels[c], "Options_Out");
    }

    public void Clicked_Ok_TopSpeed() => ClosePanel(0);
    public void Clicked_Ok_Texture() => ClosePanel(1);
    public void Clicked_Ok_Steer() => ClosePanel(2);
    public void Clicked_Ok_Repair() => ClosePanel(3);
    public void Clicked_Ok_Tyre() => ClosePanel(4);

    // The buy prompt -----------------------------------------------------------------------------------------

    public void SetBuyPrompt(int cost)
    {
        _prompt?.SetActive(true);
        // Must be set before ShowMoney, which works out the shortfall from it.
        currentCost = cost;
        if (_costLabel != null) _costLabel.text = cost.ToString(CultureInfo.InvariantCulture);
        ShowMoney();
        // The buttons behind the prompt take no clicks until Activate switches them on again.
        Deactivate();
    }

    void ShowMoney()
    {
        // With 2500 coins and a price of 3000 the prompt says "You need 500 more coins". With 3000
        // or more the line is empty.
        if (_moneyLabel != null) _moneyLabel.text = S.currentMoney.ToString(CultureInfo.InvariantCulture);
        if (_shortLabel != null)
            _shortLabel.text = S.currentMoney >= currentCost ? ""
                : "You need " + (currentCost - S.currentMoney).ToString(CultureInfo.InvariantCulture) + " more coins";
    }

    public void HideBuyPrompt() => _prompt?.SetActive(false);

    /// <summary>Switches the hit areas of the current screen's buttons on or off.</summary>
    void SetInput(bool on)
    {
        // Category screens run from 2 to 6, so the screen less 2 is the panel index. A category
        // screen switches its four option buttons, the main screen its exit button and handles;
        // any other value switches nothing.
        if (currentScene >= TOP_SPEED_OPTIONS && currentScene <= TYRE_OPTIONS)
        {
            var panel = _panels[currentScene - 2]?.transform;
            for (int i = 1; i <= 4; i++)
            {
                var b = panel?.Find("Button_Option_" + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<UIButton>();
                if (b != null) b.hitEnabled = on;
            }
        }
        else if (currentScene == MAIN_SCREEN)
        {
            SetHit(ExitPath, on);
            foreach (var h in HandlePaths) SetHit(h, on);
        }
    }

    static void SetHit(string path, bool on)
    {
        var b = GameObject.Find(path)?.GetComponent<UIButton>();
        if (b != null) b.hitEnabled = on;
    }

    public void Activate() => SetInput(true);
    public void Deactivate() => SetInput(false);

    public void Clicked_Buy()
    {
        // Without an open prompt there is nothing agreed to buy, so a stray call must not take
        // money.
        if (_prompt == null || !_prompt.activeSelf) return;
        if (S.currentMoney >= currentCost)
        {
            S.currentMoney -= currentCost;
            // Undoes the coding in PressOption: 12 becomes 11, which gives category 11 / 4 = 2 and
            // option 11 % 4 = 3.
            int code = itemToBuy - 1;
            int c = code / 4, k = code % 4;
            // The test for code >= 0 is needed because C# rounds -1 / 4 to 0: an item code of 0
            // would otherwise pass as the speed category with option -1.
            if (code >= 0 && c < 5)
            {
                switch (c)
                {
                    case 0: BuySpeed(k); break;
                    case 1: BuyTexture(k); break;
                    case 2: BuySteer(k); break;
                    case 3: BuyRepair(k); break;
                    default: BuyTyre(k); break;
                }
            }
        }
        else ShowMoney();
        // Runs after a refused purchase as well as a completed one, and is skipped when the shared
        // object is not in the scene. After a refusal the prompt stays open with its amounts
        // refreshed.
        Shared()?.SetPrefabs_All();
    }

    /// <summary>
    /// Besides recording ownership, a speed purchase raises the counter behind the engine track of
    /// the achievement manager. The other four categories leave it alone.
    /// </summary>
    public void BuySpeed(int k) { S.AddTo(ref S.totalCarValue, 1); Buy(0, k); }
    public void BuyTexture(int k) => Buy(1, k);
    public void BuySteer(int k) => Buy(2, k);
    public void BuyRepair(int k) => Buy(3, k);
    public void BuyTyre(int k) => Buy(4, k);

    void Buy(int c, int k)
    {
        // Marks the option as owned without selecting it; the player presses it again to fit it.
        // Option k must be 0 to 3.
        Owned(c)[k] = 1;
        StoredIntArray.Set(Categories[c] + "_TotalUnlocked", Owned(c));
        // Redraws the category so that the lock of the new option disappears.
        Apply(c);
        HideBuyPrompt();
        Activate();
    }

    /// <summary>
    /// Leaves the item code and price as they are; with the prompt hidden, Clicked_Buy ignores them
    /// until PressOption sets new ones.
    /// </summary>
    public void Clicked_Cancel()
    {
        HideBuyPrompt();
        Activate();
    }

    public void Clicked_MoreCoins()
    {
        if (SceneManager.IsRegistered(StoreScene)) SceneManager.LoadScene(StoreScene);
        else Debug.Log("garage: this build has no coin store (" + StoreScene + ")");
    }

    /// <summary>Slides the open panel out.</summary>
    public void MakeGo()
    {
        // Screen 4 is steering, so the panel at index 2 slides out. On the main screen there is no
        // panel to move.
        if (currentScene >= TOP_SPEED_OPTIONS && currentScene <= TYRE_OPTIONS) Play(_panels[currentScene - 2], "Options_Out");
    }

    /// <summary>
    /// Leaves for the round. The upgrades need no saving here, because selections and purchases
    /// were stored when they were made.
    /// </summary>
    public void Clicked_Exit()
    {
        if (_leaving) return;
        _leaving = true;
        MakeGo();
        Invoke(nameof(LaunchGameScene), 0.5f);
    }

    /// <summary>The back button of the garage's top bar: the same as the back key.</summary>
    public void Clicked_Back()
    {
        if (_leaving) return;
        _leaving = true;
        MakeGo();
        Invoke(nameof(LauchMenu), 0.5f);
    }

    public void VideoAd_btn() => MenuCalls.Send("Engine", "onVideoAddCalling");

    /// <summary>Whether option k of category c is owned (for checks and the interface).</summary>
    public bool IsOwned(int c, int k) => Owned(c)[k] == 1;

    static void Play(GameObject? panel, string clip)
    {
        if (panel == null) return;
        // Panels are switched off while out of view, so one coming in must be activated before its
        // clip plays.
        if (clip == "Options_In") panel.SetActive(true);
        else if (!panel.activeSelf) return; // already out of view
        panel.GetComponent<UIAnimation>()?.Play(clip);
    }

    Controller_StaticValues? Shared()
    {
        // Looked up on first use and again if the cached object has died; the result is null when
        // the scene has none, and Clicked_Buy allows for that.
        if (_shared == null || !_shared.IsAlive)
            _shared = GameObject.Find("Controller_StaticValues")?.GetComponent<Controller_StaticValues>();
        return _shared;
    }
}
