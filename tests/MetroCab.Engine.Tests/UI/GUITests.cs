/*
 * Checks the immediate-mode GUI through two small components whose OnGUI issues a fixed set of
 * calls. Map nests groups around boxes and a button, and the tests read its commands back from
 * GUI.LastFrameCommands or count its Clicks. Layers draws two textures at different depths, which
 * are read back from the recording backend. Each test makes its own UIFixture and adds a
 * component, and must tick before there is a frame to inspect.
 */
using System.Linq;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

public class GUITests
{
    sealed class Map : Behaviour
    {
        /// <summary>
        /// Built once with the component and not inside OnGUI, because the steady-frame test allows
        /// no allocation per frame.
        /// </summary>
        public readonly GUIStyle Background = GUIStyle.FromSprite("map_bg"), Icon = GUIStyle.FromSprite("map_pickup");
        public int Clicks;
        /// <summary>
        /// When true, the outer group stays open, so the label after it is issued inside the group
        /// and the GUI has to close it by itself.
        /// </summary>
        public bool Unbalanced;

        protected internal override void OnGUI()
        {
            GUI.BeginGroup(new Rect(25.6f, 64.8f, 384, 216), Background);
            GUI.Box(new Rect(10, 20, 40, 40), "", Icon);
            GUI.BeginGroup(new Rect(100, 100, 50, 50));
            // Larger than its 50 by 50 group on purpose, so the clip differs from the box's own
            // rectangle.
            GUI.Box(new Rect(5, 5, 80, 80), "", Icon);
            GUI.EndGroup();
            if (GUI.Button(new Rect(200, 150, 100, 40), "Go")) Clicks++;
            if (!Unbalanced) GUI.EndGroup();
            GUI.Label(new Rect(10, 10, 100, 20), "after");
        }
    }

    [Fact]
    public void Groups_offset_and_clip_what_is_inside_them_and_end_where_they_began()
    {
        using var fx = new UIFixture();
        new GameObject("MiniMap").AddComponent<Map>();
        fx.Tick();

        var cmds = GUI.LastFrameCommands;
        var boxes = cmds.Where(c => c.kind == GUICommandKind.Box).ToArray();
        Near(new Rect(35.6f, 84.8f, 40, 40), boxes[0].rect);
        Near(new Rect(10, 20, 40, 40), boxes[0].localRect);
        // Offsets add up through both groups: x is 25.6 + 100 + 5 = 130.6 and y is 64.8 + 100 + 5
        // = 169.8. The size stays 80 by 80, since clipping is kept apart in clip.
        Near(new Rect(130.6f, 169.8f, 80, 80), boxes[1].rect);
        Near(new Rect(125.6f, 164.8f, 50, 50), boxes[1].clip);     // clipped to the inner group
        Near(new Rect(25.6f, 64.8f, 384, 216), cmds.First(c => c.kind == GUICommandKind.Button).clip);
        var label = cmds.Last();
        Near(new Rect(10, 10, 100, 20), label.rect);              // outside every group again
        Near(new Rect(0, 0, 1280, 720), label.clip);
        Assert.Equal("map_bg", cmds[0].style!.normal.sprite);
    }

    /// <summary>
    /// Compares with a tolerance because sums such as 25.6f + 10 are not exact in floating point.
    /// </summary>
    static void Near(Rect expected, Rect actual)
    {
        Assert.True(System.MathF.Abs(expected.x - actual.x) < 1e-3f && System.MathF.Abs(expected.y - actual.y) < 1e-3f
            && System.MathF.Abs(expected.width - actual.width) < 1e-3f && System.MathF.Abs(expected.height - actual.height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(430, 240, 430, 240, 1)]  // pressed and released on the button
    [InlineData(100, 500, 430, 240, 0)]  // pressed elsewhere
    [InlineData(430, 240, 100, 500, 0)]  // dragged off before release
    public void A_GUI_button_is_true_in_the_frame_a_press_on_it_is_released_on_it(float px, float py, float rx, float ry, int clicks)
    {
        using var fx = new UIFixture();
        var map = new GameObject("MiniMap").AddComponent<Map>();
        // The button sits at (200, 150) inside the group at (25.6, 64.8): screen (225.6..325.6, 214.8..254.8).
        fx.Press(px - 150, py);
        // x is shifted by 150, so the first case presses at (280, 240), inside the button. The
        // ticks between press and release let OnGUI see the held state before the release arrives.
        fx.Tick(3);
        fx.Release(rx - 150, ry);
        fx.Tick(3);
        Assert.Equal(clicks, map.Clicks);
    }

    [Fact]
    public void A_scripted_click_works_on_a_GUI_button_and_a_group_left_open_is_closed_for_the_next_frame()
    {
        using var fx = new UIFixture();
        var map = new GameObject("MiniMap").AddComponent<Map>();
        Input.SetSource(ScriptedInput.Parse("click 280 235\nwait 0.3"));
        fx.Tick(30);
        Assert.Equal(1, map.Clicks);

        map.Unbalanced = true;
        Debug.Clear();
        // Two frames are needed: the first leaves its group open, and the second shows whether
        // that leaked into its own first command.
        fx.Tick(2);
        Assert.Contains(Debug.Recent, e => e.Text.Contains("not ended"));
        // The stray group does not shift the next frame's elements.
        Near(new Rect(25.6f, 64.8f, 384, 216), GUI.LastFrameCommands[0].rect);
    }

    [Fact]
    public void GUI_elements_are_drawn_after_the_retained_interface_deepest_depth_first()
    {
        using var fx = new UIFixture(record: true);
        UIBuild.Sprite(fx.T, "Hud", "white", new Rect(0, 0, 50, 50));
        var tex = new Texture2D(4, 4);
        var g = new GameObject("Gui").AddComponent<Layers>();
        g.Tex = tex;
        fx.Backend!.Clear();
        fx.Tick();

        var quads = fx.Backend.Quads;
        Assert.Equal(3, quads.Count);
        Assert.NotSame(tex, quads[0].Texture);                 // the retained interface first
        Assert.Equal(new Rect(1, 1, 10, 10), quads[1].Destination); // depth 5 before depth -5
        Assert.Equal(new Rect(2, 2, 10, 10), quads[2].Destination);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_GUI_frame_allocates_nothing(bool drawing)
    {
        using var fx = new UIFixture(record: drawing);
        new GameObject("MiniMap").AddComponent<Map>();
        // This point lies on the button, so the hovered state is measured too. The ten ticks let
        // first-use allocations happen before the count starts.
        fx.MoveTo(260, 230);
        fx.Tick(10);
        long before = System.GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            fx.Tick();
            // Dropping the recorded quads each frame keeps them from piling up over the 120
            // frames. Backend is null when nothing is recorded.
            fx.Backend?.Clear();
        }
        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        // One command for each of the eight GUI calls in Map.OnGUI, the group begins and ends
        // included. A call added there changes this number.
        Assert.Equal(8, GUI.LastFrameCommands.Count);
    }

    sealed class Layers : Behaviour
    {
        public Texture2D? Tex;
        protected internal override void OnGUI()
        {
            // Issued in the opposite order to the expected drawing, so the test passes only if
            // depth, and not call order, decides.
            GUI.depth = -5;
            GUI.DrawTexture(new Rect(2, 2, 10, 10), Tex);
            GUI.depth = 5;
            GUI.DrawTexture(new Rect(1, 1, 10, 10), Tex);
        }
    }
}
