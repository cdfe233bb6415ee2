/*
 * Fetches the score records once and fills a fixed set of strips from them as tabs are clicked.
 * Awake posts the request; Start finds the tabs and runs a loading text until getscore ends. On
 * success PrepareStrips builds the strips, sets AllClickEvent and opens today's world ranking; on
 * failure ResponseFail is set and the tabs stay without effect. A tab click goes through
 * ShowPeriod, which resets the strips, asks ScoreRecords for the entries and passes them to Show
 * and Fill. Later clicks filter the stored DataLine again and send no new request.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>
/// The rankings view: fetches the game's records once when it opens and shows them as my world ranking or the top
/// ten, for today, the week or the month, ten strips at a time. Its handlers are bound by name to the view's tabs.
/// </summary>
public sealed class ScoreUI : Behaviour
{
    public const string RankingsPath = "/vantro/games/getscore.aspx";
    public const string StripTemplate = "Prefabs/SetOfOne";
    public const string NoRecord = "No Record Found";
    public const string TryAgain = "Please try again later.";

    public string[]? DataLine;
    /// <summary>
    /// The records of the current period in the world view, replaced at each world filter. World
    /// entries index into this list, top ten entries into DataLine, so entries must be read with
    /// the list they came from.
    /// </summary>
    public List<string> temp_DataLine = new();
    /// <summary>
    /// The number of strips, at most ten and fewer when fewer records came: 4 records give 4
    /// strips. It bounds the loops over Strip.
    /// </summary>
    public int DL;
    public GameObject[] Strip = Array.Empty<GameObject>();
    /// <summary>
    /// The chosen view: 0 for the world ranking, 1 for the top ten.
    /// </summary>
    public int TopIndex;
    /// <summary>
    /// Read once when the view wakes and used for the period tests, so the periods do not shift
    /// while the view stays open.
    /// </summary>
    public DateTime currentDate;
    public int TotalDaysInMonth = 30;
    public int MyPositionIndex;
    /// <summary>
    /// Becomes true when DataLine and the strips are ready. The tab handlers return early until
    /// then, which is what lets the code after them use DataLine without a null test.
    /// </summary>
    public bool AllClickEvent;
    public bool ResponseFail;
    public float Initial_y = 8f, Difference_y = 36f;
    public string DeviceUniqueID = "";
    public GameObject? ScrollView;

    /// <summary>The period the view shows now.</summary>
    public RankingPeriod Period { get; private set; } = RankingPeriod.Today;

    static readonly WaitForSeconds LoadingStep = new(0.1f);

    GameObject? _worldTab, _topTab, _todayTab, _weekTab, _monthTab, _notice;
    UILabel? _noticeLabel;
    Coroutine? _loading;

    protected override void Awake()
    {
        DeviceUniqueID = Device.deviceUniqueIdentifier;
        var form = new WebForm();
        form.AddField("gameid", GameSettings.Current.ScoreGameId);
        form.AddField("uid", DeviceUniqueID);
        StartCoroutine(getscore(form));
        currentDate = Device.now;
        TotalDaysInMonth = DateTime.DaysInMonth(currentDate.Year, currentDate.Month);
    }

    protected override void Start()
    {
        LeaderboardAdCalls.HideBanner();
        _worldTab = Find("MyWorldRanking");
        _topTab = Find("Top10Players");
        _todayTab = Find("TodaySprite");
        _weekTab = Find("WeekSprite");
        _monthTab = Find("MonthSprite");
        _notice = Find("NoticeBoardText");
        _noticeLabel = _notice?.GetComponent<UILabel>();
        // Going on would write the loading text over the notice that the finished request has set.
        if (AllClickEvent || ResponseFail) return; // the answer came before the first frame
        Notice("Loading Data.");
        _loading = StartCoroutine(WaitForServerResponse());
    }

    protected override void Update()
    {
        // Escape leaves for the main menu even while the records are still loading.
        if (Input.GetKeyDown(KeyCode.Escape)) okButtonClick();
    }

    IEnumerator WaitForServerResponse()
    {
        int dots = 1;
        while (!AllClickEvent && !ResponseFail)
        {
            yield return LoadingStep;
            // The answer may come during the wait, so the flags are tested again before writing;
            // otherwise one more loading text could replace the result.
            if (AllClickEvent || ResponseFail) yield break;
            // Runs 1, 2, 3 and back to 1, since 3 % 3 + 1 = 1.
            dots = dots % 3 + 1;
            Notice(dots == 1 ? "Loading Data." : dots == 2 ? "Loading Data.." : "Loading Data...");
        }
    }

    IEnumerator getscore(WebForm form)
    {
        var request = WebRequest.Post(GameSettings.Join(GameSettings.Current.ScoreServer, RankingsPath), form);
        yield return request;
        string[]? records = null;
        if (request.isDone && !request.isError) records = ScoreRecords.Parse(request.text);
        // Null stands for a failed request, an empty body or "NA". An answer whose records were
        // all dropped as malformed gives an empty array instead, which counts as success and leads
        // to the "No Record Found" notice with no strips.
        if (records == null)
        {
            if (request.isError) Debug.LogWarning("ScoreUI: the rankings could not be fetched: " + request.error);
            ResponseFail = true;
            StopLoading();
            Notice(TryAgain);
            yield break;
        }
        DataLine = records;
        PrepareStrips();
    }

    void PrepareStrips()
    {
        // The answer can arrive before Start has looked up the notice, so it is found here if it
        // is still missing.
        _notice ??= Find("NoticeBoardText");
        _noticeLabel ??= _notice?.GetComponent<UILabel>();
        DL = Math.Min(DataLine!.Length, 10);
        Strip = new GameObject[DL];
        var template = Resources.Load<Prefab>(StripTemplate);
        for (int k = 0; k < DL; k++)
        {
            // Without the template an empty object takes the strip's place, so Strip has no null
            // entries for the loops that use it.
            var s = template != null ? Instantiate(template) : new GameObject();
            s.name = "Strip_" + k;
            if (ScrollView != null) s.transform.SetParent(ScrollView.transform, false);
            // Strips go downward from Initial_y: with the default values strip 3 sits at 8 - 36 *
            // 3 = -100.
            s.transform.localPosition = new Vector3(0f, Initial_y - Difference_y * k, 0f);
            s.transform.localRotation = Quaternion.Identity;
            s.transform.localScale = Vector3.One;
            // Gives the widgets inside the strip their number, which Fill and CheckStars use to
            // find them: in strip 3, "Icon" becomes "Icon_3" and "Star_1" becomes "Star_1_3".
            Rename(s.transform, "_" + k);
            Strip[k] = s;
        }
        // Must be set before ClickOnWorldRanking below, which does nothing while the flag is
        // false.
        AllClickEvent = true;
        StopLoading();
        ResponseFail = false;
        // The text is set once here; from now on the views show or hide the notice and leave its
        // words alone.
        Notice(NoRecord);
        ClickOnWorldRanking();
    }

    static void Rename(Transform t, string suffix)
    {
        // Objects without a widget keep their names, but their children are still visited.
        if (t.gameObject.GetComponent<UIWidget>() != null) t.gameObject.name += suffix;
        for (int i = 0; i < t.childCount; i++) Rename(t.GetChild(i), suffix);
    }

    void StopLoading()
    {
        if (_loading != null) { StopCoroutine(_loading); _loading = null; }
    }

    // Tabs -----------------------------------------------------------------------------------------------------

    public void ClickOnWorldRanking()
    {
        if (!AllClickEvent) return;
        _notice?.SetActive(true);
        SetSprite(_worldTab, "My_world_ranking_on");
        SetSprite(_topTab, "top_ten_off");
        // Set before OnTodayClick, because ShowPeriod picks the filter by it. Changing the view
        // also returns the period to today.
        TopIndex = 0;
        OnTodayClick();
    }

    public void ClickOnTopTen()
    {
        if (!AllClickEvent) return;
        _notice?.SetActive(true);
        SetSprite(_worldTab, "My_world_ranking_off");
        SetSprite(_topTab, "top_ten_on");
        TopIndex = 1;
        OnTodayClick();
    }

    public void OnTodayClick() => ShowPeriod(RankingPeriod.Today);
    public void OnWeekClick() => ShowPeriod(RankingPeriod.Week);
    public void OnMonthClick() => ShowPeriod(RankingPeriod.Month);

    public void okButtonClick() => SceneManager.LoadScene(MainMenuScene.SceneName);

    void ShowPeriod(RankingPeriod p)
    {
        if (!AllClickEvent) return;
        Period = p;
        _notice?.SetActive(true);
        SetSprite(_todayTab, p == RankingPeriod.Today ? "today_selected" : "today_unselected");
        SetSprite(_weekTab, p == RankingPeriod.Week ? "week_selected" : "week_unselected");
        SetSprite(_monthTab, p == RankingPeriod.Month ? "month_selected" : "month_unselected");
        // Undoes the last view: Show hides the strips it did not need and may have marked the
        // player's own, so they start again visible and unselected.
        for (int k = 0; k < DL; k++)
        {
            Strip[k].SetActive(true);
            SetSprite(Strip[k], "strip_unselected");
        }
        switch (p, TopIndex)
        {
            case (RankingPeriod.Today, 0): SplitDataTodayWise_WorldRanking(); break;
            case (RankingPeriod.Today, _): SplitDataTodayWise_TopTenRanking(); break;
            case (RankingPeriod.Week, 0): SplitDataWeekWise_WorldRanking(); break;
            case (RankingPeriod.Week, _): SplitDataWeekWise_TopTenRanking(); break;
            case (RankingPeriod.Month, 0): SplitDataMonthWise_WorldRanking(); break;
            default: SplitDataMonthWise_TopTenRanking(); break;
        }
    }

    /// <summary>
    /// The order of arguments matters here: C# evaluates them from left to right, so the filter has
    /// replaced temp_DataLine before it is read as the source.
    /// </summary>
    void SplitDataTodayWise_WorldRanking() => Show(RemoveTodayData_WorldRanking(), temp_DataLine, true);
    void SplitDataWeekWise_WorldRanking() => Show(RemoveWeekData_WorldRanking(), temp_DataLine, true);
    void SplitDataMonthWise_WorldRanking() => Show(RemoveMonthData_WorldRanking(), temp_DataLine, true);
    void SplitDataTodayWise_TopTenRanking() => Show(TopTen(RankingPeriod.Today), DataLine!, false);
    void SplitDataWeekWise_TopTenRanking() => Show(TopTen(RankingPeriod.Week), DataLine!, false);
    void SplitDataMonthWise_TopTenRanking() => Show(TopTen(RankingPeriod.Month), DataLine!, false);

    // The world view's filters: keep the period's records in temp_DataLine, and the entries around the player's.
    List<RankingEntry> RemoveTodayData_WorldRanking() => World(RankingPeriod.Today);
    List<RankingEntry> RemoveWeekData_WorldRanking() => World(RankingPeriod.Week);
    List<RankingEntry> RemoveMonthData_WorldRanking() => World(RankingPeriod.Month);

    /// <summary>The last age in days the week holds, counted from <paramref name="date"/>: the week is the last seven
    /// days and today, whatever the day of the month or of the week.</summary>
    public static int CalculateStartPoint(DateTime date) => ScoreRecords.WeekEndAge;

    List<RankingEntry> World(RankingPeriod p)
    {
        var entries = ScoreRecords.World(DataLine!, p, currentDate, Device.culture, DeviceUniqueID, out temp_DataLine);
        // The last own record wins, the same choice ScoreRecords.World makes for the centre of its
        // ten. With that record at index 12 the entries start at index 7, rank 8.
        for (int i = 0; i < temp_DataLine.Count; i++) if (ScoreRecords.IsOwn(temp_DataLine[i], DeviceUniqueID)) MyPositionIndex = i;
        return entries;
    }

    List<RankingEntry> TopTen(RankingPeriod p) => ScoreRecords.TopTen(DataLine!, p, currentDate, Device.culture, DeviceUniqueID);

    /// <summary>
    /// Puts entry k into strip k and hides the strips left over: 3 entries with 10 strips hide
    /// strips 3 to 9. With no entries the notice stays visible. The player's own strip is marked in
    /// the world view but not in the top ten.
    /// </summary>
    void Show(List<RankingEntry> entries, IReadOnlyList<string> source, bool world)
    {
        for (int k = 0; k < entries.Count && k < DL; k++)
        {
            var e = entries[k];
            Fill(k, ScoreRecords.Fields(source[e.Record]), e.Rank);
            if (world && e.Own) SetSprite(Strip[k], "strip_selected");
        }
        if (entries.Count > 0) _notice?.SetActive(false);
        for (int k = entries.Count; k < DL; k++) Strip[k].SetActive(false);
    }

    void Fill(int k, string[] f, int rank)
    {
        var s = Strip[k].transform;
        // Parsing does not throw on these records, because ScoreRecords.Parse kept those with
        // eight fields or more and whole numbers in fields 2 and 3. An avatar number outside 1 to
        // 10 is drawn at random at each fill, so the picture can change between clicks.
        int avatar = ScoreRecords.Avatar(int.Parse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture));
        SetSprite(Child(s, "Icon_" + k), "character_" + avatar.ToString(CultureInfo.InvariantCulture));
        CheckStars(int.Parse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture), k);
        SetText(Child(s, "Name_" + k), f[1]);
        SetText(Child(s, "Number_" + k), rank.ToString(CultureInfo.InvariantCulture));
        SetText(Child(s, "Score_" + k), f[0]);
        SetText(Child(s, "Country_" + k), ScoreRecords.Country(f));
    }

    void CheckStars(int grade, int k)
    {
        // Grade 3 shows stars 1 to 3 and hides 4 and 5, while a grade outside 1 to 4, such as 0,
        // shows all five.
        int lit = ScoreRecords.StarsLit(grade);
        for (int i = 1; i <= 5; i++) Child(Strip[k].transform, "Star_" + i + "_" + k)?.SetActive(i <= lit);
    }

    // Helpers --------------------------------------------------------------------------------------------------

    GameObject? Find(string name) => SubmitScoreUI.FindDeep(transform, name);

    static GameObject? Child(Transform strip, string name) => SubmitScoreUI.FindDeep(strip, name);

    void Notice(string text)
    {
        if (_noticeLabel != null) _noticeLabel.text = text;
    }

    static void SetSprite(GameObject? go, string sprite)
    {
        var s = go?.GetComponent<UISprite>();
        if (s != null && s.spriteName != sprite) s.spriteName = sprite;
    }

    static void SetText(GameObject? go, string text)
    {
        var l = go?.GetComponent<UILabel>();
        if (l != null) l.text = text;
    }
}

/// <summary>Asks the ad engine to hide its banner (nothing when no ad engine runs).</summary>
internal static class LeaderboardAdCalls
{
    public static void HideBanner() => AdEngine._instance?.Hide_Ads();
}
