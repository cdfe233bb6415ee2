/*
 * Gives the UI tests a controlled world: a recording back end, a pointer set by the test and a
 * fixture that ties them to the engine. The fixture installs both, builds a root and advances time
 * in fixed frames. On each frame the engine samples the pointer and sends its drawing to the
 * recorder. Back end, input source, time scale and runtime are process-wide, so two fixtures alive
 * at once would overwrite each other's setup, and each must be disposed.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Engine.Tests.UI;

/// <summary>A drawing back end that draws nothing but remembers every call, with a window size of choice.</summary>
sealed class RecordingBackend : IRenderBackend
{
    public readonly record struct Quad(Texture Texture, Rect Source, Rect Destination, Color Color);
    public readonly record struct Tri(Vector2 P0, Vector2 P1, Vector2 P2, Vector2 Uv0, Vector2 Uv1, Vector2 Uv2);
    public readonly record struct Text(string Value, Vector2 Position, float Size, Color Color);

    /// <summary>
    /// The starting capacities matter to tests that count allocated bytes: while a frame fits in
    /// them, recording does not grow a list.
    /// </summary>
    public readonly List<Quad> Quads = new(256);
    public readonly List<Tri> Tris = new(64);
    public readonly List<Text> Texts = new(64);
    public readonly List<Rect> Scissors = new(8);
    public readonly List<Rect> Rects = new(8);
    /// <summary>
    /// Clear leaves this running total alone, so tests compare it with an earlier reading.
    /// </summary>
    public int Measures;

    int _w, _h;

    public RecordingBackend(int width = 1280, int height = 720) { _w = width; _h = height; }

    public void Clear() { Quads.Clear(); Tris.Clear(); Texts.Clear(); Scissors.Clear(); Rects.Clear(); }

    public bool IsHeadless => false;
    public int ScreenWidth => _w;
    public int ScreenHeight => _h;
    public float Dpi => 96f;
    public bool FullScreen { get; set; }
    public void SetWindowSize(int width, int height) { _w = width; _h = height; }
    public void RenderWorld() { }
    /// <summary>
    /// Rotation and pivot are not recorded, so a test cannot check them through Quads.
    /// </summary>
    public void DrawTexture(Texture texture, Rect source, Rect destination, Color color, float rotationDegrees, Vector2 pivot)
        => Quads.Add(new Quad(texture, source, destination, color));
    public void DrawTexturedTriangle(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color color)
        => Tris.Add(new Tri(p0, p1, p2, uv0, uv1, uv2));
    public void DrawRect(Rect rect, Color color) => Rects.Add(rect);
    public void DrawRectLines(Rect rect, float thickness, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color, FontStyle style) => Texts.Add(new Text(text, position, size, color));
    /// <summary>
    /// Uses the null back end's metrics, so text has the same size whether or not a test records.
    /// </summary>
    public Vector2 MeasureText(string text, float size, FontStyle style)
    {
        Measures++;
        return NullRenderBackend.Instance.MeasureText(text, size, style);
    }
    public void BeginScissor(Rect rect) => Scissors.Add(rect);
    public void EndScissor() { }
}

/// <summary>A mouse the test moves and presses, in window pixels.</summary>
sealed class TestPointer : IInputSource
{
    public Vector2 Position;
    public bool Down;

    public void Sample(InputState state, float deltaSeconds)
    {
        // Wipes what the previous sample left, so position and the first button are the whole
        // input of this frame.
        state.Clear();
        state.MousePosition = Position;
        state.MouseButtons[0] = Down;
    }
}

/// <summary>A fresh world with a "UI Root", a test pointer and optionally a recording back end; puts the
/// process-wide drawing and input back when disposed.</summary>
sealed class UIFixture : IDisposable
{
    public readonly TestPointer Pointer = new();
    public readonly RecordingBackend? Backend;
    public readonly UIRoot Root;
    public const float Frame = 1f / 60f;

    public UIFixture(bool record = false, int width = 1280, int height = 720)
    {
        // The reset comes first, and drawing and input are installed before the root is built and
        // the first frame runs. That first frame is recorded too, which is why tests clear the
        // back end before they count.
        Runtime.Reset();
        Time.timeScale = 1f;
        if (record) { Backend = new RecordingBackend(width, height); Graphics.SetBackend(Backend); }
        else NullRenderBackend.Instance.SetWindowSize(width, height);
        Input.SetSource(Pointer);
        Root = UIBuild.Root();
        Tick();
    }

    public Transform T => Root.transform;

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Current.Tick(Frame);
    }

    /// <summary>Moves the pointer to the canvas point (through the current window mapping).</summary>
    public void MoveTo(float canvasX, float canvasY) => Pointer.Position = UICanvas.CanvasToScreen(new Vector2(canvasX, canvasY));

    public void Press(float canvasX, float canvasY) { MoveTo(canvasX, canvasY); Pointer.Down = true; Tick(); }

    public void Release(float canvasX, float canvasY) { MoveTo(canvasX, canvasY); Pointer.Down = false; Tick(); }

    /// <summary>
    /// Press and release take a frame each. Changing the button twice within one frame would leave
    /// nothing for the engine to sample.
    /// </summary>
    public void Click(float canvasX, float canvasY) { Press(canvasX, canvasY); Release(canvasX, canvasY); }

    public void Dispose()
    {
        Input.SetSource(null);
        Graphics.SetBackend(null);
        // The null back end is a shared instance and the constructor may have resized it, so the
        // default size is restored for the next test.
        NullRenderBackend.Instance.SetWindowSize(1280, 720);
        Time.timeScale = 1f;
        Runtime.Reset();
    }
}

/// <summary>Counts calls by name: the receiver the buttons' handlers are bound to.</summary>
sealed class Handlers : Behaviour
{
    /// <summary>
    /// Kept in call order, so a test can check the sequence as well as the number of calls.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Clicked_A() => Calls.Add("Clicked_A");
    public void Clicked_B() => Calls.Add("Clicked_B");
    public void onPress_Acc() => Calls.Add("onPress_Acc");
    public void onRelease_Acc() => Calls.Add("onRelease_Acc");
    public void AnimDone() => Calls.Add("AnimDone");
}
