/*
 * Checks the ad engine from its downloaded configuration to the prompts and rewards the player
 * sees. The first class feeds text answers to the engine and reads the parsed lists, kinds and
 * ids. The second makes ads load, fail or complete and follows the fallbacks through the engine's
 * events and the calls to the native activity. The third covers the loading indicator and the
 * payment of rewards. Answers and replacement networks have to be in place before the game boots,
 * because the engine fetches its configuration and calls the native activity during the first
 * frames.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Ads;

/// <summary>
/// Covers the parsing of the server's answers, the requests that fetch them and the switch that
/// blanks the native banner.
/// </summary>
public class AdConfigurationTests
{
    const string Ads = "http://ads.test";

    /// <summary>
    /// Registers the given bodies, boots an otherwise empty scene and runs three frames for the
    /// requests to be answered. A null body registers nothing, so that page goes unanswered, which
    /// differs from answering with an empty string.
    /// </summary>
    static AdEngine Boot(MonetizationRig rig, string? banner, string? inter, string? reward, string? switchBody = null)
    {
        void Answer(string path, string? body) { if (body != null) rig.Web.Text(Ads + path, body); }
        Answer(AdEngine.BannerPath, banner);
        Answer(AdEngine.InterPath, inter);
        Answer(AdEngine.RewardPath, reward);
        Answer(AdEngine.SwitchPath, switchBody);
        rig.Game.Boot(GameScenes.Placeholder);
        MonetizationRig.Frames(3);
        return AdEngine._instance!;
    }

    /// <summary>
    /// Columns are the body, the expected list and the expected id. In the first row 6 and 4 are
    /// dropped as unsupported, and the remaining 5 becomes both the list and the id.
    /// </summary>
    public static TheoryData<string?, int[], int> Banners => new()
    {
        { "6#5#4", new[] { 5 }, 5 },
        { "", Array.Empty<int>(), 5 },          // empty list: the fallback id
        { null, Array.Empty<int>(), 5 },        // no answer at all
        { "1#4", Array.Empty<int>(), 3 },       // nothing supported: the id keeps its default
        { "5#5", new[] { 5, 5 }, 5 },           // duplicates stay
        { " 5 #x#5", new[] { 5 }, 5 },          // white space is fine; parsing stops at x
    };

    [Theory, MemberData(nameof(Banners))]
    public void Banner_answers_become_the_filtered_banner_list(string? body, int[] list, int id)
    {
        using var rig = new MonetizationRig();
        var ads = Boot(rig, body, null, null);
        Assert.Equal(list, ads.bannerPriority);
        Assert.Equal(id, ads.bannerId);
    }

    /// <summary>
    /// Columns are the body, the list, the kind and the id. In the first row the ids 5 and 1 stand
    /// before the "~" and the kind 1 after it. The id tells two empty lists apart: it is 5 when no
    /// list was taken from the body, and 1 when ids were read but none survived the filter.
    /// </summary>
    public static TheoryData<string?, int[], int, int> Interstitials => new()
    {
        { "5#1~1", new[] { 5, 1 }, 1, 5 },
        { "4#6~2", Array.Empty<int>(), 2, 1 },   // filtered empty: the id keeps 1
        { "1", Array.Empty<int>(), 1, 5 },       // no "~": the body is the kind, the list stays empty
        { "1#5~x", Array.Empty<int>(), 1, 5 },   // a bad kind changes neither kind nor list
        { "1#y#5~2", new[] { 1 }, 2, 1 },
        { "1~5~2", new[] { 1 }, 2, 1 },          // the kind after the last "~", the ids before the first
        { null, Array.Empty<int>(), 1, 5 },
    };

    [Theory, MemberData(nameof(Interstitials))]
    public void Interstitial_answers_give_the_list_and_the_kind(string? body, int[] list, int kind, int id)
    {
        using var rig = new MonetizationRig();
        var ads = Boot(rig, null, body, null);
        Assert.Equal(list, ads.fulladPriority);
        Assert.Equal(kind, ads.fulladType);
        Assert.Equal(id, ads.fullAdId);
    }

    /// <summary>
    /// A piece that is a number but not supported is skipped, while one that does not parse ends
    /// the list. So "+1#-7#1" reads 1, drops -7 and reads 1 again, but 99999999999 overflows an int
    /// and the 1 behind it is never reached.
    /// </summary>
    [Theory]
    [InlineData("1#x#1", new[] { 1 })]
    [InlineData("+1#-7#1", new[] { 1, 1 })]
    [InlineData("99999999999#1", new int[0])]
    public void Rewarded_answers_stop_at_the_first_bad_piece(string body, int[] list)
    {
        using var rig = new MonetizationRig();
        var ads = Boot(rig, null, null, body);
        Assert.Equal(list, ads.videoadPriority);
        // The id is 1 in all three cases, including the one whose list is empty.
        Assert.Equal(1, ads.rewardAdId);
    }

    [Fact]
    public void The_device_report_carries_the_seven_fields_in_order_to_each_page()
    {
        using var rig = new MonetizationRig();
        // No body is given for the switch page, yet its request is still expected below.
        Boot(rig, "5", "1~1", "1");
        foreach (var path in new[] { AdEngine.BannerPath, AdEngine.InterPath, AdEngine.RewardPath })
        {
            // Single also proves that each page is asked exactly once.
            var r = rig.Web.Requests.Single(q => q.url == Ads + path);
            Assert.Equal("POST", r.method);
            // The comparison is between sequences, so a changed field order fails as well as a
            // missing field.
            Assert.Equal(new[] { "id", "AppId", "appver", "osver", "model", "appname", "language" }, r.form!.Select(f => f.Key));
            Assert.Equal("1234", r.form!.Single(f => f.Key == "AppId").Value);
        }
        Assert.Single(rig.Web.Requests, q => q.method == "GET" && q.url == Ads + AdEngine.SwitchPath);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
    }

    /// <summary>
    /// The body is compared untrimmed: one trailing newline is enough to leave the banner on.
    /// </summary>
    [Theory]
    [InlineData("https://store.test/developer", true)]
    [InlineData("https://store.test/developer\n", false)]
    [InlineData("on", false)]
    public void The_switch_turns_the_native_banner_off_only_on_an_exact_match(string body, bool blank)
    {
        using var rig = new MonetizationRig();
        var activity = new RecordingActivity();
        // Set before booting, so the engine's start-up calls go to this recorder.
        AdNetworks.Native = activity;
        var ads = Boot(rig, "5", null, null, body);
        Assert.Equal(blank, ads.nativeAdBlank);
        // Drops the start-up calls, leaving only what UnHide_Ads causes.
        activity.Calls.Clear();
        ads.UnHide_Ads(true);
        // The layout is set before the banner is revealed. The argument true asks for the top,
        // which the activity receives as 1.
        Assert.Equal(blank ? Array.Empty<string>() : new[] { "setAdLayout 1 0", "hideAds false" }, activity.Calls);
    }
}

/// <summary>
/// Covers which network is asked, in which order, and what the player is told or paid when ads
/// load, fail or finish.
/// </summary>
public class AdMediationTests
{
    /// <summary>
    /// Writes down the engine's static events in the order they are raised. Tests create it after
    /// booting, so Seen holds what their own calls cause and nothing from start-up.
    /// </summary>
    sealed class Events
    {
        public readonly List<string> Seen = new();
        public Events()
        {
            AdEngine.OnLoadingAd += () => Seen.Add("loading");
            AdEngine.OnAdLoaded += () => Seen.Add("loaded");
            AdEngine.OnSorryPrompt += () => Seen.Add("sorry");
            AdEngine.OnInterLoadingAd += () => Seen.Add("interLoading");
            AdEngine.OnInterAdLoaded += () => Seen.Add("interLoaded");
        }
    }

    /// <summary>
    /// Puts a fake full-screen network and a recording native activity in place, answers the three
    /// configuration pages and boots. The returned recorder is already empty, so tests can compare
    /// its whole list.
    /// </summary>
    static (AdEngine ads, FakeAdNetwork net, RecordingActivity native) Boot(MonetizationRig rig, string banner, string inter, string reward)
    {
        var net = new FakeAdNetwork();
        var native = new RecordingActivity();
        AdNetworks.FullScreen = net;
        AdNetworks.Native = native;
        rig.Web.Text("http://ads.test" + AdEngine.BannerPath, banner);
        rig.Web.Text("http://ads.test" + AdEngine.InterPath, inter);
        rig.Web.Text("http://ads.test" + AdEngine.RewardPath, reward);
        rig.Game.Boot(GameScenes.Placeholder);
        MonetizationRig.Frames(3);
        native.Calls.Clear();
        return (AdEngine._instance!, net, native);
    }

    [Fact]
    public void Creation_prepares_the_native_interstitials_and_hides_the_banner()
    {
        using var rig = new MonetizationRig();
        var native = new RecordingActivity();
        AdNetworks.Native = native;
        rig.Game.Boot(GameScenes.Placeholder);
        MonetizationRig.Frames(2);
        // The interstitials must be prepared before any other native call; for hiding the banner
        // the position in the list does not matter.
        Assert.Equal("IntializeIntertital", native.Calls[0]);
        Assert.Contains("hideAds true", native.Calls);
    }

    [Fact]
    public void A_failing_network_1_hands_the_interstitial_to_the_native_activity_alternating_its_flag()
    {
        using var rig = new MonetizationRig();
        // The interstitial list 1#5 puts network 1 first and the native activity, entry 5, behind
        // it as the fallback.
        var (ads, net, native) = Boot(rig, "5", "1#5~1", "1");
        var ev = new Events();
        ads.fullAd();
        Assert.Equal(1, net.Last.loads);
        // The test decides the outcome itself by calling the load handlers on the latest ad, so no
        // frames are needed between request and failure.
        net.Last.Load_Fail();
        ads.fullAd();
        net.Last.Load_Fail();
        Assert.Equal(new[] { "loadInterstital false", "loadInterstital true" }, native.Calls);
        // The loading prompt is told the fetch ended once the native activity took over.
        Assert.Equal(new[] { "interLoading", "interLoaded", "interLoading", "interLoaded" }, ev.Seen);
    }

    [Fact]
    public void A_loaded_network_1_interstitial_is_shown_at_once()
    {
        using var rig = new MonetizationRig();
        var (ads, net, native) = Boot(rig, "5", "1#5~1", "1");
        var ev = new Events();
        ads.fullAd();
        net.Last.Load_OK();
        Assert.Equal(1, net.Last.shows);
        // The flag is down again once the ad has been shown, so it does not announce a ready
        // interstitial.
        Assert.False(AdEngine.startappfullad);
        Assert.Empty(native.Calls);
        Assert.Equal(new[] { "interLoading", "interLoaded" }, ev.Seen);
    }

    [Fact]
    public void With_list_5_the_native_activity_is_asked_at_once()
    {
        using var rig = new MonetizationRig();
        var (ads, net, native) = Boot(rig, "5", "5~1", "1");
        ads.fullAd();
        // Entry 5 stands first in the list, so network 1 is not even asked to make an ad.
        Assert.Empty(net.Made);
        Assert.Equal(new[] { "loadInterstital false" }, native.Calls);
    }

    [Fact]
    public void Removed_ads_stop_interstitials_and_banners_but_not_rewarded_videos()
    {
        using var rig = new MonetizationRig();
        var (ads, net, native) = Boot(rig, "5", "1#5~1", "1");
        var ev = new Events();
        // Set after booting, so the lists are already loaded and an empty configuration cannot be
        // the reason for the silence below.
        S.isRemoveAds = true;
        ads.fullAd();
        ads.UnHide_Ads(true);
        Assert.Empty(native.Calls);
        Assert.Empty(net.Made);
        Assert.Empty(ev.Seen);
        // Hiding still reaches the activity, so a banner can be taken down after ads are removed.
        ads.Hide_Ads();
        Assert.Equal(new[] { "hideAds true" }, native.Calls);
        ads.videoAd();
        Assert.Single(net.Made);
        Assert.True(net.Last.rewarded);
    }

    [Fact]
    public void A_rewarded_video_that_fails_everywhere_says_sorry_and_pays_nothing()
    {
        using var rig = new MonetizationRig();
        var (ads, net, _) = Boot(rig, "5", "1~1", "1");
        var ev = new Events();
        ads.videoAd();
        net.Last.Load_Fail();
        // The list has a single entry, so one failure uses it up. "loaded" comes before "sorry"
        // because the loading prompt is told to close before the apology opens.
        Assert.Equal(new[] { "loading", "loaded", "sorry" }, ev.Seen);
        Assert.False(AdEngine.startappReward);
        // The events arrive at once, but the prompts are checked after a frame has run.
        MonetizationRig.Frames(1);
        Assert.True(MonetizationRig.Find(MonetizationObjects.PromptsName + "/SorryPrompt").activeSelf);
        Assert.False(MonetizationRig.Find(MonetizationObjects.PromptsName).transform.Find("LoadingPrompt")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_video_watched_to_the_end_makes_a_reward_due_once()
    {
        using var rig = new MonetizationRig();
        var (ads, net, _) = Boot(rig, "5", "1~1", "1");
        ads.videoAd();
        net.Last.Load_OK();
        Assert.Equal(1, net.Last.shows);
        net.Last.Complete();
        Assert.True(AdEngine.startappReward);
        // Lowers the flag as its consumer would; left up, it would hide whether the second
        // completion raised it again.
        AdEngine.startappReward = false;
        net.Last.Complete(); // a second completion of the same video earns nothing more
        Assert.False(AdEngine.startappReward);
    }

    [Fact]
    public void With_no_rewarded_list_a_video_ready_from_before_is_shown_as_a_rewarded_one()
    {
        using var rig = new MonetizationRig();
        // An empty body leaves the rewarded list empty, so no network is asked for a rewarded
        // video.
        var (ads, net, _) = Boot(rig, "5", "1~1", "");
        var ready = new FakeAd(true); // loaded for an earlier call and not shown yet
        ads.startapp_rewardAd = ready;
        // The ad and this flag are set together, as they would be after a load; showing the ad
        // takes the flag down again.
        AdEngine.startappvideoad = true;
        ads.videoAd();
        Assert.Equal(1, ready.shows);
        Assert.False(AdEngine.startappvideoad);
        Assert.True(ads.rewardedAd); // its completion pays (see the video watched to the end)
        Assert.False(net.Last.rewarded); // the empty-list path also asks network 1 for an interstitial
    }

    [Fact]
    public void The_house_ads_fail_to_load_when_the_promotion_service_is_unreachable()
    {
        // No replacement network is set and no answer is registered for the promotion service, so
        // the desktop's own house-ad path runs and has to fail by itself within the frames below.
        using var rig = new MonetizationRig();
        rig.Web.Text("http://ads.test" + AdEngine.RewardPath, "1");
        rig.Game.Boot(GameScenes.Placeholder); // network 1 is the desktop's house-ad network
        MonetizationRig.Frames(3);
        var ev = new Events();
        AdEngine._instance!.videoAd();
        MonetizationRig.Frames(3);
        Assert.Equal(new[] { "loading", "loaded", "sorry" }, ev.Seen);
        Assert.True(MonetizationRig.Find(MonetizationObjects.PromptsName + "/SorryPrompt").activeSelf);
        MonetizationRig.Click(MonetizationObjects.PromptsName + "/SorryPrompt/Button_Ok");
        Assert.Null(GameObject.Find(MonetizationObjects.PromptsName + "/SorryPrompt"));
    }

    [Fact]
    public void Without_network_a_video_says_sorry_at_once_and_the_interstitial_prompt_stays_away()
    {
        using var rig = new MonetizationRig();
        var (ads, net, _) = Boot(rig, "5", "1~1", "1");
        // Cut after booting, so the configuration did arrive and the missing connection is the one
        // thing that differs.
        AdNetworks.HasNetwork = () => false;
        var ev = new Events();
        ads.videoAd();
        // No "loading" comes first: the connection is checked before the loading prompt is raised.
        Assert.Equal(new[] { "sorry" }, ev.Seen);
        Assert.Empty(net.Made);
        ads.fullAd();
        MonetizationRig.Frames(1);
        Assert.False(MonetizationRig.Find(MonetizationObjects.PromptsName).transform.Find("InterLoadingPrompt")!.gameObject.activeSelf);
    }

    [Fact]
    public void Kind_2_tries_each_video_network_for_five_seconds()
    {
        using var rig = new MonetizationRig();
        // Kind 2 plays videos as interstitials and takes its networks from the rewarded list. The
        // two entries of 1#1 give it two tries.
        var (ads, net, _) = Boot(rig, "5", "1~2", "1#1");
        var ev = new Events();
        ads.fullAd();
        Assert.Single(net.Made);
        // Just over five seconds, enough to end the first try without reaching the end of the
        // second.
        MonetizationRig.Seconds(5.1f);
        Assert.Equal(2, net.Made.Count); // nothing loaded: the next entry was asked
        net.Last.Load_OK();               // loads within its 5 s: shown at once by the loaded handler
        Assert.Equal(1, net.Last.shows);
        // Runs past the second try's five seconds, to let the sequence finish before its last
        // event is read.
        MonetizationRig.Seconds(5.1f);
        Assert.Equal("loaded", ev.Seen[^1]);
        net.Last.Complete();
        Assert.False(AdEngine.startappReward); // a video interstitial earns nothing
    }

    [Fact]
    public void The_main_menu_shows_the_banner_at_the_bottom_and_a_round_never_shows_it()
    {
        using var rig = new MonetizationRig();
        rig.Web.Text("http://ads.test" + AdEngine.BannerPath, "5");
        rig.Game.Boot(GameScenes.MainMenu);
        MonetizationRig.Frames(3);
        var view = MonetizationRig.Find(NativeAdView.ObjectName).GetComponent<NativeAdView>()!;
        Assert.True(view.bannerVisible);
        Assert.Equal(0, MainPanelActivity.ctx!.BannerPosition); // asked for the bottom (the desktop draws it there in any case)
        // The call log shows that the position 0 went through the native bridge and was not merely
        // set on the activity.
        Assert.Contains(NativeBridge.CallLog, c => c.Method == "setAdLayout" && c.Arguments == "0, 0");
        S.currentGameState = S.GAME_PLAY; // whatever the activity was told, a round never shows it
        MonetizationRig.Frames(1);
        Assert.False(view.bannerVisible);
    }

    [Fact]
    public void A_banner_asked_for_before_its_configuration_arrives_shows_nothing_until_asked_again()
    {
        using var rig = new MonetizationRig();
        // Holds the answers back from before the boot, so the engine runs its first frames without
        // a banner list.
        rig.Web.Hold = true;
        rig.Web.Text("http://ads.test" + AdEngine.BannerPath, "5");
        rig.Game.Boot(GameScenes.Placeholder);
        MonetizationRig.Frames(2);
        var ads = AdEngine._instance!;
        // The list is still empty here, and the request is not remembered for later.
        ads.UnHide_Ads(true);
        rig.Web.Release();
        MonetizationRig.Frames(3);
        var view = MonetizationRig.Find(NativeAdView.ObjectName).GetComponent<NativeAdView>()!;
        // The list has arrived by now, which shows that the banner is missing for want of a new
        // request and not for want of configuration.
        Assert.Equal(new[] { 5 }, ads.bannerPriority);
        Assert.False(view.bannerVisible);
        ads.UnHide_Ads(true);
        MonetizationRig.Frames(1);
        Assert.True(view.bannerVisible);
        Assert.Equal(1, MainPanelActivity.ctx!.BannerPosition); // asked for the top; the view keeps it off the menus' titles
        ads.Hide_Ads();
        MonetizationRig.Frames(1);
        Assert.False(view.bannerVisible);
    }

    [Fact]
    public void A_native_interstitial_is_drawn_once_per_request_and_closes_after_three_seconds()
    {
        using var rig = new MonetizationRig();
        rig.Web.Text("http://ads.test" + AdEngine.InterPath, "5~1");
        rig.Game.Boot(GameScenes.Placeholder);
        MonetizationRig.Frames(3);
        var view = MonetizationRig.Find(NativeAdView.ObjectName).GetComponent<NativeAdView>()!;
        AdEngine._instance!.fullAd();
        MonetizationRig.Frames(1);
        Assert.True(view.interstitialVisible);
        // Asks to close directly, without the button, to show that the view itself enforces the
        // three seconds.
        view.CloseInterstitial();
        Assert.True(view.interstitialVisible); // not before its close button shows
        // Just past the three seconds, so the close button can be clicked.
        MonetizationRig.Seconds(3.1f);
        MonetizationRig.Click(NativeAdView.ObjectName + "/Interstitial/Button_Close");
        Assert.False(view.interstitialVisible);
        // Further frames must not reopen the ad from the request that was already served.
        MonetizationRig.Frames(5);
        Assert.False(view.interstitialVisible);
        Assert.Equal(1, MainPanelActivity.ctx!.InterstitialLoads);
    }
}

/// <summary>
/// Covers the two prompts with state of their own: the timed loading indicator and the reward
/// prompt that collects money until it is confirmed.
/// </summary>
public class AdPromptTests
{
    [Fact]
    public void The_loading_indicator_runs_fifteen_seconds_from_zero_each_time_it_is_shown()
    {
        using var rig = new MonetizationRig();
        rig.Game.Boot(GameScenes.Placeholder);
        var prompts = MonetizationRig.Find(MonetizationObjects.PromptsName).GetComponent<AdLoading>()!;
        var prompt = prompts.LoadingPrompt!;
        var loading = prompt.GetComponent<LoadingAd>()!;
        // The second round fails if the time or the percentage is carried over from the first.
        for (int round = 0; round < 2; round++)
        {
            prompts.EnableAdPrompt();
            MonetizationRig.Frames(1);
            Assert.Equal("0%", loading.PERCENTAGE!.text);
            string last = "";
            int frames = 0;
            // The text is read before each frame, so last holds what was showing just before the
            // prompt closed. Fifteen seconds take about 900 frames; the limit of 2000 ends the
            // loop if the prompt never closes.
            while (prompt.activeSelf && frames < 2000) { last = loading.PERCENTAGE.text; MonetizationRig.Frames(1); frames++; }
            Assert.InRange(frames / 60f, 14.9f, 15.1f);
            // The last percentage may pass 100, since it moves in frame-sized steps.
            Assert.True(int.Parse(last.TrimEnd('%')) >= 100, "last shown " + last);
        }
    }

    [Fact]
    public void Two_rewards_before_confirming_pay_fifty_and_store_it_at_once()
    {
        using var rig = new MonetizationRig();
        rig.Game.Boot(GameScenes.Placeholder);
        var caller = MonetizationRig.Find(MonetizationObjects.EngineName).GetComponent<AdCoVideoAdCalling>()!;
        int money = S.currentMoney;
        AdEngine.startappReward = true;
        // The flag is a bool and holds one reward at a time, so a frame must run to collect the
        // first before the second is set. Each is worth 25, and the label shows the sum of 50.
        MonetizationRig.Frames(1);
        AdEngine.startappReward = true;
        MonetizationRig.Frames(1);
        Assert.True(caller.VideoAddCongoPrompt!.activeSelf);
        Assert.Equal("50 $", caller.VideoAddCongoPrompt.transform.Find(AdCoVideoAdCalling.LabelPath)!.GetComponent<UILabel>()!.text);
        MonetizationRig.Click(MonetizationObjects.EngineName + "/VideoAddCongoPrompt/bg/Button_Ok");
        Assert.Equal(money + 50, S.currentMoney);
        // Read right after the click, so the new balance must already be stored and not wait for a
        // later save.
        Assert.Equal(money + 50, PlayerPrefs.GetInt("currentMoney"));
        Assert.False(caller.VideoAddCongoPrompt.activeSelf);
        // Further frames must not pay the confirmed rewards a second time.
        MonetizationRig.Frames(2);
        Assert.Equal(money + 50, S.currentMoney);
    }
}
