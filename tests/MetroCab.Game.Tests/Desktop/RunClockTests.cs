/*
 * Follows a run's date from the --date option to the clock in Device, and from a recording back
 * out of Replay.Load. The clock is static and outlives a test, so Dispose sets it to null, which
 * returns Device.now to the wall clock.
 */
using System;
using System.IO;
using MetroCab.Desktop;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.Desktop;

/// <summary>A run given its date (or replaying a recording) sees the same dates on any day: the daily bonus and the
/// score boards read the run's clock, not the wall clock.</summary>
public sealed class RunClockTests : IDisposable
{
    readonly GameFixture _fixture = new();

    public void Dispose()
    {
        Device.SetClock(null);
        _fixture.Dispose();
    }

    [Theory]
    [InlineData("2026-03-01", 2026, 3, 1, 0, 0, 0)]
    [InlineData("2026-03-01T07:45", 2026, 3, 1, 7, 45, 0)]
    [InlineData("2027-12-31T23:59:58", 2027, 12, 31, 23, 59, 58)]
    public void Date_takes_a_day_or_a_day_and_time(string value, int y, int mo, int d, int h, int mi, int s)
        => Assert.Equal(new DateTime(y, mo, d, h, mi, s), Options.Parse(new[] { "--date", value }).Date);

    /// <summary>
    /// The second value has the right form but names a day that does not exist, so checking the
    /// pattern alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("01/03/2026")]
    [InlineData("2026-02-30")]
    [InlineData("tomorrow")]
    public void A_date_in_another_form_is_refused_with_the_form_it_needs(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(new[] { "--date", value }));
        Assert.Contains("--date needs YYYY-MM-DD", e.Message);
    }

    [Fact]
    public void The_run_clock_starts_where_it_is_set_and_moves_with_the_run()
    {
        // One minute before midnight: 120 frames of 1/60 s bring the clock to 23:59:02, still
        // inside the one-minute bound checked below.
        var start = new DateTime(2026, 3, 1, 23, 59, 0);
        Device.SetClock(start);
        GameFixture.Frames(120); // two seconds of run time
        Assert.Equal(start.AddSeconds(Time.realtimeSinceStartup), Device.now);
        Assert.True(Device.now > start && Device.now < start.AddMinutes(1));
        // The daily bonus reads its time through a replaceable delegate, which GameFixture points
        // at Device.now.
        Assert.Equal(Device.now, Daily_Bonus_Controller.Now());

        Device.SetClock(null);
        // The two clocks are read one after the other, so they can only be close, not equal.
        Assert.True(Math.Abs((Device.now - DateTime.Now).TotalSeconds) < 5);
    }

    [Fact]
    public void A_recording_keeps_the_clock_it_started_at_and_its_replay_reads_it_back()
    {
        string dir = Path.Combine(Path.GetTempPath(), "metrocab-clock-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "r.replay");
            var start = new DateTime(2026, 12, 24, 18, 30, 5);
            // The using block ends before Load, so the recorder has let go of the file when it is
            // read.
            using (var recorder = new ReplayRecorder(path, 7, "Scene_MainMenu", "00", start)) recorder.Finish(0);
            var replay = Replay.Load(path);
            Assert.Equal(start, replay.Clock);
            Assert.Equal(7, replay.Seed);

            // A recording made before runs kept their clock still plays, on the wall clock.
            File.WriteAllText(path, "metrocab-replay 1\nseed 1\nprefs 00\nend 0\n");
            Assert.Null(Replay.Load(path).Clock);
        }
        finally { Directory.Delete(dir, true); }
    }
}
