/*
 * Runs the store scene 150 times with damaged web answers and stored values, and requires that no
 * error is logged. Each run registers its damaged data on a new rig before booting, then starts
 * the icon feed and ad calls by hand and lets time pass for the answers to be handled.
 */
using System.Linq;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Promo;

public class StepFuzzTests
{
    [Fact]
    public void Damaged_answers_and_stored_values_never_break_a_step()
    {
        // One generator serves all the runs, so the data of a given run depends on the draws
        // before it. Repeating a failure means starting again from run 0.
        var rng = new System.Random(2026);
        for (int run = 0; run < 150; run++)
        {
            using var rig = new MonetizationRig();
            string B(string valid) => Fuzz.Body(rng, valid);
            rig.Web.Text("http://ads.test" + AdEngine.BannerPath, B("5#1"));
            rig.Web.Text("http://ads.test" + AdEngine.InterPath, B("1#5~2"));
            rig.Web.Text("http://ads.test" + AdEngine.RewardPath, B("1#1"));
            rig.Web.Text("http://ads.test" + AdEngine.SwitchPath, B("https://store.test/developer"));
            rig.Web.Text("http://promo.test" + CrossPromotion.FeedPath, B("http://i/a.png#x##http://i/b.png#y"));
            rig.Web.Text("http://promo.test" + velkora_engine.HouseAdPath, B("http://h/a.png#http%3A%2F%2Fl#http://f/b.png#fl#1#1#http://t/#0#1"));
            rig.Web.Text("http://promo.test/links/cp.aspx", B("http://p/c.png#http%3A%2F%2Fl%3Fa%3D1"));
            // Gives picture downloads bytes that are not a valid image, so decoding failures are
            // exercised too.
            rig.Web.Bytes("http://", System.Text.Encoding.UTF8.GetBytes(B("\u0089PNG garbage")));
            PlayerPrefs.SetString("PRICE_1", B("$ 1 //// com.velkora.playhub.cabrunner1000coins"));
            PlayerPrefs.SetString(StoreManagerScript.ProductKey, B("com.velkora.playhub.cabrunner2000coins"));

            rig.Game.Boot(StoreScene.SceneName);
            MonetizationRig.Seconds(3f);
            MonetizationRig.Find(CrossPromotion.ObjectName).GetComponent<CrossPromotion>()!.StartLoading();
            AdEngine._instance!.fullAd();
            AdEngine._instance.videoAd();
            // Alternates the argument: true on even runs, false on odd ones.
            AdEngine._instance.UnHide_Ads(run % 2 == 0);
            MonetizationRig.Seconds(2f);

            // Failures are read from the log, and the run number in the message tells which data
            // caused them.
            var errors = Debug.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
            Assert.True(errors.Count == 0, "run " + run + ": " + string.Join(" | ", errors));
        }
    }
}
