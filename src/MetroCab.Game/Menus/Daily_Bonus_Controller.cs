using System;
using System.Globalization;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The daily bonus of the main menu: at its start it draws 200 to 500 coins and, when the local date
/// has moved on since the previous start (or on the very first), shows the bonus panel; OK credits the coins to
/// the stored money. The moment of every check is stored under "CurDate3", whether or not the bonus was
/// offered or taken.</summary>
public sealed class Daily_Bonus_Controller : Behaviour
{
    public const string DateKey = "CurDate3";
    public const int MinBonus = 200, MaxBonus = 500;
    public const string KeysText = "Enter or Space: collect";

    int _closedFrame = -1;

    /// <summary>The local clock (tests set it).</summary>
    public static Func<DateTime> Now = () => Device.now;

    public DateTime installationDate;
    public DateTime currentDate;
    public int bonusCoin;
    public GameObject? dailyBonus;
    public UILabel? labelBonus;

    protected override void Start()
    {
        bonusCoin = MetroCab.Engine.Random.Range(MinBonus, MaxBonus + 1);
        DateTime now = Now();
        if (!PlayerPrefs.HasKey(DateKey) || !TryDecode(PlayerPrefs.GetString(DateKey), out installationDate))
        {
            // First run (or a stored moment that cannot be read): today counts as a new day.
            installationDate = now;
            PlayerPrefs.SetString(DateKey, Encode(now));
            ShowPanel();
            return;
        }
        CheckBonus(now);
    }

    void CheckBonus(DateTime now)
    {
        currentDate = now.Date;
        int days = (currentDate - installationDate.Date).Days;
        if (days >= 1) ShowPanel();
        else dailyBonus?.SetActive(false);
        PlayerPrefs.SetString(DateKey, Encode(now));
    }

    void ShowPanel()
    {
        dailyBonus?.SetActive(true);
        if (labelBonus != null) labelBonus.text = bonusCoin.ToString(CultureInfo.InvariantCulture) + " Coins";
    }

    public void Clicked_Bonus_Button_Ok()
    {
        if (dailyBonus != null && !dailyBonus.activeSelf) return;
        int money = Controller_StaticValues.Plus(PlayerPrefs.GetInt("currentMoney"), bonusCoin);
        PlayerPrefs.SetInt("currentMoney", money);
        Controller_StaticValues.currentMoney = PlayerPrefs.GetInt("currentMoney");
        dailyBonus?.SetActive(false);
        _closedFrame = Time.frameCount;
    }

    /// <summary>The panel is up.</summary>
    public bool Showing => dailyBonus != null && dailyBonus.activeSelf;

    static Daily_Bonus_Controller? _current;

    /// <summary>A bonus panel is up in this scene (the menu leaves its keys alone meanwhile). It counts as up in the
    /// frame it closes too, so the key that collected the bonus does not also press the menu.</summary>
    public static bool PanelUp => _current != null && _current.IsAlive && (_current.Showing || _current._closedFrame == Time.frameCount);

    protected override void Awake() => _current = this;

    protected override void Update()
    {
        if (Showing && !MainPanelActivity.SignInOpen && !KeyFocus.Engaged &&
            (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space)))
            Clicked_Bonus_Button_Ok();
    }

    // The stored moment: a signed 64-bit decimal whose bits 0..61 are the UTC ticks (100 ns since 0001-01-01)
    // and whose bit 63 marks a local time.
    const long TicksMask = 0x3FFFFFFFFFFFFFFF;
    const ulong LocalFlag = 0x8000000000000000;

    public static string Encode(DateTime localTime)
    {
        long utcTicks = localTime.ToUniversalTime().Ticks;
        long value = unchecked((long)((ulong)(utcTicks & TicksMask) | LocalFlag));
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a stored moment back as local time with the current UTC offset; false when the text is not
    /// such a value.</summary>
    public static bool TryDecode(string text, out DateTime localTime)
    {
        localTime = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return false;
        long ticks = value & TicksMask;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return false;
        var utc = new DateTime(ticks, DateTimeKind.Utc);
        localTime = value < 0 ? utc.ToLocalTime() : DateTime.SpecifyKind(new DateTime(ticks), DateTimeKind.Unspecified);
        return true;
    }
}
