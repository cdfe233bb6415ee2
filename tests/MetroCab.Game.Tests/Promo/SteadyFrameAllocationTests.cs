/*
 * Checks that a settled main menu allocates no managed memory while its banner shows and its
 * carousel waits for an icon. Start-up work runs first, and allocation is then measured over a
 * quiet stretch.
 */
using System;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Promo;

public class MenuSteadyFrameAllocationTests
{
    [Fact]
    public void A_steady_menu_frame_with_the_banner_showing_and_the_carousel_waiting_allocates_nothing()
    {
        using var rig = new MonetizationRig();
        rig.Web.Text("http://ads.test" + AdEngine.BannerPath, "5");
        rig.Web.Text("http://promo.test" + velkora_engine.HouseAdPath, "h#l#f#fl#60#10#t#0#1");
        rig.Web.Text("http://promo.test" + CrossPromotion.FeedPath, "http://i/a.png#x");
        rig.Web.Never("http://i/"); // the icon never arrives: the carousel keeps checking every 0.1 s
        rig.Game.Boot(GameScenes.MainMenu);
        var c = MonetizationRig.Find(Controller_CrossPromotion.Corner).GetComponent<Controller_CrossPromotion>()!;
        MonetizationRig.Seconds(10.5f);
        Assert.True(MonetizationRig.Find(NativeAdView.ObjectName).GetComponent<NativeAdView>()!.bannerVisible);
        Assert.False(c.usingDownloaded);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The house ads refresh every 60 s, so the window from 10.5 to 18.5 s contains no new
        // fetch of them. The counter covers this thread only.
        MonetizationRig.Seconds(8f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(c.crossPromotion!.ResponseFail);
    }
}
