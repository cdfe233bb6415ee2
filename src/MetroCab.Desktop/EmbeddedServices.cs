using System;
using System.IO;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Services;
using Microsoft.AspNetCore.Builder;

namespace MetroCab.Desktop;

/// <summary>
/// When no score server is set, the game runs the service program inside its own process on a free loopback
/// port, with SQLite in the game's data folder, so the leaderboard works on a fresh machine with no set-up.
/// The service's other pages (ad configuration, promotions) are served by the same host when their addresses
/// are unset too.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    public const string DatabaseFile = "services.db";

    readonly WebApplication _app;

    public Uri Address { get; }

    EmbeddedServices(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>Loads the settings, starts the in-process services where needed and makes the settings current.</summary>
    public static EmbeddedServices? Configure(string[] args, string dataFolder)
    {
        var s = GameSettingsLoader.Load(args);
        WebRequest.acceptLanguage = Device.LanguageTag();
        EmbeddedServices? embedded = null;
        if (string.IsNullOrWhiteSpace(s.ScoreServer))
        {
            try { embedded = Start(dataFolder); }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException
                                          or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
            {
                // The game plays on without its leaderboard (the views say "Please try again later.").
                Debug.LogError("Services: could not start in the game: " + e.Message);
                GameSettings.Current = s;
                return null;
            }
            string a = embedded.Address.ToString().TrimEnd('/');
            s.ScoreServer = a;
            if (string.IsNullOrWhiteSpace(s.AdConfigServer)) s.AdConfigServer = a;
            if (string.IsNullOrWhiteSpace(s.PromoServer)) s.PromoServer = a;
            Debug.Log("Services: running in the game at " + a);
        }
        GameSettings.Current = s;
        return embedded;
    }

    public static EmbeddedServices Start(string dataFolder)
    {
        var o = new ServiceOptions
        {
            SqlitePath = Path.Combine(dataFolder, DatabaseFile),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        o.Urls.Add("http://127.0.0.1:0");
        o.AdPromo = MonetizationSettingsLoader.Service;
        var app = ServiceHost.Build(o);
        app.StartAsync().GetAwaiter().GetResult();
        return new EmbeddedServices(app, ServiceHost.BoundAddress(app));
    }

    public void Dispose()
    {
        // Requests in flight finish, then the database closes: no record is lost when the game quits.
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
