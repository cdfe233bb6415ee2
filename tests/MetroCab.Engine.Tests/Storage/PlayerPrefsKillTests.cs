using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text;
using System.Threading;
using Xunit;

namespace MetroCab.Engine.Tests.Storage;

/// <summary>A writer process killed at random moments never leaves a lost, stale or damaged store.</summary>
public sealed class PlayerPrefsKillTests : IDisposable
{
    const int Kills = 24;
    const int TextLength = 256 * 1024;

    readonly PrefsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void KilledWriterLeavesAWholeStoreWithItsLatestWrites()
    {
        string dll = WriterDll();
        int seed = Environment.TickCount;
        var random = new System.Random(seed);
        var seen = new Stored(0, 0, 0);

        for (int kill = 1; kill <= Kills; kill++)
        {
            int lastDone;
            string errors;
            using (var child = new ChildWriter(dll, _folder.Directory, TextLength))
            {
                // The new process starts from exactly what the last reopen saw.
                Assert.Equal(seen.Counter, child.WaitUntilReady(TimeSpan.FromSeconds(30)));
                Thread.Sleep(random.Next(5, 250));
                lastDone = child.Kill();
                errors = child.Errors;
            }

            Debug.Clear();
            _folder.Reopen();
            var now = Stored.Read();
            string context = $"kill {kill} (seed {seed}): last finished round {lastDone}, before {seen}, now {now}, "
                + $"writer's errors [{errors}]";

            Assert.Empty(PrefsFolder.Warnings());
            Assert.Empty(_folder.Files(PlayerPrefs.FileName + ".damaged-*"));
            Assert.Empty(_folder.Files("*.tmp"));
            // Every round that reported back is on disk; at most the round in flight went further.
            Assert.True(now.Counter == lastDone || now.Counter == lastDone + 1, context);
            Assert.True(now.Follows(seen), context);
            seen = now;
        }

        Assert.True(seen.Counter > 0, $"the writer never finished a round (seed {seed})");
    }

    /// <summary>The rounds the three keys last came from (0: never written).</summary>
    readonly record struct Stored(int Counter, int Half, int Text)
    {
        public static Stored Read()
        {
            int counter = PlayerPrefs.GetInt(WriterRound.CounterKey);
            float half = PlayerPrefs.GetFloat(WriterRound.HalfKey, 0f);
            int halfRound = (int)(half * 2f);
            Assert.True(halfRound * 0.5f == half, $"half counter {half} is no round's");

            string text = PlayerPrefs.GetString(WriterRound.TextKey);
            int textRound = 0;
            if (text.Length > 0)
            {
                int bar = text.IndexOf('|');
                Assert.True(bar > 0 && int.TryParse(text.AsSpan(0, bar), NumberStyles.None, CultureInfo.InvariantCulture, out textRound),
                    $"text does not start with its round: {Head(text)}");
                Assert.True(text == WriterRound.Text(textRound, TextLength),
                    $"text of round {textRound} is not whole ({text.Length} chars)");
            }
            return new Stored(counter, halfRound, textRound);
        }

        /// <summary>True when this state can follow <paramref name="before"/>: a writer starting there runs
        /// rounds of counter, half, text, and was stopped somewhere in that sequence.</summary>
        public bool Follows(Stored before)
        {
            if (Counter == before.Counter) return this == before;
            if (Counter < before.Counter) return false;
            // Just before round c writes a key, the key holds round c - 1; when c is this writer's first
            // round, it holds what the last reopen saw.
            bool ownRound = Counter - 1 > before.Counter;
            int priorHalf = ownRound ? Counter - 1 : before.Half;
            int priorText = ownRound ? Counter - 1 : before.Text;
            bool halfOk = Half == Counter || Half == priorHalf;
            bool textOk = Text == Counter ? Half == Counter : Text == priorText;
            return halfOk && textOk;
        }
    }

    static string Head(string s) => s.Length <= 16 ? s : s[..16];

    static string WriterDll()
    {
        string? path = typeof(PlayerPrefsKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "PrefsWriterDll")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the test assembly does not name the writer program");
        path = Path.GetFullPath(path!);
        Assert.True(File.Exists(path), "the writer program is not built: " + path);
        return path;
    }

    /// <summary>The writer program run by the same dotnet host as the tests, its reports read as they come.</summary>
    sealed class ChildWriter : IDisposable
    {
        readonly Process _process;
        readonly ManualResetEventSlim _ready = new();
        readonly StringBuilder _errors = new();
        int _start = -1, _last = -1;

        public ChildWriter(string dll, string directory, int textLength)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(directory);
            info.ArgumentList.Add(textLength.ToString(CultureInfo.InvariantCulture));
            _process = new Process { StartInfo = info };
            _process.OutputDataReceived += (_, e) => OnLine(e.Data);
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data);
            };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        void OnLine(string? line)
        {
            if (line == null) return;
            if (line.StartsWith("ready ", StringComparison.Ordinal))
            {
                _start = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                Volatile.Write(ref _last, _start);
                _ready.Set();
            }
            else if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int round))
                Volatile.Write(ref _last, round);
        }

        public string Errors
        {
            get { lock (_errors) return _errors.ToString(); }
        }

        /// <summary>Waits for the writer to open the store; returns the counter it found there.</summary>
        public int WaitUntilReady(TimeSpan timeout)
        {
            if (!_ready.Wait(timeout))
            {
                Assert.Fail($"the writer did not start (exited: {_process.HasExited}): {Errors}");
            }
            return _start;
        }

        /// <summary>Kills the writer where it stands; returns the last round it reported as finished.</summary>
        public int Kill()
        {
            Assert.False(_process.HasExited, "the writer stopped by itself");
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(); // also drains what it printed before dying
            return Volatile.Read(ref _last);
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
            _ready.Dispose();
        }

        static string DotnetHost()
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            string? self = Environment.ProcessPath;
            if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }
}
