using System.Collections;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The start-up engine, on the persistent object "orbisoft_engine": tells the platform activity the
/// store channel and the game's id, moves on to the splash scene, starts the sign-in when the player is not
/// signed in and removes the splash view a second after its first frame. Its class-level flags are shared with
/// the main menu's exit prompt.</summary>
public sealed class orbisoft_engine : Behaviour
{
    public const string ObjectName = "orbisoft_engine";
    public const string SplashScene = "Scene_Splash";

    /// <summary>The game's id in the maker's systems (a setting).</summary>
    public static string AppID = "";
    /// <summary>Request to the main menu to show its main page again.</summary>
    public static bool is_active_menu;
    /// <summary>The main menu's exit prompt is open.</summary>
    public static bool is_show_prompt;

    public bool is_login;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        NativeBridge.Call("setBuildForGplay", "1");
        SceneManager.LoadScene(SplashScene);
    }

    protected override void Start()
    {
        StartCoroutine(SplashRoutine());
        AppID = MenuSettings.AppId;
        NativeBridge.Call("set_AppId", AppID);
        is_login = NativeBridge.Call<bool>("isLogin");
        if (!is_login) NativeBridge.Call("onSignInButtonClicked");
    }

    IEnumerator SplashRoutine()
    {
        yield return new WaitForSeconds(1f);
        NativeBridge.Call("hideSplashView");
    }

    /// <summary>The flags as a new process has them.</summary>
    public static void ResetFlags()
    {
        is_active_menu = false;
        is_show_prompt = false;
    }
}
