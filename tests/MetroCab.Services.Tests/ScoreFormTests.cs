/*
 * Posts score forms to a service with an SQLite store and checks which are refused, which are kept
 * and what the rankings then show. xUnit makes a new instance for each case, so each one starts
 * its own rig in InitializeAsync and takes its own game id. Most tests begin with the form from
 * ServiceRig.SaveForm, which is accepted as it stands, and change one thing, so the outcome can be
 * put down to that change. What was stored is read back through Count or the rankings.
 */
using System;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using MetroCab.Services.Scores;
using Xunit;

namespace MetroCab.Services.Tests;

/// <summary>Every rule of the score forms, over real HTTP: a bad form gets a status and a one-line reason and stores nothing.</summary>
public sealed class ScoreFormTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    ServiceRig _rig = null!;
    /// <summary>
    /// Counts and rankings are asked for this id, and the save forms are built with it.
    /// </summary>
    readonly long _game = ServiceRig.NewGame();

    public async Task InitializeAsync() => _rig = await ServiceRig.Start(Backend.Sqlite);
    public async Task DisposeAsync() => await _rig.DisposeAsync();

    // field, value (null: the field is left out), what the reason mentions
    public static readonly TheoryData<string, string?, string> BadSaves = new()
    {
        { "gameid", null, "gameid" }, { "gameid", "", "gameid" }, { "gameid", "12a", "gameid" }, { "gameid", "-7", "gameid" },
        { "gameid", "1234567890123456789", "gameid" },
        { "name", null, "name" }, { "name", "", "name" }, { "name", "   ", "blank" }, { "name", new string('x', 21), "name" },
        { "name", "Ann#1", "'#'" }, { "name", "A##B", "'#'" }, { "name", "Ann,Bob", "','" }, { "name", "Ann\nBob", "printable" },
        { "name", "Tab\there", "printable" }, { "name", "bidi\u202Eflip", "printable" },
        { "score", null, "score" }, { "score", "", "score" }, { "score", "-5", "score" }, { "score", "+5", "score" }, { "score", "1.5", "score" },
        { "score", " 12", "score" }, { "score", "12a", "score" }, { "score", "2147483648", "at most" }, { "score", "99999999999", "score" },
        { "score", "\u0661\u0662", "score" },
        { "iconid", null, "iconid" }, { "iconid", "0", "iconid" }, { "iconid", "11", "iconid" }, { "iconid", "a", "iconid" },
        { "star", null, "star" }, { "star", "0", "star" }, { "star", "6", "star" }, { "star", "five", "star" },
        { "uid", null, "uid" }, { "uid", "short", "uid" }, { "uid", new string('u', 65), "uid" }, { "uid", "dev ice-0001", "uid" },
        { "uid", "device#0001", "uid" }, { "uid", "dev'--0001", "uid" },
        { "date", null, "date" }, { "date", "", "date" }, { "date", "12/25/2026#17:00", "'#'" }, { "date", "Dec 25, 2026", "','" },
        { "date", new string('1', 41), "date" }, { "date", "12/25\u0000", "printable" },
    };

    [Theory, MemberData(nameof(BadSaves))]
    public async Task A_bad_save_form_is_refused_with_a_reason_and_stores_nothing(string field, string? value, string reason)
    {
        // A null value drops the field in Where, so the value! in Select is reached only with a
        // real value. For iconid, null sends no such pair, while "0" sends iconid=0.
        var form = ServiceRig.SaveForm(_game).Where(f => f.Item1 != field || value != null)
            .Select(f => f.Item1 == field ? (f.Item1, value!) : f).ToArray();
        var (status, body) = await _rig.PostForm(ScoreEndpoints.SavePath, form);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(reason, body);
        // One closing newline is allowed; any other would split the reason into more than one
        // piece.
        Assert.Single(body.TrimEnd('\n').Split('\n'));
        Assert.Equal(0, await _rig.Count(_game));
    }

    /// <summary>
    /// The accepted side of the limits in BadSaves: a name of 20 characters against 21, a uid of 64
    /// against 65, and a score of 2147483647, the largest int, against one more.
    /// </summary>
    public static readonly TheoryData<string, string> GoodEdges = new()
    {
        { "name", new string('x', 20) }, { "name", "Zoë Ünal" }, { "name", "李小龍" }, { "name", "🚕 Cabbie" }, { "name", "a' OR '1'='1" },
        { "score", "0" }, { "score", "2147483647" }, { "iconid", "1" }, { "iconid", "10" }, { "star", "1" }, { "star", "5" },
        { "uid", "abcd-EFG_1.2" }, { "uid", new string('u', 64) },
    };

    [Theory, MemberData(nameof(GoodEdges))]
    public async Task Values_at_the_edges_are_kept_exactly(string field, string value)
    {
        var form = ServiceRig.SaveForm(_game).Select(f => f.Item1 == field ? (f.Item1, value) : f).ToArray();
        var (status, body) = await _rig.PostForm(ScoreEndpoints.SavePath, form);
        // The body is passed as the message, so a failure shows the server's reason.
        Assert.True(status == HttpStatusCode.OK, body);
        // Taken from the form because the case may have replaced the uid, and the rankings must be
        // asked with the one that was sent.
        string uid = form.First(f => f.Item1 == "uid").Item2;
        var rec = Assert.Single(ServiceRig.Records(await _rig.Rankings(_game, uid)));
        // Position of the field within a rankings record. Anything not named falls to 4, the uid,
        // so a case for another field needs an arm of its own.
        int index = field switch { "score" => 0, "name" => 1, "star" => 2, "iconid" => 3, _ => 4 };
        Assert.Equal(value, rec[index]);
    }

    /// <summary>
    /// The bodies are sent as written, since encoding them would repair the faults. "%zz" is no hex
    /// escape, and %C3%28 decodes to bytes that are not UTF-8, because C3 must be followed by a
    /// continuation byte.
    /// </summary>
    [Theory]
    [InlineData("gameid=1&uid=device-0001&gameid=2", HttpStatusCode.BadRequest, "repeated")]
    [InlineData("gameid=1&uid=%zz", HttpStatusCode.BadRequest, "URL-encoded")]
    [InlineData("gameid=1&uid=%C3%28xxxxxxxx", HttpStatusCode.BadRequest, "URL-encoded")]
    [InlineData("uid=device-0001", HttpStatusCode.BadRequest, "gameid")]
    [InlineData("gameid=1", HttpStatusCode.BadRequest, "uid")]
    [InlineData("gameid=1&uid=x", HttpStatusCode.BadRequest, "uid")]
    public async Task The_rankings_form_is_checked(string body, HttpStatusCode expected, string reason)
    {
        var (status, text) = await _rig.Post(ScoreEndpoints.RankingsPath, body);
        Assert.Equal(expected, status);
        Assert.Contains(reason, text);
    }

    [Fact]
    public async Task Bodies_of_the_wrong_kind_or_size_are_refused()
    {
        string good = ServiceRig.Encode(ServiceRig.SaveForm(_game));
        var (json, _) = await _rig.Post(ScoreEndpoints.SavePath, "{\"gameid\":1}", "application/json");
        // The padding alone passes the limit of 4096 bytes, though all other fields are good. The
        // much larger body below is checked for its status only.
        var (big, bigText) = await _rig.Post(ScoreEndpoints.SavePath, good + "&pad=" + new string('p', 5000));
        var (huge, _) = await _rig.Post(ScoreEndpoints.SavePath, good + "&pad=" + new string('p', 200_000));
        // The letter is put in after the encoding, so it travels as the single raw byte EB, which
        // is not valid UTF-8 by itself.
        var (notUtf8, _) = await PostBytes(Encoding.Latin1.GetBytes(good.Replace("Ann", "Zo\u00eb")));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, json);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big);
        Assert.Contains("larger than 4096", bigText);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge);
        Assert.Equal(HttpStatusCode.BadRequest, notUtf8);
        using var get = await _rig.Http.GetAsync(new Uri(_rig.Address, ScoreEndpoints.SavePath));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        // Checked once at the end, so it covers every request above.
        Assert.Equal(0, await _rig.Count(_game));
    }

    /// <summary>
    /// Sends the bytes untouched, where a string body would be encoded again and could not carry
    /// invalid UTF-8.
    /// </summary>
    async Task<(HttpStatusCode, string)> PostBytes(byte[] body)
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var r = await _rig.Http.PostAsync(new Uri(_rig.Address, ScoreEndpoints.SavePath), c);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The region part of the first language counts, after '-' or '_' and past a script part:
    /// "zh-Hant-TW" gives TW. With no usable region the country is "--".
    /// </summary>
    [Theory]
    [InlineData("en-GB,en;q=0.9", "GB")]
    [InlineData("de_DE", "DE")]
    [InlineData("zh-Hant-TW", "TW")]
    [InlineData("fr", "--")]
    [InlineData("", "--")]
    [InlineData("xx-##", "--")]
    public async Task The_country_comes_from_the_player_s_language(string acceptLanguage, string country)
    {
        var msg = new HttpRequestMessage(HttpMethod.Post, new Uri(_rig.Address, ScoreEndpoints.SavePath))
        {
            Content = new StringContent(ServiceRig.Encode(ServiceRig.SaveForm(_game)), Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        // Added without validation because values such as "de_DE" and "xx-##" are not well-formed
        // language tags. For the empty case the header is left out altogether.
        if (acceptLanguage.Length > 0) msg.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
        using var resp = await _rig.Http.SendAsync(msg);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        var rec = Assert.Single(ServiceRig.Records(await _rig.Rankings(_game, "device-0001")));
        // The country appears in two fields of the record, 5 and 6, and both must match.
        Assert.Equal(new[] { country, country }, new[] { rec[5], rec[6] });
    }
}
