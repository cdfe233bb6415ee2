using System;
using MetroCab.Services.Scores;
using MetroCab.Services.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace MetroCab.Services;

/// <summary>Builds the service program: one Kestrel host, one database, every endpoint group.</summary>
public static class ServiceHost
{
    public static WebApplication Build(ServiceOptions options)
    {
        // The empty builder reads no appsettings file from the working folder: all settings come from ServiceOptions,
        // so the embedded copy inside the game can't pick up a stray file.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "MetroCab.Services" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes, Http.FormBody.HardLimitBytes);
        });
        if (options.Urls.Count > 0) builder.WebHost.UseUrls(options.Urls.ToArray());
        builder.Services.AddRoutingCore();
        builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; })
            .SetMinimumLevel(options.MinimumLogLevel)
            .AddFilter("Microsoft.AspNetCore", options.MinimumLogLevel > LogLevel.Warning ? options.MinimumLogLevel : LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(15));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(sp => ServiceDatabase.Create(options, sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton<ScoreStore>();
        builder.Services.AddSingleton<Promo.PromoState>();

        var app = builder.Build();
        app.UseRouting();
        app.Services.GetRequiredService<ScoreStore>().EnsureSchema();

        // One line per endpoint group; each group lives in its own folder.
        app.MapScoreEndpoints();
        Promo.AdConfigEndpoints.MapAdConfigEndpoints(app);
        Promo.PromoEndpoints.MapPromoEndpoints(app);

        return app;
    }

    /// <summary>The first address the started host listens on (with the real port when it was asked for port 0).</summary>
    public static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        foreach (var a in addresses?.Addresses ?? Array.Empty<string>()) return new Uri(a);
        throw new InvalidOperationException("the service is not listening");
    }
}
