/*
 * Checks how GameSettingsLoader.Load merges its sources, what Options accepts, and how a damaged
 * file or a failed service start is survived. Load is given its arguments, folder and environment
 * as parameters, so each case states its own sources. xUnit makes a new instance for each test, so
 * the constructor writes a fresh settings file every time and Dispose removes the folder. A test
 * that needs another file overwrites it or points Load at a different folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using MetroCab.Desktop;
using Xunit;

namespace MetroCab.Game.Tests;

/// <summary>Settings: the json file beside the program, then METROCAB_ variables, then the command line; the mail
/// password from the environment only.</summary>
public sealed class GameSettingsLoaderTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests and parallel runs out of each other's folders.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "metrocab-settings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsLoaderTests()
    {
        Directory.CreateDirectory(_dir);
        // Port 25 and StartTls false differ from the defaults of 3535 and true, so finding them in
        // the result proves the file was read.
        File.WriteAllText(Path.Combine(_dir, GameSettingsLoader.FileName), """
            { "Servers": { "Score": "http://json", "AdConfig": "http://json-ads", "Promo": "http://json-promo" },
              "Game": { "ScoreGameId": "11" },
              "Links": { "StorePage": "https://json/store" },
              "Mail": { "Host": "json-mail", "Port": 25, "Password": "from-json", "StartTls": false } }
            """);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Later_sources_win_key_by_key()
    {
        // The double underscore separates section from key: METROCAB_SERVERS__PROMO overrides
        // Promo under Servers. OTHER lacks the prefix and must do no harm.
        var env = new Dictionary<string, string?> { ["METROCAB_SERVERS__SCORE"] = "http://env", ["METROCAB_SERVERS__PROMO"] = "http://env-promo", ["OTHER"] = "x" };
        // Score is set in all three sources, Promo in two and AdConfig in the file only, so each
        // level of precedence shows once. The loader must also pass over --headless, which is not
        // a setting.
        var s = GameSettingsLoader.Load(new[] { "--headless", "--score-server", "http://cli", "--score-game-id", "42" }, _dir, env);
        Assert.Equal(("http://cli", "http://json-ads", "http://env-promo", "42"), (s.ScoreServer, s.AdConfigServer, s.PromoServer, s.ScoreGameId));
        Assert.Equal(("https://json/store", "json-mail", 25, false), (s.StorePage, s.Mail.Host, s.Mail.Port, s.Mail.StartTls));
    }

    [Fact]
    public void The_mail_password_comes_only_from_the_environment_and_is_never_shown()
    {
        var none = GameSettingsLoader.Load(Array.Empty<string>(), _dir, new Dictionary<string, string?>());
        Assert.False(none.Mail.HasPassword); // the json file's password is ignored
        var s = GameSettingsLoader.Load(Array.Empty<string>(), _dir, new Dictionary<string, string?> { ["METROCAB_MAIL__PASSWORD"] = "hunter2-secret" });
        Assert.True(s.Mail.HasPassword);
        Assert.DoesNotContain("hunter2-secret", s.ToString());
        Assert.Contains("password=(set)", s.Mail.ToString());
        // There is no command-line option for it: the program refuses one.
        Assert.Throws<ArgumentException>(() => Options.Parse(new[] { "--mail-password", "x" }));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("70000")]
    [InlineData("many")]
    public void A_bad_port_keeps_the_default(string port)
    {
        // The file says 25, yet 3535 is expected: a port that is out of range or not a number
        // falls back to the built-in default, not to the next source down.
        var s = GameSettingsLoader.Load(new[] { "--mail-port", port }, _dir, new Dictionary<string, string?>());
        Assert.Equal(3535, s.Mail.Port);
    }

    [Fact]
    public void Help_lists_the_settings_and_the_program_accepts_them()
    {
        foreach (var opt in new[] { "--score-server", "--adconfig-server", "--promo-server", "--store-page", "--privacy-policy", "--mail-host", "--support-mailbox" })
            Assert.Contains(opt, Options.Usage);
        // Reading --frames correctly after --mail-host shows that the parser also consumes the
        // value of a setting it leaves to the loader.
        var o = Options.Parse(new[] { "--headless", "--mail-host", "smtp.example.com", "--frames", "3" });
        Assert.Equal((true, 3), (o.Headless, o.Frames));
    }

    [Fact]
    public void Without_a_settings_file_the_defaults_hold()
    {
        var s = GameSettingsLoader.Load(Array.Empty<string>(), Path.Combine(_dir, "nowhere"), new Dictionary<string, string?>());
        Assert.Equal(("", 3535, true, 1_000_000), (s.ScoreServer, s.Mail.Port, s.Mail.StartTls, s.Mail.TimeoutMs));
    }

    [Fact]
    public void A_damaged_settings_file_is_reported_and_the_rest_still_applies()
    {
        File.WriteAllText(Path.Combine(_dir, GameSettingsLoader.FileName), "{ \"Servers\": { \"Score\": ");
        // Emptied first so that the error found below can only come from this load.
        MetroCab.Engine.Debug.Clear();
        var s = GameSettingsLoader.Load(new[] { "--store-page", "https://cli/store" }, _dir, new Dictionary<string, string?> { ["METROCAB_SERVERS__PROMO"] = "http://env" });
        // The score server is empty because the broken file gives nothing, while the environment
        // and the command line still count.
        Assert.Equal(("", "http://env", "https://cli/store"), (s.ScoreServer, s.PromoServer, s.StorePage));
        Assert.Contains(MetroCab.Engine.Debug.Recent, e => e.Level == MetroCab.Engine.LogLevel.Error && e.Text.Contains(GameSettingsLoader.FileName));
    }

    [Fact]
    public void When_the_in_game_service_cannot_start_the_game_goes_on_without_it()
    {
        // A plain file stands where a folder is expected, which makes the service's start fail.
        string notAFolder = Path.Combine(_dir, "file");
        File.WriteAllText(notAFolder, "x");
        var embedded = EmbeddedServices.Configure(Array.Empty<string>(), notAFolder);
        Assert.Null(embedded);
        Assert.Equal("", GameSettings.Current.ScoreServer);
        // Current is static and outlives this test, so it is put back to defaults for the others.
        GameSettings.Current = new GameSettings();
    }
}
