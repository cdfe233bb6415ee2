/*
 * Drives the real taxi over the proving ground scene and checks what CarControleScript writes to
 * Controller_StaticValues: distance, jump bonus, crashes and garage looks. Each test builds a
 * Track, which boots the scene, places the taxi, lets it settle and then clears the counters. The
 * driving tests hold the accelerator through the shared isAccPressed flag, step frames until the
 * event or a frame limit, and release it before asserting. Since that state is static, the order
 * of steps in the Track constructor matters.
 */
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The body script on the real taxi, on the proving ground, with the shared state's play clock running.</summary>
public class CarControleScriptOnTrackTests
{
    sealed class Track
    {
        public readonly GameFixture Fixture = new();
        public readonly GameObject Car;
        public readonly Rigidbody Body;
        public readonly CarControleScript Script;

        public Track(Vector3 groundPoint, float heading, int paint = 0, int tyre = 0)
        {
            // The looks are chosen before the scene boots, so they are already in place when the
            // taxi's script applies them.
            Controller_StaticValues.carTexture = paint;
            Controller_StaticValues.tyreTexture = tyre;
            TestTrackScene.Register();
            Fixture.Boot(TestTrackScene.SceneName);
            Car = GameObject.Find(TaxiTemplate.ObjectName)!;
            Body = Car.GetComponent<Rigidbody>()!;
            Script = Car.GetComponent<CarControleScript>()!;
            TaxiTemplate.Place(Car, groundPoint, Quat.Euler(0f, heading, 0f));
            Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
            Controller_StaticValues.currentControl = 2;
            GameFixture.Frames(60); // settle on the springs
            // Cleared only after the settling frames, so that contacts, movement or a short hop
            // while the springs settle don't count towards the test.
            Controller_StaticValues.currentScore = 0;
            Controller_StaticValues.totalCrash = 0;
            Controller_StaticValues.totalDistance = 0;
            Controller_StaticValues.showScorePrompt = false;
        }

        public float Speed => Body.velocity.Length();
    }

    [Fact]
    public void Standing_and_driving_on_the_flat_is_no_jump_and_the_distance_adds_up()
    {
        var t = new Track(TestTrackScene.StartPosition, TestTrackScene.StartHeading);
        Vector3 start = t.Car.transform.position;
        Controller_StaticValues.isAccPressed = true;
        // Gathered over each frame, because a brief hop would be over again by the time the loop
        // ends.
        bool everInAir = false;
        for (int i = 0; i < 360; i++)
        {
            GameFixture.Frames(1);
            everInAir |= t.Script.isJump;
        }
        Controller_StaticValues.isAccPressed = false;

        Assert.False(everInAir);
        Assert.Equal(0, Controller_StaticValues.currentScore);
        float driven = Vector3.Distance(start, t.Car.transform.position);
        Assert.True(driven > 50f, $"drove {driven} m");
        // The counter holds whole metres while the measured distance is a straight line between
        // two positions, hence the small margin: 80.4 m driven accepts 78 to 81.
        Assert.InRange(Controller_StaticValues.totalDistance, (int)driven - 2, (int)driven + 1);
    }

    [Fact]
    public void Off_the_ramp_the_taxi_flies_and_lands_with_a_score_bonus()
    {
        var t = new Track(TestTrackScene.RampApproachStart, 0f);
        Controller_StaticValues.isAccPressed = true;
        bool flew = false;
        float launch = 0f;
        // Ends at the first landing after a take-off, before a later bounce can add to the score;
        // 900 frames, 15 seconds, is the limit if that never happens.
        for (int i = 0; i < 900 && !(flew && !t.Script.isJump); i++)
        {
            GameFixture.Frames(1);
            // Speed is kept from the first airborne frame only, since it changes during the
            // flight.
            if (t.Script.isJump && !flew) { flew = true; launch = t.Speed; }
        }
        Controller_StaticValues.isAccPressed = false;

        Assert.True(flew);
        Assert.True(launch > 15f, $"took off at {launch} m/s");
        Assert.False(t.Script.isJump);
        float air = t.Script.jumpEndTime - t.Script.jumpStartTime;
        Assert.True(air > 0.5f, $"air time {air}");
        // The score was zero before the run, so it must equal this one bonus, truncated to whole
        // points: 1.26 s in the air gives 25.2 and scores 25.
        Assert.Equal((int)(air * 20f), Controller_StaticValues.currentScore);
        Assert.True(Controller_StaticValues.showScorePrompt);
        Assert.Equal(Controller_StaticValues.currentScore, Controller_StaticValues.scorePromptValue);
    }

    [Fact]
    public void Driving_into_the_wall_counts_crashes_and_throws_sparks_at_the_wall()
    {
        var t = new Track(TestTrackScene.WallApproachStart, 0f);
        Controller_StaticValues.isAccPressed = true;
        int sparks = 0;
        Vector3 sparkAt = default;
        // Stops in the very frame of the first crash, so the sparks are counted before their
        // lifetime can run out. One frame may bring several contact points, hence no fixed count.
        for (int i = 0; i < 900 && Controller_StaticValues.totalCrash == 0; i++) GameFixture.Frames(1);
        Controller_StaticValues.isAccPressed = false;
        foreach (var go in Runtime.Current.AllObjects)
            if (go.name.StartsWith("Spark") && go.activeInHierarchy) { sparks++; sparkAt = go.transform.position; }

        Assert.True(Controller_StaticValues.totalCrash > 0);
        Assert.Equal(Controller_StaticValues.totalCrash, sparks);
        // The taxi approaches along Z, so only the depth of the last spark found is compared with
        // the wall's face.
        Assert.True(System.MathF.Abs(sparkAt.Z - TestTrackScene.WallFace.Z) < 1.5f, $"spark at {sparkAt}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 3)]
    public void The_garage_looks_go_on_the_real_taxi(int paint, int tyre)
    {
        var t = new Track(TestTrackScene.StartPosition, 0f, paint, tyre);
        // Looks are numbered from 0 and texture names from 1: paint 2 loads car_3 and tyre 3 loads
        // tyre_4.
        var paintTexture = Resources.Load<Texture>("Texture/car_" + (paint + 1));
        var tyreTexture = Resources.Load<Texture>("Texture/tyre_" + (tyre + 1));
        // Without this, a texture that failed to load would be null and could match an equally
        // empty material below.
        Assert.NotNull(paintTexture);
        var body = t.Car.transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Same(paintTexture, body.sharedMaterials[0]!.mainTexture);
        Assert.Same(paintTexture, body.sharedMaterials[1]!.mainTexture);
        foreach (var corner in TaxiTemplate.WheelSuffixes)
        {
            // The path repeats the corner suffix three times, as in WheelFL/DiscBrakeFL/WheelFL.2,
            // so renaming any of these objects breaks the lookup.
            var tyreRenderer = t.Car.transform.Find($"Wheel{corner}/DiscBrake{corner}/Wheel{corner}.2")!.GetComponent<MeshRenderer>()!;
            Assert.Same(tyreTexture, tyreRenderer.sharedMaterial!.mainTexture);
        }
    }
}
