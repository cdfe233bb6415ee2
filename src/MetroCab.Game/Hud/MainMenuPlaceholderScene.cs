using MetroCab.Engine;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>A plain main menu until the real one exists: the title and a play button that starts a round
/// (with the tutorial, as the main menu's play does). Enter plays too.</summary>
public static class MainMenuPlaceholderScene
{
    public const string SceneName = "Scene_MainMenu";

    public static void Build()
    {
        Controller_StaticValues.currentGameState = Controller_StaticValues.NOT_IN_SCENE;
        Controller_StaticValues.currentLoadedScene = Controller_StaticValues.SCENE_MAIN_MENU;

        var root = new GameObject("UI Root");
        root.AddComponent<UIRoot>().barColor = Hex(0x10141B);
        var menu = root.AddComponent<MainMenuPlaceholder>();
        var t = root.transform;

        Sprite(t, "Background", "white", new Rect(0f, 0f, UICanvas.Width, UICanvas.Height), 0, UISpriteType.Simple, Hex(0x1B2230));
        Sprite(t, "Glow", "glow", new Rect(240f, -120f, 800f, 640f), 1, UISpriteType.Simple, new Color(1f, 0.78f, 0.2f, 0.22f));
        Sprite(t, "Sign", "for_hire", new Rect(490f, 120f, 300f, 114f), 2);
        Label(t, "Title", "Metro Cab", new Rect(240f, 250f, 800f, 120f), 104, Yellow, 3, UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        Label(t, "Subtitle", "Pick them up. Drop them off. Beat the clock.", new Rect(240f, 370f, 800f, 40f), 28, GreyLight, 3);
        TextButton(t, "Button_Play", "PLAY", new Rect(490f, 450f, 300f, 90f), root, nameof(MainMenuPlaceholder.Clicked_Play), "button_green", 48, Color.white, 4);
        MainMenuMonetization.AddTo(root);
        Label(t, "Keys", "Up/W drive   Down/S brake   Left/Right steer   Space hand brake   Esc pause", new Rect(140f, 640f, 1000f, 30f), 20, Grey, 3);
    }
}

/// <summary>The placeholder menu's play button: a round of the game, the tutorial first.</summary>
public sealed class MainMenuPlaceholder : Behaviour
{
    bool _leaving;

    public void Clicked_Play()
    {
        if (_leaving) return;
        _leaving = true;
        Controller_StaticValues.showTut = true;
        SceneManager.LoadScene(Controller_GUIController.RoundScene);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Clicked_Play();
    }
}
