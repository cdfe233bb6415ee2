/*
 * Checks the ad settings pages, the promotion feeds and the PNG writer of the service. An endpoint
 * test awaits AdPromoRig.Start with the options it needs, which builds a whole host on a loopback
 * port, and then talks to it over real HTTP. Links found in a feed's answer are fetched in turn,
 * so the feeds are checked together with the pages and pictures they point to. Each rig has its
 * own host, client and directory, and disposing it stops the host before the directory goes. The
 * configuration and PNG tests call the code directly and need no host.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using MetroCab.Services;
using MetroCab.Services.Promo;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace MetroCab.Services.Tests;

/// <summary>The service on a free loopback port with the given ad and promotion answers.</summary>
public sealed class AdPromoRig : IAsyncDisposable
{
    /// <summary>
    /// The GUID gives every rig its own database path, so tests running side by side do not share a
    /// file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "metrocab-adpromo-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Start has filled it, as is Address; a rig made with new alone can answer no
    /// request.
    /// </summary>
    WebApplication _app = null!;
    public readonly HttpClient Http = new();
    public Uri Address { get; private set; } = null!;

    /// <summary>
    /// Builds and starts the host, then hands over a rig that is ready for requests. Without ads
    /// the default options apply, and several tests rely on their game list and priorities.
    /// </summary>
    public static async Task<AdPromoRig> Start(AdPromoOptions? ads = null)
    {
        var rig = new AdPromoRig();
        var o = new ServiceOptions { SqlitePath = Path.Combine(rig._dir, "s.db"), MinimumLogLevel = LogLevel.Warning, AdPromo = ads ?? new AdPromoOptions() };
        // Port 0 lets the system pick a free port, so parallel rigs do not collide.
        o.Urls.Add("http://127.0.0.1:0");
        rig._app = ServiceHost.Build(o);
        await rig._app.StartAsync();
        // Must come after StartAsync: the real port is known only once the server has bound it.
        rig.Address = ServiceHost.BoundAddress(rig._app);
        return rig;
    }

    public string Url(string path) => new Uri(Address, path).ToString();

    /// <summary>
    /// The running host's own state object, so a test can read what its requests left behind
    /// without asking over HTTP.
    /// </summary>
    public PromoState State => _app.Services.GetRequiredService<PromoState>();

    /// <summary>
    /// Returns an error status instead of throwing, so refusals can be asserted. With no fields the
    /// body is empty but still carries the form content type.
    /// </summary>
    public async Task<(HttpStatusCode status, string body)> Form(string path, params (string, string)[] fields)
    {
        using var r = await Http.PostAsync(Url(path), new StringContent(ServiceRig.Encode(fields), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes a full URL, not a path as Form does, so a link from a feed can be passed on just as it
    /// came.
    /// </summary>
    public async Task<(HttpStatusCode status, string body)> Get(string url)
    {
        using var r = await Http.GetAsync(url);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The type is the bare media type without parameters, or null when the answer has no
    /// Content-Type.
    /// </summary>
    public async Task<(HttpStatusCode status, byte[] body, string? type)> GetBytes(string url)
    {
        using var r = await Http.GetAsync(url);
        return (r.StatusCode, await r.Content.ReadAsByteArrayAsync(), r.Content.Headers.ContentType?.MediaType);
    }

    public static readonly (string, string)[] Device =
        { ("id", "abc"), ("AppId", "1001"), ("appver", "1.0.0"), ("osver", "Linux"), ("model", "Desktop"), ("appname", "Metro Cab"), ("language", "English") };

    /// <summary>
    /// The host is stopped and disposed first because an open database file cannot be deleted on
    /// every platform. A directory that is missing or still locked is left alone, so cleaning up
    /// does not fail a test that passed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Http.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class AdConfigEndpointTests
{
    /// <summary>
    /// Priorities are joined with '#', and the interstitial answer adds '~' and the kind: 1 then 5
    /// of kind 1 gives "1#5~1". With ads off only the lists become empty, so "~1" remains.
    /// </summary>
    [Theory]
    [InlineData(true, "5", "1#5~1", "1")]
    [InlineData(false, "", "~1", "")]
    public async Task The_three_pages_answer_the_priority_lists_or_nothing_when_ads_are_off(bool on, string banner, string inter, string reward)
    {
        await using var rig = await AdPromoRig.Start(new AdPromoOptions { AdsEnabled = on });
        Assert.Equal((HttpStatusCode.OK, banner), await rig.Form(AdConfigEndpoints.BannerPath, AdPromoRig.Device));
        Assert.Equal((HttpStatusCode.OK, inter), await rig.Form(AdConfigEndpoints.InterPath, AdPromoRig.Device));
        Assert.Equal((HttpStatusCode.OK, reward), await rig.Form(AdConfigEndpoints.RewardPath, AdPromoRig.Device));
    }

    [Fact]
    public async Task The_banner_switch_answers_its_setting_and_the_pages_want_a_form()
    {
        // The list 5, 1, 1 must come back as "5#1#1": the order is kept and duplicates are not
        // merged.
        await using var rig = await AdPromoRig.Start(new AdPromoOptions { BannerSwitch = "https://store.test/dev", InterstitialKind = 2, InterstitialPriority = new() { 5, 1, 1 } });
        Assert.Equal((HttpStatusCode.OK, "https://store.test/dev"), await rig.Get(rig.Url(AdConfigEndpoints.SwitchPath)));
        Assert.Equal((HttpStatusCode.OK, "5#1#1~2"), await rig.Form(AdConfigEndpoints.InterPath));
        // A JSON body is turned away with 415 for its content type, whereas the empty form above
        // was answered.
        using var json = await rig.Http.PostAsync(rig.Url(AdConfigEndpoints.BannerPath), new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, json.StatusCode);
    }

    /// <summary>
    /// Each row holds the configured values, then the expected switch, banner list, interstitial
    /// list and kind. A key left out keeps its default, so the first row still expects 1, 5 and
    /// kind 1. Lists may be separated by '#' or by ','.
    /// </summary>
    public static TheoryData<Dictionary<string, string?>, bool, int[], int[], int> Settings => new()
    {
        { new() { ["Ads:Enabled"] = "false", ["Ads:Banner"] = "5#1" }, false, new[] { 5, 1 }, new[] { 1, 5 }, 1 },
        { new() { ["Ads:Interstitial"] = "5,1", ["Ads:InterstitialKind"] = "2" }, true, new[] { 5 }, new[] { 5, 1 }, 2 },
        // malformed values keep the defaults
        { new() { ["Ads:Enabled"] = "nope", ["Ads:Banner"] = "5#x", ["Ads:InterstitialKind"] = "two" }, true, new[] { 5 }, new[] { 1, 5 }, 1 },
    };

    [Theory, MemberData(nameof(Settings))]
    public void Ad_settings_are_read_from_the_configuration(Dictionary<string, string?> values, bool on, int[] banner, int[] inter, int kind)
    {
        var c = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        var o = AdPromoOptions.FromConfiguration(c);
        Assert.Equal(on, o.AdsEnabled);
        Assert.Equal(banner, o.BannerPriority);
        Assert.Equal(inter, o.InterstitialPriority);
        Assert.Equal(kind, o.InterstitialKind);
    }
}

public class PromoEndpointTests
{
    /// <summary>
    /// Reads width and height from the header chunk, which comes first in a PNG: 8 signature bytes,
    /// 4 of length and 4 of type put the width at 16 and the height at 20.
    /// </summary>
    static (int w, int h) PngSize(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // Big-endian, as PNG stores its numbers: 00 00 03 20 reads as 800.
        int W(int at) => (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
        return (W(16), W(20));
    }

    [Fact]
    public async Task The_icon_feed_lists_every_other_game_with_an_icon_and_a_link_page()
    {
        await using var rig = await AdPromoRig.Start();
        var (status, body) = await rig.Form(PromoEndpoints.IconFeedPath, ("id", "1003"), ("imei", "1"), ("aid", "2"), ("adid", "3"));
        Assert.Equal(HttpStatusCode.OK, status);
        // Entries are parted by "##" and their fields by a single '#', so the double mark has to
        // be split first.
        var entries = body.Split("##").Select(e => e.Split('#')).ToList();
        Assert.Equal(3, entries.Count);
        // The link ends in the game's id, which shows that the asking game 1003 is not offered to
        // itself.
        Assert.DoesNotContain(entries, e => e[1].EndsWith("=1003"));
        foreach (var e in entries)
        {
            var (s, png, type) = await rig.GetBytes(e[0]);
            Assert.Equal(HttpStatusCode.OK, s);
            Assert.Equal("image/png", type);
            Assert.Equal((100, 100), PngSize(png));
            var (ps, page) = await rig.Get(e[1]);
            Assert.Equal(HttpStatusCode.OK, ps);
            Assert.Contains("<h1>", page);
        }
    }

    [Fact]
    public async Task With_no_other_game_the_icon_feed_says_NA_and_unknown_games_are_not_found()
    {
        // The only game is the one asking, so no other is left to promote. The icon feed then
        // answers "NA", while the picture feed below answers an empty body.
        await using var rig = await AdPromoRig.Start(new AdPromoOptions { Games = new() { new("1001", "Metro <Cab>", "x", 0xFF000000, 0xFF000000, 0) } });
        Assert.Equal((HttpStatusCode.OK, "NA"), await rig.Form(PromoEndpoints.IconFeedPath, ("id", "1001")));
        Assert.Equal(HttpStatusCode.NotFound, (await rig.GetBytes(rig.Url(PromoEndpoints.IconPath + "?g=9999"))).status);
        Assert.Equal(HttpStatusCode.NotFound, (await rig.Get(rig.Url(PromoEndpoints.FriendPath + "?id=../etc"))).status);
        var (_, page) = await rig.Get(rig.Url(PromoEndpoints.FriendPath + "?id=1001"));
        Assert.Contains("Metro &lt;Cab&gt;", page); // titles are escaped on the pages
        Assert.Equal((HttpStatusCode.OK, ""), await rig.Get(rig.Url(PromoEndpoints.PictureFeedPath + "?pid=1001&imei=NA&aid=&o=l")));
    }

    [Fact]
    public async Task The_house_ad_feed_sends_nine_fields_and_tracking_hits_are_counted()
    {
        // The two numbers set here must come back as fields 4 and 5 of the feed.
        await using var rig = await AdPromoRig.Start(new AdPromoOptions { HouseAdRefreshSeconds = 30, TrackingEveryFetches = 3 });
        var (status, body) = await rig.Form(PromoEndpoints.HouseAdPath, ("id", "1001"), ("imei", "NA"));
        Assert.Equal(HttpStatusCode.OK, status);
        var f = body.Split('#');
        Assert.Equal(9, f.Length);
        // The link is sent twice: percent-encoded in field 1 and plain in field 3.
        Assert.Equal(Uri.UnescapeDataString(f[1]), f[3]);
        Assert.StartsWith(rig.Url(PromoEndpoints.FriendPath), f[3]);
        Assert.Equal(new[] { "30", "3", rig.Url(PromoEndpoints.TrackingPath), "0", "1" }, f[4..]);
        Assert.Equal((800, 360), PngSize((await rig.GetBytes(f[0])).body));

        // Two hits must count as exactly 2, so the fetch of the feed above is not counted as a
        // hit.
        for (int i = 0; i < 2; i++) Assert.Equal((HttpStatusCode.OK, "OK"), await rig.Form(PromoEndpoints.TrackingPath, ("id", "1001"), ("imei", "NA")));
        Assert.Equal(2, rig.State.Hits("1001"));
    }

    [Fact]
    public async Task The_promotion_picture_feed_takes_turns_over_the_other_games()
    {
        await using var rig = await AdPromoRig.Start();
        var seen = new List<string>();
        // Six requests cover two full rounds of three games. The turn is kept on the server, since
        // all six requests are the same.
        for (int i = 0; i < 6; i++)
        {
            var (status, body) = await rig.Get(rig.Url(PromoEndpoints.PictureFeedPath + "?pid=1002&imei=NA&aid=&o=l"));
            Assert.Equal(HttpStatusCode.OK, status);
            var parts = body.Split('#');
            Assert.Equal(2, parts.Length);
            string link = Uri.UnescapeDataString(parts[1]);
            Assert.StartsWith(rig.Url(PromoEndpoints.FriendPath), link);
            // The last four characters of the link are the game's id.
            seen.Add(link[^4..]);
        }
        Assert.Equal(new[] { "1003", "1004", "1005", "1003", "1004", "1005" }, seen);
        var (_, more) = await rig.Get(rig.Url(PromoEndpoints.MoreAppsPath + "?id=1002&imei=NA"));
        // Splitting yields one piece more than there are marks: four list items give five pieces.
        Assert.Equal(4, more.Split("<li>").Length - 1);
    }

    [Fact]
    public void Png_files_carry_the_pixels_row_by_row_with_valid_checksums()
    {
        // Three by two pixels of 4 bytes make 24 bytes. The values run from 0 to 23 * 11 = 253,
        // all different, so a swapped or shifted byte shows.
        var px = new byte[3 * 2 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 11);
        var png = PngWriter.Encode(3, 2, px);
        Assert.Equal((3, 2), PngSize(png));
        // Walks the chunks after the signature. Each has 4 bytes of length, 4 of type, the data
        // and 4 of checksum, hence the step of 12 + len.
        int at = 8;
        byte[]? idat = null;
        var types = new List<string>();
        while (at < png.Length)
        {
            int len = (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            types.Add(type);
            uint crc = (uint)((png[at + 8 + len] << 24) | (png[at + 9 + len] << 16) | (png[at + 10 + len] << 8) | png[at + 11 + len]);
            // The checksum covers type and data but not the length, so it runs over 4 + len bytes
            // from at + 4.
            Assert.Equal(Crc32(png.AsSpan(at + 4, 4 + len)), crc);
            if (type == "IDAT") idat = png[(at + 8)..(at + 8 + len)];
            at += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
        using var z = new ZLibStream(new MemoryStream(idat!), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and 3 * 4 = 12 pixel bytes, 26 in all. The second row's
        // filter byte is at 13, so its pixels start at 14.
        Assert.Equal(2 * (1 + 12), rows.Length);
        Assert.Equal(0, rows[0]);
        Assert.Equal(px[..12], rows[1..13]);
        Assert.Equal(px[12..], rows[14..]);
        // Two by two pixels need 16 bytes; a buffer of 3 must be refused.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(2, 2, new byte[3]));
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit with the reflected polynomial. Having it
    /// here keeps the check independent of the writer's own sum.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
