using System;
using System.IO;
using System.Text.Json;
using MetroCab.Engine;
using MetroCab.Game;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Desktop;

/// <summary>Writes one JSON line of the shared game state per second of game time.</summary>
public sealed class Telemetry : IDisposable
{
    readonly FileStream _file;
    readonly Utf8JsonWriter _json;
    static readonly byte[] NewLine = { (byte)'\n' };
    float _next;

    public Telemetry(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _json = new Utf8JsonWriter(_file);
        _next = 1f;
    }

    /// <summary>Called after every frame; writes a line each time another second of game time has passed.</summary>
    public void AfterFrame()
    {
        float t = Time.unscaledTime;
        if (t + 1e-4f < _next) return;
        while (_next <= t + 1e-4f) _next += 1f;
        WriteLine(t);
    }

    void WriteLine(float t)
    {
        var w = _json;
        w.Reset(_file);
        w.WriteStartObject();
        w.WriteNumber("frame", Time.frameCount);
        w.WriteNumber("time", MathF.Round(t, 3));
        w.WriteString("scene", Runtime.Current.ActiveScene.name);
        w.WriteNumber("currentGameState", S.currentGameState);
        w.WriteNumber("currentMoney", S.currentMoney);
        w.WriteNumber("currentScore", S.currentScore);
        w.WriteNumber("highScore", S.highScore);
        w.WriteNumber("currentRound_TimeLimit", MathF.Round(S.currentRound_TimeLimit, 3));
        w.WriteNumber("carSpeed", MathF.Round(S.carSpeed, 3));
        w.WriteNumber("carGear", S.carGear);
        w.WriteNumber("carSpeed_Top", S.carSpeed_Top);
        w.WriteNumber("currentWave", S.currentWave);
        w.WriteNumber("switchToWave", S.switchToWave);
        w.WriteNumber("totalPickAvailable", S.totalPickAvailable);
        w.WriteNumber("totalDropAvailable", S.totalDropAvailable);
        w.WriteNumber("currentCustomerCount", S.currentCustomerCount);
        w.WriteNumber("totalDistance", S.totalDistance);
        w.WriteNumber("totalCrash", S.totalCrash);
        w.WriteNumber("totalDelivery", S.totalDelivery);
        var car = GameObject.Find("Car");
        if (car == null) w.WriteNull("carPosition");
        else
        {
            var p = car.transform.position;
            w.WriteStartArray("carPosition");
            w.WriteNumberValue(MathF.Round(p.X, 3));
            w.WriteNumberValue(MathF.Round(p.Y, 3));
            w.WriteNumberValue(MathF.Round(p.Z, 3));
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.Flush();
        _file.Write(NewLine);
        _file.Flush();
    }

    public void Dispose()
    {
        _json.Dispose();
        _file.Dispose();
    }
}
