/*
 * Checks that UIAnimation plays clips on a label and that the easing curves meet their end values.
 * The playing tests start from Prompt, add a clip, call Play and then tick the fixture, where 60
 * ticks make one second. They read the pose from the label's transform and alpha, and the end
 * event from the Handlers component on the same object.
 */
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

public class UIAnimationTests
{
    /// <summary>
    /// The label rests at y = 50 and not 0, so a clip that ignored the rest pose would show up in
    /// the positions. The caller owns the returned fixture and must dispose it.
    /// </summary>
    static (UIFixture fx, UILabel label, UIAnimation anim, Handlers h) Prompt()
    {
        var fx = new UIFixture();
        var label = UIBuild.Label(fx.T, "Label", "GOT 40 $", new Rect(540, 300, 200, 40), 30);
        label.transform.localPosition = new Vector3(0, 50, 0);
        var anim = label.gameObject.AddComponent<UIAnimation>();
        var h = label.gameObject.AddComponent<Handlers>();
        return (fx, label, anim, h);
    }

    [Fact]
    public void A_clip_plays_on_unscaled_time_while_the_game_is_paused_and_sends_its_end_event_once()
    {
        var (fx, label, anim, h) = Prompt();
        using var _ = fx;
        anim.AddClip(UIClips.PopRiseFade("moneyPromptAnim", duration: 1f, rise: 80f, endEvent: "AnimDone"));
        Time.timeScale = 0f;

        Assert.True(anim.Play("moneyPromptAnim"));
        // No tick has run yet, so Play itself must apply the clip's first pose. Z is cleared
        // because only the X and Y scale matter here.
        Assert.Equal(Vector3.Zero, label.transform.localScale with { Z = 0 });
        fx.Tick(30); // half a second of real time
        Assert.True(anim.IsPlaying("moneyPromptAnim"));
        Assert.Equal(1f, label.transform.localScale.X, 3);
        Assert.InRange(label.transform.localPosition.Y, 50 + 40, 50 + 80);
        Assert.Equal(1f, label.alpha, 3);

        // 70 ticks in all are about 1.17 s, past the one-second clip. The last pose stays: 80
        // above rest and fully faded.
        fx.Tick(40);
        Assert.False(anim.isPlaying);
        Assert.Equal(new[] { "AnimDone" }, h.Calls);
        Assert.Equal(50 + 80, label.transform.localPosition.Y, 3);
        Assert.Equal(0f, label.alpha, 3);
        // Another second of ticks would expose an end event that is sent again.
        fx.Tick(60);
        Assert.Single(h.Calls);
    }

    [Fact]
    public void Playing_again_starts_over_from_the_rest_pose_not_from_where_the_last_play_left_it()
    {
        var (fx, label, anim, _) = Prompt();
        using var __ = fx;
        anim.AddClip(UIClips.SlideInHoldOut("showLowerMessage", new Vector2(0, -100), slide: 0.25f, hold: 1f));

        anim.Play("showLowerMessage");
        // The clip's offset is added to the rest place: 50 - 100 = -50.
        Assert.Equal(-50, label.transform.localPosition.Y, 3); // starts below the rest place
        // Half a second falls inside the hold, which runs from 0.25 s to 1.25 s.
        fx.Tick(30);
        Assert.Equal(50, label.transform.localPosition.Y, 3);  // held at rest
        anim.Stop();
        anim.Play("showLowerMessage");
        Assert.Equal(-50, label.transform.localPosition.Y, 3);
        fx.Tick(120);
        Assert.False(anim.isPlaying);
        Assert.Equal(-50, label.transform.localPosition.Y, 3); // slid back out
        Assert.Equal(0f, label.alpha, 3);
    }

    [Theory]
    [InlineData(UIWrap.Loop, 0.25f, 0.25f)]
    [InlineData(UIWrap.Loop, 1.25f, 0.25f)]
    [InlineData(UIWrap.PingPong, 1.25f, 0.75f)]
    [InlineData(UIWrap.PingPong, 2.25f, 0.25f)]
    public void Looping_clips_wrap_and_never_end(UIWrap wrap, float seconds, float expectedShare)
    {
        var (fx, label, anim, h) = Prompt();
        using var _ = fx;
        var clip = new UIClip("ShowStat") { wrap = wrap, endEvent = "AnimDone" };
        // One second from x = 0 to 400, so a share of 0.25 reads as 100. PingPong runs back in the
        // second second: at 1.25 s it has 2 - 1.25 = 0.75 left, or x = 300, and at 2.25 s it is
        // going forward again at 0.25.
        clip.Track(UITrackProperty.Position).Key(0f, new Vector3(0, 0, 0)).Key(1f, new Vector3(400, 0, 0));
        anim.AddClip(clip);

        anim.Play("ShowStat");
        fx.Tick((int)System.MathF.Round(seconds * 60f));

        Assert.Equal(expectedShare * 400, label.transform.localPosition.X, 1);
        Assert.True(anim.isPlaying);
        Assert.Empty(h.Calls);
    }

    [Fact]
    public void An_unknown_clip_is_refused_with_a_warning_and_leaves_the_object_alone()
    {
        var (fx, label, anim, _) = Prompt();
        using var __ = fx;
        anim.AddClip(UIClips.Pulse("pulse"));
        // Empties the log so that the warning found below must come from this Play call.
        Debug.Clear();
        Assert.False(anim.Play("scorePromptAnim"));
        Assert.False(anim.isPlaying);
        Assert.Equal(new Vector3(0, 50, 0), label.transform.localPosition);
        Assert.Contains(Debug.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("scorePromptAnim"));
    }

    [Theory]
    [InlineData(UIEase.OutBack)]
    [InlineData(UIEase.InOutCubic)]
    [InlineData(UIEase.OutBounce)]
    [InlineData(UIEase.OutElastic)]
    [InlineData(UIEase.InOutSine)]
    public void Every_easing_starts_at_0_and_ends_at_1(UIEase e)
    {
        Assert.Equal(0f, UIEasing.Apply(e, 0f), 4);
        Assert.Equal(1f, UIEasing.Apply(e, 1f), 4);
        // Input past the end must be held at 1, so a frame that oversteps the clip's end cannot
        // push a value beyond its target.
        Assert.Equal(1f, UIEasing.Apply(e, 7f), 4);
    }
}
