/*
 * Tests web requests made from coroutines, and separately the browser opener and device
 * description. For requests, the constructor starts a loopback HTTP server whose Serve loop
 * records what arrives in _seen and answers by path. Start runs a Caller coroutine that issues a
 * request and yields on it, then a single Tick lets the request finish and the coroutine resume.
 * The platform tests swap the browser opener for a list and keep the install id in a temporary
 * folder. Both classes restore the static state they touch in Dispose.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests;

/// <summary>Web requests for routines, against a small HTTP server on loopback.</summary>
public sealed class WebRequestTests : IDisposable
{
    readonly HttpListener _server = new();
    readonly string _base;
    readonly List<(string method, string path, string body, string type)> _seen = new();
    readonly CancellationTokenSource _stop = new();

    public WebRequestTests()
    {
        Runtime.Reset();
        // HttpListener needs a concrete port in its prefix, so a socket bound to port 0 obtains a
        // free one from the system and is stopped before the server takes that port.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}";
        _server.Prefixes.Add(_base + "/");
        _server.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Requests are handled one after another, so the delay for /slow also holds up a request
    /// accepted after it.
    /// </summary>
    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener in Dispose makes the pending wait throw, which is how the loop
            // normally ends.
            try { ctx = await _server.GetContextAsync(); } catch (Exception) { return; }
            string body = new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEnd();
            // The entry is added before the answer is written, so a test that sees an answered
            // request also finds its record.
            lock (_seen) _seen.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, body, ctx.Request.ContentType ?? ""));
            int status = ctx.Request.Url.AbsolutePath == "/missing" ? 404 : 200;
            if (ctx.Request.Url.AbsolutePath == "/slow") await Task.Delay(200);
            ctx.Response.StatusCode = status;
            // The picture is two pixels wide and one high, red then blue in RGBA bytes; other
            // paths get text that echoes the path, even with status 404.
            var bytes = ctx.Request.Url.AbsolutePath == "/picture.png"
                ? MetroCab.Engine.Tests.Rendering.TextureTests.Png(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 })
                : Encoding.UTF8.GetBytes("answer " + ctx.Request.Url.AbsolutePath);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _server.Stop();
        _server.Close();
        Runtime.Reset();
    }

    sealed class Caller : Behaviour
    {
        public WebRequest? request;
        /// <summary>
        /// Minus one means the coroutine has not resumed yet, since it is overwritten only after
        /// the yield.
        /// </summary>
        public int resumedAtFrame = -1;
        public Func<WebRequest>? issue;
        public IEnumerator Run()
        {
            request = issue!();
            yield return request;
            resumedAtFrame = Time.frameCount;
        }
    }

    /// <summary>
    /// The issue delegate must be set before StartCoroutine, which runs the routine up to its first
    /// yield at once. That is why tests can read request before any Tick.
    /// </summary>
    Caller Start(Func<WebRequest> issue)
    {
        var c = new GameObject("caller").AddComponent<Caller>();
        c.issue = issue;
        c.StartCoroutine(c.Run());
        return c;
    }

    [Fact]
    public void A_post_sends_its_fields_in_order_encoded_and_completes_at_the_frame_point()
    {
        var form = new WebForm();
        form.AddField("gameid", "1001");
        // This value exercises the encoding: ë becomes its two UTF-8 bytes %C3%AB, a space becomes
        // +, and & and = are escaped so they can't be taken for field separators.
        form.AddField("name", "Zoë & Bob=1");
        form.AddField("date", "12/25/2026 17:00:00");
        var c = Start(() => WebRequest.Post(_base + "/save", form));
        Assert.False(c.request!.isDone); // never completes inside the call
        int issuedAt = Time.frameCount;
        Runtime.Current.Tick(1f / 60f);
        // Headless: the runtime waited for the answer at the frame point, so the routine resumed in the next frame.
        Assert.Equal(issuedAt + 1, c.resumedAtFrame);
        Assert.Equal(("answer /save", 200L, false), (c.request.text, c.request.responseCode, c.request.isError));
        var seen = Assert.Single(_seen);
        Assert.Equal(("POST", "gameid=1001&name=Zo%C3%AB+%26+Bob%3D1&date=12%2F25%2F2026+17%3A00%3A00"), (seen.method, seen.body));
        Assert.StartsWith("application/x-www-form-urlencoded", seen.type);
    }

    [Fact]
    public void Without_a_window_the_frame_point_waits_for_every_request_in_flight()
    {
        var slow = Start(() => WebRequest.Get(_base + "/slow"));
        var fast = Start(() => WebRequest.Get(_base + "/fast"));
        Runtime.Current.Tick(1f / 60f);
        // One tick stands for about 17 ms of game time while /slow takes at least 200 ms, so both
        // can be done only if the tick really waited.
        Assert.True(slow.request!.isDone && fast.request!.isDone);
        Assert.Equal(slow.resumedAtFrame, fast.resumedAtFrame);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Only_http_addresses_are_requested(string url)
    {
        // A refused address still gives a request that completes with an error; otherwise the
        // coroutine yielding on it would hang.
        var c = Start(() => WebRequest.Get(url));
        Runtime.Current.Tick(1f / 60f);
        Assert.True(c.request!.isDone);
        Assert.True(c.request.isTransportError);
        Assert.Contains("http", c.request.error);
        // Nothing may reach the loopback server.
        Assert.Empty(_seen);
    }

    [Fact]
    public void A_refused_connection_is_a_transport_error_and_an_error_status_is_an_error()
    {
        // Relies on nothing listening on loopback port 1, so the connection fails before any HTTP
        // status exists and responseCode stays 0.
        var refused = Start(() => WebRequest.Get("http://127.0.0.1:1/"));
        var missing = Start(() => WebRequest.Get(_base + "/missing"));
        Runtime.Current.Tick(1f / 60f);
        Assert.True(refused.request!.isTransportError);
        Assert.Equal(0, refused.request.responseCode);
        Assert.False(missing.request!.isTransportError);
        // A 404 is an answer: isError is set but isTransportError is not, and the status and body
        // remain readable.
        Assert.True(missing.request.isError);
        Assert.Equal((404L, "answer /missing"), (missing.request.responseCode, missing.request.text));
    }

    [Fact]
    public void A_picture_download_is_decoded_and_a_non_picture_is_not()
    {
        var picture = Start(() => WebRequest.GetTexture(_base + "/picture.png"));
        // The /fast path answers 200 with plain text, so the error comes from decoding and not
        // from the status.
        var notPicture = Start(() => WebRequest.GetTexture(_base + "/fast"));
        Runtime.Current.Tick(1f / 60f);
        var t = picture.request!.texture!;
        Assert.Equal((2, 1), (t.width, t.height));
        Assert.Equal((Color.red, Color.blue), (t.GetPixel(0, 0), t.GetPixel(1, 0)));
        Assert.True(notPicture.request!.isDone);
        Assert.Null(notPicture.request.texture);
        Assert.Equal("the answer is not a picture", notPicture.request.error);
    }
}

/// <summary>The browser opener and the device description.</summary>
public sealed class PlatformTests : IDisposable
{
    readonly List<string> _opened = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "metrocab-device-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Addresses that pass the check land in the list, so no real browser starts during the tests.
    /// </summary>
    public PlatformTests() => Browser.Opener = _opened.Add;

    public void Dispose()
    {
        Browser.Opener = null;
        // The folder is not created by this class, so it exists only after the install id test has
        // run in this instance.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData("https://example.com/store", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, Browser.OpenURL(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), _opened);
    }

    [Fact]
    public void The_install_id_is_made_once_kept_and_replaced_when_damaged()
    {
        string id = Device.LoadOrCreateId(_dir);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Device.LoadOrCreateId(_dir));
        // The text is not 32 lowercase hex digits, so the stored id counts as damaged. The last
        // call then shows that the replacement was saved, not just returned.
        File.WriteAllText(Path.Combine(_dir, Device.InstallIdFile), "garbage");
        string fresh = Device.LoadOrCreateId(_dir);
        Assert.NotEqual(id, fresh);
        Assert.Equal(fresh, Device.LoadOrCreateId(_dir));
    }

    /// <summary>
    /// The language part decides the name, so pt-BR gives Portuguese; unrecognised and empty tags
    /// give Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "English")]
    [InlineData("de", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("xx-YY", "Unknown")]
    [InlineData("", "Unknown")]
    public void The_language_is_named_in_English(string tag, string name) => Assert.Equal(name, Device.LanguageName(tag));
}
