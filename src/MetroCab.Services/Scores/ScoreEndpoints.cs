using System.Collections.Generic;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using MetroCab.Services.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace MetroCab.Services.Scores;

/// <summary>The score server: the save page and the rankings page the game posts its forms to.</summary>
public static class ScoreEndpoints
{
    public const string SavePath = "/vantro/games/savescore.aspx";
    public const string RankingsPath = "/vantro/games/getscore.aspx";

    /// <summary>Answer of the rankings page when the game has no records in the windows.</summary>
    public const string NoData = "NA";

    /// <summary>Field 4 of another player's record: never their device id.</summary>
    public const string HiddenDeviceId = "-";

    public static IEndpointRouteBuilder MapScoreEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(SavePath, Save);
        app.MapPost(RankingsPath, Rankings);
        return app;
    }

    static async Task Save(HttpContext ctx)
    {
        var options = ctx.RequestServices.GetRequiredService<ServiceOptions>();
        var (form, status, error) = await FormBody.ReadAsync(ctx.Request, options.MaxBodyBytes);
        if (form == null) { await FormBody.Refuse(ctx, status, error!); return; }
        var reason = ScoreForms.CheckSave(f => form[f], out var entry);
        if (reason != null) { await FormBody.Refuse(ctx, StatusCodes.Status400BadRequest, reason); return; }
        entry = entry! with { Country = Country.FromAcceptLanguage(ctx.Request.Headers.AcceptLanguage.ToString()) };
        await ctx.RequestServices.GetRequiredService<ScoreStore>().SaveAsync(entry, CancellationToken.None); // a save the client gave up on is still kept whole
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync("Score saved");
    }

    static async Task Rankings(HttpContext ctx)
    {
        var options = ctx.RequestServices.GetRequiredService<ServiceOptions>();
        var (form, status, error) = await FormBody.ReadAsync(ctx.Request, options.MaxBodyBytes);
        if (form == null) { await FormBody.Refuse(ctx, status, error!); return; }
        var reason = ScoreForms.CheckGameId(form["gameid"], out long game) ?? ScoreForms.CheckDeviceId(form["uid"]);
        if (reason != null) { await FormBody.Refuse(ctx, StatusCodes.Status400BadRequest, reason); return; }
        string uid = form["uid"]!;
        var rows = await ctx.RequestServices.GetRequiredService<ScoreStore>().RankingsAsync(game, uid, ctx.RequestAborted);
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(Format(rows, uid));
    }

    /// <summary>
    /// The rankings answer: records joined by "######", fields by "##": score, name, stars, avatar, device id (the
    /// asking device's own records only, "-" otherwise), country code, country, the device's date text.
    /// </summary>
    public static string Format(IReadOnlyList<ScoreRow> rows, string askingDeviceId)
    {
        if (rows.Count == 0) return NoData;
        var sb = new StringBuilder(rows.Count * 64);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (i > 0) sb.Append("######");
            sb.Append(r.Score).Append("##").Append(r.Name).Append("##").Append(r.Star).Append("##").Append(r.Icon).Append("##")
              .Append(r.DeviceId == askingDeviceId ? r.DeviceId : HiddenDeviceId).Append("##")
              .Append(r.Country).Append("##").Append(r.Country).Append("##").Append(r.DeviceDate);
        }
        return sb.ToString();
    }
}
