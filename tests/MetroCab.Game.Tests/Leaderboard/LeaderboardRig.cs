/*
 * Sets up a game fixture and an in-process score service, joins them through the static
 * GameSettings, and gives the leaderboard tests helpers to save rival records, look up scene
 * objects by name and run frames until a condition holds. The settings, the device cache, the
 * input source and the browser opener are static, so a rig has to be disposed to put them back
 * before another test relies on them.
 */
using System;
using System.Collections.Generic;
using System.Net.Http;
using MetroCab.Desktop;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests;

/// <summary>A fresh game world with the score service running in the process, as the desktop program runs it.</summary>
public sealed class LeaderboardRig : IDisposable
{
    public readonly GameFixture Game = new();
    public readonly EmbeddedServices Services;
    public readonly HttpClient Http = new();
    /// <summary>
    /// Six digits, because the service refuses a game id that isn't numeric; a random one keeps a
    /// rig's records apart from other games' records.
    /// </summary>
    public readonly string GameId = System.Random.Shared.Next(100000, 999999).ToString();

    public LeaderboardRig(bool serviceAddress = true)
    {
        Device.ResetCache();
        Services = EmbeddedServices.Start(Game.DataDir);
        // With serviceAddress false the service still runs, but the game is pointed at a port
        // where it doesn't listen, so requests fail.
        GameSettings.Current = new GameSettings
        {
            ScoreServer = serviceAddress ? Services.Address.ToString().TrimEnd('/') : "http://127.0.0.1:1",
            ScoreGameId = GameId,
            StorePage = "https://example.com/metrocab/store",
        };
        Browser.Opener = url => { };
    }

    public string DeviceId => Device.deviceUniqueIdentifier;

    /// <summary>Another player's record, saved straight to the service.</summary>
    public void SaveOther(string name, int score, string uid, DateTime? when = null, int icon = 2, int star = 3)
    {
        // Posts to the address in the current settings, so this needs a rig built with
        // serviceAddress true.
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["gameid"] = GameId, ["name"] = name, ["score"] = score.ToString(), ["iconid"] = icon.ToString(), ["star"] = star.ToString(),
            ["uid"] = uid, ["date"] = (when ?? DateTime.Now).ToString("G", Device.culture),
        });
        using var r = Http.PostAsync(GameSettings.Join(GameSettings.Current.ScoreServer, SubmitScoreUI.SavePath), form).GetAwaiter().GetResult();
        Assert.True(r.IsSuccessStatusCode, r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    public static GameObject Obj(string name) =>
        Find(name) ?? throw new Xunit.Sdk.XunitException("no object " + name);

    /// <summary>
    /// Takes the first object with exactly this name, inactive ones included, so tests can check
    /// that something is hidden.
    /// </summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in Runtime.Current.AllObjects) if (go.name == name) return go;
        return null;
    }

    public static string Text(string name) => Obj(name).GetComponent<UILabel>()!.text;

    public static bool Until(Func<bool> done, int frames = 600) => Runtime.Current.RunUntil(done, frames);

    public void Dispose()
    {
        Input.SetSource(null);
        Browser.Opener = null;
        Game.Dispose();
        Services.Dispose();
        Http.Dispose();
        GameSettings.Current = new GameSettings();
        Device.ResetCache();
    }
}
