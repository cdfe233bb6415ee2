using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

/// <summary>Mouse presses and releases that come between two frames (a slow frame, a quick click) are not lost:
/// a source that saw the events reports them, and the input system spreads them over frames so every reader sees
/// a press and then a release.</summary>
public class QuickClickTests
{
    /// <summary>A mouse whose events of the next frame the test queues: 'd' press, 'u' release, in order.</summary>
    sealed class EventMouse : IInputSource
    {
        public Vector2 Position;
        bool _down;
        readonly Queue<string> _frames = new();

        public void Queue(params string[] frames) { foreach (var f in frames) _frames.Enqueue(f); }

        public void Sample(InputState state, float deltaSeconds)
        {
            state.Clear();
            state.MousePosition = Position;
            string events = _frames.Count > 0 ? _frames.Dequeue() : "";
            foreach (char c in events)
            {
                if (c == 'd') { _down = true; state.MousePressed[0] = true; }
                else if (c == 'u') { _down = false; state.MouseReleased[0] = true; }
            }
            state.MouseButtons[0] = _down;
        }
    }

    public static TheoryData<string[], string, int> Cases => new()
    {
        // events per frame, the button as read frame by frame (D held, . up), clicks
        { new[] { "du", "", "" }, "D..", 1 },              // pressed and let go between two frames
        { new[] { "d", "", "u", "" }, "DD..", 1 },         // an ordinary click
        { new[] { "du", "du", "" }, "D.D.", 2 },           // two quick clicks in two frames: both count
        { new[] { "d", "ud", "", "", "u", "" }, "D.DD..", 2 },  // let go and pressed again between two frames
        { new[] { "dud", "", "u" }, "D.D.", 2 },
        { new[] { "", "", "" }, "...", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Presses_and_releases_between_frames_still_click(string[] frames, string held, int clicks)
    {
        using var fx = new UIFixture();
        var mouse = new EventMouse();
        Input.SetSource(mouse);
        fx.Tick();
        var h = fx.Root.gameObject.AddComponent<Handlers>();
        UIBuild.Button(fx.T, "Play", "button", new Rect(500, 300, 280, 80), h.gameObject, "Clicked_A");
        fx.Tick();
        mouse.Position = UICanvas.CanvasToScreen(new Vector2(640, 340));
        mouse.Queue(frames);

        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < held.Length; i++)
        {
            fx.Tick();
            seen.Append(Input.GetMouseButton(0) ? 'D' : '.');
        }
        Assert.Equal(held, seen.ToString());
        Assert.Equal(clicks, h.Calls.Count);
    }
}
