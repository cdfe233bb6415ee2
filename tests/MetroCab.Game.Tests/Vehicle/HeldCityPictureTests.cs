using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Round;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The picture of the city held behind the tutorial and the pause menu shows the taxi beside the
/// panel, which covers the middle of the screen where the chase view has it; driving on, the chase view is
/// back.</summary>
public sealed class HeldCityPictureTests : IDisposable
{
    readonly WindowlessRenderBackend _backend = new();

    public void Dispose()
    {
        Graphics.SetBackend(null);
        Input.SetSource(null);
    }

    /// <summary>The taxi's place in the live camera's picture (−1..1 across and up) and whether the city stands
    /// between the camera and the taxi's roof.</summary>
    static (Vector2 at, bool hidden) TaxiInPicture(GameSceneObjects scene)
    {
        var cam = Camera.main!;
        var car = scene.car.transform;
        Vector2 at = CameraFollowTests.OnScreen(cam, car.position + Vec.up * 0.8f);
        Vector3 roof = car.position + Vec.up * 1.5f, from = cam.transform.position, d = roof - from;
        int statics = (1 << 0) | (1 << CityBuilder.BuildingLayer) | (1 << TrafficSetup.CarLayer);
        bool hidden = Physics.Raycast(from, Vector3.Normalize(d), out _, d.Length() - 0.3f, statics, QueryTriggerInteraction.Ignore);
        return (at, hidden);
    }

    static void AssertBesideThePanel((Vector2 at, bool hidden) p, string when)
    {
        // in the picture, clear of the panels in the middle (the pause menu spans about 0.62 of the half width
        // each side of the middle, the tutorial about 0.69), and in plain sight
        Assert.True(MathF.Abs(p.at.X) > 0.66f && MathF.Abs(p.at.X) < 0.9f, $"{when}: the taxi shows at {p.at.X:F2} across");
        Assert.InRange(p.at.Y, -0.8f, 0.2f);
        Assert.False(p.hidden, $"{when}: the city hides the taxi");
    }

    [Fact]
    public void Pausing_mid_drive_holds_a_picture_with_the_taxi_beside_the_menu()
    {
        using var f = new GameFixture();
        Controller_Main.showHighScorePrompt = false;
        MetroCab.Engine.Random.InitState(11);
        DrivenRoundTests.PrefsOfAReturningPlayer();
        Input.SetSource(new Autopilot());
        f.Boot(GameScene.SceneName);
        Graphics.SetBackend(_backend);
        Graphics.AttachToRuntime();
        GameFixture.Frames(60 * 8);
        var scene = GameScene.Current!;
        Assert.Equal(S.GAME_PLAY, S.currentGameState);
        var chase = TaxiInPicture(scene);
        Assert.True(MathF.Abs(chase.at.X) < 0.15f, $"driving, the taxi shows at {chase.at.X:F2} across");

        var ui = EngineObject.FindObjectOfType<Controller_GUIController>()!;
        int kept = _backend.DrawnAndKept;
        ui.Clicked_Pause();
        GameFixture.Frames(1);
        Assert.Equal(kept + 1, _backend.DrawnAndKept);
        AssertBesideThePanel(TaxiInPicture(scene), "paused");
        GameFixture.Frames(30);
        Assert.Equal(kept + 1, _backend.DrawnAndKept);

        ui.Clicked_Resume();
        GameFixture.Frames(2);
        var after = TaxiInPicture(scene);
        Assert.True(MathF.Abs(after.at.X) < 0.15f, $"driving on, the taxi shows at {after.at.X:F2} across");
    }

    [Fact]
    public void The_tutorial_at_a_first_round_holds_a_picture_with_the_taxi_in_sight()
    {
        using var f = new GameFixture();
        Controller_Main.showHighScorePrompt = false;
        MetroCab.Engine.Random.InitState(11);
        DrivenRoundTests.PrefsOfAReturningPlayer();
        S.showTut = true;
        Graphics.SetBackend(_backend);
        f.Boot(GameScene.SceneName);
        Graphics.AttachToRuntime();
        GameFixture.Frames(1);
        var scene = GameScene.Current!;
        Assert.NotEqual(S.GAME_PLAY, S.currentGameState);
        Assert.Equal(1, _backend.DrawnAndKept);
        AssertBesideThePanel(TaxiInPicture(scene), "tutorial");
    }
}
