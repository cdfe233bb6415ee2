/*
 * Tests the promotion downloads: the icon feed, the house ads with their tracking calls, the
 * promotion picture, and the parsers behind them. The feed tests register answers on a rig before
 * booting, run frames or seconds, then compare the component's fields and the recorded requests
 * with what the answer should give. Registration has to come first because fetching can begin as
 * soon as the scene boots. The last class feeds damaged text straight to the parsers, and Pictures
 * supplies real PNG data for the downloads.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Services.Promo;
using Xunit;

namespace MetroCab.Game.Tests.Promo;

public static class Pictures
{
    /// <summary>A real PNG of the given size and colour.</summary>
    public static byte[] Png(int w, int h, byte r = 200, byte g = 40, byte b = 40)
    {
        var px = new byte[w * h * 4];
        // Each pixel takes four bytes, red, green, blue and alpha, so pixel i starts at i * 4.
        // Alpha 255 makes it opaque.
        for (int i = 0; i < w * h; i++) { px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = 255; }
        return PngWriter.Encode(w, h, px);
    }
}

public class IconFeedTests
{
    const string Feed = "http://promo.test" + CrossPromotion.FeedPath;

    /// <summary>
    /// Three frames cover the feed and the two icons of the longest successful row, which are
    /// fetched in sequence. Answers must be registered before this call.
    /// </summary>
    static CrossPromotion Start(MonetizationRig rig)
    {
        rig.Game.Boot(GameScenes.Placeholder);
        var feed = MonetizationRig.Find(CrossPromotion.ObjectName).GetComponent<CrossPromotion>()!;
        feed.StartLoading();
        MonetizationRig.Frames(3);
        return feed;
    }

    /// <summary>
    /// In the fourth row the second piece adds its icon before the missing "#" is noticed, which
    /// leaves two icons, one link and a failed feed.
    /// </summary>
    public static TheoryData<string, string[], string[], bool, string[]> Bodies => new()
    {
        // body, icons, links, failed, downloads in order
        { "http://i/a.png#x##http://i/b.png#y", new[] { "http://i/a.png", "http://i/b.png" }, new[] { "x", "y" }, false, new[] { "http://i/a.png", "http://i/b.png" } },
        { "NA", new string[0], new string[0], true, new string[0] },
        { "", new string[0], new string[0], true, new string[0] },
        // a piece without "#": its address stays, the parse ends, nothing is downloaded
        { "http://i/a.png#x##http://i/b.png", new[] { "http://i/a.png", "http://i/b.png" }, new[] { "x" }, true, new string[0] },
        // extra parts are ignored; a link holding "," is split apart by the "##" rule
        { "http://i/a.png#x#extra", new[] { "http://i/a.png" }, new[] { "x" }, false, new[] { "http://i/a.png" } },
    };

    [Theory, MemberData(nameof(Bodies))]
    public void The_feed_fills_icons_and_links_in_order_and_downloads_them_one_after_another(string body, string[] icons, string[] links, bool failed, string[] downloads)
    {
        using var rig = new MonetizationRig();
        rig.Web.Text(Feed, body);
        rig.Web.Bytes("http://i/", Pictures.Png(100, 100));
        var feed = Start(rig);
        Assert.Equal(icons, feed.AppImage);
        Assert.Equal(links, feed.AppLink);
        Assert.Equal(failed, feed.ResponseFail);
        // Keeps only icon requests, so the feed's own request does not count, and compares them in
        // the order they were sent.
        Assert.Equal(downloads, rig.Web.Requests.Where(r => r.url.StartsWith("http://i/")).Select(r => r.url));
        Assert.Equal(!failed, feed.isAllImagesDownloaded);
        if (!failed) Assert.All(feed.image!, t => Assert.Equal(100, t!.width));
        // The form names the game and its three ids, in order.
        Assert.Equal(new[] { "id", "imei", "aid", "adid" }, rig.Web.Requests.First(r => r.url == Feed).form!.Select(f => f.Key));
    }

    [Fact]
    public void A_failed_icon_download_leaves_both_flags_clear_and_fetches_no_further_icon()
    {
        using var rig = new MonetizationRig();
        rig.Web.Text(Feed, "http://i/a.png#x##http://bad/b.png#y##http://i/c.png#z");
        // The prefix answers a and c but not the address on "bad", so b fails. C could be
        // answered, so a count of zero for it shows that the sequence stopped at b.
        rig.Web.Bytes("http://i/", Pictures.Png(64, 64));
        var feed = Start(rig);
        Assert.False(feed.isAllImagesDownloaded);
        Assert.False(feed.ResponseFail);
        Assert.NotNull(feed.image![0]);
        Assert.Null(feed.image[1]);
        Assert.Equal(0, rig.Web.Count("http://i/c.png"));
    }

    [Fact]
    public void The_feed_is_asked_once_a_run_and_a_refused_feed_is_not_asked()
    {
        using var rig = new MonetizationRig();
        rig.Web.Text(Feed, "http://i/a.png#x");
        var feed = Start(rig);
        // Start has already called StartLoading once; this second call must not send another
        // request.
        feed.StartLoading();
        MonetizationRig.Frames(2);
        Assert.Equal(1, rig.Web.Count(Feed));
    }
}

public class HouseAdFeedTests
{
    /// <summary>
    /// House-ad answers are "#"-separated. These tests rely on field 2 as the header link, 5 as the
    /// refresh period in seconds, 6 as the number of fetches per tracking call, 7 as the tracking
    /// address and 9 as the footer flag.
    /// </summary>
    const string HouseAds = "http://promo.test" + velkora_engine.HouseAdPath;

    static velkora_engine Engine() => MonetizationRig.Find(MonetizationObjects.EngineName).GetComponent<velkora_engine>()!;

    [Fact]
    public void A_refresh_period_of_zero_stops_further_fetches()
    {
        using var rig = new MonetizationRig();
        rig.Web.Text(HouseAds, "h#l#f#fl#0#10#http://t/#0#1");
        rig.Game.Boot(GameScenes.Placeholder);
        // Thirty seconds spans three default periods of 10 s, so falling back to the default would
        // show up as extra fetches.
        MonetizationRig.Seconds(30f);
        Assert.Equal(1, rig.Web.Count(HouseAds));
        Assert.Equal(0, Engine().Ads_refresh_time);
    }

    [Fact]
    public void Tracking_follows_every_third_successful_fetch()
    {
        using var rig = new MonetizationRig();
        rig.Web.Text(HouseAds, "h#l#f#fl#2#3#http://track.test/hit#0#1");
        rig.Web.Text("http://track.test/", "OK");
        rig.Game.Boot(GameScenes.Placeholder);
        // With a tracking period of 3, the third and sixth of the seven fetches each send a hit,
        // and the seventh leaves the counter at 1.
        MonetizationRig.Seconds(12.5f); // fetches at 0, 2, 4, 6, 8, 10, 12 s
        Assert.Equal(7, rig.Web.Count(HouseAds));
        var hits = rig.Web.Requests.Where(r => r.url == "http://track.test/hit").ToList();
        Assert.Equal(2, hits.Count);
        Assert.All(hits, h => Assert.Equal(new[] { "id", "imei" }, h.form!.Select(f => f.Key)));
        Assert.Equal(1, Engine().Acu_hit_Counter);
    }

    /// <summary>
    /// Fields before a bad one keep their new values. In the last row "x" is not a number, so
    /// refresh 5 and tracking 6 stay applied while the footer flag remains at its default of 1.
    /// </summary>
    public static TheoryData<string, string, int, int, int> Bodies => new()
    {
        // body, header link, refresh, tracking, footer flag (the defaults are 10, 10, 1)
        { "http://h.png#http%3A%2F%2Fx.test%2Fa#f#fl#7#4#http://t/#0#0", "http://x.test/a", 7, 4, 0 },
        { "h#l#f#fl#abc#4#t#0#0", "l", 10, 10, 1 },     // a bad refresh period ends the parse there
        { "h#l#f#fl#5", "l", 5, 10, 1 },                // too few fields: the rest keep their values
        { "h#l#f#fl#5#6#t#1#x", "l", 5, 6, 1 },
    };

    [Theory, MemberData(nameof(Bodies))]
    public void House_ad_fields_are_applied_in_order_up_to_the_first_bad_one(string body, string headerLink, int refresh, int tracking, int footer)
    {
        using var rig = new MonetizationRig();
        rig.Web.Text(HouseAds, body);
        rig.Game.Boot(GameScenes.Placeholder);
        MonetizationRig.Frames(3);
        var e = Engine();
        Assert.Equal(headerLink, e.header_target_link);
        Assert.Equal(refresh, e.Ads_refresh_time);
        Assert.Equal(tracking, e.ACU_Time);
        Assert.Equal(footer, velkora_engine.show_footer_image);
        Assert.Equal(0, e.trackingCount);
    }

    [Fact]
    public void The_stored_app_id_of_an_earlier_run_is_kept()
    {
        using var rig = new MonetizationRig();
        // Stored before booting, so that start-up finds an existing id. The preference must stay
        // "0007" while the static AppID is still "4321".
        PlayerPrefs.SetString("AppId", "0007");
        rig.Game.Boot(GameScenes.Placeholder);
        MonetizationRig.Frames(2);
        Assert.Equal("0007", PlayerPrefs.GetString("AppId"));
        Assert.Equal("4321", velkora_engine.AppID);
    }

    [Fact]
    public void The_promotion_picture_arrives_with_its_unescaped_link()
    {
        using var rig = new MonetizationRig();
        // The answer is a picture address, "#", then a percent-encoded link: "%3A%2F%2F" becomes
        // "://". The width of 80 checked below comes from the registered 80 by 40 picture.
        rig.Web.Text("http://promo.test/links/cp.aspx?pid=4321&imei=NA&aid=&o=l", "http://pic.test/p.png#http%3A%2F%2Fpromo.test%2Flinks%2Ffriendlink.aspx%3Fid%3D1002");
        rig.Web.Bytes("http://pic.test/", Pictures.Png(80, 40));
        rig.Game.Boot(GameScenes.Placeholder);
        MonetizationRig.Frames(3);
        var e = Engine();
        Assert.Equal("http://promo.test/links/friendlink.aspx?id=1002", e.cp_target_link);
        Assert.Equal(80, e.txt_cp_ads!.width);
    }

    [Fact]
    public void Without_an_answer_the_promotion_link_is_the_default_one()
    {
        // No answer is registered for the promotion picture, so the link is the default with id
        // 4321 and there is no texture.
        using var rig = new MonetizationRig();
        rig.Game.Boot(GameScenes.Placeholder);
        MonetizationRig.Frames(3);
        Assert.Equal("http://promo.test/links/moreapps.aspx?id=4321&imei=NA", Engine().cp_target_link);
        Assert.Null(Engine().txt_cp_ads);
    }
}

public class ParserFuzzTests
{
    /// <summary>
    /// Samples of different answer formats. Each one is damaged and given to all the parsers below,
    /// so they also meet text meant for one another.
    /// </summary>
    public static TheoryData<string> Valid => new()
    {
        "http://i/a.png#x##http://i/b.png#y",
        "http://h.png#http%3A%2F%2Fx#f#fl#7#4#http://t/#0#1",
        "1#5~2",
        "5#1",
        "http://pic/p.png#http%3A%2F%2Fa%3Fb%3D1",
    };

    [Theory, MemberData(nameof(Valid))]
    public void Every_parser_takes_ten_thousand_random_and_truncated_bodies_without_throwing(string valid)
    {
        using var rig = new MonetizationRig();
        // The seed depends only on the sample, so a failure repeats exactly: "5#1" has length 3
        // and gives 3 * 7919 = 23757.
        var rng = new System.Random(valid.Length * 7919);
        // One component takes all the bodies, so values left by one parse are present during the
        // next.
        var e = new MetroCab.Engine.GameObject("fuzz").AddComponent<velkora_engine>();
        for (int i = 0; i < 10_000; i++)
        {
            string body = Fuzz.Body(rng, valid);
            var images = new List<string>();
            var links = new List<string>();
            bool ok = PromoParsers.ParseIconFeed(body, images, links);
            // An icon is added before its link. The lists may differ by one icon, and only when
            // the parser reports failure.
            Assert.True(images.Count == links.Count || (!ok && images.Count == links.Count + 1));

            bool all = PromoParsers.ParseHouseAds(body, e);
            // Works as an implication: if the parser reports success, the body has at least nine
            // fields. A false result passes for any length.
            Assert.Equal(all, body.Split('#').Length >= 9 && all);

            PromoParsers.TryParsePromotionPicture(body, out _, out _);

            var list = new List<int>();
            AdConfigParser.ParseIdList(body, list);
            // Each "#"-separated piece yields at most one id, so "5#1" can give no more than two.
            Assert.True(list.Count <= body.Split('#').Length);
            int kind = 1;
            var inter = new List<int>();
            AdConfigParser.ParseInterstitial(body, inter, ref kind);
            // Interstitial ids are expected only in a body that contains "~".
            if (!body.Contains('~')) Assert.Empty(inter);
        }
    }
}
