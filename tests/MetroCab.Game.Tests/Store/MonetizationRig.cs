/*
 * Sets up the game for store, ad and promotion tests with its outside connections replaced by
 * fakes. The rig's constructor swaps the static hooks for web, links, billing and input, and
 * Dispose puts neutral ones back. Requests then reach FakeWeb, which picks an answer by address
 * and returns a FakeCall, at once or when released. TestPointer supplies mouse and key state
 * whenever the engine samples input. As the hooks are static, two rigs must not be alive together.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;

namespace MetroCab.Game.Tests;

/// <summary>A fresh game with the store, ad and promotion scripts reset, a web transport that answers from a table
/// of bodies (so tests feed the servers' answers), a recorder for opened links, and a pointer the test moves.</summary>
public sealed class MonetizationRig : IDisposable
{
    public readonly GameFixture Game;
    public readonly FakeWeb Web = new();
    public readonly List<string> Opened = new();
    public readonly TestPointer Pointer = new();

    /// <summary>
    /// The optional callback adjusts the settings object before it is published, so the game sees
    /// the test's values from the start.
    /// </summary>
    public MonetizationRig(Action<MonetizationSettings>? settings = null)
    {
        Game = new GameFixture();
        MonetizationObjects.ResetStatics();
        Billing.Adaptor = new SandboxBilling();
        GameSettings.Current = new GameSettings();
        var s = new MonetizationSettings
        {
            AdConfigServer = "http://ads.test",
            PromoServer = "http://promo.test",
            AdAppId = "1234",
            PromoAppId = "4321",
            DeveloperPage = "https://store.test/developer",
        };
        // Runs after the defaults are filled in, so a test need only change what it cares about.
        settings?.Invoke(s);
        MonetizationSettings.Current = s;
        GameWeb.Transport = Web;
        PlatformLinks.Opener = Opened.Add;
        Input.SetSource(Pointer);
    }

    public static void Frames(int n) => GameFixture.Frames(n);
    /// <summary>
    /// Rounds up to whole frames at 60 per second: 0.5 s is 30 frames and 0.01 s is still 1.
    /// </summary>
    public static void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

    public static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("no object " + path);

    /// <summary>
    /// Throws when the object is missing, has no button or refuses the pointer, so a test stops at
    /// the bad click and not at a later assert.
    /// </summary>
    public static void Click(string path)
    {
        var b = Find(path).GetComponent<UIButton>() ?? throw new InvalidOperationException(path + " is not a button");
        if (!b.SimulateClick()) throw new InvalidOperationException(path + " does not take the pointer");
    }

    /// <summary>
    /// The hooks are replaced before the game is disposed, so later code cannot reach this rig's
    /// fakes through them.
    /// </summary>
    public void Dispose()
    {
        GameWeb.Transport = EngineWebTransport.Instance;
        PlatformLinks.Opener = _ => { };
        MonetizationSettings.Current = new MonetizationSettings();
        GameSettings.Current = new GameSettings();
        MonetizationObjects.ResetStatics();
        Billing.Adaptor = new SandboxBilling();
        Input.SetSource(null);
        Game.Dispose();
    }
}

/// <summary>A web transport answering each address from a table (by its start), recording every request. Addresses
/// with no answer fail as an unreachable server does.</summary>
public sealed class FakeWeb : IWebTransport
{
    /// <summary>
    /// Keyed by the start of an address. The value is a function so that each request gets its own
    /// call object; Hold and Release change that object's done flag.
    /// </summary>
    public readonly Dictionary<string, Func<string, FakeCall>> Answers = new();
    /// <summary>
    /// Filled in call order, including requests that fail or are held; form is null for a GET.
    /// </summary>
    public readonly List<(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form)> Requests = new();
    /// <summary>Calls that complete only when the test says so.</summary>
    public bool Hold;
    public readonly List<FakeCall> Held = new();

    public void Text(string urlStart, string body) => Answers[urlStart] = _ => FakeCall.Ok(body);
    public void Bytes(string urlStart, byte[] body) => Answers[urlStart] = _ => FakeCall.Ok(body);
    public void Fail(string urlStart) => Answers[urlStart] = _ => FakeCall.Failed();
    /// <summary>Requests of these addresses never complete.</summary>
    public void Never(string urlStart) => Answers[urlStart] = _ => new FakeCall { done = false };

    public WebCall Get(string url) => Answer("GET", url, null);
    public WebCall Post(string url, IReadOnlyList<KeyValuePair<string, string>> form) => Answer("POST", url, form);

    /// <summary>
    /// Counts by prefix, so a short start also includes the longer addresses beneath it.
    /// </summary>
    public int Count(string urlStart) => Requests.FindAll(r => r.url.StartsWith(urlStart, StringComparison.Ordinal)).Count;

    FakeCall Answer(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Requests.Add((method, url, form));
        FakeCall? call = null;
        string best = "";
        foreach (var (k, f) in Answers)
            if (url.StartsWith(k, StringComparison.Ordinal) && k.Length > best.Length) { best = k; call = f(url); }
        call ??= FakeCall.Failed();
        // Failures are held as well: such a call reports no error until Release marks it done.
        if (Hold) { call.done = false; Held.Add(call); }
        return call;
    }

    /// <summary>
    /// Completes what is waiting but leaves Hold as it is, so later requests are still held until
    /// the test clears it.
    /// </summary>
    public void Release()
    {
        foreach (var c in Held) c.done = true;
        Held.Clear();
    }
}

/// <summary>
/// Text, bytes and error stay hidden until done is true, so code that reads a result too early sees
/// an empty answer.
/// </summary>
public sealed class FakeCall : WebCall
{
    public bool done = true, error;
    public string body = "";
    public byte[]? data;
    public override bool isDone => done;
    public override bool isError => done && error;
    public override string text => done ? body : "";
    public override byte[]? bytes => done ? data : null;

    /// <summary>
    /// Fills both forms, so the same answer can be read as text or as UTF-8 bytes; the byte
    /// overload leaves the text empty.
    /// </summary>
    public static FakeCall Ok(string body) => new() { body = body, data = System.Text.Encoding.UTF8.GetBytes(body) };
    public static FakeCall Ok(byte[] data) => new() { data = data };
    public static FakeCall Failed() => new() { error = true };
}

/// <summary>A mouse the test moves and presses, plus keys it taps for one frame.</summary>
public sealed class TestPointer : IInputSource
{
    /// <summary>
    /// Position and button state last until the test changes them, unlike tapped keys.
    /// </summary>
    public Vector2 position;
    public bool down;
    readonly HashSet<KeyCode> _tap = new();

    public void Tap(KeyCode key) => _tap.Add(key);

    /// <summary>
    /// Rebuilds the state from nothing on each sample. Taps are dropped once copied, so a key is
    /// down for one sample and up in the next.
    /// </summary>
    public void Sample(InputState state, float deltaSeconds)
    {
        state.Clear();
        state.MousePosition = position;
        state.MouseButtons[0] = down;
        foreach (var k in _tap) state.Keys[(int)k] = true;
        _tap.Clear();
    }
}
