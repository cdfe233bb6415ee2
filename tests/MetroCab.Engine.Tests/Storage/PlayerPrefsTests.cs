/*
 * Drives the static PlayerPrefs store through its public calls and checks the text file behind it.
 * The usual path is to set values or write raw file contents, call Reopen on the PrefsFolder, then
 * read again, so that the second read depends on what is on disk and not on memory. The theories
 * take tables of values or broken files, while Set and AssertStored choose the typed call from the
 * runtime type of a boxed value. Warnings add up across reopens until Debug.Clear, so a warning
 * count covers everything since the last clear.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Xunit;

namespace MetroCab.Engine.Tests.Storage;

public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// PrefsFolder and Dispose ends it.
    /// </summary>
    readonly PrefsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Values and the file --------------------------------------------------------------------------------------

    // Keyed by a plain name: the runner would mangle unpaired surrogates if the values went through it.
    static readonly Dictionary<string, (string Key, object Value)> StoredValues = new()
    {
        ["int zero"] = ("zero", 0),
        ["int min"] = ("min", int.MinValue),
        ["int max"] = ("max", int.MaxValue),
        ["float tenth"] = ("tenth", 0.1f),
        ["float third"] = ("third", 1f / 3f),
        ["float negative zero"] = ("negative zero", -0f),
        ["float nan"] = ("nan", float.NaN),
        ["float infinity"] = ("infinity", float.PositiveInfinity),
        ["float -infinity"] = ("-infinity", float.NegativeInfinity),
        ["float smallest"] = ("smallest", float.Epsilon),
        ["float largest"] = ("largest", float.MaxValue),
        ["empty string"] = ("empty", ""),
        ["quotes"] = ("quotes", "say \"hi\" \""),
        ["backslashes"] = ("backslashes", "C:\\games\\ \\\" \\u0041 \\n"),
        ["line breaks"] = ("line breaks", "a\nb\r\nc\r\n\n"),
        ["control characters"] = ("control characters", "\0\u0001\t\u001B\u007F"),
        ["unicode"] = ("unicode", "é ß 日本 🚕 \u2028"),
        ["unpaired surrogates"] = ("unpaired surrogates", "x\uD800y\uDC00\uDC00\uD800"),
        ["ends in a high surrogate"] = ("ends in a high surrogate", "cab\uD83D"),
        ["looks like the file"] = ("looks like the file", "x\"\nend 0\nint \"k\" 1\n# not a comment"),
        ["leading byte-order mark"] = ("leading byte-order mark", "\uFEFFstart"),
        ["long string"] = ("long", new string('z', 100_000) + "🚕"),
        ["key with spaces, quotes, line break"] = ("key with spaces and \"quotes\"\n\\", "v"),
        ["key in Cyrillic with emoji"] = ("ключ 🚕", 2.5f),
        ["key of an unpaired surrogate"] = ("\uDC00", 3),
        ["key like a comment"] = ("#comment", 4),
        ["key like the end line"] = ("end 1", 5),
        ["key of a space"] = (" ", 6),
    };

    /// <summary>
    /// Hands out only the names; the test looks the key and value up in StoredValues, so a new
    /// entry there becomes a new case by itself.
    /// </summary>
    public static TheoryData<string> StoredValueCases()
    {
        var data = new TheoryData<string>();
        foreach (string name in StoredValues.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredValueCases))]
    public void ValueSurvivesReopenExactlyAndLeavesItsNeighboursIntact(string name)
    {
        (string key, object value) = StoredValues[name];
        // The value under test is set between two plain ones. A quote or line break written
        // without escaping would spill into the next line of the file, and the neighbours would
        // show it.
        PlayerPrefs.SetInt("before", 1);
        Set(key, value);
        PlayerPrefs.SetString("after", "last");
        // Checked once before the reopen too, so a failure here points at the value in memory and
        // a failure after it at writing or reading the file.
        AssertStored(key, value);

        _folder.Reopen();

        AssertStored(key, value);
        Assert.Equal(1, PlayerPrefs.GetInt("before"));
        Assert.Equal("last", PlayerPrefs.GetString("after"));
        Assert.Empty(PrefsFolder.Warnings());
    }

    [Fact]
    public void PresenceAndDeletionAreStoredAtOnce()
    {
        Assert.False(PlayerPrefs.HasKey("money"));
        PlayerPrefs.SetInt("money", 1000);
        PlayerPrefs.SetString("name", "Ann");
        PlayerPrefs.SetFloat("volume", 0.5f);
        Assert.True(PlayerPrefs.HasKey("money"));

        PlayerPrefs.DeleteKey("money");
        // Deleting a key that was never stored must pass quietly and leave the others alone.
        PlayerPrefs.DeleteKey("never stored");
        Assert.False(PlayerPrefs.HasKey("money"));
        // A default other than 0 tells a deleted key from one still present with a zero value.
        Assert.Equal(7, PlayerPrefs.GetInt("money", 7));

        _folder.Reopen();
        Assert.False(PlayerPrefs.HasKey("money"));
        Assert.Equal("Ann", PlayerPrefs.GetString("name"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("name"));
        // No Save comes between DeleteAll and this reopen, so the emptied store must already be on
        // disk.
        _folder.Reopen();
        Assert.False(PlayerPrefs.HasKey("name"));
        Assert.False(PlayerPrefs.HasKey("volume"));

        // The store goes on working after being emptied.
        PlayerPrefs.SetInt("money", 5);
        _folder.Reopen();
        Assert.Equal(5, PlayerPrefs.GetInt("money"));
    }

    [Fact]
    public void FileIsReadableTextWithTypeTags()
    {
        PlayerPrefs.SetInt("highScore", 120);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("NameId", "Ann");

        // Read while the store is still open and without a Save: each set must have reached the
        // file by itself.
        string[] lines = File.ReadAllLines(_folder.FilePath, Encoding.UTF8);

        Assert.Contains("int \"highScore\" 120", lines);
        Assert.Contains("float \"volume\" 0.25", lines);
        Assert.Contains("string \"NameId\" \"Ann\"", lines);
        // ReadAllLines gives no extra entry for a final line break, so the last element is the end
        // line. Its number counts the values: three sets give "end 3".
        Assert.Equal("end 3", lines[^1]);
    }

    [Fact]
    public void HandEditedFileIsRead()
    {
        // Saved by a Windows editor: byte-order mark, CRLF line ends, a blank line and an added comment.
        File.WriteAllText(_folder.FilePath,
            "# Metro Cab stored preferences\r\nmetrocab-prefs 1\r\n\r\n# more money\r\nint \"currentMoney\" 99999\r\n"
            + "string \"NameId\" \"Ann\"\r\nend 2\r\n\r\n",
            new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        // The file says "end 2" for two values, so header, comment and blank lines must stay out
        // of the count, even the blank line after the end line.
        _folder.Reopen();

        Assert.Equal(99999, PlayerPrefs.GetInt("currentMoney"));
        Assert.Equal("Ann", PlayerPrefs.GetString("NameId"));
        Assert.Empty(PrefsFolder.Warnings());
    }

    // Wrong types and bad keys ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("int", 7, 7f, "default")]          // an int reads as a float too
    [InlineData("float", -1, 1.5f, "default")]
    [InlineData("string", -1, -1f, "12")]          // digits in a string stay a string
    public void GettersOfAnotherTypeReturnTheDefault(string storedAs, int asInt, float asFloat, string asString)
    {
        switch (storedAs)
        {
            case "int": PlayerPrefs.SetInt("k", 7); break;
            case "float": PlayerPrefs.SetFloat("k", 1.5f); break;
            default: PlayerPrefs.SetString("k", "12"); break;
        }

        // The first pass reads what was just set, the second reads the same value back from the
        // file.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.True(PlayerPrefs.HasKey("k"));
            // With 7 stored as int, GetInt and GetFloat give 7 and GetString its default. With 1.5
            // stored as float, GetInt gives -1 and not a rounded 1: only int to float converts.
            Assert.Equal(asInt, PlayerPrefs.GetInt("k", -1));
            Assert.Equal(asFloat, PlayerPrefs.GetFloat("k", -1f));
            Assert.Equal(asString, PlayerPrefs.GetString("k", "default"));
            _folder.Reopen(); // the type tag survives the file
        }
    }

    [Theory]
    [InlineData("text", 3)]
    [InlineData(2.5f, 3)]
    [InlineData(3, "text")]
    [InlineData(3, 2.5f)]
    public void SettingAnotherTypeReplacesTheValue(object first, object second)
    {
        Set("k", first);
        Set("k", second);
        _folder.Reopen();

        AssertStored("k", second);
        // For 2.5 replaced by 3, GetFloat does not fall back to -1, because the int reads as 3;
        // that is why the float case checks only that 2.5 is gone. An int replaced by text or by a
        // float must read as missing.
        switch (first) // and the first value is gone
        {
            case int: Assert.Equal(-1, PlayerPrefs.GetInt("k", -1)); break;
            case float f: Assert.NotEqual(f, PlayerPrefs.GetFloat("k", -1f)); break;
            default: Assert.Equal("none", PlayerPrefs.GetString("k", "none")); break;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyKeysAreRefusedOnSetAndReadAsMissing(string? key)
    {
        PlayerPrefs.SetInt("other", 1);

        foreach (Action set in new Action[]
                 {
                     () => PlayerPrefs.SetInt(key!, 1),
                     () => PlayerPrefs.SetFloat(key!, 1f),
                     () => PlayerPrefs.SetString(key!, "x"),
                 })
        {
            // Assert.Throws wants exactly this type, so a derived ArgumentNullException for the
            // null key would fail the test.
            var e = Assert.Throws<ArgumentException>(set);
            Assert.Contains("key", e.Message);
        }

        // Unlike the setters, HasKey, the getters and DeleteKey must accept a null or empty key
        // without throwing.
        Assert.False(PlayerPrefs.HasKey(key!));
        Assert.Equal(4, PlayerPrefs.GetInt(key!, 4));
        Assert.Equal(2f, PlayerPrefs.GetFloat(key!, 2f));
        Assert.Equal("d", PlayerPrefs.GetString(key!, "d"));
        PlayerPrefs.DeleteKey(key!);
        // Shows that neither the refused sets nor the delete with an empty key disturbed the
        // stored neighbour.
        _folder.Reopen();
        Assert.Equal(1, PlayerPrefs.GetInt("other"));
    }

    [Fact]
    public void NullStringIsStoredAsEmpty()
    {
        PlayerPrefs.SetString("k", null!);
        _folder.Reopen();
        // Setting null is not a delete: the key stays present, and the getter returns the empty
        // string instead of the default.
        Assert.True(PlayerPrefs.HasKey("k"));
        Assert.Equal("", PlayerPrefs.GetString("k", "default"));
    }

    // Damage and leftovers -------------------------------------------------------------------------------------

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Contents from which no value may be kept. Some hold a well-formed line, such as int "a" 1
    /// without a header or under version 2, and it must still not be read. In the last case the
    /// single x becomes 0xC3, a UTF-8 lead byte that the closing quote cannot complete.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "binary", new byte[] { 0x00, 0x9F, 0x13, 0x37, 0xFF, 0x42 } },
        { "empty", Array.Empty<byte>() },
        { "other format", Text("{\"a\": 1}") },
        { "no header", Text("int \"a\" 1\nend 1\n") },
        { "newer version", Text("metrocab-prefs 2\nint \"a\" 1\nend 1\n") },
        { "int that is text", Text("metrocab-prefs 1\nint \"a\" abc\nend 1\n") },
        { "int that is a float", Text("metrocab-prefs 1\nint \"a\" 1.5\nend 1\n") },
        { "int out of range", Text("metrocab-prefs 1\nint \"a\" 99999999999\nend 1\n") },
        { "float that is text", Text("metrocab-prefs 1\nfloat \"a\" fast\nend 1\n") },
        { "unquoted string", Text("metrocab-prefs 1\nstring \"a\" abc\nend 1\n") },
        { "unknown type", Text("metrocab-prefs 1\nbool \"a\" 1\nend 1\n") },
        { "unclosed quote", Text("metrocab-prefs 1\nstring \"a\" \"abc\nend 1\n") },
        { "unknown escape", Text("metrocab-prefs 1\nstring \"a\" \"\\q\"\nend 1\n") },
        { "short unicode escape", Text("metrocab-prefs 1\nstring \"a\" \"\\u12\"\nend 1\n") },
        { "not UTF-8", Encoding.UTF8.GetBytes("metrocab-prefs 1\nstring \"a\" \"x\"\nend 1\n").Select(b => b == (byte)'x' ? (byte)0xC3 : b).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsSetAsideWithAWarningAndTheStoreStartsEmpty(string why, byte[] contents)
    {
        // Replaces the file behind the store's back; the contents count only from the next Reopen.
        File.WriteAllBytes(_folder.FilePath, contents);

        _folder.Reopen();

        Assert.False(PlayerPrefs.HasKey("a"), why);
        Assert.Equal(9, PlayerPrefs.GetInt("a", 9));
        string aside = Assert.Single(_folder.Files(PlayerPrefs.FileName + ".damaged-*"));
        // The file set aside must match byte for byte, so that nothing the user had is lost to
        // decoding and writing it again.
        Assert.Equal(contents, File.ReadAllBytes(Path.Combine(_folder.Directory, aside)));
        string warning = Assert.Single(PrefsFolder.Warnings());
        Assert.Contains(_folder.FilePath, warning);
        Assert.Contains(Path.Combine(_folder.Directory, aside), warning);

        // A fresh store is written in its place and reads back without complaint.
        PlayerPrefs.SetInt("a", 2);
        _folder.Reopen();
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
        // Still the one warning from the first reopen. The log was not cleared, so a complaint
        // about the fresh file would make it two.
        Assert.Single(PrefsFolder.Warnings());
    }

    /// <summary>Files with some bad lines: the values of the good lines (key, int value) and the lines dropped.</summary>
    public static TheoryData<string, string, string, int> DamagedLines() => new()
    {
        { "empty key", "metrocab-prefs 1\nint \"a\" 1\nint \"\" 1\nend 2\n", "a=1", 1 },
        { "no end line", "metrocab-prefs 1\nint \"a\" 1\n", "a=1", 0 },
        { "last line cut", "metrocab-prefs 1\nint \"a\" 1\nint \"b\" 10", "a=1", 1 },
        { "end count wrong", "metrocab-prefs 1\nint \"a\" 1\nend 2\n", "a=1", 0 },
        { "text after end", "metrocab-prefs 1\nint \"a\" 1\nend 1\nint \"b\" 2\n", "a=1", 1 },
        { "a tab", "metrocab-prefs 1\nint \"a\" 1\nint\t\"b\" 2\nint \"c\" 3\nend 3\n", "a=1 c=3", 1 },
        { "a double space", "metrocab-prefs 1\nint  \"b\" 2\nint \"a\" 1\nint \"c\" 3\nend 3\n", "a=1 c=3", 1 },
        { "two bad values", "metrocab-prefs 1\nint \"a\" 1\nint \"b\" x\nfloat \"d\" y\nint \"c\" 3\nend 4\n", "a=1 c=3", 2 },
    };

    /// <summary>
    /// The dropped number counts lines with lost values, not faults: a missing end line or a wrong
    /// end count gives 0, yet the file is still set aside. In "last line cut", int "b" 10 parses
    /// but has no line break, so it is dropped, as the number may have been longer.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedLines))]
    public void FileWithDamagedLinesIsSetAsideKeepingEveryGoodLine(string why, string contents, string kept, int dropped)
    {
        File.WriteAllText(_folder.FilePath, contents);

        _folder.Reopen();

        // "a=1 c=3" becomes a map of a to 1 and c to 3. The loop below then expects -1 for b and
        // d, which proves that dropped lines left no value behind.
        var expected = kept.Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1]));
        foreach (string key in new[] { "a", "b", "c", "d" })
            Assert.Equal(expected.TryGetValue(key, out int v) ? v : -1, PlayerPrefs.GetInt(key, -1));
        string aside = Assert.Single(_folder.Files(PlayerPrefs.FileName + ".damaged-*"));
        Assert.Equal(contents, File.ReadAllText(Path.Combine(_folder.Directory, aside)));
        string warning = Assert.Single(PrefsFolder.Warnings());
        Assert.Contains(Path.Combine(_folder.Directory, aside), warning);
        Assert.Contains($"kept the {expected.Count} values", warning);
        // Ends in the singular on purpose of matching: as a substring it fits both "1 damaged
        // line" and "2 damaged lines".
        Assert.Contains($"dropped {dropped} damaged line", warning);

        // What was kept is stored whole at once: the next run reads it without complaint.
        Debug.Clear();
        // With the log just cleared, any warning found next comes from this second reading of the
        // rewritten file.
        _folder.Reopen();
        Assert.Empty(PrefsFolder.Warnings());
        foreach (var pair in expected) Assert.Equal(pair.Value, PlayerPrefs.GetInt(pair.Key, -1));
        Assert.True(why.Length > 0);
    }

    [Fact]
    public void FileCutShortAtAnyByteIsSetAsideKeepingItsWholeLines()
    {
        // Builds a store of twelve values: money, volume, name and level0 to level8. The name has
        // characters of two and four bytes, so some cuts fall inside a character.
        PlayerPrefs.SetInt("money", 1000);
        PlayerPrefs.SetFloat("volume", 0.75f);
        PlayerPrefs.SetString("name", "Zoë 🚕");
        for (int i = 0; i < 9; i++) PlayerPrefs.SetInt("level" + i, i); // ten values and more: "end 1" of "end 12"
        // Taken before the loop, since each round overwrites the file and the reopen then replaces
        // it with the kept values.
        byte[] whole = File.ReadAllBytes(_folder.FilePath);
        // Line ends are counted in bytes because cuts are: the name has 6 chars but 9 bytes in
        // UTF-8. Each end is the bytes before the quoted key, plus the bytes from there to the
        // line break, plus 1 for the break. Searching for the key keeps this free of the order in
        // which values are written.
        string text = Encoding.UTF8.GetString(whole);
        // Where each value's line (with its line break) ends in the file.
        var lineEnds = new[] { "money", "volume", "name" }.Concat(Enumerable.Range(0, 9).Select(i => "level" + i))
            .ToDictionary(k => k, k => Encoding.UTF8.GetByteCount(text[..(text.IndexOf("\"" + k + "\"", StringComparison.Ordinal))])
                + Encoding.UTF8.GetByteCount(text[text.IndexOf("\"" + k + "\"", StringComparison.Ordinal)..].Split('\n')[0]) + 1);

        // Dropping only the final line break still leaves the whole store.
        int cuts = 0;
        // Runs from an empty file to one that lacks its last two bytes. Near the end the cut
        // leaves "end 1", a valid line with the wrong count, which must still be seen as damage.
        for (int length = 0; length < whole.Length - 1; length++, cuts++)
        {
            File.WriteAllBytes(_folder.FilePath, whole.AsSpan(0, length).ToArray());
            _folder.Reopen();
            // A value is kept exactly when its line break survived. At length end - 1 the line's
            // text is complete, but it must be dropped; at length end it must be kept.
            foreach (var (key, end) in lineEnds)
                Assert.True(PlayerPrefs.HasKey(key) == (length >= end), $"cut at {length} of {whole.Length} bytes: {key} ends at {end}");
            // Presence alone would let a shortened number or string pass, so the values are
            // compared as well.
            if (length >= lineEnds["money"]) Assert.Equal(1000, PlayerPrefs.GetInt("money"));
            if (length >= lineEnds["name"]) Assert.Equal("Zoë 🚕", PlayerPrefs.GetString("name"));
            if (length >= lineEnds["level8"]) Assert.Equal(8, PlayerPrefs.GetInt("level8"));
        }

        // Each cut leaves its own file, so names given in quick succession must not collide and
        // overwrite an earlier one.
        Assert.Equal(cuts, _folder.Files(PlayerPrefs.FileName + ".damaged-*").Length);
        Assert.Equal(cuts, PrefsFolder.Warnings().Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeftoverTemporaryFileIsIgnoredAndRemoved(bool storeWasWritten)
    {
        if (storeWasWritten) PlayerPrefs.SetInt("a", 1);
        // A write killed before its rename: a newer store, cut off, by a game that has ended (no process can have
        // this id; a small one such as 4242 may belong to a live process on a busy machine, whose file is kept).
        string temp = Path.Combine(_folder.Directory, PlayerPrefs.FileName + "." + int.MaxValue + ".tmp");
        File.WriteAllText(temp, "# x\nmetrocab-prefs 1\nint \"a\" 2\nstring \"b\" \"cut o");
        Debug.Clear();

        _folder.Reopen();

        // The leftover holds a = 2, so reading 2 would mean it had been taken for the store.
        // Without a written store the key must be missing, even though the leftover has a whole
        // line for it.
        Assert.Equal(storeWasWritten ? 1 : -1, PlayerPrefs.GetInt("a", -1));
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.False(File.Exists(temp));
        Assert.Empty(PrefsFolder.Warnings());
    }

    [Theory]
    [InlineData("save")]
    [InlineData("same value again")]
    public void FailedWriteKeepsTheValueWarnsOnceAndIsWrittenLater(string retry)
    {
        PlayerPrefs.SetInt("a", 1);
        // Something that cannot be replaced by a file now sits where the store goes.
        File.Delete(_folder.FilePath);
        // A directory under the store's own file name makes the write fail on each platform
        // without touching permissions.
        Directory.CreateDirectory(_folder.FilePath);

        // Both sets fail to reach the disk, yet neither may throw, and together they may give only
        // one warning.
        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.SetString("b", "x");

        Assert.Equal(2, PlayerPrefs.GetInt("a"));
        string warning = Assert.Single(PrefsFolder.Warnings());
        Assert.Contains(_folder.FilePath, warning);

        // Without the recursive flag this throws unless the directory is empty, so it also shows
        // that the failed writes put nothing inside it.
        Directory.Delete(_folder.FilePath);
        // Either way must write the store. A shortcut that skips setting an equal value would
        // break the second, as memory already holds 2 while the disk does not.
        if (retry == "save") PlayerPrefs.Save();
        else PlayerPrefs.SetInt("a", 2); // unchanged in memory, but not yet on disk
        Assert.Empty(_folder.Files("*.tmp"));
        _folder.Reopen();
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
        // The retry named at most "a", so finding "b" shows that the whole store was written and
        // not just one key.
        Assert.Equal("x", PlayerPrefs.GetString("b"));
    }

    [Fact]
    public void FolderRemovedWhileRunningIsMadeAgainOnTheNextWrite()
    {
        PlayerPrefs.SetInt("a", 1);
        // Takes the store file along with its folder, so the next write has to create both.
        Directory.Delete(_folder.Directory, recursive: true);

        PlayerPrefs.SetInt("a", 2);

        _folder.Reopen();
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
        Assert.Empty(PrefsFolder.Warnings());
    }

    // Where the store lives ------------------------------------------------------------------------------------

    [Theory]
    [InlineData("Linux", null, "/xdg/data", "/home/ann", "", "/xdg/data/MetroCab")]
    [InlineData("Linux", null, null, "/home/ann", "", "/home/ann/.local/share/MetroCab")]
    [InlineData("Linux", null, "relative/data", "/home/ann", "", "/home/ann/.local/share/MetroCab")]
    [InlineData("Linux", "/srv/cab", "/xdg/data", "/home/ann", "", "/srv/cab")]
    [InlineData("Linux", "  ", null, "/home/ann", "", "/home/ann/.local/share/MetroCab")]
    [InlineData("MacOS", null, "/xdg/data", "/Users/ann", "", "/Users/ann/Library/Application Support/MetroCab")]
    [InlineData("Windows", null, "/xdg/data", "/Users/ann", "/Users/ann/AppData/Roaming", "/Users/ann/AppData/Roaming/MetroCab")]
    public void DefaultFolderFollowsThePlatformRules(string platform, string? dataDir, string? xdg, string home,
        string appData, string expected)
    {
        // A data folder set by the user wins and is used as it is, without MetroCab added; a blank
        // one counts as unset. The XDG path applies on Linux only, and only when absolute:
        // "relative/data" falls back to .local/share under the home folder.
        string dir = PlayerPrefs.ResolveDefaultDirectory(Enum.Parse<PlayerPrefs.DataPlatform>(platform), dataDir, xdg,
            home, appData);

        // Both paths are normalized first, so a difference in separators alone does not fail the
        // test.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(dir));
    }

    [Fact]
    public void WithoutOpenTheFolderFromTheEnvironmentIsUsed()
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable(PlayerPrefs.DataDirVariable);
        string dir = Path.Combine(_folder.Directory, "from-env");
        try
        {
            Environment.SetEnvironmentVariable(PlayerPrefs.DataDirVariable, dir);
            // The variable must be set first: with the store closed, the FilePath read below
            // already takes the folder from it.
            PlayerPrefs.Close();

            Assert.Equal(Path.Combine(dir, PlayerPrefs.FileName), PlayerPrefs.FilePath);
            PlayerPrefs.SetInt("a", 1);

            Assert.True(File.Exists(Path.Combine(dir, PlayerPrefs.FileName)));
            Assert.Equal(dir, PlayerPrefs.DefaultDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable(PlayerPrefs.DataDirVariable, saved);
        }
    }

    // Helpers --------------------------------------------------------------------------------------------------

    static void Set(string key, object value)
    {
        // The type of the boxed value picks the setter. Anything but int and float is cast to
        // string, so a table entry of another type fails with an InvalidCastException.
        switch (value)
        {
            case int i: PlayerPrefs.SetInt(key, i); break;
            case float f: PlayerPrefs.SetFloat(key, f); break;
            default: PlayerPrefs.SetString(key, (string)value); break;
        }
    }

    static void AssertStored(string key, object value)
    {
        Assert.True(PlayerPrefs.HasKey(key));
        switch (value)
        {
            // The default ~i differs from i for every int (~0 is -1), so a missing value can never
            // pass as the stored one.
            case int i: Assert.Equal(i, PlayerPrefs.GetInt(key, ~i)); break;
            // Compared by bits because equality hides losses: -0f equals 0f, so a dropped sign
            // would go unnoticed.
            case float f:
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat(key, 12345f)));
                break;
            // The default matches no stored text, so an empty string that was stored is told from
            // a value that is missing.
            default: Assert.Equal((string)value, PlayerPrefs.GetString(key, "<missing>")); break;
        }
    }
}
