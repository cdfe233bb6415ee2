/*
 * Builds the garage screen in code: a lit showroom with the taxi on a turntable, and over it a UI
 * tree whose buttons call Controller_Garage by method name. Build makes the showroom first,
 * because the controller takes the car's transform, and then hangs the background, the five option
 * panels and the buy prompt under the root. One category index runs through the name, icon,
 * handler and option tables and the choice of prices. Object names count as much as layout, since
 * objects are reached by path. GarageTaxi assembles the display taxi from the shared taxi meshes
 * and tuning values, so a change to those shows here too.
 */
using System.Globalization;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>Builds "Scene_Garage": a lit showroom with the taxi model "Car" (child "Body" and the tyre renderer
/// "WheelFL/DiscBrakeFL/WheelFL.2") on a turntable, and "UI Root" with <see cref="Controller_Garage"/>:
/// "Background" with the five category handles (each with "CurrentValue/Meter"), the drive button
/// "Button_Exit", the back and free-coins buttons; the five option panels "Options_TopSpeed",
/// "Options_Textures", "Options_Steer", "Options_Repair", "Options_Tyre" (clips "Options_In" and "Options_Out",
/// buttons "Button_Option_1".."4" with "IsLocked" and "IsSelected"); and the buy prompt "Prompt_Buy" with
/// "itemCost/Label" and "inAccount/Label".</summary>
public static class GarageScene
{
    public const string SceneName = Controller_Garage.SceneName;

    /// <summary>
    /// The option panels cover the background, and the buy prompt covers both. Pieces inside a
    /// group use layers 0 to 7, which stays below the step of 10 between groups.
    /// </summary>
    const int BackgroundDepth = 0, PanelDepth = 10, PromptDepth = 20;
    /// <summary>
    /// Offset from a panel's open place to its closed one. The open panel spans x 836 to 1260, so
    /// the closed one starts at 1356, wholly clear of where it stood.
    /// </summary>
    static readonly Vector2 PanelSlide = new(520f, 0f);

    /// <summary>
    /// The category index runs from 0 for top speed to 4 for tyres. The tables below, the price
    /// switch in BuildPanel and OptionPicture rely on the same order, and the loops count to a
    /// literal 5, so adding or moving a category means changing them together.
    /// </summary>
    static readonly string[] CategoryNames = { "TOP SPEED", "PAINT", "STEERING", "REPAIR", "TYRES" };
    static readonly string[] CategoryIcons = { "speedometer", "paint", "steering", "wrench", "tyre" };
    static readonly string[] PanelNames = { "Options_TopSpeed", "Options_Textures", "Options_Steer", "Options_Repair", "Options_Tyre" };
    static readonly string[] HandleNames = { "Button_HandleTopSpeed", "Button_HandleTexture", "Button_HandleSteer", "Button_HandleRepair", "Button_HandleTyre" };
    /// <summary>
    /// BuildPanel completes these prefixes with an option index from 0 to 3, giving for example
    /// "Clicked_Steer_2". They are plain strings, unlike the nameof entries below, so renaming such
    /// a handler in the controller causes no compile error here.
    /// </summary>
    static readonly string[] OptionHandlers = { "Clicked_Speed_", "Clicked_Texture_", "Clicked_Steer_", "Clicked_Repair_", "Clicked_Tyre_" };
    static readonly string[] OpenHandlers =
    {
        nameof(Controller_Garage.Clicked_GetSpeedOptions), nameof(Controller_Garage.Clicked_GetTextureOptions), nameof(Controller_Garage.Clicked_GetSteerOptions),
        nameof(Controller_Garage.Clicked_GetRepairOptions), nameof(Controller_Garage.Clicked_GetTyreOptions),
    };
    static readonly string[] CloseHandlers =
    {
        nameof(Controller_Garage.Clicked_Ok_TopSpeed), nameof(Controller_Garage.Clicked_Ok_Texture), nameof(Controller_Garage.Clicked_Ok_Steer),
        nameof(Controller_Garage.Clicked_Ok_Repair), nameof(Controller_Garage.Clicked_Ok_Tyre),
    };
    /// <summary>
    /// One row per category, one column per option. BuildPanel reads four columns of each row, so a
    /// shorter row throws and a fifth entry would not be shown.
    /// </summary>
    static readonly string[][] OptionNames =
    {
        new[] { "80 MPH", "100 MPH", "120 MPH", "150 MPH" },
        new[] { "CLASSIC", "CHEQUERED", "SUNSET", "FLEET GREEN" },
        new[] { "STANDARD", "SHARP", "SPORT", "RACING" },
        new[] { "CHECK-UP", "SERVICE", "OVERHAUL", "REBUILD" },
        new[] { "PLAIN", "WHITE WALL", "SPORT TREAD", "RED LINE" },
    };

    public static void Build()
    {
        var car = BuildShowroom();
        var root = PrivacyScenes.MenuBackdrop("UI Root");
        // Relies on MenuBackdrop returning an object that already carries a UIRoot; without one
        // this line throws.
        root.GetComponent<UIRoot>()!.drawBars = false;
        // The controller sits on the root because that object is passed as the target of the
        // buttons, whose handlers are named after its methods. The groups built below do not exist
        // yet at this point, so they cannot be looked up while the component is being added.
        var garage = root.AddComponent<Controller_Garage>();
        garage.car = car.transform;
        var t = root.transform;
        BuildBackground(t, root);
        for (int c = 0; c < 5; c++) BuildPanel(t, root, c);
        BuildPrompt(t, root);
    }

    // The showroom ---------------------------------------------------------------------------------------

    static GameObject BuildShowroom()
    {
        // Reset runs before the assignments; after them it would undo the fog and ambient values
        // chosen here.
        RenderSettings.Reset();
        RenderSettings.fog = false;
        RenderSettings.ambientSkyColor = new Color(0.55f, 0.58f, 0.66f);
        RenderSettings.ambientEquatorColor = new Color(0.36f, 0.36f, 0.4f);
        RenderSettings.ambientGroundColor = new Color(0.18f, 0.17f, 0.17f);

        var sun = new GameObject("Key Light").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.15f;
        sun.color = new Color(1f, 0.97f, 0.92f);
        sun.shadows = LightShadows.Soft;
        sun.transform.rotation = Quat.Euler(48f, 35f, 0f);
        AddPointLight("Fill Light", new Vector3(-5f, 4f, -4f), new Color(0.75f, 0.85f, 1f), 0.8f, 16f);
        AddPointLight("Rim Light", new Vector3(4f, 3.5f, 5f), new Color(1f, 0.85f, 0.6f), 0.9f, 14f);

        var lit = Shader.Find("Standard")!;
        var room = new MeshBuilder();
        // The floor is 0.1 thick around y -0.05, so its top lies at y 0, where the turntable
        // starts.
        room.AddBox(new Vector3(0f, -0.05f, 0f), new Vector3(60f, 0.1f, 60f), new Color(0.2f, 0.21f, 0.23f));
        room.AddBox(new Vector3(0f, 6f, 14f), new Vector3(60f, 12f, 0.4f), new Color(0.16f, 0.18f, 0.22f));
        room.AddBox(new Vector3(14f, 6f, 0f), new Vector3(0.4f, 12f, 60f), new Color(0.15f, 0.16f, 0.2f));
        // Seven bright strips 4 apart, from x -12 to 12. The back wall's near face is at z 14 -
        // 0.2 = 13.8 and the strips end at 13.75, so they stand 0.05 in front of it instead of
        // sharing its surface.
        for (int i = -3; i <= 3; i++) room.AddBox(new Vector3(i * 4f, 5.2f, 13.7f), new Vector3(2.6f, 0.25f, 0.1f), new Color(1f, 0.9f, 0.6f));
        Solid("Showroom", room.Build("showroom"), new Material(lit) { name = "Showroom" }, Vector3.Zero);

        var table = new MeshBuilder();
        // This disc spans y 0 to 0.12, and the narrower one on it 0.12 to 0.13. That top is the
        // ground height given to GarageTaxi.Build below, so a change in either thickness has to be
        // carried over there.
        table.AddCylinder(new Vector3(0f, 0.06f, 0f), 3.3f, 0.12f, 48, MeshAxis.Y, new Color(0.62f, 0.64f, 0.68f), true);
        table.AddCylinder(new Vector3(0f, 0.125f, 0f), 3.0f, 0.01f, 48, MeshAxis.Y, new Color(0.4f, 0.42f, 0.46f), true);
        var turntable = Solid("Turntable", table.Build("turntable"), new Material(lit) { name = "Turntable" }, Vector3.Zero);

        var car = GarageTaxi.Build(new Vector3(0f, 0.13f, 0f));
        // The car is placed and turned before the turntable becomes its child with its world pose
        // kept, so this first turn leaves the table where it was built.
        car.transform.rotation = Quat.Euler(0f, 210f, 0f);
        // The turntable turns with the taxi.
        turntable.transform.SetParent(car.transform, true);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 42f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.11f, 0.14f, 1f);
        cam.transform.position = new Vector3(-1.2f, 3.1f, -9.4f);
        // LookAt depends on the position set just before. The aim point lies 0.9 to the side of
        // the car, which stands at x 0, so the taxi is not in the middle of the picture.
        cam.transform.LookAt(new Vector3(0.9f, 0.7f, 0f));
        cam.gameObject.AddComponent<AudioListener>();
        return car;
    }

    static void AddPointLight(string name, Vector3 at, Color color, float intensity, float range)
    {
        var l = new GameObject(name).AddComponent<Light>();
        l.type = LightType.Point;
        l.color = color;
        l.intensity = intensity;
        l.range = range;
        l.transform.position = at;
    }

    /// <summary>
    /// Both callers pass Vector3.Zero because their meshes already hold room coordinates; another
    /// position would be added on top of those.
    /// </summary>
    static GameObject Solid(string name, Mesh mesh, Material mat, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    // The main screen ------------------------------------------------------------------------------------

    static void BuildBackground(Transform root, GameObject target)
    {
        // Rectangles are in canvas units even for nested pieces: the coin at (1052, 24) is a child
        // of the money panel at (1040, 16). Moving a panel therefore means moving the rectangles
        // of its children as well.
        var back = ScreenGroup(root, "Background", BackgroundDepth).transform;
        Panel(back, "TopBar", "panel_glass", new Rect(-20f, -20f, UICanvas.Width + 40f, 112f), 0);
        IconButton(back, "Button_Back", "back", new Rect(20f, 14f, 64f, 64f), target, nameof(Controller_Garage.Clicked_Back), 2);
        Label(back, "Title", "GARAGE", new Rect(440f, 12f, 400f, 70f), 56, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);

        var money = Panel(back, "Money", "panel_dark", new Rect(1040f, 16f, 220f, 60f), 1);
        Sprite(money.transform, "Icon", "coin", new Rect(1052f, 24f, 44f, 44f), 2);
        var moneyLabel = Label(money.transform, "Label", "", new Rect(1102f, 20f, 150f, 52f), 34, YellowLight, 2, UITextAlignment.Left, FontStyle.Bold, UILabelEffect.Shadow);
        // The label is built empty; MenuMoneyLabel writes the amount on its first Update and again
        // whenever the money changes.
        back.gameObject.AddComponent<MenuMoneyLabel>().label = moneyLabel;
        var video = Panel(back, "Button_Video", "button_blue", new Rect(830f, 20f, 190f, 54f), 1);
        Button(video, target, nameof(Controller_Garage.VideoAd_btn)).hoverColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        Sprite(video.transform, "Icon", "video", new Rect(840f, 25f, 44f, 44f), 2);
        Label(video.transform, "Label", "FREE COINS", new Rect(884f, 24f, 130f, 46f), 22, Color.white, 2, UITextAlignment.Center, FontStyle.Bold);

        for (int c = 0; c < 5; c++)
        {
            // Rows are 88 high and 100 apart, which leaves a gap of 12. The last one, c = 4, runs
            // from y 516 to 604.
            var r = new Rect(20f, 116f + c * 100f, 300f, 88f);
            var body = Panel(back, HandleNames[c], "panel_glass", r, 1);
            Button(body, target, OpenHandlers[c]).hoverColor = new Color(1.15f, 1.15f, 1.15f, 1f);
            Sprite(body.transform, "Icon", CategoryIcons[c], new Rect(r.x + 12f, r.y + 14f, 60f, 60f), 2);
            Label(body.transform, "Name", CategoryNames[c], new Rect(r.x + 84f, r.y + 8f, 200f, 38f), 28, Color.white, 2, UITextAlignment.Left, FontStyle.Bold);
            var value = Group(body.transform, "CurrentValue").transform;
            Sprite(value, "MeterBack", "progress_bg", new Rect(r.x + 84f, r.y + 52f, 196f, 20f), 2, UISpriteType.Sliced);
            // Shares the rectangle of the meter's back, one layer higher, so fillAmount alone
            // decides how much of the back stays visible.
            var meter = Sprite(value, "Meter", "progress_fill", new Rect(r.x + 84f, r.y + 52f, 196f, 20f), 3, UISpriteType.Filled);
            meter.fillAmount = 0.25f;
        }

        // The object called "Button_Exit" is the one captioned DRIVE!; going back is the separate
        // "Button_Back" with its own handler.
        TextButton(back, "Button_Exit", "DRIVE!", new Rect(1010f, 606f, 250f, 92f), target, nameof(Controller_Garage.Clicked_Exit), "button_green", 44, Color.white, 2);
        Label(back, "Keys", "Esc back   Enter drive", new Rect(360f, 614f, 560f, 30f), 20, GreyLight, 2, UITextAlignment.Center, FontStyle.Normal, UILabelEffect.Outline);
    }

    // Option panels ----------------------------------------------------------------------------------------

    static void BuildPanel(Transform root, GameObject target, int c)
    {
        // Background, options and DONE button hang from one holder, so that the two clips added to
        // it below move and fade them together.
        var holder = ScreenGroup(root, PanelNames[c], PanelDepth);
        var t = holder.transform;
        var r = new Rect(836f, 104f, 424f, 488f);
        Panel(t, "Background", "panel_dark", r, 0);
        Label(t, "Title", CategoryNames[c], new Rect(r.x, r.y + 12f, r.width, 50f), 38, Yellow, 1, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        // Category 4 falls to the default arm. The chosen table needs at least four prices,
        // because prices[k] is read for k from 0 to 3.
        int[] prices = c switch
        {
            0 => Controller_Garage.SpeedPrices, 1 => Controller_Garage.TexturePrices, 2 => Controller_Garage.SteerPrices,
            3 => Controller_Garage.RepairPrices, _ => Controller_Garage.TyrePrices,
        };
        for (int k = 0; k < 4; k++)
        {
            // The remainder gives the column and the quotient the row. For k = 3 the button starts
            // at (1052, 348) and ends at y 516, 12 above the DONE button at 528.
            var b = new Rect(r.x + 16f + (k % 2) * 200f, r.y + 66f + (k / 2) * 178f, 192f, 168f);
            var body = Panel(t, "Button_Option_" + (k + 1).ToString(CultureInfo.InvariantCulture), "panel_light", b, 2);
            // Object names count from 1 but handlers count from 0: the second paint option is
            // "Button_Option_2" and calls "Clicked_Texture_1".
            Button(body, target, OptionHandlers[c] + k.ToString(CultureInfo.InvariantCulture)).hoverColor = new Color(1f, 0.97f, 0.86f, 1f);
            var bt = body.transform;
            Sprite(bt, "Picture", OptionPicture(c, k), new Rect(b.x + 51f, b.y + 8f, 90f, 90f), 3);
            Label(bt, "Name", OptionNames[c][k], new Rect(b.x + 4f, b.y + 100f, b.width - 8f, 32f), 22, Ink, 3, UITextAlignment.Center, FontStyle.Bold);
            // Neither "IsSelected" nor "IsLocked" is switched off here. The IN USE caption and the
            // price share the strip at the button's foot, so a button reads properly with at most
            // one of them active.
            var selected = Group(bt, "IsSelected").transform;
            Panel(selected, "Frame", "panel_green", new Rect(b.x - 4f, b.y - 4f, b.width + 8f, 10f), 4);
            Sprite(selected, "Tick", "tick", new Rect(b.x + b.width - 44f, b.y + 8f, 36f, 36f), 5);
            Label(selected, "InUse", "IN USE", new Rect(b.x + 4f, b.y + 132f, b.width - 8f, 28f), 19, HudKit.Green, 5, UITextAlignment.Center, FontStyle.Bold);
            // Covers the whole button on layer 6, above the picture, name and selection mark on
            // layers 3 to 5; its part-transparent colour leaves them dimly visible.
            var locked = Panel(bt, "IsLocked", "rounded", b, 6, new Color(0.06f, 0.07f, 0.1f, 0.62f)).transform;
            Sprite(locked, "Lock", "lock", new Rect(b.x + 72f, b.y + 30f, 48f, 48f), 7);
            Sprite(locked, "Coin", "coin", new Rect(b.x + 42f, b.y + 132f, 30f, 30f), 7);
            Label(locked, "Price", prices[k].ToString(CultureInfo.InvariantCulture), new Rect(b.x + 78f, b.y + 128f, 100f, 38f), 28, YellowLight, 7,
                UITextAlignment.Left, FontStyle.Bold, UILabelEffect.Outline);
        }
        TextButton(t, "Button_Ok", "DONE", new Rect(r.x + 132f, r.y + 424f, 160f, 54f), target, CloseHandlers[c], "button", 28, Ink, 3);

        var anim = holder.AddComponent<UIAnimation>();
        anim.AddClip(UIClips.SlideIn("Options_In", PanelSlide, 0.35f));
        // Out of view the panel is switched off, so nothing of it takes the pointer beside a wide window's canvas.
        var outClip = new UIClip("Options_Out") { duration = 0.3f, deactivateAtEnd = true };
        // Slide and fade both end at 0.3, the clip's duration, so they are complete when
        // deactivateAtEnd switches the panel off. Change these times together.
        outClip.Track(UITrackProperty.Position).Key(0f, Vector3.Zero).Key(0.3f, new Vector3(PanelSlide, 0f), UIEase.InCubic);
        outClip.Track(UITrackProperty.Alpha).Key(0f, 1f).Key(0.3f, 0f);
        anim.AddClip(outClip);
        // Puts the panel in its closed pose, shifted by PanelSlide and fully transparent, before
        // it is switched off. Opening it takes both steps: activate the holder, then play
        // "Options_In".
        anim.Sample("Options_Out", outClip.length);
        holder.SetActive(false);
    }

    /// <summary>
    /// Paint and tyre options have a picture each, counted from 1, so paint with k = 2 gives
    /// "paint_look_3". The other categories repeat their icon on all four buttons.
    /// </summary>
    static string OptionPicture(int c, int k) => c switch
    {
        1 => "paint_look_" + (k + 1).ToString(CultureInfo.InvariantCulture),
        4 => "tyre_look_" + (k + 1).ToString(CultureInfo.InvariantCulture),
        _ => CategoryIcons[c],
    };

    // The buy prompt -----------------------------------------------------------------------------------------

    static void BuildPrompt(Transform root, GameObject target)
    {
        // Unlike BuildPanel, this method does not switch its own group off at the end.
        var prompt = ScreenGroup(root, "Prompt_Buy", PromptDepth).transform;
        Shade(prompt, 0.55f);
        var panel = Panel(prompt, "Background", "panel_dark", new Rect(380f, 150f, 520f, 420f), 1).transform;
        Label(panel, "Title", "BUY THIS UPGRADE?", new Rect(380f, 168f, 520f, 56f), 40, Yellow, 2, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        // "itemCost" and "inAccount" hang from the prompt itself rather than from its "Background"
        // panel. Moving them into the panel would lengthen their paths and break lookups such as
        // "itemCost/Label".
        var cost = Group(prompt, "itemCost").transform;
        Label(cost, "Caption", "PRICE", new Rect(420f, 240f, 200f, 40f), 26, GreyLight, 2, UITextAlignment.Left, FontStyle.Bold);
        Sprite(cost, "Coin", "coin", new Rect(620f, 238f, 44f, 44f), 2);
        Label(cost, "Label", "0", new Rect(672f, 234f, 200f, 52f), 40, YellowLight, 2, UITextAlignment.Left, FontStyle.Bold);
        var account = Group(prompt, "inAccount").transform;
        Label(account, "Caption", "YOUR COINS", new Rect(420f, 300f, 200f, 40f), 26, GreyLight, 2, UITextAlignment.Left, FontStyle.Bold);
        Sprite(account, "Coin", "coin", new Rect(620f, 298f, 44f, 44f), 2);
        Label(account, "Label", "0", new Rect(672f, 294f, 200f, 52f), 40, Color.white, 2, UITextAlignment.Left, FontStyle.Bold);
        Label(prompt, "Short", "", new Rect(400f, 360f, 480f, 40f), 24, Red, 2, UITextAlignment.Center, FontStyle.Bold);
        TextButton(prompt, "Button_Buy", "BUY", new Rect(410f, 420f, 220f, 70f), target, nameof(Controller_Garage.Clicked_Buy), "button_green", 34, Color.white, 3);
        TextButton(prompt, "Button_Cancel", "CANCEL", new Rect(650f, 420f, 220f, 70f), target, nameof(Controller_Garage.Clicked_Cancel), "button_dark", 30, Color.white, 3);
        TextButton(prompt, "Button_MoreCoins", "GET MORE COINS", new Rect(470f, 500f, 340f, 56f), target, nameof(Controller_Garage.Clicked_MoreCoins), "button_blue", 26, Color.white, 3);
    }
}

/// <summary>The garage's taxi: the round taxi's body, lamps and wheels with their own materials, but no physics
/// or driving, standing with its origin on the ground.</summary>
public static class GarageTaxi
{
    public static GameObject Build(Vector3 groundPoint)
    {
        // Runs again each time the garage is built, so Register has to tolerate repeated calls.
        TaxiTemplate.Register();
        var looks = TaxiLooks.Create();
        var car = new GameObject(TaxiTemplate.ObjectName);
        car.transform.position = groundPoint;
        var lift = new Vector3(0f, -TaxiTemplate.GroundY, 0f);

        var body = Child(car.transform, TaxiTemplate.BodyPath, Vector3.Zero);
        Mesh(body.gameObject, TaxiMeshes.Body, looks.Paint, looks.Trim);
        var lamps = Child(body, "Lamps", Vector3.Zero);
        Mesh(lamps.gameObject, TaxiMeshes.Lamps, looks.Lamps).shadowCastingMode = ShadowCastingMode.Off;

        for (int i = 0; i < 4; i++)
        {
            // The same index reads the suffix and the mount, so both tables must list the wheels
            // in one order. Suffix "FL" yields the path "WheelFL/DiscBrakeFL/WheelFL.2".
            string suffix = TaxiTemplate.WheelSuffixes[i];
            var mount = TaxiTuning.WheelMounts[i];
            // With no physics to settle the springs, their rest drop is worked out here. A
            // suspension distance of 0.2 with a target position of 0.5 would lower the wheel by
            // 0.1 from its mount; a target of 1 would not lower it.
            var rest = mount - new Vector3(0f, TaxiTuning.SuspensionDistance * (1f - TaxiTuning.Suspension.targetPosition), 0f) + lift;
            var wheel = Child(car.transform, "Wheel" + suffix, rest);
            var disc = Child(wheel, "DiscBrake" + suffix, Vector3.Zero);
            // Wheels at negative x are turned half round, so the same meshes face outwards on both
            // sides. The tyre is a child of the disc and turns with it.
            if (mount.X < 0f) disc.localRotation = Quat.Euler(0f, 180f, 0f);
            Mesh(disc.gameObject, TaxiMeshes.BrakeDisc, looks.Brake);
            var tyre = Child(disc, "Wheel" + suffix + ".2", Vector3.Zero);
            Mesh(tyre.gameObject, TaxiMeshes.Wheel, looks.Tyre, looks.Rim);
        }
        return car;
    }

    static Transform Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>
    /// Materials are assigned in the order given, so swapping two arguments swaps their looks on
    /// the mesh. The renderer is returned for further settings, as the lamps do to cast no shadow.
    /// </summary>
    static MeshRenderer Mesh(GameObject go, Mesh mesh, params Material[] materials)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        return r;
    }
}
