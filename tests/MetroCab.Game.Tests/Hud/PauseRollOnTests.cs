using System;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Vehicle;
using Xunit;
using Xunit.Abstractions;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

/// <summary>A taxi paused on the move rolls on at its speed when the round resumes, however long the pause
/// lasted: the wheels keep turning with the taxi instead of being found stopped under a taxi at speed (which
/// locked them and skidded it to a halt).</summary>
public sealed class PauseRollOnTests : IDisposable
{
    readonly ITestOutputHelper _out;
    public PauseRollOnTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => Input.SetSource(null);

    [Theory]
    // speed at the pause (mph, forward or reverse), seconds paused
    [InlineData(20f, 0.2f)]
    [InlineData(20f, 20f)]
    [InlineData(35f, 60f)]
    [InlineData(-10f, 20f)]
    public void A_taxi_paused_on_the_move_rolls_on_when_the_round_resumes(float mph, float paused)
    {
        using var f = new GameFixture();
        Controller_Main.showHighScorePrompt = false;
        MetroCab.Engine.Random.InitState(7);
        var keys = new LiveKeys();
        Input.SetSource(keys);
        f.Boot(GameScene.SceneName);
        S.showTut = false;
        S.isControl_Show = 0;
        GameFixture.Frames(2);
        Assert.Equal(S.GAME_PLAY, S.currentGameState);

        // Up (or Down, backing) until the speed is reached, then off the pedals.
        bool back = mph < 0f;
        keys.up = !back;
        keys.down = back;
        for (int i = 0; i < 60 * 10 && MathF.Abs(S.carSpeed) < MathF.Abs(mph); i++) GameFixture.Frames(1);
        keys.up = keys.down = false;
        // A second of coasting, so the pedal is back at rest when the pause comes.
        GameFixture.Frames(60);
        float before = MathF.Abs(S.carSpeed);
        Assert.True(before >= MathF.Abs(mph) - 3f, $"reached only {before:F1} mph");

        var ui = EngineObject.FindObjectOfType<Controller_GUIController>()!;
        ui.Clicked_Pause();
        // At menu speed: the window draws the pause screen at a couple of hundred frames a second.
        GameFixture.Frames((int)(paused * 200f), 0.005f);
        ui.Clicked_Resume();
        GameFixture.Frames(30);

        float after = MathF.Abs(S.carSpeed);
        _out.WriteLine($"{mph} mph, paused {paused} s: {before:F1} mph before, {after:F1} mph half a second after");
        // Off the pedals a taxi coasts: half a second takes a mile or two an hour off, not the whole speed.
        Assert.True(after > before - 3f, $"{before:F1} mph at the pause, {after:F1} mph half a second after resuming");
    }
}
