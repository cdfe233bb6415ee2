using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Round;
using Xunit;
using Xunit.Abstractions;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The steering help backing a taxi off the kerb it ran into well off its street: with only Down and then
/// Up, no steering key, the nose comes round the way the taxi was turning, in the real city.</summary>
public sealed class BackOffHelpTests : IDisposable
{
    readonly ITestOutputHelper _out;
    public BackOffHelpTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() { SteeringAssist.enabled = true; SteeringAssist.wayHeading = float.NaN; Input.SetSource(null); }

    /// <summary>Harbour Street's northbound kerb lane; Elm Street crosses it at z 175.</summary>
    const float HarbourKerbLane = 97f;

    /// <summary>Drives north up Harbour Street to z, turns the taxi to the heading where it stands (as a turn that ran
    /// it at the kerb leaves it), then holds Down for the back seconds and Up for the forward seconds. The heading
    /// at the end, degrees right of north, and the crashes on the way.</summary>
    (float heading, int crashes) BackAndOn(float z, float heading, float way, float back, float forward)
    {
        var keys = new LiveKeys();
        using var f = new GameFixture();
        Controller_Main.showHighScorePrompt = false;
        MetroCab.Engine.Random.InitState(3);
        DrivenRoundTests.PrefsOfAReturningPlayer();
        PlayerPrefs.SetInt(PlayerSettings.SteeringHelpKey, SteeringAssist.enabled ? 1 : 0);
        Input.SetSource(keys);
        f.Boot(GameScene.SceneName);
        GameFixture.Frames(2);
        var car = GameScene.Current!.car;
        var t = car.transform;
        var body = car.GetComponent<Rigidbody>()!;
        GameObject.Find(TrafficSetup.RootName)?.SetActive(false);
        // The way on as given, not as the round's first customer has it.
        EngineObject.FindObjectOfType<HudGuidance>()!.enabled = false;
        SteeringAssist.wayHeading = way;
        TaxiTemplate.Place(car, new Vector3(HarbourKerbLane, 0f, z - 12f), Quaternion.Identity);
        body.position = t.position;
        body.velocity = new Vector3(0f, 0f, 4f);
        GameFixture.Frames(60); // running along the street
        var at = new Vector3(HarbourKerbLane, 0f, z);
        var turned = Quat.Euler(0f, heading, 0f);
        TaxiTemplate.Place(car, at, turned);
        body.position = t.position;
        body.rotation = turned;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        GameFixture.Frames(30);
        int crashes = S.totalCrash;
        keys.down = true;
        for (int i = 0; i < (int)(back * 60f); i++)
        {
            GameFixture.Frames(1);
            if (i % 15 == 0) _out.WriteLine($"back {i / 60f:F2}s heading {SteeringAssist.Heading(t.forward):F1} at {t.position.X:F1},{t.position.Z:F1} h {car.GetComponent<CarAI_New>()!.horizontalInput:F2} v {Vector3.Dot(body.velocity, t.forward):F2}");
        }
        keys.down = false;
        keys.up = true;
        for (int i = 0; i < (int)(forward * 60f); i++)
        {
            keys.up = body.velocity.Length() * CarAI_New.SpeedFactor < 12f;
            GameFixture.Frames(1);
            if (i % 15 == 0) _out.WriteLine($"on {i / 60f:F2}s heading {SteeringAssist.Heading(t.forward):F1} at {t.position.X:F1},{t.position.Z:F1}");
        }
        return (SteeringAssist.Heading(t.forward), S.totalCrash - crashes);
    }

    [Theory]
    // where (z on Harbour Street), heading it stands at, the way on (NaN: none known), the heading it should end
    // along, the most kerb knocks on the way
    [InlineData(140f, 35f, float.NaN, 0f, 0)]     // mid-block, a little way round: back onto the street
    [InlineData(140f, 60f, float.NaN, 180f, 1)]   // mid-block, half round: on round (a turn in three moves, the tail may brush the far kerb)
    [InlineData(140f, 60f, 0f, 0f, 0)]            // ... but back onto the street when the way on lies ahead
    [InlineData(177f, 40f, float.NaN, 90f, 0)]    // in the junction, short on a right turn: onto the cross street
    [InlineData(177f, -40f, float.NaN, -90f, 0)]  // and a left one
    [InlineData(177f, 40f, 0f, 0f, 0)]            // ... or straight on, where the way on goes
    public void Backing_off_with_no_steering_key_brings_the_nose_round_the_way_it_was_turning(float z, float heading, float way, float ends, int knocks)
    {
        var (helped, crashes) = BackAndOn(z, heading, way, 1.5f, 5f);
        SteeringAssist.enabled = false;
        var (alone, _) = BackAndOn(z, heading, way, 1.5f, 5f);
        _out.WriteLine($"helped: ended {helped:F1}°; help off: {alone:F1}°");
        Assert.True(MathF.Abs(SteeringAssist.Turned(helped, ends)) < 10f, $"ended {helped:F1}°, not {ends}°");
        Assert.InRange(crashes, 0, knocks);
        Assert.True(MathF.Abs(SteeringAssist.Turned(alone, heading)) < 15f, $"with the help off it still turned, to {alone:F1}°");
    }
}
