using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>
/// Settings of the build that the scripts read: service addresses, the game's ids, links and the feedback mail.
/// The desktop program fills <see cref="Current"/> from appsettings.json, the environment and the command line
/// before the first scene; tests set their own.
/// </summary>
public sealed class GameSettings
{
    public static GameSettings Current { get; set; } = new();

    /// <summary>Base address of the score server ("" until the program sets it; the desktop program then runs one in-process).</summary>
    public string ScoreServer { get; set; } = "";
    /// <summary>Base address of the ad configuration server.</summary>
    public string AdConfigServer { get; set; } = "";
    /// <summary>Base address of the cross-promotion server.</summary>
    public string PromoServer { get; set; } = "";

    /// <summary>The game's id at the score server (decimal digits).</summary>
    public string ScoreGameId { get; set; } = "1001";
    /// <summary>The game's id in the ad configuration system (four digits).</summary>
    public string AdAppId { get; set; } = "1001";
    /// <summary>The game's id in the cross-promotion system (four digits).</summary>
    public string PromoAppId { get; set; } = "1001";

    public string StorePage { get; set; } = "";
    public string DeveloperPage { get; set; } = "";
    public string PrivacyPolicy { get; set; } = "";

    public MailSettings Mail { get; set; } = new();

    /// <summary>An address below a base address: "http://host/a" + "/p" gives "http://host/a/p".</summary>
    public static string Join(string baseAddress, string path) => baseAddress.TrimEnd('/') + path;

    public override string ToString() =>
        $"score={ScoreServer} adconfig={AdConfigServer} promo={PromoServer} scoreGameId={ScoreGameId} adAppId={AdAppId} " +
        $"promoAppId={PromoAppId} store={StorePage} developer={DeveloperPage} privacy={PrivacyPolicy} mail: {Mail}";
}
