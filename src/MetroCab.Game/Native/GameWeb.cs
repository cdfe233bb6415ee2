using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>One request the ad and promotion scripts wait on (<c>yield return call</c>).</summary>
public abstract class WebCall : CustomYieldInstruction
{
    public abstract bool isDone { get; }
    /// <summary>No answer, or an answer whose status is not a success.</summary>
    public abstract bool isError { get; }
    /// <summary>The answer's body as text ("" without one).</summary>
    public abstract string text { get; }
    /// <summary>The answer's body bytes, or null.</summary>
    public abstract byte[]? bytes { get; }
    public override bool keepWaiting => !isDone;
}

/// <summary>Where the ad and promotion scripts' requests go: the engine's web layer in the game; tests put in
/// their own to feed bodies.</summary>
public interface IWebTransport
{
    WebCall Get(string url);
    WebCall Post(string url, IReadOnlyList<KeyValuePair<string, string>> form);
}

/// <summary>The requests of the ad and promotion scripts, and picture decoding off the main thread.</summary>
public static class GameWeb
{
    public static IWebTransport Transport { get; set; } = EngineWebTransport.Instance;

    public static WebCall Get(string url) => Transport.Get(url);

    public static WebCall Post(string url, IReadOnlyList<KeyValuePair<string, string>> form) => Transport.Post(url, form);

    /// <summary>True for an address that contains "http://" or "https://" (the feeds' own test of a link).</summary>
    public static bool LooksLikeWebAddress(string? s) =>
        !string.IsNullOrEmpty(s) && (s.Contains("http://", StringComparison.Ordinal) || s.Contains("https://", StringComparison.Ordinal));
}

/// <summary>Decodes a downloaded picture on a worker thread; the texture it makes is uploaded to the GPU by the
/// drawing layer on the main thread when first drawn. Without a window the wait ends in the frame it starts, so a
/// headless run stays the same from run to run.</summary>
public sealed class PictureDecode : CustomYieldInstruction
{
    readonly Task<Texture2D?> _task;

    public PictureDecode(byte[]? data, TextureFormat format = TextureFormat.RGBA32)
    {
        _task = data == null || data.Length == 0
            ? Task.FromResult<Texture2D?>(null)
            : Task.Run(() => Decode(data, format));
    }

    static Texture2D? Decode(byte[] data, TextureFormat format)
    {
        try
        {
            var t = new Texture2D(2, 2, format, false);
            return t.LoadImage(data) ? t : null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or DllNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    public override bool keepWaiting
    {
        get
        {
            if (_task.IsCompleted) return false;
            if (Graphics.Backend.IsHeadless) { _task.Wait(); return false; }
            return true;
        }
    }

    /// <summary>The picture, or null when the data was not one.</summary>
    public Texture2D? texture => _task.IsCompletedSuccessfully ? _task.Result : null;
}
