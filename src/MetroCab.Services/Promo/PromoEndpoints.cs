/*
 * Advertises the configured games to one another and serves the pictures and pages those adverts
 * lead to. The POST feeds read a form through ReadForm, the picture feed and the pages read the
 * query, and each answer builds absolute addresses from the request's own scheme and host. Pick
 * rotates through the games using counters in PromoState, which also holds the hit counts and the
 * painted pictures. Feeds answer plain text with "#" between fields, so game ids are escaped
 * before they go into an address.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using MetroCab.Services.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace MetroCab.Services.Promo;

/// <summary>The cross-promotion server: the icon feed with the icons, the house-ad feed and its tracking hits, the
/// promotion picture feed with its pictures, and the link pages of the promoted games.</summary>
public static class PromoEndpoints
{
    public const string IconFeedPath = "/links/iconads.aspx", IconPath = "/links/icon.aspx";
    public const string HouseAdPath = "/vantro/win/getads.aspx", TrackingPath = "/links/track.aspx";
    public const string PictureFeedPath = "/links/cp.aspx", PicturePath = "/links/promo.aspx";
    public const string FriendPath = "/links/friendlink.aspx", MoreAppsPath = "/links/moreapps.aspx";

    public static IEndpointRouteBuilder MapPromoEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(IconFeedPath, IconFeed);
        app.MapGet(IconPath, ctx => Png(ctx, g => PromoArt.Icon(g), "icon"));
        app.MapPost(HouseAdPath, HouseAds);
        app.MapPost(TrackingPath, Tracking);
        app.MapGet(PictureFeedPath, PictureFeed);
        app.MapGet(PicturePath, ctx => Png(ctx, g => PromoArt.Picture(g), "picture"));
        app.MapGet(FriendPath, FriendPage);
        app.MapGet(MoreAppsPath, MoreAppsPage);
        return app;
    }

    static AdPromoOptions Options(HttpContext ctx) => ctx.RequestServices.GetRequiredService<ServiceOptions>().AdPromo;
    /// <summary>
    /// Turns, hits and painted pictures last as long as this one registered instance, so it has to
    /// be shared by all requests.
    /// </summary>
    static PromoState State(HttpContext ctx) => ctx.RequestServices.GetRequiredService<PromoState>();

    /// <summary>This server's own address as the client reached it, for the addresses it hands out.</summary>
    static string Base(HttpContext ctx) => ctx.Request.Scheme + "://" + ctx.Request.Host.Value;

    static string Escape(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// A null result means the refusal has already been sent; the caller must return without
    /// writing anything more.
    /// </summary>
    static async Task<FormBody?> ReadForm(HttpContext ctx)
    {
        var (form, status, error) = await FormBody.ReadAsync(ctx.Request, ctx.RequestServices.GetRequiredService<ServiceOptions>().MaxBodyBytes);
        if (form == null) await FormBody.Refuse(ctx, status, error!);
        return form;
    }

    /// <summary>Every promoted game but the asking one: "icon#link" entries joined by "##", or "NA".</summary>
    static async Task IconFeed(HttpContext ctx)
    {
        var form = await ReadForm(ctx);
        if (form == null) return;
        // A form without an id excludes no real game, so the feed then lists them all. With the
        // default four games, asking as "1002" gives three entries.
        string asking = form["id"] ?? "";
        string b = Base(ctx);
        var entries = new List<string>();
        foreach (var g in Options(ctx).Games)
        {
            if (g.Id == asking) continue;
            entries.Add(b + IconPath + "?g=" + Escape(g.Id) + "#" + b + FriendPath + "?id=" + Escape(g.Id));
        }
        await AdConfigEndpoints.Text(ctx, entries.Count == 0 ? "NA" : string.Join("##", entries));
    }

    /// <summary>Nine "#"-separated fields: header picture, escaped header link, footer picture, footer link, refresh
    /// period, tracking period, tracking address, show-header flag, show-footer flag.</summary>
    static async Task HouseAds(HttpContext ctx)
    {
        var form = await ReadForm(ctx);
        if (form == null) return;
        var o = Options(ctx);
        // The turn is taken before Pick looks for a game, so the counter moves on even when the
        // answer is empty.
        var game = Pick(o, form["id"], State(ctx).NextHouseAd());
        if (game == null) { await AdConfigEndpoints.Text(ctx, ""); return; }
        string b = Base(ctx);
        string picture = b + PicturePath + "?g=" + Escape(game.Id);
        string link = b + FriendPath + "?id=" + Escape(game.Id);
        // One game fills both header and footer. With the default periods the body ends in 60, 10,
        // the tracking address, 0 and 1.
        string body = string.Join("#", picture, Escape(link), picture, link,
            o.HouseAdRefreshSeconds.ToString(CultureInfo.InvariantCulture), o.TrackingEveryFetches.ToString(CultureInfo.InvariantCulture),
            b + TrackingPath, "0", "1");
        await AdConfigEndpoints.Text(ctx, body);
    }

    static async Task Tracking(HttpContext ctx)
    {
        var form = await ReadForm(ctx);
        if (form == null) return;
        // A missing id is counted under the empty key, and the answer is "OK" whether or not the
        // hit was kept.
        State(ctx).Track(form["id"] ?? "");
        await AdConfigEndpoints.Text(ctx, "OK");
    }

    /// <summary>The next promotion picture in turn (never the asking game's own): "picture#escaped link".</summary>
    static Task PictureFeed(HttpContext ctx)
    {
        var o = Options(ctx);
        var game = Pick(o, ctx.Request.Query["pid"].ToString(), State(ctx).NextPicture());
        if (game == null) return AdConfigEndpoints.Text(ctx, "");
        string b = Base(ctx);
        return AdConfigEndpoints.Text(ctx, b + PicturePath + "?g=" + Escape(game.Id) + "#" + Escape(b + FriendPath + "?id=" + Escape(game.Id)));
    }

    /// <summary>
    /// Leaves out the asking game and takes the turn modulo the rest: turn 4 with three others
    /// gives index 1. The counter is shared by all askers, so one game's successive fetches may
    /// skip entries. Returns null when no other game exists.
    /// </summary>
    static PromoGame? Pick(AdPromoOptions o, string? asking, int turn)
    {
        var others = o.Games.FindAll(g => g.Id != asking);
        if (others.Count == 0) return null;
        // The counter wraps to negative after int.MaxValue; the unsigned cast keeps the index
        // within the list.
        return others[(int)((uint)turn % (uint)others.Count)];
    }

    /// <summary>
    /// Ids must match exactly, case included; a missing query value is looked up as an empty
    /// string.
    /// </summary>
    static PromoGame? Find(HttpContext ctx, string key)
    {
        string id = ctx.Request.Query[key].ToString();
        return Options(ctx).Games.Find(g => g.Id == id);
    }

    static async Task Png(HttpContext ctx, Func<PromoGame, byte[]> paint, string kind)
    {
        var g = Find(ctx, "g");
        if (g == null) { ctx.Response.StatusCode = StatusCodes.Status404NotFound; return; }
        // The kind is part of the key because a game has both an icon and a picture. As unknown
        // ids have already been answered with 404, requests cannot fill the cache with made-up
        // keys.
        byte[] png = State(ctx).Picture(kind + ":" + g.Id, () => paint(g));
        ctx.Response.ContentType = "image/png";
        // Clients may reuse the image for an hour without asking again.
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        await ctx.Response.Body.WriteAsync(png);
    }

    static Task FriendPage(HttpContext ctx)
    {
        var g = Find(ctx, "id");
        if (g == null) { ctx.Response.StatusCode = StatusCodes.Status404NotFound; return Task.CompletedTask; }
        string b = Base(ctx);
        var html = new StringBuilder();
        Page(html, g.Title);
        // Two encodings, in this order: Escape protects the id inside the query, then Html
        // protects the whole address inside the attribute.
        html.Append("<img src=\"").Append(Html(b + PicturePath + "?g=" + Escape(g.Id))).Append("\" alt=\"\">");
        html.Append("<h1>").Append(Html(g.Title)).Append("</h1><p>").Append(Html(g.Tagline)).Append(".</p>");
        html.Append("<p><a href=\"").Append(Html(b + MoreAppsPath)).Append("\">More games</a></p></body></html>");
        return Write(ctx, html.ToString());
    }

    static Task MoreAppsPage(HttpContext ctx)
    {
        string b = Base(ctx);
        var html = new StringBuilder();
        Page(html, "More games");
        html.Append("<h1>More games from the makers of Metro Cab</h1><ul>");
        // Unlike the feeds, this page lists every game, as there is no asking game to leave out.
        foreach (var g in Options(ctx).Games)
        {
            string link = b + FriendPath + "?id=" + Escape(g.Id);
            html.Append("<li><a href=\"").Append(Html(link)).Append("\"><img src=\"").Append(Html(b + IconPath + "?g=" + Escape(g.Id)))
                .Append("\" alt=\"\"> ").Append(Html(g.Title)).Append("</a> — ").Append(Html(g.Tagline)).Append("</li>");
        }
        html.Append("</ul></body></html>");
        return Write(ctx, html.ToString());
    }

    /// <summary>
    /// Opens the document up to the body tag; the caller must append the closing tags. The title is
    /// encoded here, so pass it raw or it would be encoded twice.
    /// </summary>
    static void Page(StringBuilder html, string title) =>
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(Html(title))
            .Append("</title><style>body{font-family:sans-serif;background:#1B2230;color:#F8F4EA;margin:2em}a{color:#FFC934}img{max-width:100%}</style></head><body>");

    static string Html(string s) => WebUtility.HtmlEncode(s);

    static Task Write(HttpContext ctx, string html)
    {
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html);
    }
}

/// <summary>The cross-promotion pages' running state: whose turn it is, the tracking hits and the painted pictures.</summary>
public sealed class PromoState
{
    /// <summary>
    /// Starting at -1 makes the first increment return 0, the first game in the list.
    /// </summary>
    int _houseAdTurn = -1, _pictureTurn = -1;
    readonly ConcurrentDictionary<string, long> _hits = new();
    readonly ConcurrentDictionary<string, Lazy<byte[]>> _pictures = new();

    /// <summary>
    /// The atomic increment gives simultaneous requests different turns without a lock.
    /// </summary>
    public int NextHouseAd() => Interlocked.Increment(ref _houseAdTurn);
    public int NextPicture() => Interlocked.Increment(ref _pictureTurn);

    const int MaxTracked = 1000;

    /// <summary>Counts a hit; ids beyond the first thousand seen are not kept (the table never grows without bound).</summary>
    public void Track(string game)
    {
        // Keys are cut to 16 characters to bound the memory per entry; longer ids with the same
        // beginning share one count.
        string key = game.Length > 16 ? game[..16] : game;
        // Once the table is full, ids already in it go on counting and new ones are dropped.
        if (_hits.Count >= MaxTracked && !_hits.ContainsKey(key)) return;
        _hits.AddOrUpdate(key, 1, (_, n) => n + 1);
    }

    /// <summary>Tracking hits received for a game since the service started.</summary>
    public long Hits(string game) => _hits.TryGetValue(game, out long n) ? n : 0;

    /// <summary>
    /// GetOrAdd may build several Lazy wrappers when requests race, but stores just one, and
    /// everyone reads its Value, so the costly painting runs once per key. The array is shared
    /// between responses and must not be changed.
    /// </summary>
    public byte[] Picture(string key, Func<byte[]> paint) => _pictures.GetOrAdd(key, _ => new Lazy<byte[]>(paint)).Value;
}
