/*
 * Checks how UIButton picks the pointer's target, sends its events and shows its state. Most tests
 * take a fixture and a Handlers component from Screen, build buttons that name a handler method,
 * and drive the pointer with Press, Release and Click. Handlers.Calls records the handler names in
 * call order, so one list shows which button reacted, how often and in what sequence. Coordinates
 * are canvas units.
 */
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

public class UIButtonTests
{
    /// <summary>
    /// The handlers sit on an object of their own, apart from the buttons, so a button must reach
    /// them through the target it was given. The caller disposes the fixture.
    /// </summary>
    static (UIFixture fx, Handlers h) Screen()
    {
        var fx = new UIFixture();
        var h = new GameObject("Controller").AddComponent<Handlers>();
        return (fx, h);
    }

    [Fact]
    public void A_click_on_a_button_calls_its_handler_by_name_once_on_release()
    {
        var (fx, h) = Screen();
        using var _ = fx;
        var b = UIBuild.Button(fx.T, "Pause", "pause", new Rect(100, 100, 80, 80), h.gameObject, "Clicked_A");

        // The state is read straight after Press with no tick between, so Press itself has to run
        // the frame that delivers it.
        fx.Press(140, 140);
        Assert.Empty(h.Calls);
        Assert.True(b.isPressed);
        fx.Release(140, 140);
        Assert.Equal(new[] { "Clicked_A" }, h.Calls);
        // Further frames with the button up must not repeat the click.
        fx.Tick(5);
        Assert.Single(h.Calls);
    }

    /// <summary>
    /// Ways to take a button out of pointer picking, one test case each. It is public because a
    /// public test method has it as a parameter.
    /// </summary>
    public enum Blocker { HitAreaOff, ObjectInactive, ParentInactive, ButtonDisabled, ScaledToZero }

    [Theory]
    [InlineData(Blocker.HitAreaOff)]
    [InlineData(Blocker.ObjectInactive)]
    [InlineData(Blocker.ParentInactive)]
    [InlineData(Blocker.ButtonDisabled)]
    [InlineData(Blocker.ScaledToZero)]
    public void A_button_that_cannot_take_the_pointer_ignores_a_click_and_passes_it_to_the_one_beneath(Blocker blocker)
    {
        var (fx, h) = Screen();
        using var _ = fx;
        UIBuild.Button(fx.T, "Under", "button", new Rect(100, 100, 200, 100), h.gameObject, "Clicked_B", depth: 0);
        // The upper button gets a parent of its own, so switching that parent off leaves the lower
        // button alone.
        var screen = UIBuild.Group(fx.T, "Screen");
        // Same rectangle but higher depth: without the blocker this button would take the click
        // and record Clicked_A.
        var top = UIBuild.Button(screen.transform, "Over", "button", new Rect(100, 100, 200, 100), h.gameObject, "Clicked_A", depth: 5);
        switch (blocker)
        {
            case Blocker.HitAreaOff: top.hitEnabled = false; break;
            case Blocker.ObjectInactive: top.gameObject.SetActive(false); break;
            case Blocker.ParentInactive: screen.SetActive(false); break;
            case Blocker.ButtonDisabled: top.enabled = false; break;
            case Blocker.ScaledToZero: top.transform.localScale = Vector3.Zero; break;
        }

        fx.Click(200, 150);

        Assert.Equal(new[] { "Clicked_B" }, h.Calls);
    }

    [Theory]
    [InlineData(0, 5, "Clicked_B")] // higher depth is on top
    [InlineData(5, 0, "Clicked_A")]
    [InlineData(0, 0, "Clicked_B")] // same depth: the later sibling draws on top
    public void Only_the_top_most_of_two_overlapping_buttons_is_clicked(int depthA, int depthB, string expected)
    {
        var (fx, h) = Screen();
        using var _ = fx;
        UIBuild.Button(fx.T, "A", "button", new Rect(100, 100, 200, 100), h.gameObject, "Clicked_A", depth: depthA);
        UIBuild.Button(fx.T, "B", "button", new Rect(150, 120, 200, 100), h.gameObject, "Clicked_B", depth: depthB);

        // A covers x 100 to 300 and y 100 to 200, B covers x 150 to 350 and y 120 to 220. The
        // second point lies left of and above B, so it reaches A whatever the depths are.
        fx.Click(200, 160);   // in both
        fx.Click(120, 110);   // only in A

        Assert.Equal(new[] { expected, "Clicked_A" }, h.Calls);
    }

    [Fact]
    public void A_hold_button_reports_press_then_release_and_a_release_away_from_it_is_no_click()
    {
        var (fx, h) = Screen();
        using var _ = fx;
        var acc = UIBuild.HoldButton(fx.T, "Acc", "pedal_acc", new Rect(1100, 500, 100, 150), h.gameObject, "onPress_Acc", "onRelease_Acc");
        // A click handler beside the hold events, so that a release away from the button can be
        // shown to send onRelease_Acc but no click.
        acc.onClick.Add(new EventDelegate(h.gameObject, "Clicked_A"));

        fx.Press(1150, 575);
        fx.Tick(30); // held: nothing more is sent
        Assert.Equal(new[] { "onPress_Acc" }, h.Calls);
        fx.MoveTo(400, 300);
        fx.Tick();
        fx.Release(400, 300);
        Assert.Equal(new[] { "onPress_Acc", "onRelease_Acc" }, h.Calls);

        fx.Click(1150, 575);
        // On a full click the release event comes before the click event. Code that clears a hold
        // flag on release can rely on that order.
        Assert.Equal(new[] { "onPress_Acc", "onRelease_Acc", "onPress_Acc", "onRelease_Acc", "Clicked_A" }, h.Calls);
    }

    [Fact]
    public void A_held_button_that_is_hidden_lets_go_so_its_hold_flag_cannot_stick()
    {
        var (fx, h) = Screen();
        using var _ = fx;
        var screen = UIBuild.Group(fx.T, "GamePlay");
        UIBuild.HoldButton(screen.transform, "Acc", "pedal_acc", new Rect(1100, 500, 100, 150), h.gameObject, "onPress_Acc", "onRelease_Acc");

        fx.Press(1150, 575);
        // Hidden while still pressed, so the button never sees the pointer go up over it. It must
        // send the release itself by the next tick.
        screen.SetActive(false);
        fx.Tick();
        Assert.Equal(new[] { "onPress_Acc", "onRelease_Acc" }, h.Calls);
        // The real release comes later and must not send a second one.
        fx.Release(1150, 575);
        Assert.Equal(2, h.Calls.Count);
    }

    [Fact]
    public void A_caption_over_a_button_does_not_steal_its_click_but_a_blocking_panel_does()
    {
        var (fx, h) = Screen();
        using var _ = fx;
        UIBuild.Button(fx.T, "Play", "button", new Rect(500, 300, 280, 80), h.gameObject, "Clicked_A", "PLAY");
        fx.Click(640, 340);
        Assert.Equal(new[] { "Clicked_A" }, h.Calls);

        var modal = UIBuild.Panel(fx.T, "Dialog", "panel_dark", new Rect(400, 200, 480, 320), depth: 10);
        // The dialog covers x 400 to 880 and y 200 to 520, so the point clicked before is now
        // under it.
        modal.blocksPointer = true;
        fx.Click(640, 340);
        Assert.Single(h.Calls);
    }

    [Fact]
    public void A_button_without_a_picture_of_its_own_uses_the_first_widget_below_it()
    {
        var (fx, h) = Screen();
        using var _ = fx;
        // The group has no widget, so the button's hit area has to come from the sprite below it,
        // which spans 200 to 248 both ways. The click at x = 300 misses it.
        var go = UIBuild.Group(fx.T, "Button_DontShowAgain");
        var b = go.AddComponent<UIButton>();
        b.onClick.Add(new EventDelegate(h.gameObject, "Clicked_A"));
        UIBuild.Sprite(go.transform, "box", "box", new Rect(200, 200, 48, 48));

        fx.Click(224, 224);
        fx.Click(300, 224);

        Assert.Equal(new[] { "Clicked_A" }, h.Calls);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_click_still_works()
    {
        var (fx, h) = Screen();
        using var _ = fx;
        var b = UIBuild.Button(fx.T, "Bad", "button", new Rect(100, 100, 100, 60));
        int calls = 0;
        b.onClick.Add(new EventDelegate(() => { calls++; throw new System.InvalidOperationException("boom"); }));
        // Added after the throwing handler, so it also shows that one failing handler does not
        // stop those behind it in the same click.
        b.onClick.Add(new EventDelegate(h.gameObject, "Clicked_A"));

        fx.Click(150, 130);
        fx.Click(150, 130);

        Assert.Equal(2, calls);
        Assert.Equal(new[] { "Clicked_A", "Clicked_A" }, h.Calls);
        Assert.Contains(Debug.Recent, e => e.Text.Contains("boom"));
    }

    [Fact]
    public void Looks_follow_the_state_without_touching_the_scale_a_script_gives_the_button()
    {
        var (fx, h) = Screen();
        using var _ = fx;
        var b = UIBuild.Button(fx.T, "Play", "button", new Rect(500, 300, 280, 80), h.gameObject, "Clicked_A", "PLAY");
        var body = b.GetComponent<UISprite>()!;
        // With no transition time, the exact comparisons of size and colour below hold after a
        // couple of ticks.
        b.duration = 0f;
        b.transform.localScale = new Vector3(1.1f, 1.1f, 1.1f); // as the pedal feedback does
        fx.Tick();
        float normalWidth = body.canvasRect.width;
        Assert.Equal(280 * 1.1f, normalWidth, 2);

        fx.MoveTo(640, 340);
        fx.Tick(2);
        Assert.Equal("button_hover", body.spriteName);
        fx.Press(640, 340);
        fx.Tick(2);
        Assert.Equal("button_pressed", body.spriteName);
        // The pressed size multiplies the script's scale: 280 * 1.1 = 308, times pressedScale. It
        // shows in the drawn rectangle only, and localScale keeps the script's value.
        Assert.Equal(normalWidth * b.pressedScale, body.canvasRect.width, 2);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1.1f), b.transform.localScale);
        fx.Release(640, 340);
        fx.Tick(2);
        Assert.Equal(normalWidth, body.canvasRect.width, 2);

        // Switching hits off brings back the normal picture with the disabled tint, and switching
        // them on again must remove that tint.
        b.hitEnabled = false;
        fx.MoveTo(100, 100);
        fx.Tick(2);
        Assert.Equal("button", body.spriteName);
        Assert.Equal(b.disabledColor, body.color);
        b.hitEnabled = true;
        fx.Tick(2);
        Assert.Equal(Color.white, body.color);
    }
}
