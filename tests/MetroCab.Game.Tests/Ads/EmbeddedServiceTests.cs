/*
 * Runs the game's ads, rewarded videos and cross-promotion against live servers on loopback rather
 * than fakes. A class fixture starts two servers, one with ads on and one with ads off, and the
 * tests of the class share them. Each test builds a rig pointed at one server, boots the menu or a
 * HUD, and steps a few frames before it touches the ads. From there it advances game time, clicks
 * scene objects by path, and reads the outcome from the scene, the static values and PlayerPrefs.
 */
using System;
using System.IO;
using System.Linq;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Services;
using MetroCab.Services.Promo;
using Microsoft.AspNetCore.Builder;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Ads;

/// <summary>The service program on loopback, as the game runs it inside itself: one with ads, one with ads off.</summary>
public sealed class LoopbackServices : IDisposable
{
    /// <summary>
    /// The GUID gives every fixture its own folder, so runs side by side or leftovers of an earlier
    /// run never share a database file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "metrocab-ads-" + Guid.NewGuid().ToString("N"));
    readonly WebApplication _on, _off;
    public readonly string On, Off;

    public LoopbackServices()
    {
        // Both database paths lie in this folder, so it is made before either server starts.
        Directory.CreateDirectory(_dir);
        (_on, On) = Start("on.db", new AdPromoOptions());
        (_off, Off) = Start("off.db", new AdPromoOptions { AdsEnabled = false });
    }

    (WebApplication, string) Start(string db, AdPromoOptions ads)
    {
        var o = new ServiceOptions { SqlitePath = Path.Combine(_dir, db), MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning, AdPromo = ads };
        // Port 0 lets the system pick a free port. The real address therefore exists only once the
        // server has started, which is why BoundAddress is read after StartAsync.
        o.Urls.Add("http://127.0.0.1:0");
        var app = ServiceHost.Build(o);
        // A constructor cannot await, so the start is waited for here; a server that fails to
        // start throws and fails the tests of the class.
        app.StartAsync().GetAwaiter().GetResult();
        // The trailing slash is cut so that callers can append paths such as
        // "/links/friendlink.aspx" without doubling it.
        return (app, ServiceHost.BoundAddress(app).ToString().TrimEnd('/'));
    }

    public void Dispose()
    {
        // The servers are stopped and disposed before the folder goes, because a database file
        // still open can block the deletion.
        foreach (var a in new[] { _on, _off }) { a.StopAsync().GetAwaiter().GetResult(); a.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        // Deletion is best effort: a file still held leaves a folder in the temp directory instead
        // of failing the run.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class EmbeddedServiceTests : IClassFixture<LoopbackServices>
{
    readonly LoopbackServices _services;
    public EmbeddedServiceTests(LoopbackServices services) => _services = services;

    /// <summary>
    /// The transport is static, so it is set after the rig is constructed; whatever the constructor
    /// did, the requests that follow use the engine's transport.
    /// </summary>
    MonetizationRig Rig(bool adsOn = true)
    {
        string a = adsOn ? _services.On : _services.Off;
        var rig = new MonetizationRig(s => { s.AdConfigServer = a; s.PromoServer = a; s.AdAppId = "1001"; s.PromoAppId = "1001"; });
        GameWeb.Transport = EngineWebTransport.Instance;
        return rig;
    }

    static HouseAdPlayer Player => MonetizationRig.Find(HouseAdPlayer.ObjectName).GetComponent<HouseAdPlayer>()!;
    static AdCoVideoAdCalling Caller => MonetizationRig.Find(MonetizationObjects.EngineName).GetComponent<AdCoVideoAdCalling>()!;

    /// <summary>
    /// Steps one frame at a time and stops at the first frame with a current ad, so that little of
    /// the countdown has run when the caller starts timing. The lookups tolerate null because the
    /// player may not exist yet. After 30 frames it returns without failing, and the caller's own
    /// checks then report the missing video.
    /// </summary>
    static void StartVideo()
    {
        MonetizationRig.Click("UI Root/MainMenu/Button_Video");
        for (int i = 0; i < 30 && GameObject.Find(HouseAdPlayer.ObjectName)?.GetComponent<HouseAdPlayer>()?.current == null; i++)
            MonetizationRig.Frames(1);
    }

    [Fact]
    public void A_rewarded_video_from_the_main_menu_runs_fifteen_seconds_and_confirming_pays_exactly_fifty()
    {
        using var rig = Rig();
        rig.Game.Boot(GameScenes.MainMenu);
        MonetizationRig.Frames(5);
        // Read after the boot, so that the checks compare against whatever balance the menu starts
        // with.
        int money = S.currentMoney;
        StartVideo();
        var player = Player;
        Assert.True(player.current!.rewarded);
        Assert.Equal("Reward in 15 s", player.countdownText);
        // Ten of the fifteen seconds pass, which leaves the 5 s shown next.
        MonetizationRig.Seconds(10f);
        Assert.Equal("Reward in 5 s", player.countdownText);
        Assert.False(Caller.VideoAddCongoPrompt!.activeSelf);
        // 10 + 5.1 = 15.1 s: just past the end, with a tenth of a second to spare for frame
        // rounding.
        MonetizationRig.Seconds(5.1f);
        Assert.Null(player.current);
        var prompt = Caller.VideoAddCongoPrompt!;
        Assert.True(prompt.activeSelf);
        Assert.Equal("50 $", prompt.transform.Find(AdCoVideoAdCalling.LabelPath)!.GetComponent<UILabel>()!.text);
        Assert.Equal(money, S.currentMoney); // nothing until confirmed
        MonetizationRig.Click(MonetizationObjects.EngineName + "/VideoAddCongoPrompt/bg/Button_Ok");
        Assert.Equal(money + 50, S.currentMoney);
        // The payment must reach the saved preferences too, not only the running value.
        Assert.Equal(money + 50, PlayerPrefs.GetInt("currentMoney"));
    }

    [Fact]
    public void Closing_the_video_early_pays_nothing()
    {
        using var rig = Rig();
        rig.Game.Boot(GameScenes.MainMenu);
        MonetizationRig.Frames(5);
        int money = S.currentMoney;
        StartVideo();
        MonetizationRig.Seconds(1f);
        Assert.False(Player.closeShown);
        // The close button is still hidden at 1 s and must be there by 1 + 2.5 = 3.5 s.
        MonetizationRig.Seconds(2.5f);
        Assert.True(Player.closeShown);
        MonetizationRig.Click(HouseAdPlayer.ObjectName + "/HouseAd/Button_Close");
        // Brings the total to 17.5 s, past the fifteen at which an unclosed video would have
        // ended, so a late reward would show up here.
        MonetizationRig.Seconds(14f);
        Assert.Null(Player.current);
        Assert.False(Caller.VideoAddCongoPrompt!.activeSelf);
        Assert.Equal(money, S.currentMoney);
        Assert.Equal(0, Caller.amountForVideo);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_round_end_shows_an_interstitial_unless_ads_are_removed(bool removed, bool shown)
    {
        using var rig = Rig();
        // Declared after the rig and so disposed before it: the HUD goes while the rig's world
        // still stands.
        using var hud = new MetroCab.Game.Tests.Hud.HudRig();
        S.isRemoveAds = removed;
        MonetizationRig.Frames(5);
        // Checked in both cases, so a missing interstitial when ads are removed cannot be put down
        // to an empty priority list.
        Assert.Equal(new[] { 1, 5 }, AdEngine._instance!.fulladPriority);
        S.currentGameState = S.GAME_OVER;
        hud.Ui.SetGameOver();
        MonetizationRig.Frames(10);
        var player = GameObject.Find(HouseAdPlayer.ObjectName)?.GetComponent<HouseAdPlayer>();
        // No player object, no component and no current ad all count as not shown.
        Assert.Equal(shown, player?.current != null);
        if (shown)
        {
            Assert.False(player!.current!.rewarded);
            Assert.False(player.closeShown);
            // Touching the picture opens the promoted game's page.
            MonetizationRig.Click(HouseAdPlayer.ObjectName + "/HouseAd/Picture");
            Assert.StartsWith(_services.On + "/links/friendlink.aspx?id=", rig.Opened.Single());
            MonetizationRig.Seconds(3.1f);
            Assert.True(player.closeShown);
            MonetizationRig.Click(HouseAdPlayer.ObjectName + "/HouseAd/Button_Close");
            Assert.Null(player.current);
        }
    }

    [Fact]
    public void The_carousel_switches_to_the_services_icons_once_all_have_arrived()
    {
        using var rig = Rig();
        rig.Game.Boot(GameScenes.MainMenu);
        var c = MonetizationRig.Find(Controller_CrossPromotion.Corner).GetComponent<Controller_CrossPromotion>()!;
        // At 4.5 s the carousel is on index 1 and still draws its built-in texture.
        MonetizationRig.Seconds(4.5f);
        Assert.False(c.usingDownloaded);
        Assert.Same(c.texture[1], c.currentTexture!.mainTexture);
        // At 10.5 s it is on index 1 again, this time with the downloaded picture.
        MonetizationRig.Seconds(6f);
        var feed = c.crossPromotion!;
        Assert.True(feed.isAllImagesDownloaded);
        Assert.Equal(4, feed.image!.Length); // every promoted game but this one
        Assert.Same(feed.image[1], c.currentTexture.mainTexture);
        Assert.Equal(100, feed.image[1]!.width);
        // The click must open the link at the index of the picture on show; Single also fails if
        // more than one page was opened.
        c.Clicked_ButtonCurrent();
        Assert.Equal(feed.AppLink[1], rig.Opened.Single());
        Assert.StartsWith(_services.On + "/links/friendlink.aspx?id=", feed.AppLink[1]);
    }

    [Fact]
    public void With_every_ad_off_the_menu_shows_no_banner_and_the_round_end_no_interstitial()
    {
        using var rig = Rig(adsOn: false);
        using var hud = new MetroCab.Game.Tests.Hud.HudRig();
        MonetizationRig.Frames(5);
        var ads = AdEngine._instance!;
        Assert.Empty(ads.bannerPriority);
        Assert.Empty(ads.fulladPriority);
        Assert.Empty(ads.videoadPriority);
        // With the three lists empty, neither this call nor the game over below may bring up a
        // banner, an ad or a loading prompt that stays open.
        ads.UnHide_Ads(true);
        S.currentGameState = S.GAME_OVER;
        hud.Ui.SetGameOver();
        MonetizationRig.Frames(10);
        Assert.False(MonetizationRig.Find(NativeAdView.ObjectName).GetComponent<NativeAdView>()!.bannerVisible);
        Assert.Null(GameObject.Find(HouseAdPlayer.ObjectName)?.GetComponent<HouseAdPlayer>()?.current);
        Assert.False(MonetizationRig.Find(MonetizationObjects.PromptsName).transform.Find("InterLoadingPrompt")!.gameObject.activeSelf);
    }
}
