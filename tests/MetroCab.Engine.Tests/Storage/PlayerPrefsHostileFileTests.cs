/*
 * Checks that the preferences store survives bad surroundings without hanging, losing data or
 * touching what lies outside its folder. Most tests put something odd in the data folder, reopen
 * the store, then look at three things: the values read, the warnings logged and what is left on
 * disk. PlayerPrefs is static, so its state is shared by all calls in a test, and Reopen is what
 * makes it read the disk again. Tests that need Unix links or pipes return early on Windows.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Xunit;

namespace MetroCab.Engine.Tests.Storage;

/// <summary>What a hostile or unlucky folder does to the store: odd files in place of prefs.txt, links, values
/// of the wrong type, a folder that cannot be made, another game's temporary file.</summary>
public sealed class PlayerPrefsHostileFileTests : IDisposable
{
    readonly PrefsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    string Outside(string name)
    {
        // The folder sits beside the data folder, under the same parent, so a link to it really
        // leaves the store's own folder.
        string dir = Path.Combine(Path.GetDirectoryName(_folder.Directory)!, "outside");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    static void Mkfifo(string path)
    {
        // .NET has no call that makes a FIFO, so the Unix command does it; a nonzero exit code
        // fails the test here rather than later with a misleading message.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // Special files ------------------------------------------------------------------------------------------

    [Fact]
    public void AFifoInPlaceOfTheFileIsSetAsideInsteadOfBlockingTheStart()
    {
        if (OperatingSystem.IsWindows()) return;
        File.Delete(_folder.FilePath);
        Mkfifo(_folder.FilePath);

        // Opening a FIFO for reading waits for a writer forever; the store must not even try.
        var open = Task.Run(() => _folder.Reopen());
        // Opening on another thread with a time limit turns a hang into a failed test instead of a
        // stuck run.
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "opening the store blocked on the FIFO");

        Assert.Contains("not a regular file", Assert.Single(PrefsFolder.Warnings()));
        Assert.Single(_folder.Files(PlayerPrefs.FileName + ".damaged-*"));
        PlayerPrefs.SetInt("a", 5);
        // With the FIFO moved aside, the first write must create a regular file under the usual
        // name.
        Assert.Equal(FileKind.Regular, FileProbe.KindOf(_folder.FilePath));
        _folder.Reopen();
        Assert.Equal(5, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void AFileOverTheSizeLimitIsSetAsideUnread()
    {
        using (var f = new FileStream(_folder.FilePath, FileMode.Create))
        {
            // The start is a valid header and entry, so a missing "a" shows that the content was
            // not used, rather than that it could not be parsed.
            f.Write("metrocab-prefs 1\nint \"a\" 1\n"u8);
            f.SetLength(PlayerPrefs.MaxFileBytes + 1L); // sparse: no disk used
        }

        _folder.Reopen();

        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Contains("larger than", Assert.Single(PrefsFolder.Warnings()));
        Assert.Single(_folder.Files(PlayerPrefs.FileName + ".damaged-*"));
    }

    // Links --------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("outside")]
    public void ALinkOutOfTheDataFolderIsNeitherReadNorWritten(string target)
    {
        if (OperatingSystem.IsWindows()) return;
        // The word "outside" stands for a real file holding a valid store, whose value 7 would be
        // read if the link were followed.
        if (target == "outside")
        {
            target = Outside("prefs.txt");
            File.WriteAllText(target, "metrocab-prefs 1\nint \"a\" 7\nend 1\n");
        }
        File.Delete(_folder.FilePath);
        File.CreateSymbolicLink(_folder.FilePath, target);
        // Only a regular file is read for comparison, since reading /dev/zero would never end.
        byte[]? before = File.Exists(target) && FileProbe.KindOf(target) == FileKind.Regular ? File.ReadAllBytes(target) : null;

        _folder.Reopen();
        PlayerPrefs.SetInt("a", 9);

        Assert.False(PlayerPrefs.IsPersistent);
        string warning = Assert.Single(PrefsFolder.Warnings());
        Assert.Contains("outside the data folder", warning);
        Assert.Contains("progress will not be kept", warning);
        // The link must still be there after SetInt: replacing it with a regular file would also
        // count as writing.
        Assert.Equal(FileKind.Link, FileProbe.KindOf(_folder.FilePath));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALinkInsideTheDataFolderIsWrittenThroughAndStaysALink(bool dangling)
    {
        if (OperatingSystem.IsWindows()) return;
        string targetDir = Path.Combine(_folder.Directory, "profiles");
        Directory.CreateDirectory(targetDir);
        string target = Path.Combine(targetDir, "ann.txt");
        if (!dangling)
        {
            // The store writes the file itself before it is moved behind the link, so its content
            // is valid; in the dangling case the target does not exist yet.
            PlayerPrefs.SetInt("a", 1);
            File.Move(_folder.FilePath, target);
        }
        // A relative target is resolved from the folder that holds the link, not from the working
        // directory.
        File.CreateSymbolicLink(_folder.FilePath, Path.Combine("profiles", "ann.txt")); // a relative link

        _folder.Reopen();
        // A dangling link reads as an empty store, so the default -1 comes back, and the SetInt
        // below creates the target.
        Assert.Equal(dangling ? -1 : 1, PlayerPrefs.GetInt("a", -1));
        PlayerPrefs.SetInt("a", 2);

        Assert.True(PlayerPrefs.IsPersistent);
        Assert.Empty(PrefsFolder.Warnings());
        Assert.Equal(FileKind.Link, FileProbe.KindOf(_folder.FilePath));
        Assert.Contains("int \"a\" 2", File.ReadAllText(target));
        // No temporary file may stay beside the target once the write is done.
        Assert.Empty(Directory.GetFiles(targetDir, "*.tmp"));
        _folder.Reopen();
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
    }

    // Values of another type ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("float \"money\" 1500", 1500)]
    [InlineData("float \"money\" -3", -3)]
    [InlineData("float \"money\" 1500.5", null)]
    [InlineData("float \"money\" 3E+10", null)]
    [InlineData("float \"money\" NaN", null)]
    [InlineData("string \"money\" \"1500\"", null)]
    [InlineData("string \"money\" \"lots\"", null)]
    public void MoneyStoredInAnotherFormIsReadWhenExactAndOtherwiseKeptAsItIs(string line, int? exact)
    {
        File.WriteAllText(_folder.FilePath, $"metrocab-prefs 1\n{line}\nint \"other\" 1\nend 2\n");
        _folder.Reopen();

        int money = PlayerPrefs.GetInt("money", 0);
        // Only a float that is a whole number within int range converts, so 1500 is read but
        // 1500.5, 3E+10 and NaN are not. A string is not converted even when it spells a number.
        // What cannot be read gives the default 0.
        Assert.Equal(exact ?? 0, money);
        Assert.Equal(exact ?? 0, PlayerPrefs.GetInt("money", 0)); // asking again says nothing new
        // The game stores what it has over it, as it does after every round.
        PlayerPrefs.SetInt("money", money + 20);
        PlayerPrefs.SetInt("other", 2);

        if (exact != null)
        {
            // The exact value was converted without loss, so the new one may replace it: 1500
            // becomes 1520 on disk, with no warning.
            Assert.Empty(PrefsFolder.Warnings());
            _folder.Reopen();
            Assert.Equal(exact + 20, PlayerPrefs.GetInt("money"));
            return;
        }
        string warning = Assert.Single(PrefsFolder.Warnings());
        Assert.Contains("\"money\"", warning);
        Assert.Contains("stays in the file", warning);
        string file = File.ReadAllText(_folder.FilePath);
        // The unreadable line survives the SetInt on the same key, while the other key is saved as
        // usual. The new money value lives in memory alone.
        Assert.Contains(line, file);
        Assert.Contains("int \"other\" 2", file);
        // In this run the game goes on with its own value.
        Assert.Equal(20, PlayerPrefs.GetInt("money"));
    }

    [Fact]
    public void AnIntegerReadsAsAFloatOnlyWhenAFloatHoldsItExactly()
    {
        // 16777216 is 2 to the 24th, and the next integer is the first that a float cannot hold;
        // it would round to its neighbour, so the default is returned with a warning.
        PlayerPrefs.SetInt("small", 16777216);
        PlayerPrefs.SetInt("big", 16777217);

        Assert.Equal(16777216f, PlayerPrefs.GetFloat("small", -1f));
        Assert.Equal(-1f, PlayerPrefs.GetFloat("big", -1f));
        Assert.Contains("\"big\"", Assert.Single(PrefsFolder.Warnings()));
    }

    [Fact]
    public void DeletingAKeptValueRemovesItFromTheFile()
    {
        PlayerPrefs.SetString("money", "lots");
        // This failed read is what marks the string as kept, so the 5 set next does not replace it
        // in the file. Deleting the key must remove the kept line as well as the value in memory.
        Assert.Equal(0, PlayerPrefs.GetInt("money"));
        PlayerPrefs.SetInt("money", 5);

        PlayerPrefs.DeleteKey("money");

        Assert.DoesNotContain("money", File.ReadAllText(_folder.FilePath));
    }

    // Folders and temporary files ----------------------------------------------------------------------------

    [Fact]
    public void AFolderThatCannotBeMadeLeavesTheStoreInMemoryWithOneWarning()
    {
        // A file where a parent folder should be: no user, not even root, can make the folder.
        string blocker = Outside("a-file");
        File.WriteAllText(blocker, "x");
        string dir = Path.Combine(blocker, "MetroCab");

        PlayerPrefs.Open(dir);
        PlayerPrefs.SetInt("a", 3);
        PlayerPrefs.SetInt("a", 4);

        Assert.False(PlayerPrefs.IsPersistent);
        Assert.Equal(4, PlayerPrefs.GetInt("a"));
        // Two writes follow the failed open, yet there is one warning in all; saving must not
        // repeat it.
        string warning = Assert.Single(PrefsFolder.Warnings());
        Assert.Contains(dir, warning);
        Assert.Contains("progress will not be kept", warning);
    }

    [Fact]
    public void ARunningGamesTemporaryFileIsLeftAloneAndAnEndedGamesIsRemoved()
    {
        // A sleeping process lends its id to the file name, since a temporary file is judged by
        // whether the process named in it still runs.
        using var running = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            string live = Path.Combine(_folder.Directory, $"{PlayerPrefs.FileName}.{running.Id}.tmp");
            int endedPid;
            using (var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
            {
                // Waiting for the exit ensures that the id belongs to a process that has ended.
                ended.WaitForExit();
                endedPid = ended.Id;
            }
            string stale = Path.Combine(_folder.Directory, $"{PlayerPrefs.FileName}.{endedPid}.tmp");
            // This process is running too, but a file with its own id found at opening can only be
            // a leftover, so it is removed.
            string own = Path.Combine(_folder.Directory, $"{PlayerPrefs.FileName}.{Environment.ProcessId}.tmp");
            // The middle part is not a process id, so the store cannot claim the file as its own
            // and must leave it.
            string stranger = Path.Combine(_folder.Directory, $"{PlayerPrefs.FileName}.backup.tmp");
            foreach (string p in new[] { live, stale, own, stranger }) File.WriteAllText(p, "partial");

            _folder.Reopen();

            Assert.True(File.Exists(live), "a running game's write in progress was deleted");
            Assert.True(File.Exists(stranger), "a file the game did not make was deleted");
            Assert.False(File.Exists(stale));
            Assert.False(File.Exists(own));
        }
        finally
        {
            // The sleeper is stopped even when an assertion fails, so it does not outlive the
            // test.
            running.Kill();
            running.WaitForExit();
        }
    }
}
