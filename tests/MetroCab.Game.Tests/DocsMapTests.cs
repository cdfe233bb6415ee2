using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests;

/// <summary>Keeps docs/scripts.md, the newcomers' map of the game's scripts, in step with the code: every
/// script class has a row, and every row's link leads to a file that declares that class.</summary>
public class DocsMapTests
{
    const string MapPath = "docs/scripts.md";

    [Fact]
    public void Every_script_class_has_a_row_whose_link_declares_it()
    {
        string root = RepoRoot();
        string map = File.ReadAllText(Path.Combine(root, MapPath));
        string mapDir = Path.GetDirectoryName(Path.Combine(root, MapPath))!;

        List<string> scripts = ScriptClassNames();
        Assert.NotEmpty(scripts);

        List<string> problems = CheckMap(map, scripts, mapDir);
        Assert.True(problems.Count == 0,
            $"{MapPath} is out of step with src/MetroCab.Game ({problems.Count}):\n  " + string.Join("\n  ", problems));
    }

    [Fact]
    public void Every_row_names_a_script_class()
    {
        string root = RepoRoot();
        string map = File.ReadAllText(Path.Combine(root, MapPath));
        // Private scripts (a builder's own little helpers) may have rows too.
        var scripts = new HashSet<string>(ScriptClassNames(includeNonPublic: true));

        var stale = ParseRows(map).Select(r => r.Name).Where(n => !scripts.Contains(n)).Distinct().ToList();
        Assert.True(stale.Count == 0,
            $"{MapPath} has rows for classes that are not scripts of the game (renamed or removed?): " +
            string.Join(", ", stale));
    }

    // The checker itself, on small maps and files, so a broken parser cannot pass everything silently.
    public static TheoryData<string, string[], string[]> CheckerCases => new()
    {
        // map text, script names, expected problem fragments (empty: no problems)
        { "| `Alpha` | drives | [A.cs](src/A.cs) |", new[] { "Alpha" }, Array.Empty<string>() },
        { "| `Alpha` | drives | [A.cs](src/A.cs) |", new[] { "Alpha", "Beta" }, new[] { "missing: Beta" } },
        { "| `Alpha` | drives | [Gone.cs](src/Gone.cs) |", new[] { "Alpha" }, new[] { "Alpha", "src/Gone.cs", "does not exist" } },
        { "| `Beta` | waits | [A.cs](src/A.cs) |", new[] { "Beta" }, new[] { "Beta", "does not declare" } },
        // "class AlphaMenu" in a file must not count as declaring Alpha.
        { "| `Alpha` | drives | [M.cs](src/M.cs) |", new[] { "Alpha" }, new[] { "Alpha", "does not declare" } },
        { "| `Alpha` | drives | no link |", new[] { "Alpha" }, new[] { "Alpha", "no file link" } },
        // A name mentioned only in prose is not a row.
        { "Shared state lives in `Alpha`.", new[] { "Alpha" }, new[] { "missing: Alpha" } },
    };

    [Theory]
    [MemberData(nameof(CheckerCases))]
    public void The_checker_reports_missing_rows_and_bad_links(string map, string[] scripts, string[] expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "metrocab-docsmap-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "src"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "src", "A.cs"), "public sealed class Alpha : Behaviour { }\n");
            File.WriteAllText(Path.Combine(dir, "src", "M.cs"), "public sealed class AlphaMenu : Behaviour { }\n");

            List<string> problems = CheckMap(map, scripts, dir);

            if (expected.Length == 0) Assert.Empty(problems);
            else
            {
                string one = Assert.Single(problems);
                foreach (string fragment in expected) Assert.Contains(fragment, one);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Non-abstract classes of the game assembly deriving (directly or not) from the engine's Behaviour;
    /// public ones only unless asked.</summary>
    static List<string> ScriptClassNames(bool includeNonPublic = false) =>
        typeof(Controller_StaticValues).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && (includeNonPublic || t.IsPublic) && typeof(Behaviour).IsAssignableFrom(t))
            .Where(t => !t.Name.Contains('<'))
            .Select(t => t.Name)
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();

    record Row(string Name, string? Link);

    static readonly Regex RowName = new(@"^\|\s*`([A-Za-z_][A-Za-z0-9_]*)`\s*\|", RegexOptions.Compiled);
    static readonly Regex FileLink = new(@"\]\(([^)\s]+\.cs)\)", RegexOptions.Compiled);

    /// <summary>Table rows whose first cell is a class name in backticks, with the row's link to a .cs file.</summary>
    static List<Row> ParseRows(string map)
    {
        var rows = new List<Row>();
        foreach (string raw in map.Split('\n'))
        {
            string line = raw.Trim();
            Match name = RowName.Match(line);
            if (!name.Success) continue;
            Match link = FileLink.Match(line);
            rows.Add(new Row(name.Groups[1].Value, link.Success ? link.Groups[1].Value : null));
        }
        return rows;
    }

    /// <summary>One line per problem: a script without a row, or a row whose link is absent, leads nowhere or
    /// leads to a file that does not declare the class. Links are relative to <paramref name="mapDir"/>.</summary>
    static List<string> CheckMap(string map, IEnumerable<string> scripts, string mapDir)
    {
        var rows = ParseRows(map);
        var byName = rows.GroupBy(r => r.Name).ToDictionary(g => g.Key, g => g.ToList());
        var problems = new List<string>();

        var missing = scripts.Where(s => !byName.ContainsKey(s)).ToList();
        if (missing.Count > 0) problems.Add("missing: " + string.Join(", ", missing));

        foreach (string name in scripts)
        {
            if (!byName.TryGetValue(name, out var own)) continue;
            foreach (Row row in own)
            {
                if (row.Link == null) { problems.Add($"`{name}`: the row has no file link"); continue; }
                string file = Path.GetFullPath(Path.Combine(mapDir, row.Link.Replace('/', Path.DirectorySeparatorChar)));
                if (!File.Exists(file)) { problems.Add($"`{name}`: {row.Link} does not exist"); continue; }
                var declares = new Regex(@"\bclass\s+" + Regex.Escape(name) + @"\b");
                if (!declares.IsMatch(File.ReadAllText(file)))
                    problems.Add($"`{name}`: {row.Link} does not declare class {name}");
            }
        }
        return problems;
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MetroCab.sln"))) return dir.FullName;
        throw new InvalidOperationException("MetroCab.sln not found above " + AppContext.BaseDirectory);
    }
}
