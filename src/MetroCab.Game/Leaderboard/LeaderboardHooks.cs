using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>
/// The round-end screens' way to the submit board: after a round that set a new high score, the shown screen gets a
/// "SUBMIT HIGH SCORE" button under its panel. Leaving by it stores progress as the menu button does.
/// </summary>
public static class LeaderboardHooks
{
    public const string ButtonName = "Button_SubmitScore";

    /// <summary>Called by the round-end screen once it is shown.</summary>
    public static void OfferSubmit(GameObject? shownScreen, GameObject guiController)
    {
        if (shownScreen == null) return;
        int score = Controller_StaticValues.currentScore;
        bool newBest = score > 0 && score >= Controller_StaticValues.highScore;
        var existing = shownScreen.transform.Find(ButtonName);
        if (existing != null) { existing.gameObject.SetActive(newBest); return; }
        if (!newBest) return;
        var b = UIBuild.TextButton(shownScreen.transform, ButtonName, "SUBMIT HIGH SCORE", new Rect(470f, 646f, 340f, 58f),
            shownScreen, nameof(SubmitScoreLink.Clicked_SubmitScore), "button_blue", 28, Color.white, 4);
        var link = shownScreen.GetComponent<SubmitScoreLink>() ?? shownScreen.AddComponent<SubmitScoreLink>();
        link.guiController = guiController;
        b.gameObject.SetActive(true);
    }
}

/// <summary>The round-end button's handler: leave the round as the menu button does, then open the submit board.</summary>
public sealed class SubmitScoreLink : Behaviour
{
    public GameObject? guiController;

    public void Clicked_SubmitScore()
    {
        guiController?.SendMessage(nameof(Controller_GUIController.Clicked_MainMenu), null, SendMessageOptions.DontRequireReceiver);
        SceneManager.LoadScene(LeaderboardScenes.SubmitScene);
    }
}
