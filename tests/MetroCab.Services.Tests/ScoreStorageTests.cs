/*
 * Checks the score server over HTTP, with the same set of checks run against SQLite and against
 * PostgreSQL. Both theories receive a check's name, start a ServiceRig for their backend, look the
 * method up in Table and hand it the rig. A check posts forms through the rig, then reads back the
 * ranking text or the row counts. Each takes fresh game ids, because the PostgreSQL runs share one
 * database and could meet rows of earlier checks.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using MetroCab.Services.Scores;
using Xunit;

namespace MetroCab.Services.Tests;

/// <summary>The score server's storage behaviour, run the same way against SQLite and against PostgreSQL.</summary>
public sealed class ScoreStorageTests
{
    static readonly Dictionary<string, Func<ServiceRig, Task>> Table = new()
    {
        ["ranking order, fields, and only my own id"] = RankingOrderAndPrivacy,
        ["records of each game apart; no records answer NA"] = GamesApart,
        ["injection attempts are stored as plain text"] = InjectionIsText,
        ["refused and random bodies store nothing"] = RandomBodiesStoreNothing,
        ["stopping with saves in flight loses no answered save"] = ShutdownLosesNothing,
        ["old records leave the answer; recent ones stay"] = TimeWindows,
        ["my record below the capped windows still comes, last"] = OwnRecordBelowCap,
    };

    /// <summary>
    /// Built from the keys of Table, so it must stay declared after it: static fields are set in
    /// textual order, and Table would still be null here otherwise.
    /// </summary>
    public static readonly TheoryData<string> Checks = new(Table.Keys);

    [Theory, MemberData(nameof(Checks))]
    public async Task Sqlite(string check)
    {
        await using var rig = await ServiceRig.Start(Backend.Sqlite);
        await Table[check](rig);
    }

    [PostgresTheory, MemberData(nameof(Checks))]
    public async Task Postgres(string check)
    {
        await using var rig = await ServiceRig.Start(Backend.Postgres);
        await Table[check](rig);
    }


    static async Task RankingOrderAndPrivacy(ServiceRig rig)
    {
        long game = ServiceRig.NewGame();
        string a = ServiceRig.NewDevice(), b = ServiceRig.NewDevice(), c = ServiceRig.NewDevice();
        // Saved out of score order and with two scores of 1000: the answer must be sorted by
        // score, highest first, and the tie must go to the record saved earlier. Device a owns
        // both Low and TieSecond.
        await rig.Save(game, "Low", 500, a, icon: 2, star: 3, date: "12/20/2026 08:00:00");
        await rig.Save(game, "Top", 1500, b, icon: 10, star: 5);
        await rig.Save(game, "TieFirst", 1000, c, icon: 7, star: 4);
        await rig.Save(game, "TieSecond", 1000, a, icon: 1, star: 1);

        string body = await rig.Rankings(game, b);
        var recs = ServiceRig.Records(body);
        Assert.Equal(new[] { "Top", "TieFirst", "TieSecond", "Low" }, recs.Select(r => r[1]));
        Assert.All(recs, r => Assert.Equal(8, r.Length));
        // Star comes before icon in the answer, so Top reads 5 then 10. Device b is asking, so its
        // id stands in its own record, while Low, owned by a, has "-" in that place.
        Assert.Equal(new[] { "1500", "Top", "5", "10", b, "--", "--", "12/25/2026 17:00:00" }, recs[0]);
        Assert.Equal(new[] { "500", "Low", "3", "2", "-", "--", "--", "12/20/2026 08:00:00" }, recs[3]);
        // Nobody else's device id is ever sent.
        Assert.DoesNotContain(a, body);
        Assert.DoesNotContain(c, body);
        // The asking device finds exactly its own records the way the game looks for them.
        Assert.Equal(2, ServiceRig.Records(await rig.Rankings(game, a)).Count(r => ("##" + string.Join("##", r) + "##").Contains("##" + a + "##")));
    }

    static async Task GamesApart(ServiceRig rig)
    {
        long g1 = ServiceRig.NewGame(), g2 = ServiceRig.NewGame();
        string d = ServiceRig.NewDevice();
        Assert.Equal("NA", await rig.Rankings(g1, d));
        await rig.Save(g1, "One", 10, d);
        await rig.Save(g2, "Two", 20, d);
        Assert.Equal(new[] { "One" }, ServiceRig.Records(await rig.Rankings(g1, d)).Select(r => r[1]));
        Assert.Equal(new[] { "Two" }, ServiceRig.Records(await rig.Rankings(g2, d)).Select(r => r[1]));
        Assert.Equal(1, await rig.Count(g1));
    }

    static async Task InjectionIsText(ServiceRig rig)
    {
        long game = ServiceRig.NewGame();
        string d = ServiceRig.NewDevice();
        string[] names = { "a' OR '1'='1", "x'); DROP TABLE s;--", "\"; DELETE FROM x;", "@game; --", "Robert'--" };
        // These names hold quotes, semicolons and SQL but no # or comma, which would upset the
        // splitting in ServiceRig.Records, so they must be accepted and come back unchanged.
        foreach (var n in names) await rig.Save(game, n, 100, d);
        // Injection through the numbers and the device id is refused outright.
        var (s1, _) = await rig.PostForm(ScoreEndpoints.SavePath, ServiceRig.SaveForm(game, score: "1 OR 1=1"));
        var (s2, _) = await rig.PostForm(ScoreEndpoints.RankingsPath, ("gameid", game + " OR 1=1"), ("uid", d));
        var (s3, _) = await rig.PostForm(ScoreEndpoints.RankingsPath, ("gameid", game.ToString()), ("uid", "x' OR 'a'='a"));
        Assert.Equal(new[] { HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest }, new[] { s1, s2, s3 });
        var shown = ServiceRig.Records(await rig.Rankings(game, d)).Select(r => r[1]).ToHashSet();
        Assert.True(shown.SetEquals(names), string.Join(" | ", shown));
        Assert.Equal(names.Length, await rig.Count(game));
    }

    static async Task RandomBodiesStoreNothing(ServiceRig rig)
    {
        long game = ServiceRig.NewGame();
        long before = await rig.Store.CountAllAsync();
        var rng = new Random(20261225);
        var statuses = new ConcurrentDictionary<int, int>();
        foreach (var path in new[] { ScoreEndpoints.SavePath, ScoreEndpoints.RankingsPath })
        {
            // Built into a list before the parallel part starts: Random is not thread-safe, and
            // drawing on one thread with a fixed seed also repeats the same choices on each run.
            // Even positions get garbage, odd ones a broken form, 1000 of each per path.
            var bodies = Enumerable.Range(0, 2000).Select(i => i % 2 == 0 ? Garbage(rng) : BrokenSave(rng, game)).ToList();
            await Parallel.ForEachAsync(bodies, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (body, _) =>
            {
                var content = new ByteArrayContent(body);
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
                using var resp = await rig.Http.PostAsync(new Uri(rig.Address, path), content);
                statuses.AddOrUpdate((int)resp.StatusCode, 1, (_, n) => n + 1);
            });
        }
        Assert.DoesNotContain(statuses.Keys, s => s >= 500);
        Assert.Equal(0, await rig.Count(game));
        Assert.Equal(before, await rig.Store.CountAllAsync());
        // The rankings page answers some random bodies (a well-formed game id and device id); the save page none.
        Assert.True(statuses.Keys.All(s => s is 200 or 400 or 413 or 415), string.Join(",", statuses.Keys));
    }

    // Random bytes and random form-like text.
    static byte[] Garbage(Random rng)
    {
        // The length can be zero, so an empty body may be tried too. About one body in three is
        // raw bytes, up to 5999 of them; the others are ASCII text of at most 800 characters.
        int n = rng.Next(0, 6000);
        if (rng.Next(3) == 0)
        {
            var b = new byte[n];
            rng.NextBytes(b);
            return b;
        }
        const string alphabet = "abcdefghijklmnopqrstuvwxyz0123456789=&%#,+-_.' ;\"\\\0\n";
        var sb = new StringBuilder();
        for (int i = 0; i < Math.Min(n, 800); i++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    // A save form of this game with at least one field broken in a random way.
    static byte[] BrokenSave(Random rng, long game)
    {
        var f = ServiceRig.SaveForm(game, uid: "device-" + rng.Next(100000, 999999)).ToList();
        int breaks = rng.Next(1, 4);
        for (int k = 0; k < breaks; k++)
        {
            int i = rng.Next(1, f.Count); // never the game id: a broken form must still be aimed at this game
            var (name, value) = f[i];
            // The roll picks one way to break the field. Icons of 0 or 11 to 110 and stars of 0 or
            // 6 to 105 must be refused, and a roll with no arm of its own, such as 4 for score,
            // sends a NUL character. A field hit twice stays broken.
            string broken = (name, rng.Next(6)) switch
            {
                ("name", 0) => value + "#",
                ("name", 1) => "a,b",
                ("name", 2) => new string('n', 21 + rng.Next(50)),
                ("name", 3) => "",
                ("name", 4) => "x\u0001y",
                ("score", 0) => "-" + rng.Next(1000),
                ("score", 1) => rng.Next(1000) + "x",
                ("score", 2) => "99999999999",
                ("iconid", _) => rng.Next(2) == 0 ? "0" : (11 + rng.Next(100)).ToString(),
                ("star", _) => rng.Next(2) == 0 ? "0" : (6 + rng.Next(100)).ToString(),
                ("uid", 0) => "short",
                ("uid", 1) => "has space here",
                ("uid", 2) => new string('u', 65),
                ("date", 0) => "12/25/2026#17",
                ("date", 1) => "",
                ("date", 2) => "1,2",
                (_, _) => "\u0000",
            };
            f[i] = (name, broken);
        }
        if (rng.Next(4) == 0) f.RemoveAt(rng.Next(1, f.Count)); // a missing field breaks it too
        var text = ServiceRig.Encode(f);
        // The repeated field may be the game id, which the breaks above leave alone; the form is
        // already broken by then, so the repeat only adds variety.
        if (rng.Next(5) == 0) text += "&" + f[rng.Next(f.Count)].Item1 + "=dup"; // a repeated field
        return Encoding.UTF8.GetBytes(text);
    }

    static async Task ShutdownLosesNothing(ServiceRig rig)
    {
        long game = ServiceRig.NewGame();
        int answered = 0;
        // ToList starts the saves without waiting for any to finish. Name, score and device differ
        // per save, so a stored row can stand for only one request.
        var saves = Enumerable.Range(0, 300).Select(async i =>
        {
            try
            {
                var (status, _) = await rig.PostForm(ScoreEndpoints.SavePath,
                    ServiceRig.SaveForm(game, "P" + i, (1000 + i).ToString(), uid: "device-" + (10000 + i)));
                if (status == HttpStatusCode.OK) System.Threading.Interlocked.Increment(ref answered);
            }
            catch (HttpRequestException) { } // refused once the host has stopped listening
        }).ToList();
        // Stop once the server is busy answering, with most saves still to come.
        var all = Task.WhenAll(saves);
        while (System.Threading.Volatile.Read(ref answered) < 10 && !all.IsCompleted) await Task.Delay(1);
        // Called with requests in flight: the loop above ends at ten answers, or once the saves
        // are done, so it cannot wait forever if they fail.
        await rig.StopHost();
        await Task.WhenAll(saves);
        // The new host opens the same database as the stopped one, so the count below sees only
        // what was really stored, not what the first host held in memory.
        await rig.StartHost();
        Assert.True(answered > 0);
        // Every save the server answered is there after the restart (and none it refused).
        Assert.Equal(answered, await rig.Count(game));
    }

    static async Task TimeWindows(ServiceRig rig)
    {
        long game = ServiceRig.NewGame();
        string d = ServiceRig.NewDevice();
        var now = rig.Clock.Now;
        // The three saves send the same date text, so only the moved clock can age them. Ancient
        // has the best score and would lead the answer if its 40 days did not drop it.
        rig.Clock.Now = now - TimeSpan.FromDays(40);
        await rig.Save(game, "Ancient", 9000, d);
        rig.Clock.Now = now - TimeSpan.FromDays(5);
        await rig.Save(game, "LastWeek", 800, d);
        rig.Clock.Now = now;
        await rig.Save(game, "Today", 700, d);
        Assert.Equal(new[] { "LastWeek", "Today" }, ServiceRig.Records(await rig.Rankings(game, d)).Select(r => r[1]));
    }

    static async Task OwnRecordBelowCap(ServiceRig rig)
    {
        long game = ServiceRig.NewGame();
        string me = ServiceRig.NewDevice();
        // Five more than the cap, so some of the others must fall out. If the limit were 100, 105
        // others would score 10000 to 10104, and the answer would hold 100 of them plus Me: 101
        // records, 10104 first and 5 last.
        int others = ScoreStore.WindowLimit + 5;
        await Parallel.ForEachAsync(Enumerable.Range(0, others), new ParallelOptions { MaxDegreeOfParallelism = 8 },
            async (i, _) => await rig.Save(game, "Other" + i, 10_000 + i, "device-" + (20000 + i)));
        await rig.Save(game, "Me", 5, me);
        var recs = ServiceRig.Records(await rig.Rankings(game, me));
        Assert.Equal(ScoreStore.WindowLimit + 1, recs.Length);
        Assert.Equal(new[] { "5", "Me", me }, new[] { recs[^1][0], recs[^1][1], recs[^1][4] });
        Assert.Equal((10_000 + others - 1).ToString(), recs[0][0]);
    }
}
