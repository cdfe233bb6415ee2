using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The first-run privacy gate of the start-up scene: a policy panel with a tick box that leads on to
/// the splash scene once accepted, and a refusal panel shown when OK is pressed with the box cleared. Once
/// "FirstTimeEntry" is stored the gate passes straight through.</summary>
public sealed class PrivacyPolicy : Behaviour
{
    public const string AcceptedKey = "FirstTimeEntry";
    public const string Ticked = "check_sign", Cleared = "check_bar";
    public const string KeysText = "Enter: OK     Space: tick or clear the box";

    public GameObject? Panel_PrivacyPolicy;
    public GameObject? Panel_PrivacyPolicyAccept;
    /// <summary>True while the tick box is cleared.</summary>
    public bool isPrivacyPolicyAccept;
    /// <summary>The tick box's object (its sprite name carries its state).</summary>
    public GameObject? tickBox;

    protected override void Start()
    {
        Panel_PrivacyPolicy ??= transform.Find("Panel_PrivacyPolicy")?.gameObject;
        Panel_PrivacyPolicyAccept ??= transform.Find("Panel_PrivacyPolicyAccept")?.gameObject;
        if (PlayerPrefs.HasKey(AcceptedKey))
        {
            Panel_PrivacyPolicy?.SetActive(false);
            Panel_PrivacyPolicyAccept?.SetActive(false);
            MoveOn();
            return;
        }
        Panel_PrivacyPolicy?.SetActive(true);
        Panel_PrivacyPolicyAccept?.SetActive(false);
    }

    public void OnPrivacyCheckBoxButtonClick(GameObject g)
    {
        var sprite = g?.GetComponent<UISprite>();
        if (sprite == null) return;
        if (sprite.spriteName == Ticked)
        {
            sprite.spriteName = Cleared;
            isPrivacyPolicyAccept = true;
        }
        else if (sprite.spriteName == Cleared)
        {
            sprite.spriteName = Ticked;
            isPrivacyPolicyAccept = false;
        }
    }

    /// <summary>The tick box's button (buttons call handlers without arguments).</summary>
    public void Clicked_CheckBox()
    {
        if (tickBox != null) OnPrivacyCheckBoxButtonClick(tickBox);
    }

    public void OnPrivacyOkButtonClick()
    {
        if (isPrivacyPolicyAccept)
        {
            Panel_PrivacyPolicy?.SetActive(false);
            Panel_PrivacyPolicyAccept?.SetActive(true);
            return;
        }
        if (PlayerPrefs.HasKey(AcceptedKey)) return;
        PlayerPrefs.SetInt(AcceptedKey, 1);
        Panel_PrivacyPolicy?.SetActive(false);
        Panel_PrivacyPolicyAccept?.SetActive(false);
        MoveOn();
    }

    public void OnPrivacyBackButtonClick()
    {
        Panel_PrivacyPolicy?.SetActive(true);
        Panel_PrivacyPolicyAccept?.SetActive(false);
    }

    public void OnPrivacyButtonClick() => MenuLinks.Open(MenuSettings.PrivacyPolicyUrl);

    protected override void Update()
    {
        if (MainPanelActivity.SignInOpen || KeyFocus.Engaged) return;
        bool panel = Panel_PrivacyPolicy != null && Panel_PrivacyPolicy.activeSelf;
        bool refusal = Panel_PrivacyPolicyAccept != null && Panel_PrivacyPolicyAccept.activeSelf;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (panel) OnPrivacyOkButtonClick();
            else if (refusal) OnPrivacyBackButtonClick();
        }
        else if (Input.GetKeyDown(KeyCode.Escape) && refusal) OnPrivacyBackButtonClick();
        else if (Input.GetKeyDown(KeyCode.Space) && panel) Clicked_CheckBox();
    }

    /// <summary>On to the splash scene; the start-up engine starts with it.</summary>
    static void MoveOn()
    {
        StartupScene.StartEngine();
        SceneManager.LoadScene(orbisoft_engine.SplashScene);
    }
}

/// <summary>The consent prompt of the splash scene ("UI Root/privacy_policy_prompt"): once accepted
/// ("PrivacyPolicy" stored) the scene passes straight on to the main menu.</summary>
public sealed class Controller_EngineUI : Behaviour
{
    public const string AcceptedKey = "PrivacyPolicy";
    public const string MainMenuScene = "Scene_MainMenu";
    public const string KeysText = "Enter: accept and play";

    public GameObject? privacy_policy_prompt;

    protected override void Start()
    {
        privacy_policy_prompt ??= GameObject.Find("UI Root/privacy_policy_prompt");
        if (!PlayerPrefs.HasKey(AcceptedKey))
        {
            privacy_policy_prompt?.SetActive(true);
            return;
        }
        privacy_policy_prompt?.SetActive(false);
        SceneManager.LoadScene(MainMenuScene);
    }

    public void PrivacyPolicyAccept()
    {
        PlayerPrefs.SetInt(AcceptedKey, 0);
        privacy_policy_prompt?.SetActive(false);
        SceneManager.LoadScene(MainMenuScene);
    }

    public void Clicked_LoadMenu() => SceneManager.LoadScene(MainMenuScene);

    public void Clicked_PolicyPage() => MenuLinks.Open(MenuSettings.PrivacyPolicyUrl);

    protected override void Update()
    {
        if (MainPanelActivity.SignInOpen || KeyFocus.Engaged) return;
        if (privacy_policy_prompt != null && privacy_policy_prompt.activeSelf &&
            (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            PrivacyPolicyAccept();
    }
}
