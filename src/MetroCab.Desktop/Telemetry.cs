using System;
using System.IO;
using System.Text.Json;
using MetroCab.Engine;
using MetroCab.Game;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Desktop;

/// <summary>Writes one JSON line of the shared game state per second of game time. The time is the game time of
/// the frame written, counted exactly: with a fixed frame rate (headless) a line every that many frames, with
/// measured frame times the sum of them in double precision.</summary>
public sealed class Telemetry : IDisposable
{
    readonly FileStream _file;
    readonly Utf8JsonWriter _json;
    static readonly byte[] NewLine = { (byte)'\n' };
    readonly int _framesPerSecond;
    long _frames;
    double _time;

    /// <param name="framesPerSecond">The fixed frame rate of a headless run, or 0 when frame times vary.</param>
    public Telemetry(string path, int framesPerSecond = 0)
    {
        _framesPerSecond = framesPerSecond;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _json = new Utf8JsonWriter(_file);
    }

    /// <summary>Called after every frame with its frame time; writes a line each time another whole second of
    /// game time has passed.</summary>
    public void AfterFrame(float frameSeconds)
    {
        _frames++;
        if (_framesPerSecond > 0)
        {
            if (_frames % _framesPerSecond != 0) return;
            WriteLine((double)_frames / _framesPerSecond);
            return;
        }
        double before = _time;
        _time += frameSeconds;
        if (Math.Floor(_time) > Math.Floor(before)) WriteLine(_time);
    }

    void WriteLine(double t)
    {
        var w = _json;
        w.Reset(_file);
        w.WriteStartObject();
        w.WriteNumber("frame", Time.frameCount);
        w.WriteNumber("time", Math.Round(t, 3));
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
