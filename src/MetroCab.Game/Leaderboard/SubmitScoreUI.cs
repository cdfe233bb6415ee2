/*
 * Runs the board that sends the player's high score to the server. Start loads the stored name,
 * takes the score from the shared state, finds the widgets below this object by name and fills
 * them in. The handlers then change the name and avatar, and submitButtonClick checks the entries,
 * switches the board to its waiting look and calls score(), which posts the form from a coroutine
 * that reports the outcome on the notice board. Start must come first, because the handlers work
 * on the objects it finds; one that is missing is skipped by null checks.
 */
using System;
using System.Collections;
using System.Globalization;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>
/// The submit board: sends the best score to the score server under a name, an avatar and a star grade.
/// Its handlers are bound by name to the board's buttons.
/// </summary>
public sealed class SubmitScoreUI : Behaviour
{
    public const string SavePath = "/vantro/games/savescore.aspx";
    public const string NoName = "Enter Name";
    public const string Submitting = "Submitting Score...";
    public const string Submitted = "Submit Score Successfully!!!";
    public const string TryLater = "Please try after sometime...";

    /// <summary>
    /// The value NoName doubles as "no name chosen": Start uses it to pick the board's look, and
    /// submitButtonClick refuses to send it.
    /// </summary>
    public string NameId = NoName;
    public string ScoreId = "1000";
    public string IconId = "1";
    public string StarId = "5";
    public string ApplicationID = "";
    public string DeviceUniqueID = "";
    public bool Response;

    GameObject? NameSprite, NameText, DefaultNameText, EditName, Character, ScoreText, SubmitButton, NoticeBoardText, IconList, SubmitBoard, OkName;
    /// <summary>
    /// Set once a submission passes the checks and not cleared in this class, so one board starts
    /// at most one request, whatever its outcome.
    /// </summary>
    bool _sent;

    protected override void Start()
    {
        ApplicationID = GameSettings.Current.ScoreGameId;
        if (PlayerPrefs.HasKey("NameId")) NameId = PlayerPrefs.GetString("NameId");
        else PlayerPrefs.SetString("NameId", NameId);
        if (PlayerPrefs.HasKey("ScoreId")) ScoreId = PlayerPrefs.GetString("ScoreId");
        else PlayerPrefs.SetString("ScoreId", ScoreId);

        // Replaces the stored value, so the board shows and sends the shared high score. A high
        // score of 0 becomes "0", which submitButtonClick does not send.
        ScoreId = Controller_StaticValues.highScore.ToString(CultureInfo.InvariantCulture);
        DeviceUniqueID = Device.deviceUniqueIdentifier;

        NameSprite = Find("NameSprite");
        NameText = Find("NameText");
        DefaultNameText = Find("DefaultNameText");
        EditName = Find("EditName");
        Character = Find("Character");
        ScoreText = Find("ScoreText");
        SubmitButton = Find("SubmitButton");
        NoticeBoardText = Find("NoticeBoardText");
        IconList = Find("Icon List");
        SubmitBoard = Find("Panel - SubmitBoard");
        OkName = Find("OkName");

        // A random avatar is the starting choice; character_id replaces it when the player presses
        // an avatar button.
        IconId = Engine.Random.Range(1, 11).ToString(CultureInfo.InvariantCulture);
        ShowAvatar();

        SetText(ScoreText, ScoreId);
        NoticeBoardText?.SetActive(false);
        SetText(DefaultNameText, NameId);
        SetText(NameText, NameId);
        OkName?.SetActive(false);

        // A known name appears as plain text with the edit button; otherwise the entry field is
        // left open and the plain text and edit button are hidden.
        if (NameId != NoName)
        {
            SetText(DefaultNameText, NameId);
            NameSprite?.SetActive(false);
        }
        else
        {
            DefaultNameText?.SetActive(false);
            EditName?.SetActive(false);
        }
        // Must be set before ShowStars, which parses StarId back into a number.
        StarId = ScoreRecords.StarGrade(Controller_StaticValues.highScore).ToString(CultureInfo.InvariantCulture);
        ShowStars();
    }

    // The board's star row shows the grade that will be sent.
    void ShowStars()
    {
        var row = Find("Stars");
        if (row == null) return;
        int grade = int.Parse(StarId, CultureInfo.InvariantCulture);
        // A grade of 3 gives Star_1 to Star_3 the "star" sprite, and Star_4 and Star_5
        // "star_empty". Star objects that are missing are skipped.
        for (int i = 1; i <= 5; i++)
        {
            var s = FindDeep(row.transform, "Star_" + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<UISprite>();
            if (s != null) s.spriteName = i <= grade ? "star" : "star_empty";
        }
    }

    // The back key (Esc) closes the board, as its close button does.
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) closeButtonClick();
    }

    /// <summary>An avatar button: its name is text, "_", the avatar number.</summary>
    public void character_id(GameObject go)
    {
        var pieces = go.name.Split('_');
        // A name without "_" gives one piece and is ignored. "character_7" gives "character" and
        // "7", so IconId becomes "7".
        if (pieces.Length < 2) return;
        IconId = pieces[1];
        ShowAvatar();
    }

    /// <summary>
    /// Swaps the plain name for the entry field, loaded with the current name and focused so that
    /// typing goes on from there.
    /// </summary>
    public void editButtonClick()
    {
        NameSprite?.SetActive(true);
        DefaultNameText?.SetActive(false);
        EditName?.SetActive(false);
        SetText(NameText, NameId);
        NameSprite?.GetComponent<TextEntry>()?.Focus();
    }

    public void submitButtonClick()
    {
        if (_sent) return;
        // The typed text counts only while the entry label is visible; otherwise NameId already
        // holds the name. A missing label component also leaves NameId as it was.
        if (NameText != null && NameText.activeInHierarchy) NameId = NameText.GetComponent<UILabel>()?.text ?? NameId;
        // Stored before the checks below, so a name is remembered even when a score of "0" stops
        // the submission.
        PlayerPrefs.SetString("NameId", NameId);
        PlayerPrefs.SetString("ScoreId", ScoreId);
        // A blank name counts as no name: the server would refuse it.
        if (ScoreId == "0" || NameId == NoName || NameId.Trim().Length == 0) return;

        IconList?.SetActive(false);
        if (NameSprite != null && NameSprite.activeSelf) NameSprite.SetActive(false);
        DefaultNameText?.SetActive(true);
        SetText(DefaultNameText, NameId);
        if (EditName != null && EditName.activeSelf) EditName.SetActive(false);
        if (SubmitButton != null && SubmitButton.activeSelf) SubmitButton.SetActive(false);
        NoticeBoardText?.SetActive(true);
        SetText(NoticeBoardText, Submitting);
        OkName?.SetActive(true);
        // Raised before the request starts, so a second click while it is running returns at the
        // top.
        _sent = true;
        score();
    }

    public void closeButtonClick()
    {
        SubmitBoard?.SetActive(false);
        SceneManager.LoadScene(MainMenuScene.SceneName);
    }

    public void okButtonClick() => SceneManager.LoadScene(MainMenuScene.SceneName);

    void score()
    {
        var form = new WebForm();
        form.AddField("gameid", ApplicationID);
        form.AddField("name", NameId);
        form.AddField("score", ScoreId);
        form.AddField("iconid", IconId);
        form.AddField("star", StarId);
        form.AddField("uid", DeviceUniqueID);
        // The date follows the device's culture, unlike the score, avatar and star texts, which
        // are formatted with the invariant culture.
        form.AddField("date", Device.now.ToString("G", Device.culture));
        StartCoroutine(submitscore(form));
    }

    IEnumerator submitscore(WebForm form)
    {
        var request = WebRequest.Post(GameSettings.Join(GameSettings.Current.ScoreServer, SavePath), form);
        yield return request;
        // Means that the request has ended, not that the score was saved; it is set for a failure
        // too.
        Response = true;
        string outcome;
        // The wait stands before this block because C# does not allow a yield return inside a try
        // that has a catch.
        try
        {
            Debug.Log("text" + request.text);
            // A refused form (an HTTP error status) is a failure too, not only a lost connection.
            outcome = request.isDone && !request.isError ? Submitted : TryLater;
            if (request.isError) Debug.LogWarning("SubmitScoreUI: the score was not saved: " + request.error);
        }
        catch (Exception e)
        {
            Debug.LogWarning("SubmitScoreUI: " + e.Message);
            outcome = TryLater;
        }
        SetText(NoticeBoardText, outcome);
    }

    void ShowAvatar()
    {
        var s = Character?.GetComponent<UISprite>();
        if (s != null) s.spriteName = "character_" + IconId;
    }

    GameObject? Find(string name) => FindDeep(transform, name);

    /// <summary>
    /// Searches depth first, testing an object before its children, so the first match in that
    /// order wins when names repeat. The starting object itself can match; null means that nothing
    /// did.
    /// </summary>
    internal static GameObject? FindDeep(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
        {
            var r = FindDeep(t.GetChild(i), name);
            if (r != null) return r;
        }
        return null;
    }

    static void SetText(GameObject? go, string text)
    {
        var l = go?.GetComponent<UILabel>();
        if (l != null) l.text = text;
    }
}
