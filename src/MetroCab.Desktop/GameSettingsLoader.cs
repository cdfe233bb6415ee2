/*
 * Merges the settings sources into one configuration and turns it into a GameSettings object. Load
 * picks the known options out of the command line with Switches, lets Build layer the sources,
 * then copies each key with its default; Int guards the numeric ones. The password takes a
 * separate path through a second configuration, and AddEnvironment feeds both. Load does not make
 * its result current: EmbeddedServices.Configure does that, after starting the in-process service
 * if the score server is blank.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using MetroCab.Engine;
using MetroCab.Game;
using Microsoft.Extensions.Configuration;

namespace MetroCab.Desktop;

/// <summary>
/// Fills <see cref="GameSettings"/>: appsettings.json beside the program, then METROCAB_ environment variables
/// (sections joined by "__", e.g. METROCAB_SERVERS__SCORE), then the command-line options below. The mail password
/// is read only from the environment (METROCAB_MAIL__PASSWORD) or the user's secrets file, never from the json
/// file or the command line, and never written anywhere.
/// </summary>
public static class GameSettingsLoader
{
    public const string FileName = "appsettings.json";
    /// <summary>
    /// The prefix is cut off before a name becomes a key, so its trailing underscore belongs to it:
    /// METROCAB_MAIL__PORT becomes MAIL:PORT, which matches Mail:Port because configuration keys
    /// ignore case.
    /// </summary>
    public const string EnvironmentPrefix = "METROCAB_";
    /// <summary>
    /// Looked up only in the secrets configuration, so a Mail:Password entry in the json file has
    /// no effect on the mail password.
    /// </summary>
    const string PasswordKey = "Mail:Password";

    // Command-line option → settings key.
    static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--score-server"] = "Servers:Score",
        ["--adconfig-server"] = "Servers:AdConfig",
        ["--promo-server"] = "Servers:Promo",
        ["--ads-enabled"] = "Ads:Enabled",
        ["--store-fail-purchases"] = "Store:FailPurchases",
        ["--score-game-id"] = "Game:ScoreGameId",
        ["--ad-app-id"] = "Game:AdAppId",
        ["--promo-app-id"] = "Game:PromoAppId",
        ["--store-page"] = "Links:StorePage",
        ["--developer-page"] = "Links:DeveloperPage",
        ["--privacy-policy"] = "Links:PrivacyPolicy",
        ["--mail-host"] = "Mail:Host",
        ["--mail-port"] = "Mail:Port",
        ["--mail-user"] = "Mail:User",
        ["--support-mailbox"] = "Mail:SupportMailbox",
        ["--mail-starttls"] = "Mail:StartTls",
        ["--mail-timeout-ms"] = "Mail:TimeoutMs",
    };

    /// <summary>
    /// The option names and defaults here are plain text that repeats Switches and the fallbacks in
    /// Load, so a change there has to be made here too.
    /// </summary>
    public const string Usage =
        "settings (appsettings.json beside the program, then METROCAB_SECTION__KEY variables, then these options):\n" +
        "  --score-server URL      score server base address (Servers:Score; empty runs one inside the game)\n" +
        "  --adconfig-server URL   ad configuration server base address (Servers:AdConfig)\n" +
        "  --promo-server URL      cross-promotion server base address (Servers:Promo)\n" +
        "  --ads-enabled BOOL      the service inside the game serves ads (Ads:Enabled; false turns every ad off)\n" +
        "  --store-fail-purchases BOOL  the desktop storefront reports purchases as failed (Store:FailPurchases)\n" +
        "  --score-game-id DIGITS  the game's id at the score server (Game:ScoreGameId)\n" +
        "  --ad-app-id DIGITS      the game's id for ad configuration (Game:AdAppId)\n" +
        "  --promo-app-id DIGITS   the game's id for cross-promotion (Game:PromoAppId)\n" +
        "  --store-page URL        the game's store page (Links:StorePage)\n" +
        "  --developer-page URL    the maker's developer page (Links:DeveloperPage)\n" +
        "  --privacy-policy URL    the privacy policy (Links:PrivacyPolicy)\n" +
        "  --mail-host HOST        SMTP host for feedback mail (Mail:Host; empty: feedback is not sent)\n" +
        "  --mail-port N           SMTP port (Mail:Port, default 3535)\n" +
        "  --mail-user NAME        SMTP login name (Mail:User)\n" +
        "  --support-mailbox ADDR  sender and recipient of feedback mail (Mail:SupportMailbox)\n" +
        "  --mail-starttls BOOL    require STARTTLS (Mail:StartTls, default true)\n" +
        "  --mail-timeout-ms N     SMTP time-out (Mail:TimeoutMs, default 1000000)\n" +
        "  the SMTP password comes only from METROCAB_MAIL__PASSWORD or the user secrets file (Mail:Password)\n";

    /// <summary>True for a settings option (it takes one value).</summary>
    public static bool IsSettingOption(string arg) => Switches.ContainsKey(arg);

    /// <summary>Reads the settings. <paramref name="args"/> is the whole command line; only settings options are read from it.</summary>
    public static GameSettings Load(string[] args, string? baseDirectory = null, IDictionary<string, string?>? environment = null)
    {
        // Keeps only known options with their values: "--headless --mail-port 25" leaves
        // "--mail-port 25". The inner ++i steps over the value, so a value that looks like an
        // option is not taken as one. An option at the very end without a value is dropped.
        var settingsArgs = new List<string>();
        for (int i = 0; i < args.Length; i++)
            if (Switches.ContainsKey(args[i]) && i + 1 < args.Length) { settingsArgs.Add(args[i]); settingsArgs.Add(args[++i]); }

        string dir = baseDirectory ?? AppContext.BaseDirectory;
        IConfiguration c;
        try { c = Build(Path.Combine(dir, FileName), environment, settingsArgs); }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            // A damaged settings file must not keep the game from starting: say so and go on without it.
            Debug.LogError("Settings: " + FileName + " could not be read (" + e.Message + "); using the defaults");
            // Only the json layer is left out; environment variables and command-line options
            // still apply. A missing file does not lead here, because it is optional.
            c = Build(null, environment, settingsArgs);
        }

        // Secrets: the environment, then the user secrets file; nothing else can carry the password.
        var sb = new ConfigurationBuilder();
        AddEnvironment(sb, environment);
        // Added last, so the secrets file wins over the environment when both hold the password. A
        // caller that passes its own environment gets no user secrets, which keeps the machine's
        // own secrets out of the result.
        if (environment == null) sb.AddUserSecrets(typeof(GameSettingsLoader).Assembly, optional: true, reloadOnChange: false);
        var secrets = sb.Build();

        // The defaults replace only missing keys; a key set to empty text stays empty. An empty
        // score server is meaningful: Configure then starts the service inside the game.
        var s = new GameSettings
        {
            ScoreServer = c["Servers:Score"] ?? "",
            AdConfigServer = c["Servers:AdConfig"] ?? "",
            PromoServer = c["Servers:Promo"] ?? "",
            ScoreGameId = c["Game:ScoreGameId"] ?? "1001",
            AdAppId = c["Game:AdAppId"] ?? "1001",
            PromoAppId = c["Game:PromoAppId"] ?? "1001",
            StorePage = c["Links:StorePage"] ?? "",
            DeveloperPage = c["Links:DeveloperPage"] ?? "",
            PrivacyPolicy = c["Links:PrivacyPolicy"] ?? "",
        };
        s.Mail.Host = c["Mail:Host"] ?? "";
        s.Mail.Port = Int(c, "Mail:Port", 3535, 1, 65535);
        s.Mail.User = c["Mail:User"] ?? "";
        s.Mail.SupportMailbox = c["Mail:SupportMailbox"] ?? "";
        // Only a value that parses as false turns STARTTLS off. Missing or unreadable text, such
        // as "0" or "no", leaves it on.
        s.Mail.StartTls = !bool.TryParse(c["Mail:StartTls"], out bool tls) || tls;
        s.Mail.TimeoutMs = Int(c, "Mail:TimeoutMs", 1_000_000, 1, int.MaxValue);
        s.Mail.SetPassword(secrets[PasswordKey]);
        MonetizationSettingsLoader.Read(c);
        return s;
    }

    /// <summary>
    /// Later sources override earlier ones: with port 25 in the json file, 587 in the environment
    /// and 2525 on the command line, Mail:Port is 2525. A null jsonPath skips the file layer.
    /// </summary>
    static IConfiguration Build(string? jsonPath, IDictionary<string, string?>? environment, List<string> settingsArgs)
    {
        var b = new ConfigurationBuilder();
        if (jsonPath != null) b.AddJsonFile(jsonPath, optional: true, reloadOnChange: false);
        AddEnvironment(b, environment);
        b.AddCommandLine(settingsArgs.ToArray(), Switches);
        return b.Build();
    }

    static void AddEnvironment(IConfigurationBuilder b, IDictionary<string, string?>? environment)
    {
        // Null means the real process environment. A supplied dictionary goes through the same
        // prefix removal and "__" to ":" change by hand below, so both routes give the same keys.
        if (environment == null) { b.AddEnvironmentVariables(EnvironmentPrefix); return; }
        var d = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in environment)
            if (k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                d[k[EnvironmentPrefix.Length..].Replace("__", ":")] = v;
        b.AddInMemoryCollection(d);
    }

    /// <summary>
    /// A missing key gives the fallback silently; text that is not a number, or one outside min to
    /// max (both allowed), gives it with a warning. For Mail:Port, "65535" is kept and "70000"
    /// becomes 3535.
    /// </summary>
    static int Int(IConfiguration c, string key, int fallback, int min, int max)
    {
        string? v = c[key];
        if (v == null) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        Debug.LogWarning($"Settings: {key} must be a whole number from {min} to {max}; using {fallback}");
        return fallback;
    }
}
