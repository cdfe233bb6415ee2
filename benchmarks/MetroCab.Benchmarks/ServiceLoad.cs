/*
 * Load-tests the score service as a child process and checks that the saves it answered were kept.
 * Run reads the options, makes a temporary folder and hands over to RunAsync, which starts the
 * service, sends the mixed load and stops it. Between the two runs of the service, the code
 * queries the database directly, first to count the records and then to fill a second game. The
 * service is then started again on the same port to time that game's rankings. The exit code is 0
 * only if no mixed-load request failed, no answered save is missing and the rankings were quick.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using MetroCab.Services;
using MetroCab.Services.Scores;
using MetroCab.Services.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace MetroCab.Benchmarks;

/// <summary>
/// Drives the standalone service program (its own process, on loopback) at a steady rate of mixed score saves and
/// rankings for a bounded time, then stops it with SIGTERM and counts the saves it answered against the records
/// it kept; then fills one game with 100,000 records and times its rankings.
/// `dotnet run -c Release --project benchmarks/MetroCab.Benchmarks -- --services [--seconds N] [--rate N] [--postgres CONN]`
/// </summary>
public static class ServiceLoad
{
    public static int Run(string[] args)
    {
        // The --records option sets how many records the big game gets.
        int seconds = Arg(args, "--seconds", 10), rate = Arg(args, "--rate", 1000), big = Arg(args, "--records", 100_000);
        string? pg = ArgText(args, "--postgres");
        var dir = Path.Combine(Path.GetTempPath(), "metrocab-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new ServiceOptions { SqlitePath = Path.Combine(dir, "scores.db"), PostgresConnectionString = pg };
        Console.WriteLine($"storage: {(pg != null ? "PostgreSQL" : "SQLite " + options.SqlitePath)}; {rate} requests/s for {seconds} s, 70% saves");
        // GetResult rethrows the original exception rather than an AggregateException. The folder
        // is deleted either way, and an IOException while deleting does not hide the result.
        try { return RunAsync(options, seconds, rate, big).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static async Task<int> RunAsync(ServiceOptions options, int seconds, int rate, int big)
    {
        int port = FreePort();
        var service = StartService(options, port);
        var address = new Uri($"http://127.0.0.1:{port}");
        // Requests beyond 512 connections queue inside the client, and that wait counts in their
        // latency. A timeout surfaces as TaskCanceledException, which the load loop counts as an
        // error.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromSeconds(30) };
        await WaitUp(http, address);

        // A random id keeps records from earlier runs in a lasting PostgreSQL database from being
        // counted, short of a chance match.
        long game = Random.Shared.NextInt64(1_000_000, 9_000_000);
        // The request tasks finish on pool threads, hence the concurrent bag here and the
        // Interlocked counters below.
        var latencies = new ConcurrentBag<(bool save, double ms)>();
        int errors = 0, answeredSaves = 0;
        var inFlight = new List<Task>();
        var clock = Stopwatch.StartNew();
        long total = (long)seconds * rate;
        // The fixed seed repeats the same sequence of saves and rankings for the same number of
        // requests.
        var rng = new Random(1);
        for (long i = 0; i < total; i++)
        {
            // Open loop: request i goes out at i / rate seconds, whatever the answers do.
            double due = i * 1000.0 / rate;
            // At 1000 requests/s, request 2500 is due at 2500 ms. When the loop has fallen behind,
            // the wait is negative and requests go out at once until it catches up.
            double wait = due - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) await Task.Delay(TimeSpan.FromMilliseconds(wait));
            // Seven of the ten possible values mean a save. Both draws happen here and not in the
            // task, because a seeded Random must not be used from several threads at once.
            bool save = rng.Next(10) < 7;
            int n = rng.Next(1_000_000);
            inFlight.Add(Task.Run(async () =>
            {
                var sw = Stopwatch.StartNew();
                try
                {
                    // Name and uid come from the same remainder, so each of the 5000 devices keeps
                    // one name: n = 12345 gives Bench2345 on bench-device-2345, icon 6, star 1.
                    var fields = save
                        ? new Dictionary<string, string> { ["gameid"] = game.ToString(), ["name"] = "Bench" + (n % 5000), ["score"] = n.ToString(),
                            ["iconid"] = (n % 10 + 1).ToString(), ["star"] = (n % 5 + 1).ToString(), ["uid"] = "bench-device-" + (n % 5000),
                            ["date"] = DateTime.Now.ToString("G", CultureInfo.InvariantCulture) }
                        : new Dictionary<string, string> { ["gameid"] = game.ToString(), ["uid"] = "bench-device-" + (n % 5000) };
                    using var resp = await http.PostAsync(new Uri(address, save ? ScoreEndpoints.SavePath : ScoreEndpoints.RankingsPath), new FormUrlEncodedContent(fields));
                    await resp.Content.ReadAsStringAsync();
                    if (!resp.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                    else if (save) Interlocked.Increment(ref answeredSaves);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref errors); }
                // Failed requests are recorded too, so a timeout shows up in the maximum.
                latencies.Add((save, sw.Elapsed.TotalMilliseconds));
            }));
        }
        await Task.WhenAll(inFlight);
        // Includes the wait for the last answers, so the printed rate can be lower than the one
        // asked for.
        double elapsed = clock.Elapsed.TotalSeconds;
        // The service must have finished its work before the records are counted.
        Stop(service);

        using var db = ServiceDatabase.Create(options, NullLoggerFactory.Instance);
        var store = new ScoreStore(db, TimeProvider.System);
        // May exceed the answered saves, since a save can be stored although its answer never
        // arrived; lost is therefore held at zero or above.
        long kept = await store.CountAsync(game);
        Console.WriteLine($"mixed load: {total} requests in {elapsed:0.0} s = {total / elapsed:0} requests/s; errors {errors}; " +
                          $"saves answered {answeredSaves}, kept {kept}, lost {Math.Max(0, answeredSaves - kept)}");
        Report("  saves   ", latencies.Where(l => l.save).Select(l => l.ms));
        Report("  rankings", latencies.Where(l => !l.save).Select(l => l.ms));

        // One game with many records: its rankings must stay quick (the indexes do that).
        long bigGame = game + 1;
        // Writes straight to the database, while the service is stopped, instead of sending every
        // record over HTTP.
        await Fill(db, bigGame, big);
        service = StartService(options, port);
        await WaitUp(http, address);
        var times = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            var sw = Stopwatch.StartNew();
            using var resp = await http.PostAsync(new Uri(address, ScoreEndpoints.RankingsPath),
                new FormUrlEncodedContent(new Dictionary<string, string> { ["gameid"] = bigGame.ToString(), ["uid"] = "bench-device-" + i }));
            await resp.Content.ReadAsStringAsync();
            if (i >= 10) times.Add(sw.Elapsed.TotalMilliseconds); // the first few warm the server up
        }
        Stop(service);
        Report($"rankings of a game with {big} records", times);
        // Of the 190 times kept, index 188 is the second slowest, so a single slow answer does not
        // fail the run.
        bool quick = Percentile(times, 0.99) < 50;
        Console.WriteLine(quick ? "  under 50 ms: yes" : "  under 50 ms: NO");
        return errors == 0 && kept >= answeredSaves && quick ? 0 : 1;
    }

    /// <summary>
    /// Inserts everything in one transaction: a commit for each row would be far slower, and a
    /// failure part way leaves no rows behind.
    /// </summary>
    static async Task Fill(ServiceDatabase db, long game, int count)
    {
        var now = DateTimeOffset.UtcNow;
        await using var c = await db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO scores (game_id, name, score, icon, star, uid, country, device_date, received_at) " +
                          "VALUES (@g, @n, @s, 1, 5, @u, '--', '12/25/2026 10:00:00', @at)";
        // The parameters are created once, and each row only changes their values.
        var g = Param(cmd, "g"); var n = Param(cmd, "n"); var s = Param(cmd, "s"); var u = Param(cmd, "u"); var at = Param(cmd, "at");
        var rng = new Random(2);
        for (int i = 0; i < count; i++)
        {
            g.Value = game; n.Value = "Filler" + i; s.Value = (long)rng.Next(1_000_000); u.Value = "filler-device-" + i;
            // Spreads the records at random over the last 40 days (57,600 minutes), stored as Unix
            // milliseconds.
            at.Value = (now - TimeSpan.FromMinutes(rng.Next(60 * 24 * 40))).ToUnixTimeMilliseconds();
            await cmd.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    static System.Data.Common.DbParameter Param(System.Data.Common.DbCommand cmd, string name)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        cmd.Parameters.Add(p);
        return p;
    }

    static Process StartService(ServiceOptions o, int port)
    {
        // The service's assembly is expected in the benchmark's own output folder.
        string dll = Path.Combine(AppContext.BaseDirectory, "MetroCab.Services.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each item as one argument, so a path with spaces needs no quoting.
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--Database", o.SqlitePath }) psi.ArgumentList.Add(a);
        if (o.PostgresConnectionString != null) { psi.ArgumentList.Add("--Postgres"); psi.ArgumentList.Add(o.PostgresConnectionString); }
        var p = Process.Start(psi)!;
        // Standard output is read and dropped: a redirected pipe that nobody reads fills up and
        // blocks the service.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // SIGTERM, as a service manager stops it; it finishes what is in flight and closes its database.
    static void Stop(Process p)
    {
        // Goes through the system's kill command because Process.Kill would end the service at
        // once, without a chance to finish.
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
        if (!p.WaitForExit(30_000)) { p.Kill(); Console.WriteLine("the service did not stop on SIGTERM"); }
        p.Dispose();
    }

    /// <summary>
    /// Any HTTP answer counts as up, even an error status, because only a failed connection throws
    /// HttpRequestException. The pauses between 300 tries add up to about 30 seconds.
    /// </summary>
    static async Task WaitUp(HttpClient http, Uri address)
    {
        for (int i = 0; i < 300; i++)
        {
            try
            {
                using var r = await http.PostAsync(new Uri(address, ScoreEndpoints.RankingsPath), new StringContent(""));
                return;
            }
            catch (HttpRequestException) { await Task.Delay(100); }
        }
        throw new InvalidOperationException("the service did not start");
    }

    static void Report(string what, IEnumerable<double> ms)
    {
        var list = ms.ToList();
        if (list.Count == 0) return;
        Console.WriteLine($"{what}: {list.Count} answers, p50 {Percentile(list, 0.5):0.0} ms, p99 {Percentile(list, 0.99):0.0} ms, max {list.Max():0.0} ms");
    }

    /// <summary>
    /// Picks a measured value from a sorted copy, without interpolating; the list must not be
    /// empty.
    /// </summary>
    static double Percentile(List<double> v, double q)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener is closed again so that the
        // service can bind to it.
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Falls back when the option is absent, has no value after it, or the value is not a positive
    /// whole number: "--rate 0" gives the default.
    /// </summary>
    static int Arg(string[] a, string name, int fallback)
    {
        int i = Array.IndexOf(a, name);
        return i >= 0 && i + 1 < a.Length && int.TryParse(a[i + 1], out int v) && v > 0 ? v : fallback;
    }

    static string? ArgText(string[] a, string name)
    {
        int i = Array.IndexOf(a, name);
        return i >= 0 && i + 1 < a.Length ? a[i + 1] : null;
    }
}
