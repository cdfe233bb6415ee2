/*
 * Lets an autopilot drive the booted round while a probe checks the chase camera after each frame.
 * The probe tests the camera's position against the buildings and casts a ray from above the taxi
 * to the camera. The first failure of each kind is kept as text and asserted only after the loop,
 * so the summary line is written even for a failing run.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Round;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The round's chase camera over a driven stretch of the city: it never ends up inside a building and
/// nothing of the city, and no traffic car, stands between it and the taxi.</summary>
public sealed class ChaseCameraInCityTests
{
    readonly ITestOutputHelper _out;
    public ChaseCameraInCityTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void Over_a_minute_of_driving_round_the_city_the_camera_keeps_a_clear_view_of_the_taxi()
    {
        using var f = new GameFixture();
        Controller_Main.showHighScorePrompt = false;
        // A fixed seed, set before the boot, so that what draws on this generator starts from the
        // same state each run.
        MetroCab.Engine.Random.InitState(11);
        DrivenRoundTests.PrefsOfAReturningPlayer();
        var pilot = new Autopilot();
        Input.SetSource(pilot);
        try
        {
            f.Boot(GameScene.SceneName);
            GameFixture.Frames(2);
            var scene = GameScene.Current!;
            var car = scene.car.transform;
            var chase = EngineObject.FindObjectOfType<CarCamera>()!;
            var cam = chase.transform;
            int statics = (1 << 0) | (1 << CityBuilder.BuildingLayer) | (1 << TrafficSetup.CarLayer);
            int frames = 0, pulledIn = 0;
            float travelled = 0f;
            Vector3 last = car.position;
            string? inside = null, blocked = null;
            // At most 4200 frames, 70 s at 60 a second; it stops early once the round's scene is
            // no longer the current one.
            for (; frames < 60 * 70 && ReferenceEquals(GameScene.Current, scene); frames++)
            {
                GameFixture.Frames(1);
                // Summed frame by frame, so a lap that ends where it began still counts in full.
                travelled += Vector3.Distance(last, car.position);
                last = car.position;
                Vector3 eye = car.position + Vec.up * chase.height;
                Vector3 p = cam.position;
                if (inside == null && scene.city.IsInsideBuilding(p)) inside = $"frame {frames}: camera inside a building at {p}";
                // From the taxi's eye point to the camera, a little short of it (the camera's own clearance).
                Vector3 d = p - eye;
                float len = d.Length();
                // The length test comes first: it keeps the division by len away from zero and the
                // ray's length positive.
                if (len > 0.6f && blocked == null &&
                    Physics.Raycast(eye, d / len, out RaycastHit hit, len - 0.05f, statics, QueryTriggerInteraction.Ignore))
                    blocked = $"frame {frames}: {hit.collider.name} between the taxi {eye} and the camera {p}";
                if (len < 8.5f) pulledIn++;
            }
            _out.WriteLine($"{frames} frames, {travelled:F0} m driven, camera pulled in on {pulledIn} frames");
            // Without this, a taxi that hardly moved would pass the two checks below.
            Assert.True(travelled > 300f, $"drove only {travelled} m");
            Assert.Null(inside);
            Assert.Null(blocked);
        }
        finally { Input.SetSource(null); }
    }
}
