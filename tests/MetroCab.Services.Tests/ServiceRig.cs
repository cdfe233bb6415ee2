/*
 * Runs the real service inside the test process and gives tests short ways to talk to it. Start
 * builds a rig and its host; tests then post forms through Save, Rankings or PostForm, which all
 * end in Post, and may look into the store directly. Clock, log collector and data folder belong
 * to the rig, not to the host, so they carry over when a test calls StopHost and then StartHost.
 * Disposing the rig stops the host and deletes the folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using MetroCab.Services;
using MetroCab.Services.Scores;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace MetroCab.Services.Tests;

/// <summary>A clock the tests move: the rankings' windows follow it.</summary>
public sealed class TestClock : TimeProvider
{
    /// <summary>
    /// Taken once when the clock is made, so time stands still for the service until a test sets a
    /// new value. Set it between awaited requests, as nothing guards it against a concurrent read.
    /// </summary>
    public DateTimeOffset Now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}

public enum Backend { Sqlite, Postgres }

/// <summary>The service program on a free loopback port over a fresh SQLite file or the test PostgreSQL database.</summary>
public sealed class ServiceRig : IAsyncDisposable
{
    public const string PostgresVariable = "METROCAB_TEST_POSTGRES";
    /// <summary>
    /// A variable that is set but empty counts as unset, so the PostgreSQL theories are skipped
    /// instead of failing on an empty connection string.
    /// </summary>
    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public readonly TestClock Clock = new();
    public readonly LogCollector Log = new();
    public readonly HttpClient Http = new();
    public readonly Backend Backend;
    readonly string _dir;
    WebApplication? _app;
    public Uri Address { get; private set; } = new("http://127.0.0.1/");
    public string SqlitePath => Path.Combine(_dir, "scores.db");

    ServiceRig(Backend backend, string dir)
    {
        Backend = backend;
        _dir = dir;
    }

    public static async Task<ServiceRig> Start(Backend backend, string? dir = null)
    {
        var rig = new ServiceRig(backend, dir ?? Path.Combine(Path.GetTempPath(), "metrocab-svc-" + Guid.NewGuid().ToString("N")));
        await rig.StartHost();
        return rig;
    }

    /// <summary>
    /// Call it only while no host is running, since it overwrites _app. A restart reuses the SQLite
    /// path or connection string, so stored records are met again.
    /// </summary>
    public async Task StartHost()
    {
        var o = new ServiceOptions { SqlitePath = SqlitePath, Clock = Clock, MinimumLogLevel = LogLevel.Warning };
        o.ConfigureLogging = l => l.ClearProviders().AddProvider(Log);
        if (Backend == Backend.Postgres)
            o.PostgresConnectionString = PostgresConnection ?? throw new InvalidOperationException(PostgresVariable + " is not set");
        o.Urls.Add("http://127.0.0.1:0");
        _app = ServiceHost.Build(o);
        await _app.StartAsync();
        // Port 0 lets the system choose a free port, which is known only once the host has
        // started. It may differ after a restart, so callers must read Address anew.
        Address = ServiceHost.BoundAddress(_app);
    }

    /// <summary>Stops the host the way SIGTERM does: requests in flight finish first.</summary>
    public async Task StopHost()
    {
        // Does nothing when already stopped, so DisposeAsync can follow a test's own StopHost.
        if (_app == null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
    }

    /// <summary>
    /// Looked up in the running host on each use, so it is valid only between StartHost and
    /// StopHost; a store kept across a restart would belong to the disposed host.
    /// </summary>
    public ScoreStore Store => _app!.Services.GetRequiredService<ScoreStore>();

    public Task<long> Count(long game) => Store.CountAsync(game);

    /// <summary>A game id no other test uses, so records of tests sharing one database stay apart.</summary>
    public static long NewGame() => Random.Shared.NextInt64(1_000_000_000L, 999_999_999_999L);

    public static string NewDevice() => Guid.NewGuid().ToString("N");

    public async Task<(HttpStatusCode status, string body)> Post(string path, string body, string contentType = "application/x-www-form-urlencoded")
    {
        var content = new StringContent(body);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        using var resp = await Http.PostAsync(new Uri(Address, path), content);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode status, string body)> PostForm(string path, params (string name, string value)[] fields)
        => Post(path, Encode(fields));

    /// <summary>
    /// Escaping keeps a &amp; or = inside a value from splitting the form: "a&amp;b" is sent as
    /// "a%26b". Fields keep their order, and repeated names are kept too.
    /// </summary>
    public static string Encode(IEnumerable<(string name, string value)> fields)
    {
        var parts = new List<string>();
        foreach (var (n, v) in fields) parts.Add(Uri.EscapeDataString(n) + "=" + Uri.EscapeDataString(v));
        return string.Join("&", parts);
    }

    /// <summary>
    /// The defaults form a valid save, so a test changes just the field it is about; numbers are
    /// strings to let it send malformed ones. The game id must stay first, as BrokenSave skips
    /// index 0 to protect it.
    /// </summary>
    public static (string, string)[] SaveForm(long game, string name = "Ann", string score = "1200", string icon = "3", string star = "5",
        string? uid = null, string date = "12/25/2026 17:00:00")
        => new[] { ("gameid", game.ToString()), ("name", name), ("score", score), ("iconid", icon), ("star", star), ("uid", uid ?? "device-0001"), ("date", date) };

    public async Task Save(long game, string name, long score, string uid, int icon = 1, int star = 5, string date = "12/25/2026 17:00:00")
    {
        var (status, body) = await PostForm(ScoreEndpoints.SavePath, SaveForm(game, name, score.ToString(), icon.ToString(), star.ToString(), uid, date));
        Assert.True(status == HttpStatusCode.OK, $"save refused: {(int)status} {body} {string.Join(" | ", Log.Lines)}");
    }

    public async Task<string> Rankings(long game, string uid)
    {
        var (status, body) = await PostForm(ScoreEndpoints.RankingsPath, ("gameid", game.ToString()), ("uid", uid));
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    /// <summary>The answer's records split as the game splits them.</summary>
    public static string[][] Records(string body)
    {
        if (body == "NA") return Array.Empty<string[]>();
        // The six-mark boundary must be replaced first, or removing "###" would glue neighbours
        // together. "###5##A######7##B###" becomes "###5##A,7##B###", then "5##A,7##B", then two
        // records. A comma inside a field would be taken for a boundary.
        var recs = body.Replace("######", ",").Replace("###", "").Split(',');
        return Array.ConvertAll(recs, r => r.Split("##"));
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes first so that it lets go of the database file before the folder is
        // deleted. A failed delete is ignored: it should not fail a test that passed.
        await StopHost();
        Http.Dispose();
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A theory that runs only with a test PostgreSQL server (reported as skipped otherwise).</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (ServiceRig.PostgresConnection == null) Skip = ServiceRig.PostgresVariable + " is not set: no PostgreSQL server for the tests";
    }
}

/// <summary>Keeps the service's log lines (warnings and worse) for the test to look at.</summary>
public sealed class LogCollector : ILoggerProvider
{
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Lines = new();

    public ILogger CreateLogger(string category) => new L(this, category);
    public void Dispose() { }

    sealed class L : ILogger
    {
        readonly LogCollector _c;
        readonly string _cat;
        public L(LogCollector c, string cat) { _c = c; _cat = cat; }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => level >= LogLevel.Warning;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> f)
        {
            // The level is tested here as well, since Log can be called without asking IsEnabled.
            // The queue is concurrent because requests log from several threads.
            if (IsEnabled(level)) _c.Lines.Enqueue($"{level} {_cat}: {f(state, e)} {e}");
        }
    }
}
