/*
 * Answers the game's questions about ad networks with short plain-text bodies built from the
 * AdPromo options. The three POST pages pass through Answer, which reads the form first and then
 * lets a small function turn the options into the body. The GET switch page skips the form and
 * sends its configured text directly.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;
using MetroCab.Services.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace MetroCab.Services.Promo;

/// <summary>The ad configuration server: which ad networks the game uses for each kind of ad, in priority order, and
/// the switch for the native activity's banner.</summary>
public static class AdConfigEndpoints
{
    public const string BannerPath = "/sdk/banner.aspx", InterPath = "/sdk/inter.aspx", RewardPath = "/sdk/reward.aspx";
    public const string SwitchPath = "/android/jsads1.aspx";

    public static IEndpointRouteBuilder MapAdConfigEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(BannerPath, ctx => Answer(ctx, o => o.AdsEnabled ? Join(o.BannerPriority) : ""));
        // The "~" and the kind are sent even with ads off: the defaults give "1#5~1", and with ads
        // off the body is "~1".
        app.MapPost(InterPath, ctx => Answer(ctx, o =>
            (o.AdsEnabled ? Join(o.InterstitialPriority) : "") + "~" + o.InterstitialKind.ToString(CultureInfo.InvariantCulture)));
        app.MapPost(RewardPath, ctx => Answer(ctx, o => o.AdsEnabled ? Join(o.RewardPriority) : ""));
        app.MapGet(SwitchPath, ctx => Text(ctx, Options(ctx).BannerSwitch));
        return app;
    }

    static AdPromoOptions Options(HttpContext ctx) => ctx.RequestServices.GetRequiredService<ServiceOptions>().AdPromo;

    static async Task Answer(HttpContext ctx, System.Func<AdPromoOptions, string> body)
    {
        // The device report is read (and size-checked) but nothing of it is kept.
        var options = ctx.RequestServices.GetRequiredService<ServiceOptions>();
        // A null form means the body was refused; status and error then describe the refusal, and
        // no priorities are sent.
        var (form, status, error) = await FormBody.ReadAsync(ctx.Request, options.MaxBodyBytes);
        if (form == null) { await FormBody.Refuse(ctx, status, error!); return; }
        await Text(ctx, body(options.AdPromo));
    }

    static string Join(List<int> ids) => string.Join("#", ids);

    internal static Task Text(HttpContext ctx, string body)
    {
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(body);
    }
}
