using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace MetroCab.Engine;

/// <summary>
/// One web request a routine waits on (<c>yield return request</c>). The transfer runs on a worker thread;
/// its outcome is published on the main thread at one fixed point of the frame, just before routines resume,
/// so scripts only ever see a request change between frames' updates.
///
/// Without a window (the headless host and the tests) that point also waits for every request in flight and
/// completes them in the order they were issued, so a headless run answers on the same frame each time: a
/// request issued in an update completes before that frame's routines resume.
///
/// Only http and https addresses are requested; anything else ends as a transport error.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction
{
    public enum Kind { Text, Texture }

    public readonly string url;
    public readonly string method;
    readonly Kind _kind;
    readonly string? _body;

    // Written by the worker, read by the main thread once _finished is set.
    Task? _task;
    volatile bool _finished;
    string? _wText, _wError;
    byte[]? _wBytes;
    int _wStatus;
    bool _wTransportError;

    WebRequest(string url, string method, Kind kind, string? body)
    {
        this.url = url ?? "";
        this.method = method;
        _kind = kind;
        _body = body;
    }

    /// <summary>True once the outcome has been published (at the frame point after the transfer ended).</summary>
    public bool isDone { get; private set; }

    /// <summary>True when no answer arrived (no connection, refused address, bad scheme) or the answer's status was not a success.</summary>
    public bool isError => isTransportError || (isDone && (responseCode < 200 || responseCode > 299));

    /// <summary>True when no HTTP answer arrived at all.</summary>
    public bool isTransportError { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status of the answer, 0 without one.</summary>
    public long responseCode { get; private set; }

    /// <summary>The answer's body as text ("" before completion or without a body).</summary>
    public string text { get; private set; } = "";

    /// <summary>The answer's body bytes, or null.</summary>
    public byte[]? bytes { get; private set; }

    /// <summary>For a picture download: the decoded picture, or null when the body was not a picture.</summary>
    public Texture2D? texture { get; private set; }

    public override bool keepWaiting => !isDone;

    public static WebRequest Get(string url) => Issue(new WebRequest(url, "GET", Kind.Text, null));

    /// <summary>POST with a URL-encoded form body; the fields go in the order they were added.</summary>
    public static WebRequest Post(string url, WebForm form) => Issue(new WebRequest(url, "POST", Kind.Text, form.Encode()));

    /// <summary>GET of a picture, decoded into <see cref="texture"/> on completion.</summary>
    public static WebRequest GetTexture(string url) => Issue(new WebRequest(url, "GET", Kind.Texture, null));

    // Transport --------------------------------------------------------------------------------------------------

    static readonly List<WebRequest> _inFlight = new();
    static HttpClient? _client;
    static string _acceptLanguage = "";

    /// <summary>Longest a request may take before it ends as a transport error.</summary>
    public static TimeSpan timeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>Language tag sent with every request ("en-GB"), so services can show the player's region.</summary>
    public static string acceptLanguage
    {
        get => _acceptLanguage;
        set { _acceptLanguage = value ?? ""; }
    }

    /// <summary>Requests issued and not yet published.</summary>
    public static int inFlightCount => _inFlight.Count;

    static HttpClient Client => _client ??= new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request carries its own time-out
    };

    /// <summary>True when <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    static WebRequest Issue(WebRequest r)
    {
        _inFlight.Add(r);
        if (!IsWebAddress(r.url))
        {
            r._wTransportError = true;
            r._wError = "only http and https addresses can be requested";
            r._finished = true;
            return r;
        }
        string language = _acceptLanguage;
        r._task = Task.Run(() => r.Transfer(language));
        return r;
    }

    async Task Transfer(string language)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var msg = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, url);
            if (language.Length > 0) msg.Headers.TryAddWithoutValidation("Accept-Language", language);
            if (_body != null) msg.Content = new StringContent(_body, Encoding.UTF8, "application/x-www-form-urlencoded");
            using var resp = await Client.SendAsync(msg, cts.Token).ConfigureAwait(false);
            _wStatus = (int)resp.StatusCode;
            _wBytes = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            if (_kind == Kind.Text) _wText = DecodeText(_wBytes);
            if (!resp.IsSuccessStatusCode) _wError = "HTTP " + _wStatus + " " + resp.ReasonPhrase;
        }
        catch (OperationCanceledException) { _wTransportError = true; _wError = "the request timed out"; }
        catch (HttpRequestException e) { _wTransportError = true; _wError = e.Message; }
        catch (Exception e) when (e is InvalidOperationException or System.IO.IOException or UriFormatException)
        {
            _wTransportError = true;
            _wError = e.Message;
        }
        finally { _finished = true; }
    }

    static string DecodeText(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    /// <summary>
    /// Publishes finished requests in the order they were issued. Called by the runtime once a frame, just before
    /// routines resume. With <paramref name="waitForAll"/> it first waits for every request in flight.
    /// </summary>
    internal static void Pump(bool waitForAll)
    {
        if (_inFlight.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var r = _inFlight[i];
            if (!r._finished && waitForAll)
            {
                try { r._task?.Wait(); } catch (AggregateException) { }
            }
            if (r._finished) r.Publish();
            else _inFlight[kept++] = r;
        }
        _inFlight.RemoveRange(kept, _inFlight.Count - kept);
    }

    void Publish()
    {
        responseCode = _wStatus;
        isTransportError = _wTransportError;
        error = _wError;
        bytes = _wBytes;
        text = _wText ?? "";
        if (_kind == Kind.Texture && !_wTransportError && _wBytes != null && _wStatus is >= 200 and <= 299)
        {
            var t = new Texture2D(2, 2);
            if (t.LoadImage(_wBytes)) texture = t;
            else error = "the answer is not a picture";
        }
        isDone = true;
    }
}
