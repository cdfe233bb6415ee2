/*
 * Tests the main menu's cross-promotion carousel: stepping, links, drags, folding, and the change
 * from built-in to downloaded pictures. Each test boots the menu on its own rig through Menu, then
 * drives the widget by calling its click methods or through simulated pointer input. Time moves
 * only when the test runs frames or seconds, so each check depends on the frames run before it.
 * Web answers come from the rig, which can hold them back to fix the order of arrival.
 */
using System;
using System.Linq;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Promo;

public class CarouselTests
{
    const string Feed = "http://promo.test" + CrossPromotion.FeedPath;

    /// <summary>
    /// Runs two frames after booting, so the carousel has had its first updates before a test reads
    /// it. It then shows picture 1, the starting point for the index sequences in these tests.
    /// </summary>
    static Controller_CrossPromotion Menu(MonetizationRig rig)
    {
        rig.Game.Boot(GameScenes.MainMenu);
        MonetizationRig.Frames(2);
        return MonetizationRig.Find(Controller_CrossPromotion.Corner).GetComponent<Controller_CrossPromotion>()!;
    }

    [Fact]
    public void Stepping_walks_the_four_built_in_pictures_round_both_ways()
    {
        using var rig = new MonetizationRig();
        var c = Menu(rig);
        var builtIn = c.texture;
        Assert.Same(builtIn[1], c.currentTexture!.mainTexture);
        var back = new int[5];
        // Next lowers the index and wraps below zero: from 1 it gives 0, 3, 2, 1, 0. The texture
        // is checked at each step, so index and picture cannot drift apart.
        for (int i = 0; i < 5; i++) { c.Clicked_ButtonNext(); back[i] = c.currentValue; Assert.Same(builtIn[c.currentValue], c.currentTexture!.mainTexture); }
        Assert.Equal(new[] { 0, 3, 2, 1, 0 }, back);

        using var rig2 = new MonetizationRig();
        var d = Menu(rig2);
        var forward = new int[4];
        // Prev raises the index and wraps after 3: from 1 it gives 2, 3, 0, 1. The side pictures
        // are checked against their own indexes afterwards.
        for (int i = 0; i < 4; i++) { d.Clicked_ButtonPrev(); forward[i] = d.currentValue; }
        Assert.Equal(new[] { 2, 3, 0, 1 }, forward);
        Assert.Same(d.texture[d.nextValue], d.nextTexture!.mainTexture);
        Assert.Same(d.texture[d.prevValue], d.prevTexture!.mainTexture);
    }

    [Fact]
    public void The_current_picture_opens_its_link_in_the_browser()
    {
        using var rig = new MonetizationRig();
        var c = Menu(rig);
        c.Clicked_ButtonCurrent();
        c.Clicked_ButtonPrev(); c.Clicked_ButtonPrev(); // current 3: the default promotion link
        c.Clicked_ButtonCurrent();
        Assert.Equal(new[] { "http://promo.test/links/friendlink.aspx?id=1003", "http://promo.test/links/moreapps.aspx?id=4321&imei=NA" }, rig.Opened);
    }

    /// <summary>The window pixel of a canvas point (the test window is the canvas).</summary>
    static Vector2 Px(Vector2 canvas) => Input.CanvasToWindow(canvas);

    /// <summary>
    /// Press, move and release each get their own frame, because the widget polls the pointer once
    /// a frame and would miss states set within the same one.
    /// </summary>
    static void Drag(MonetizationRig rig, Vector2 from, Vector2 to)
    {
        rig.Pointer.position = from; rig.Pointer.down = true; MonetizationRig.Frames(1);
        rig.Pointer.position = to; MonetizationRig.Frames(1);
        rig.Pointer.down = false; MonetizationRig.Frames(1);
    }

    public static TheoryData<float, float, float, float, int> Drags => new()
    {
        // from (canvas, relative to the corner), to, the current picture afterwards (start: 1)
        { -120f, -200f, -120f, -100f, 2 },   // down: forward
        { -120f, -100f, -120f, -200f, 0 },   // up: back
        { -120f, -150f, -120f, -130f, 1 },   // 20 pixels: too short
        { -120f, -400f, -120f, -100f, 1 },   // starts farther than the corner mark
        { -500f, -150f, -500f, -20f, 1 },    // far away on the menu
    };

    [Theory, MemberData(nameof(Drags))]
    public void Vertical_drags_near_the_widget_step_the_pictures(float x0, float y0, float x1, float y1, int current)
    {
        using var rig = new MonetizationRig();
        var c = Menu(rig);
        // The drag table is relative to the corner widget's origin, so the rows hold wherever the
        // layout puts it. Y grows downwards: -200 to -100 is a downward drag of 100.
        var corner = UIManager.FrameOf(c.transform).origin;
        Drag(rig, Px(corner + new Vector2(x0, y0)), Px(corner + new Vector2(x1, y1)));
        Assert.Equal(current, c.currentValue);
    }

    [Fact]
    public void The_corner_button_unfolds_and_folds_the_strip_and_ignores_presses_while_it_moves()
    {
        using var rig = new MonetizationRig();
        var c = Menu(rig);
        MonetizationRig.Seconds(0.2f);
        var current = MonetizationRig.Find(Controller_CrossPromotion.Corner + "/Button_Current");
        Assert.Equal(Vector3.Zero, current.transform.localScale); // folded away after 0.1 s
        var cornerSprite = c.GetComponent<UISprite>()!;

        MonetizationRig.Click(Controller_CrossPromotion.Corner);
        Assert.True(c.animating);
        Assert.Equal("_IN", cornerSprite.spriteName);
        // Three frames leave the strip still moving. The second click must therefore leave the
        // sprite at "_IN"; an accepted click would have started folding and shown "_Out".
        MonetizationRig.Frames(3);
        MonetizationRig.Click(Controller_CrossPromotion.Corner); // ignored: the strip is moving
        Assert.Equal("_IN", cornerSprite.spriteName);
        // Four seconds is enough for the movement to end, after which the corner accepts clicks
        // again.
        MonetizationRig.Seconds(4f);
        Assert.True(c.isButtonsOut);
        Assert.False(c.animating);
        Assert.Equal(Vector3.One, current.transform.localScale);
        Assert.Equal(current.transform.localPosition, c.currentTexture!.transform.localPosition);

        MonetizationRig.Click(Controller_CrossPromotion.Corner);
        Assert.Equal("_Out", cornerSprite.spriteName);
        MonetizationRig.Seconds(4f);
        Assert.False(c.isButtonsOut);
        Assert.Equal(Vector3.Zero, current.transform.localScale);
        Assert.Equal(Vector3.Zero, c.stripObject!.transform.localScale);
    }

    [Fact]
    public void Three_icons_replace_the_built_in_pictures_only_once_the_third_has_arrived()
    {
        using var rig = new MonetizationRig();
        // A single "#" parts an icon from its link and "##" parts the entries. Only a and b get
        // registered pictures; the test completes c by hand.
        rig.Web.Text(Feed, "http://i/a.png#http://l/a##http://i/b.png#http://l/b##http://i/c.png#http://l/c");
        rig.Web.Bytes("http://i/a.png", Pictures.Png(100, 100, 10));
        rig.Web.Bytes("http://i/b.png", Pictures.Png(100, 100, 20));
        // Held requests wait for Release, which lets the test stop between one arrival and the
        // next.
        rig.Web.Hold = true;
        var c = Menu(rig);
        c.Clicked_ButtonPrev(); c.Clicked_ButtonPrev(); // current 3
        var builtIn3 = c.texture[3];
        MonetizationRig.Seconds(5.2f);
        Assert.Equal(1, rig.Web.Count(Feed));
        // The icons are fetched one after another, so each release needs frames after it for the
        // next request to be made before it can be released in turn.
        rig.Web.Release(); MonetizationRig.Frames(2); // the feed
        rig.Web.Release(); MonetizationRig.Frames(2); // a
        rig.Web.Release(); MonetizationRig.Frames(2); // b
        var feed = c.crossPromotion!;
        // Two of three icons are in, yet the carousel must still show the built-in picture.
        Assert.False(feed.isAllImagesDownloaded);
        Assert.Same(builtIn3, c.currentTexture!.mainTexture);
        // The third icon's download is still waiting: it arrives now.
        rig.Web.Hold = false;
        // Finishes the waiting request directly by filling in its result, in place of a registered
        // answer.
        rig.Web.Held.ForEach(h => { h.done = true; h.error = false; h.data = Pictures.Png(100, 100, 30); });
        rig.Web.Held.Clear();
        MonetizationRig.Frames(3);
        Assert.True(feed.isAllImagesDownloaded);
        Assert.True(c.usingDownloaded);
        // Index 3 has no downloaded picture: the current button keeps the built-in one and opens nothing.
        Assert.Same(builtIn3, c.currentTexture!.mainTexture);
        // With current at 3, next wraps to 0, which does have a downloaded picture.
        Assert.Same(feed.image![0], c.nextTexture!.mainTexture);
        c.Clicked_ButtonCurrent();
        Assert.Empty(rig.Opened);
        c.Clicked_ButtonPrev(); // current takes the old next (0)
        Assert.Same(feed.image[0], c.currentTexture.mainTexture);
        c.Clicked_ButtonCurrent();
        Assert.Equal(new[] { "http://l/a" }, rig.Opened);
    }
}
