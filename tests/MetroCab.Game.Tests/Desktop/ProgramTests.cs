/*
 * Starts the desktop game as a separate process through GameProcess and judges it from outside, by
 * exit code, error text, telemetry file and the values stored in its data folder. Runs that end by
 * themselves mostly go through GameProcess.Run. Tests that signal a living game construct a
 * GameProcess, poll with WaitFor until its telemetry shows it has got far enough, then send the
 * signal and wait for the exit code. The replay and repeat tests compare telemetry between runs,
 * so they depend on equal seeds, input and starting preferences.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Xunit;

namespace MetroCab.Game.Tests.Desktop;

/// <summary>The desktop program as a hostile or unlucky user starts it: bad options, no display, no home folder,
/// two games on one folder, and every way out of a run.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so names such as "data" or "t.jsonl"
    /// can be reused without two cases meeting.
    /// </summary>
    readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// DIR and FILE are placeholders: this static data cannot know the temp folder of the instance
    /// that will run the case, so the test fills them in.
    /// </summary>
    public static TheoryData<string[], string> BadOptions() => new()
    {
        { new[] { "--data-dir", "" }, "--data-dir needs a folder" },
        { new[] { "--input", "" }, "--input needs a file" },
        { new[] { "--input", "DIR" }, "is a folder" },
        { new[] { "--input", "DIR/none.txt" }, "no such file" },
        { new[] { "--telemetry", "" }, "--telemetry needs a file" },
        { new[] { "--telemetry", "DIR" }, "is a folder" },
        { new[] { "--telemetry", "FILE/t.jsonl" }, "cannot be written" },
        { new[] { "--record", "DIR" }, "is a folder" },
        { new[] { "--replay", "FILE" }, "not a replay" },
        { new[] { "--replay", "FILE", "--input", "FILE" }, "cannot be given with it" },
        { new[] { "--input", "/dev/zero" }, "longer than" },
        { new[] { "--frames", "x" }, "whole number" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_gets_one_clear_line_and_exit_code_2(string[] options, string fragment)
    {
        File.WriteAllText(_tmp["file"], "x");
        // Replace is case-sensitive, so "--data-dir" itself is left alone. "FILE/t.jsonl" becomes
        // a path below a plain file, which cannot be created. The five-frame budget ends a run
        // that wrongly accepts its option.
        var args = options.Select(a => a.Replace("DIR", _tmp.Path).Replace("FILE", _tmp["file"]))
            .Concat(new[] { "--headless", "--frames", "5", "--data-dir", _tmp["data"] }).ToArray();
        // The empty folder must be the sole --data-dir given; with the valid one appended, the
        // case would no longer test the empty value alone.
        if (options[0] == "--data-dir") args = options.Concat(new[] { "--headless", "--frames", "5" }).ToArray();

        var (code, errors) = GameProcess.Run(args);

        Assert.Equal(2, code);
        Assert.Contains(fragment, errors);
        Assert.DoesNotContain("   at ", errors); // no stack trace
        Assert.True(errors.Length < 600, errors);
    }

    /// <summary>
    /// The second case names an X display and relies on no server listening there. WAYLAND_DISPLAY
    /// is null in both, so a Wayland session on the developer's machine cannot supply a window.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void Without_a_display_the_window_is_not_tried_and_headless_is_suggested(string? display)
    {
        var (code, errors) = GameProcess.Run(new[] { "--frames", "5", "--data-dir", _tmp["data"] },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, code);
        Assert.Contains("no window could be opened", errors);
        Assert.Contains("--headless", errors);
    }

    [Fact]
    public void A_home_folder_that_cannot_be_written_plays_on_from_memory_with_one_warning()
    {
        // HOME is a plain file, so making a folder under it fails whatever rights the user has. No
        // --data-dir is passed and XDG_DATA_HOME is null, which leaves the game no other place to
        // store.
        File.WriteAllText(_tmp["home"], "a file, so nothing can be made under it");
        var (code, errors) = GameProcess.Run(new[] { "--headless", "--frames", "30" },
            new Dictionary<string, string?> { ["HOME"] = _tmp["home"], ["XDG_DATA_HOME"] = null });

        Assert.Equal(0, code);
        // Single fails on two matches as well as on none, so a warning repeated during the 30
        // frames would be caught.
        Assert.Single(errors.Split('\n'), l => l.Contains("progress will not be kept"));
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_and_one_with_its_own_folder_runs()
    {
        string data = _tmp["data"];
        using var first = new GameProcess(new[] { "--headless", "--frames", "100000", "--data-dir", data, "--telemetry", _tmp["t.jsonl"] });
        // A telemetry line shows that the first game is past its start-up; starting the second
        // earlier would make it a race for the folder.
        WaitFor(() => File.Exists(_tmp["t.jsonl"]) && new FileInfo(_tmp["t.jsonl"]).Length > 0, first);

        var (code, errors) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Contains("already running", errors);
        Assert.True(File.Exists(Path.Combine(data, "prefs.txt")));

        // The first game is still alive here, so this shows that the refusal depends on the folder
        // and not on another game running at all.
        var (own, _) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", _tmp["other"]);
        Assert.Equal(0, own);
        first.Signal("TERM");
        Assert.Equal(0, first.Wait());

        // Once the first has gone the folder is free again.
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "5", "--data-dir", data).code);
    }

    [Fact]
    public void The_end_of_the_frames_stores_the_progress_of_the_last_seconds()
    {
        File.WriteAllText(_tmp["drive.txt"], GameProcess.DrivingScript(40));
        string data = _tmp["data"];
        // 25 s: two 10-second saves, then 5 s of driving that only the exit stores.
        var (code, errors) = GameProcess.Run("--headless", "--seed", "3", "--scene", "Scene_Game", "--frames", "1500",
            "--data-dir", data, "--input", _tmp["drive.txt"], "--telemetry", _tmp["t.jsonl"]);
        Assert.True(code == 0, errors);

        var last = GameProcess.Telemetry(_tmp["t.jsonl"]).Last();
        // Telemetry has a line every 60 frames and 1500 = 25 * 60, so the last line falls on the
        // final frame. That is why the stored values below can be compared for equality.
        Assert.Equal(1500, last.GetProperty("frame").GetInt32());
        // Without movement the comparison below could pass on zeros alone.
        Assert.True(last.GetProperty("totalDistance").GetInt32() > 0, "the taxi did not move");
        foreach (string key in new[] { "totalDistance", "totalCrash", "currentMoney", "highScore" })
            Assert.Equal(last.GetProperty(key).GetInt32(), GameProcess.StoredInt(data, key));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_the_run_cleanly_with_its_progress_stored(string signal)
    {
        File.WriteAllText(_tmp["drive.txt"], GameProcess.DrivingScript(300));
        string data = _tmp["data"];
        // The frame budget is far beyond what the test waits for, so the signal is what ends the
        // run. The 16 lines awaited below mean at least 960 frames, or 16 s of game time.
        using var game = new GameProcess(new[] { "--headless", "--seed", "3", "--scene", "Scene_Game", "--frames", "1000000",
            "--data-dir", data, "--input", _tmp["drive.txt"], "--telemetry", _tmp["t.jsonl"] });
        // Past the first 10-second save and then some.
        WaitFor(() => File.Exists(_tmp["t.jsonl"]) && File.ReadAllLines(_tmp["t.jsonl"]).Length >= 16, game);

        game.Signal(signal);

        // Exit code 0 shows that the game handled the signal and left by its own path, not that
        // the system killed it.
        Assert.Equal(0, game.Wait());
        var last = GameProcess.Telemetry(_tmp["t.jsonl"]).Last();
        Assert.True(last.GetProperty("totalDistance").GetInt32() > 0, "the taxi did not move");
        // What the last line showed (a moment before the signal) is stored; the counters only grow.
        Assert.True(GameProcess.StoredInt(data, "totalDistance") >= last.GetProperty("totalDistance").GetInt32());
        Assert.True(GameProcess.StoredInt(data, "totalCrash") >= last.GetProperty("totalCrash").GetInt32());
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    [Fact]
    public void Esc_and_yes_in_the_main_menu_end_the_run_there_with_the_progress_stored()
    {
        // Through the first-start gates to the main menu, the daily bonus collected, then the back key and the exit
        // prompt's YES.
        File.WriteAllText(_tmp["exit.txt"], "wait 0.3\nclick 640 582\nwait 0.3\nkey Escape\nwait 0.5\nclick 805 566\nwait 1\n"
            + "click 640 508\nwait 0.5\nkey Escape\nwait 0.5\nclick 460 406\nwait 0.5\n");
        string data = _tmp["data"];
        var (code, errors) = GameProcess.Run("--headless", "--frames", "100000", "--data-dir", data, "--input", _tmp["exit.txt"],
            "--telemetry", _tmp["t.jsonl"]);

        Assert.True(code == 0, errors);
        var lines = GameProcess.Telemetry(_tmp["t.jsonl"]);
        // The script's waits add up to 3.6 s, or 216 frames, which already gives three lines at
        // one per 60 frames. Using up the frame budget would give 1666.
        Assert.InRange(lines.Length, 3, 10); // it ended at the prompt, not at the frame budget or the script's end
        Assert.Equal("Scene_MainMenu", lines[^1].GetProperty("scene").GetString());
        Assert.True(lines[^1].GetProperty("currentMoney").GetInt32() > 1000, "the daily bonus was not collected");
        Assert.Equal(lines[^1].GetProperty("currentMoney").GetInt32(), GameProcess.StoredInt(data, "currentMoney"));
    }

    [Fact]
    public void Telemetry_time_is_the_frames_game_time_with_a_line_every_60_frames()
    {
        var (code, errors) = GameProcess.Run("--headless", "--frames", "36000", "--data-dir", _tmp["data"], "--telemetry", _tmp["t.jsonl"]);
        Assert.True(code == 0, errors);

        var lines = GameProcess.Telemetry(_tmp["t.jsonl"]);
        Assert.Equal(600, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            Assert.Equal(60 * (i + 1), lines[i].GetProperty("frame").GetInt32());
            Assert.Equal(i + 1.0, lines[i].GetProperty("time").GetDouble());
        }
    }

    /// <summary>
    /// Polls every 50 ms until done returns true. The condition is asked before the exit check, so
    /// a game that got there and then ended still counts; one that ended too early fails at once
    /// with its errors instead of using up the time limit.
    /// </summary>
    static void WaitFor(Func<bool> done, GameProcess game, int seconds = 90)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.False(game.HasExited, "the game ended early: " + game.Errors);
            Assert.True(DateTime.UtcNow < until, "the game did not get there in time: " + game.Errors);
            Thread.Sleep(50);
        }
    }
}

/// <summary>Recorded rounds and repeatable runs.</summary>
public sealed class ReplayAndRepeatTests : IDisposable
{
    readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Takes prefs.txt alone, from the top level. File.Copy does not overwrite, so the target must
    /// not hold one yet.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "prefs.txt")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [Fact]
    public void A_recorded_round_replays_headless_to_the_same_money_score_and_position()
    {
        string played = _tmp["played"], copy = _tmp["copy"];
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "10", "--data-dir", played).code);
        // Has to come after the short run, which creates prefs.txt, and before the recorded one,
        // which stores new progress in the same folder. A later copy would give the replay other
        // starting preferences.
        CopyFolder(played, copy); // the preferences the round starts from
        byte[] startingPrefs = File.ReadAllBytes(Path.Combine(copy, "prefs.txt"));
        File.WriteAllText(_tmp["drive.txt"], GameProcess.DrivingScript(60, seed: 4));

        // No seed given: the recording keeps the one the run drew.
        var (rec, recErrors) = GameProcess.Run("--headless", "--scene", "Scene_Game", "--frames", "3600", "--data-dir", played,
            "--input", _tmp["drive.txt"], "--record", _tmp["round.replay"], "--telemetry", _tmp["played.jsonl"]);
        Assert.True(rec == 0, recErrors);
        // Seed, scene, input and length are not passed, so the replay has to take them from the
        // recording.
        var (rep, repErrors) = GameProcess.Run("--headless", "--replay", _tmp["round.replay"], "--data-dir", copy,
            "--telemetry", _tmp["replayed.jsonl"]);
        Assert.True(rep == 0, repErrors);
        Assert.DoesNotContain("other stored preferences", repErrors);

        var a = GameProcess.Telemetry(_tmp["played.jsonl"]);
        var b = GameProcess.Telemetry(_tmp["replayed.jsonl"]);
        Assert.Equal(60, b.Length);
        // Checked before the whole files are compared, so a mismatch shows up on a single value
        // first. ToString lets numbers and the car's position go through one comparison.
        foreach (string key in new[] { "currentMoney", "currentScore", "totalDistance", "totalCrash", "carPosition", "frame" })
            Assert.Equal(a[^1].GetProperty(key).ToString(), b[^1].GetProperty(key).ToString());
        Assert.True(a[^1].GetProperty("totalDistance").GetInt32() > 0, "the taxi did not move");
        Assert.Equal(File.ReadAllLines(_tmp["played.jsonl"]), File.ReadAllLines(_tmp["replayed.jsonl"]));
        // A replay reads the player's preferences and leaves them as they were.
        Assert.Equal(startingPrefs, File.ReadAllBytes(Path.Combine(copy, "prefs.txt")));
    }

    [Fact]
    public void A_replay_from_other_preferences_says_so()
    {
        // A handwritten recording whose prefs value does not match the new data folder. The
        // mismatch must only warn: the run still ends with 0.
        File.WriteAllText(_tmp["r.replay"], "metrocab-replay 1\nseed 1\nprefs 00\n1 0.016666668\nend 30\n");
        var (code, errors) = GameProcess.Run("--headless", "--replay", _tmp["r.replay"], "--data-dir", _tmp["data"]);
        Assert.Equal(0, code);
        Assert.Contains("other stored preferences", errors);
    }

    [Fact]
    public void Two_runs_side_by_side_with_the_same_seed_script_and_preferences_write_the_same_telemetry()
    {
        // Ten minutes of driving among the traffic, rounds lost and started again.
        File.WriteAllText(_tmp["drive.txt"], GameProcess.DrivingScript(600, seed: 9));
        // ToArray starts all three games at once and keeps them. Without it the query would run
        // again in each loop below and start new processes.
        var runs = new[] { "a", "b", "c" }.Select(n => new GameProcess(new[] { "--headless", "--seed", "7", "--scene", "Scene_Game",
            "--frames", "36000", "--data-dir", _tmp["data-" + n], "--input", _tmp["drive.txt"], "--telemetry", _tmp[n + ".jsonl"] })).ToArray();
        try
        {
            foreach (var r in runs) Assert.True(r.Wait(300) == 0, r.Errors);
        }
        finally
        {
            foreach (var r in runs) r.Dispose();
        }

        string[] first = File.ReadAllLines(_tmp["a.jsonl"]);
        Assert.Equal(600, first.Length);
        Assert.True(GameProcess.Telemetry(_tmp["a.jsonl"]).Last().GetProperty("totalDistance").GetInt32() > 0);
        foreach (string n in new[] { "b", "c" })
        {
            string[] other = File.ReadAllLines(_tmp[n + ".jsonl"]);
            int diff = Enumerable.Range(0, Math.Min(first.Length, other.Length)).FirstOrDefault(i => first[i] != other[i], -1);
            Assert.True(diff < 0 && first.Length == other.Length, $"run {n} differs from line {diff + 1}: {(diff >= 0 ? other[diff] : "")}");
        }
    }
}
