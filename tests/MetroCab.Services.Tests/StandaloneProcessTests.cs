/*
 * Starts the built service with dotnet as a child process, loads it with saves and sends it
 * SIGTERM midway. The in-process rig cannot show this, as it has no signal or exit code of its
 * own. Once the process has gone, the test opens the SQLite file itself and compares the stored
 * rows with the saves that were answered OK.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using MetroCab.Services.Scores;
using MetroCab.Services.Storage;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace MetroCab.Services.Tests;

/// <summary>The service program as its own process: SIGTERM while saves are arriving loses none it answered.</summary>
public sealed class StandaloneProcessTests
{
    readonly Xunit.Abstractions.ITestOutputHelper _out;
    public StandaloneProcessTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [UnixFact]
    public async Task Sigterm_during_saves_exits_cleanly_and_keeps_every_answered_save()
    {
        string dir = Path.Combine(Path.GetTempPath(), "metrocab-proc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "scores.db");
        // The service needs a port number on its command line, so a listener on port 0 obtains a
        // free one. It must be stopped before the service starts, or the service could not bind to
        // it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MetroCab.Services.dll"), "--urls", $"http://127.0.0.1:{port}", "--Database", db })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The redirected output has to be read even though it is thrown away: a full pipe would
        // block the service.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient();
        var address = new Uri($"http://127.0.0.1:{port}");
        // Waits up to about ten seconds (200 tries, 50 ms apart) for the port to open. Any HTTP
        // answer ends the wait, even a refusal of the empty body.
        for (int i = 0; i < 200; i++)
        {
            try { using var up = await http.PostAsync(new Uri(address, ScoreEndpoints.RankingsPath), new StringContent("")); break; }
            catch (HttpRequestException) { await Task.Delay(50); }
        }

        long game = ServiceRig.NewGame();
        int answered = 0, sent = 0;
        // Eight players keep saving until the server goes away.
        var saves = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            for (int i = 0; i < 5000; i++)
            {
                int n = Interlocked.Increment(ref sent);
                try
                {
                    var body = new StringContent(ServiceRig.Encode(ServiceRig.SaveForm(game, "P" + n, n.ToString(), uid: "device-" + (30000 + n))),
                        System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
                    using var r = await http.PostAsync(new Uri(address, ScoreEndpoints.SavePath), body);
                    if (r.StatusCode != HttpStatusCode.OK) return;
                    Interlocked.Increment(ref answered);
                }
                catch (HttpRequestException) { return; }
            }
        })).ToList();
        var all = Task.WhenAll(saves);
        while (Volatile.Read(ref answered) < 200 && !all.IsCompleted) await Task.Delay(1);
        // Process.Kill would send SIGKILL on Unix and leave the service no chance to finish its
        // requests, so the kill command delivers SIGTERM instead.
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })) kill.WaitForExit();
        await all;
        Assert.True(p.WaitForExit(30_000), "the service did not stop on SIGTERM");
        Assert.Equal(0, p.ExitCode);
        _out.WriteLine($"{answered} of {sent} saves answered before the process stopped");
        // Guards the test itself: a player cut off by the stop leaves one save sent but not
        // answered. Equal counts would mean the signal came too late to interrupt anything.
        Assert.True(answered < sent, "the server stopped only after every save was in");

        // The process merged its write-ahead log on the way out, and every answered save is in the file.
        Assert.False(File.Exists(db + "-wal") && new FileInfo(db + "-wal").Length > 0, "the write-ahead log was left unmerged");
        // Opened only after the log check above, because a new SQLite connection can create or
        // merge a write-ahead log itself.
        using var database = ServiceDatabase.Create(new ServiceOptions { SqlitePath = db }, NullLoggerFactory.Instance);
        Assert.Equal(answered, await new ScoreStore(database, TimeProvider.System).CountAsync(game));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>A test that needs a Unix signal (reported as skipped elsewhere).</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "SIGTERM is a Unix signal";
    }
}
