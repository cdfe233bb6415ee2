using System;
using System.Collections.Generic;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace MetroCab.Services;

/// <summary>How one instance of the service program runs: where it listens and where it keeps its records.</summary>
public sealed class ServiceOptions
{
    /// <summary>Default SQLite file, relative to the working folder.</summary>
    public const string DefaultSqliteFile = "metrocab-services.db";

    /// <summary>Addresses Kestrel listens on ("http://127.0.0.1:0" picks a free loopback port).</summary>
    public List<string> Urls { get; } = new();

    /// <summary>SQLite database file, used when no PostgreSQL connection string is set.</summary>
    public string SqlitePath { get; set; } = DefaultSqliteFile;

    /// <summary>PostgreSQL connection string; when set, records live there instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Largest request body accepted, in bytes. Every form the game sends is far smaller.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>Least important log level written to the console.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Extra logging set-up (a test collecting the service's log lines).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>What the ad configuration and cross-promotion pages answer.</summary>
    public Promo.AdPromoOptions AdPromo { get; set; } = new();

    /// <summary>Clock used for the rankings' time windows (tests may move it).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public const string Usage =
        "MetroCab.Services: the game's score server (and the other web services of the game).\n" +
        "Settings come from the environment (METROCAB_ prefix) and then the command line:\n" +
        "  --urls URLS        addresses to listen on, ';' between them (default http://127.0.0.1:5080)\n" +
        "  --Database FILE    SQLite database file (default " + DefaultSqliteFile + " in the working folder)\n" +
        "  --Postgres CONN    PostgreSQL connection string; when set, records are kept there instead\n" +
        "  --MaxBodyBytes N   largest request body accepted (default 4096)\n" +
        Promo.AdPromoOptions.Usage +
        "  --help             this list\n" +
        "Environment: METROCAB_URLS, METROCAB_DATABASE, METROCAB_POSTGRES, METROCAB_MAXBODYBYTES.\n";

    /// <summary>Reads the settings from a configuration (environment, command line).</summary>
    public static ServiceOptions FromConfiguration(IConfiguration c)
    {
        var o = new ServiceOptions();
        string urls = c["urls"] ?? "http://127.0.0.1:5080";
        foreach (var u in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) o.Urls.Add(u);
        if (!string.IsNullOrWhiteSpace(c["Database"])) o.SqlitePath = c["Database"]!;
        if (!string.IsNullOrWhiteSpace(c["Postgres"])) o.PostgresConnectionString = c["Postgres"];
        if (int.TryParse(c["MaxBodyBytes"], out int max) && max > 0) o.MaxBodyBytes = max;
        o.AdPromo = Promo.AdPromoOptions.FromConfiguration(c);
        return o;
    }
}
