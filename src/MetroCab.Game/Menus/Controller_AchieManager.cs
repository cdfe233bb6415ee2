/*
 * Tracks four achievements (distance, crashes, deliveries, engines) and the player's licence.
 * Awake makes the object persistent and loads the stored levels, Start tries one licence
 * promotion, and Update checks the tracks at intervals. The counters live in
 * Controller_StaticValues; when one reaches its next level, the check sets it back to zero, raises
 * and stores the level, and announces it. Messages and page entries share slots 1 to 16: the level
 * plus an offset of 0, 4, 8 or 12 for the track. The licence depends on the levels reached, not on
 * the counters.
 */
using MetroCab.Engine;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game;

/// <summary>The persistent achievement manager on "Controller_AchieManager": every two seconds of play clock
/// it checks the four progress counters, unlocks at most one level per track, announces it through the lower
/// message and stores it; once per start of the game it promotes the player by at most one licence.</summary>
public sealed class Controller_AchieManager : Behaviour
{
    public const string ObjectName = "Controller_AchieManager";

    /// <summary>
    /// These four hold the number of levels unlocked on each track, from 0 to 4. For the first
    /// three, that number is also the index of the next threshold.
    /// </summary>
    public int achie_OpenDistance;
    public int achie_OpenCrash;
    public int achie_OpenDelivary;
    public int achie_OpenCarValue;
    public int totalLicence = 1;
    /// <summary>
    /// The play clock value at which the next check is due; at 0 the first Update checks at once if
    /// the clock is not negative.
    /// </summary>
    public float achieCheckTime;
    public float achieCheckTime_Gap = 2f;
    public GameObject? gameObject_Achie;

    /// <summary>Counter thresholds of levels 1..4 of the distance, crash and delivery tracks.</summary>
    public static readonly int[] DistanceLevels = { 1000, 10000, 50000, 100000 };
    public static readonly int[] CrashLevels = { 50, 100, 500, 1000 };
    public static readonly int[] DeliveryLevels = { 10, 50, 500, 1000 };

    /// <summary>Unlock messages by slot 1..16 (index 0 unused); engine level 1 has none.</summary>
    public static readonly string?[] Messages =
    {
        null,
        "You Unlocked SMART RIDER Achievement", "You Unlocked CRAZY RUNNER Achievement",
        "You Unlocked AMAZING RUN Achievement", "You Unlocked DOWNTOWN CHASER Achievement",
        "You Unlocked LITTLE WRECKER Achievement", "You Unlocked ROAD SLAMMER Achievement",
        "You Unlocked DEMOLISHER Achievement", "You Unlocked DOWNTOWN CRUSHER Achievement",
        "You Unlocked FIRST MET Achievement", "You Unlocked TOWN TRAVELLER Achievement",
        "You Unlocked PEOPLE'S CHOICE  Achievement", "You Unlocked DOWNTOWN CHAUFFEUR Achievement",
        null, "You Unlocked LATINO HEAT Achievement",
        "You Unlocked BULL DOG  Achievement", "You Unlocked HOT STREAK Achievement",
    };

    /// <summary>Descriptions by slot 1..16 (index 0 unused).</summary>
    public static readonly string[] Descriptions =
    {
        "",
        "SMART RIDER - Travel 1000 km", "CRAZY RUNNER - Travel 10,000 km",
        "AMAZING RUN - Travel 50,000 km", "DOWNTOWN CHASER - Travel 1,00,000 km",
        "LITTLE WRECKER - Make 50 Car Crashes", "ROAD SLAMMER - Make 100 Car Crashes",
        "DEMOLISHER - Make 500 Car Crashes", "DOWNTOWN CRUSHER - Make 1000 Car Crashes",
        "FIRST MEAT - Make 10 Successful Customer Drop.", "TOWN TRAVELLER - Make 50 Successful Customer Drop.",
        "PEOPLES' CHOICE - Make 500 Successful Customer Drop.", "DOWNTOWN CHAUFFEUR - Make 1000 Successful Customer Drop.",
        "LAUNCH 800 - Unlock 1st Engine", "LATINO HEAT - Unlock 2nd Engine",
        "BULL DOG - Unlock 3rd Engine", "HOT STREAK - Unlock 4th Engine",
    };

    /// <summary>Short names by slot, for the page's entries.</summary>
    public static readonly string[] Titles =
    {
        "", "SMART RIDER", "CRAZY RUNNER", "AMAZING RUN", "DOWNTOWN CHASER", "LITTLE WRECKER", "ROAD SLAMMER",
        "DEMOLISHER", "DOWNTOWN CRUSHER", "FIRST MEAT", "TOWN TRAVELLER", "PEOPLES' CHOICE", "DOWNTOWN CHAUFFEUR",
        "LAUNCH 800", "LATINO HEAT", "BULL DOG", "HOT STREAK",
    };

    /// <summary>
    /// Loads the levels here because CheckLice in Start judges the licence by them.
    /// </summary>
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        GetPrefValues();
    }

    /// <summary>
    /// A level unlocked later in play does not change the licence until CheckLice is called again.
    /// </summary>
    protected override void Start() => CheckLice();

    protected override void Update()
    {
        // The interval follows the shared play clock, so no further check comes due while that
        // clock stands still. A check at 10 sets the next one to 12.
        if (S.currentTime < achieCheckTime) return;
        achieCheckTime = S.currentTime + achieCheckTime_Gap;
        CheckAchievement();
    }

    public int GetLice() => totalLicence;

    public void GetPrefValues()
    {
        // The crash key stands for the whole set: if it is missing, all five values are reset and
        // stored. A value added later needs its own default when read, since existing saves
        // already have this key.
        if (!PlayerPrefs.HasKey("achie_OpenCrash"))
        {
            achie_OpenCrash = achie_OpenDistance = achie_OpenDelivary = achie_OpenCarValue = 0;
            totalLicence = 1;
            SetPrefab_Achie_OpenCrash();
            SetPrefab_Achie_OpenDistance();
            SetPrefab_Achie_OpenDelivary();
            SetPrefab_Achie_OpenCarValue();
            SetPrefab_totalLicence();
        }
        else
        {
            achie_OpenCrash = PlayerPrefs.GetInt("achie_OpenCrash");
            achie_OpenDistance = PlayerPrefs.GetInt("achie_OpenDistance");
            achie_OpenDelivary = PlayerPrefs.GetInt("achie_OpenDelivary");
            achie_OpenCarValue = PlayerPrefs.GetInt("achie_OpenCarValue");
            // Defaults to 1 because the licence ladder starts there; a licence of 0 would match no
            // row and could not rise.
            totalLicence = PlayerPrefs.GetInt("totalLicence", 1);
        }
    }

    /// <summary>Applies at most one row of the licence ladder.</summary>
    public void CheckLice()
    {
        // Each row names the one track level needed to leave that licence. At licence 3 with two
        // crash levels the result is 4, and the row for 4 is not tried until the next call.
        // Licence 9 matches no row, so it is the top.
        bool promote = totalLicence switch
        {
            1 => achie_OpenCrash >= 1,
            2 => achie_OpenDistance >= 1,
            3 => achie_OpenCrash >= 2,
            4 => achie_OpenDistance >= 2,
            5 => achie_OpenDelivary >= 1,
            6 => achie_OpenDistance >= 3,
            7 => achie_OpenDelivary >= 3,
            8 => achie_OpenCarValue >= 4,
            _ => false,
        };
        if (!promote) return;
        totalLicence += 1;
        // Passes the new licence to the shared state; a call that returns without a promotion
        // leaves currentCat alone.
        S.currentCat = totalLicence;
        SetPrefab_totalLicence();
    }

    /// <summary>
    /// The tracks are independent, so one pass can unlock up to four levels, one on each.
    /// </summary>
    public void CheckAchievement()
    {
        CheckAchie_Distance();
        CheckAchie_Crash();
        CheckAchie_Delivery();
        CheckAchie_Engine();
    }

    public void CheckAchie_Distance()
    {
        // The level test must come first: at level 4 there is no fifth threshold, and reading it
        // would throw.
        if (achie_OpenDistance >= 4 || S.totalDistance < DistanceLevels[achie_OpenDistance]) return;
        // Each threshold counts from the last unlock, not from the start of the game: the first
        // level takes 1000, and the second takes 10000 more. Whatever exceeded the threshold is
        // dropped.
        S.totalDistance = 0;
        achie_OpenDistance++;
        SetPrefab_Achie_OpenDistance();
        Announce(achie_OpenDistance);
    }

    public void CheckAchie_Crash()
    {
        if (achie_OpenCrash >= 4 || S.totalCrash < CrashLevels[achie_OpenCrash]) return;
        S.totalCrash = 0;
        achie_OpenCrash++;
        SetPrefab_Achie_OpenCrash();
        // Crash slots follow the four distance slots, so crash level 2 gives 6, the ROAD SLAMMER
        // message.
        Announce(4 + achie_OpenCrash);
    }

    public void CheckAchie_Delivery()
    {
        if (achie_OpenDelivary >= 4 || S.totalDelivery < DeliveryLevels[achie_OpenDelivary]) return;
        S.totalDelivery = 0;
        achie_OpenDelivary++;
        SetPrefab_Achie_OpenDelivary();
        // Delivery level 1 gives slot 9, the first entry after the crash slots.
        Announce(8 + achie_OpenDelivary);
    }

    public void CheckAchie_Engine()
    {
        // The engine track moves only when the counter equals the next level's number.
        if (achie_OpenCarValue >= 4 || S.totalCarValue != achie_OpenCarValue + 1) return;
        S.totalCarValue = 0;
        achie_OpenCarValue++;
        SetPrefab_Achie_OpenCarValue();
        // Engine level 1 gives slot 13, whose message is null, so it is unlocked and stored
        // without an announcement.
        Announce(12 + achie_OpenCarValue);
    }

    /// <summary>
    /// Expects a slot from 1 to 16. When the scene has no message controller the text goes to the
    /// log instead; the unlock itself is already stored by then.
    /// </summary>
    static void Announce(int slot)
    {
        string? message = Messages[slot];
        if (message == null) return;
        var centre = GameObject.Find("Controller_Message")?.GetComponent<Controller_Message>();
        if (centre != null) centre.ShowLowerMessage(message);
        else Debug.Log("achievements: " + message);
    }

    /// <summary>Reloads the levels and marks the unlocked entries of the achievement page.</summary>
    public void OpenAchie()
    {
        GetPrefValues();
        // This manager outlives scene changes but the page does not, so a dead reference is looked
        // up again.
        if (gameObject_Achie == null || !gameObject_Achie.IsAlive) gameObject_Achie = GameObject.Find("UI Root/Achievment");
        if (gameObject_Achie == null) return;
        var page = gameObject_Achie.transform;
        // Reaching a level also opens the entries below it: distance level 2 hides the locks of
        // Achi_1 and Achi_2. Locks are only hidden here, so the page must start with them showing.
        for (int a = 1; a <= 4; a++)
        {
            if (achie_OpenDistance >= a) HideLock(page, a);
            if (achie_OpenCrash >= a) HideLock(page, a + 4);
            if (achie_OpenDelivary >= a) HideLock(page, a + 8);
            if (achie_OpenCarValue >= a) HideLock(page, a + 12);
        }
    }

    /// <summary>
    /// An entry or lock missing from the page is skipped.
    /// </summary>
    static void HideLock(Transform page, int slot) => page.Find("Achi_" + slot + "/isLocked")?.gameObject.SetActive(false);

    /// <summary>
    /// These setters only copy the current field into the preferences, so the field must be changed
    /// before the call.
    /// </summary>
    public void SetPrefab_Achie_OpenDistance() => PlayerPrefs.SetInt("achie_OpenDistance", achie_OpenDistance);
    public void SetPrefab_Achie_OpenCrash() => PlayerPrefs.SetInt("achie_OpenCrash", achie_OpenCrash);
    public void SetPrefab_Achie_OpenDelivary() => PlayerPrefs.SetInt("achie_OpenDelivary", achie_OpenDelivary);
    public void SetPrefab_Achie_OpenCarValue() => PlayerPrefs.SetInt("achie_OpenCarValue", achie_OpenCarValue);
    public void SetPrefab_totalLicence() => PlayerPrefs.SetInt("totalLicence", totalLicence);
}
