/*
 * Tests CarControleScript on small hand-built cars, one duty at a time: jump bonus, distance,
 * crash sparks and garage looks. The script reports through the static Controller_StaticValues, so
 * each test resets that state first, either through Fixture or directly, then sets inputs, steps
 * frames and reads the totals. Jump tests mostly use a kinematic body moved by hand and a clock
 * written by hand, which makes air times exact; others let physics move the body. Looks builds a
 * separate model with the object names and material slots the script works on.
 */
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Vehicle;

public class CarControleScriptTests
{
    const float Frame = 1f / 60f;

    // A floor at y = 0 and a taxi-like body whose origin stands 0.5 above it. The body has colliders of its own
    // around and under the ground ray's start, as the real taxi does, so a ray that stops on the taxi shows up.
    sealed class Fixture
    {
        public readonly GameObject Car;
        public readonly Rigidbody Body;
        public readonly CarControleScript Script;

        /// <summary>
        /// By default physics doesn't move the body, so it stays at whatever height a test gives
        /// it. Distance tests pass kinematic: false to drive by velocity, and the falling tests
        /// turn gravity on as well.
        /// </summary>
        public Fixture(bool kinematic = true, bool gravity = false)
        {
            GameFixture.ResetWorld();
            Debug.Clear();
            // Must come before the car is activated, so the script doesn't start with the game
            // state or looks left by an earlier test.
            ResetShared();

            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            // One metre thick and centred at -0.5, which puts its top face at y = 0.
            floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

            Car = new GameObject("Car");
            // Kept inactive while it is assembled, so the script first runs with the body, both
            // colliders and distToGround in place.
            Car.SetActive(false);
            Car.transform.position = new Vector3(0f, 0.5f, 0f);
            Body = Car.AddComponent<Rigidbody>();
            Body.isKinematic = kinematic;
            Body.useGravity = gravity;
            var box = Car.AddComponent<BoxCollider>();
            // The underside sits at local 0.1, so an upright falling car touches the floor only
            // with its origin near -0.1. The ground ray finds the floor earlier, at about 0.6.
            box.center = new Vector3(0f, 0.6f, 0f);
            box.size = new Vector3(1.8f, 1.0f, 4f);
            // the chassis lies just under the ray's start: a ray that does not skip the taxi stops on it
            var chassis = Car.AddComponent<BoxCollider>();
            chassis.center = new Vector3(0f, 0.3f, 0f);
            chassis.size = new Vector3(1.6f, 0.3f, 3.8f);
            Script = Car.AddComponent<CarControleScript>();
            // Longer than the 0.5 at which the car stands, so it counts as grounded there and as
            // airborne at the 4 m used by the jump tests.
            Script.distToGround = 0.6f;
            Car.SetActive(true);
        }

        /// <summary>
        /// Moves the car at once, without a fall, and runs frames so that the script has tested the
        /// new height before the caller asserts. Unless a test adds a PlayClock, currentTime stays
        /// as the caller set it.
        /// </summary>
        public void PutAt(float height)
        {
            Car.transform.position = new Vector3(0f, height, 0f);
            GameFixture.Frames(2);
        }
    }

    /// <summary>
    /// Static values outlive a test, so the ones these tests depend on are put back to a game in
    /// play with empty counters and the first looks.
    /// </summary>
    static void ResetShared()
    {
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        Controller_StaticValues.currentTime = 0f;
        Controller_StaticValues.currentScore = 0;
        Controller_StaticValues.showScorePrompt = false;
        Controller_StaticValues.scorePromptValue = 0f;
        Controller_StaticValues.totalDistance = 0;
        Controller_StaticValues.totalCrash = 0;
        Controller_StaticValues.carTexture = 0;
        Controller_StaticValues.tyreTexture = 0;
    }

    // Jumps --------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.5f, 0)]   // exactly half a second pays nothing
    [InlineData(0.51f, 10)]
    [InlineData(0.63f, 12)] // 12.6 truncated
    [InlineData(1.26f, 25)]
    [InlineData(3f, 60)]
    public void A_jump_pays_twenty_points_a_second_of_air_time_above_half_a_second(float airTime, int bonus)
    {
        var f = new Fixture();
        // Nothing advances the clock in this test, so take-off is stamped with exactly 10 and the
        // air time is just the difference between the two values written.
        Controller_StaticValues.currentTime = 10f;
        // Establishes that the car counts as grounded first, so the jump seen next is a real
        // change of state.
        GameFixture.Frames(3);
        Assert.False(f.Script.isJump);

        f.PutAt(4f);
        Assert.True(f.Script.isJump);
        Assert.Equal(10f, f.Script.jumpStartTime);

        Controller_StaticValues.currentTime = 10f + airTime;
        f.PutAt(0.5f);
        Assert.False(f.Script.isJump);
        Assert.Equal(10f + airTime, f.Script.jumpEndTime);
        // The product is truncated, not rounded: 0.63 s gives 12.6 and pays 12. At exactly 0.5 s
        // the product would be 10, but the threshold must be exceeded, so nothing is paid.
        Assert.Equal(bonus, Controller_StaticValues.currentScore);
        Assert.Equal(bonus > 0, Controller_StaticValues.showScorePrompt);
        // When no bonus is paid the prompt value is still the 0 from ResetShared, so one assertion
        // covers both cases.
        Assert.Equal(bonus, Controller_StaticValues.scorePromptValue);
    }

    [Fact]
    public void A_waiting_score_prompt_is_kept_but_the_bonus_still_scores()
    {
        var f = new Fixture();
        Controller_StaticValues.currentScore = 100;
        Controller_StaticValues.showScorePrompt = true;
        Controller_StaticValues.scorePromptValue = 7f;
        Controller_StaticValues.currentTime = 1f;
        f.PutAt(4f);
        Controller_StaticValues.currentTime = 2f;
        f.PutAt(0.5f);

        // One second of air pays 20 on top of the 100 already there. The waiting prompt keeps its
        // 7, so the prompt and the score are decided separately.
        Assert.Equal(120, Controller_StaticValues.currentScore);
        Assert.True(Controller_StaticValues.showScorePrompt);
        Assert.Equal(7f, Controller_StaticValues.scorePromptValue);
    }

    [Fact]
    public void Outside_play_the_jump_test_pauses_and_a_jump_ends_at_the_first_landing_after_play_resumes()
    {
        var f = new Fixture();
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PAUSE;
        f.PutAt(4f);
        Assert.False(f.Script.isJump); // no take-off while paused

        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        Controller_StaticValues.currentTime = 5f;
        // The car has hung at 4 m since before play resumed; take-off is recorded now, at time 5,
        // and not when it actually left the floor.
        GameFixture.Frames(2);
        Assert.True(f.Script.isJump);

        // lands while paused: not seen
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PAUSE;
        f.PutAt(0.5f);
        Assert.True(f.Script.isJump);
        Assert.Equal(0, Controller_StaticValues.currentScore);

        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        Controller_StaticValues.currentTime = 6f;
        GameFixture.Frames(2);
        Assert.False(f.Script.isJump);
        // The jump ends when play sees the ground again, at time 6, so the air time is 6 - 5 = 1 s
        // and pays 20, whenever the car came down during the pause.
        Assert.Equal(20, Controller_StaticValues.currentScore);
    }

    [Fact]
    public void A_falling_body_takes_off_and_lands_under_real_physics()
    {
        var f = new Fixture(kinematic: false, gravity: true);
        f.Car.transform.position = new Vector3(0f, 3f, 0f);
        // the play clock as the shared state's own update advances it
        new GameObject("Clock").AddComponent<PlayClock>();
        bool tookOff = false;
        // Three seconds of frames, well beyond the fall of about 0.7 s, so the car has landed
        // before the final checks.
        for (int i = 0; i < 180; i++)
        {
            GameFixture.Frames(1);
            // Remembers a take-off at any frame, since isJump is false again once the car has
            // landed.
            tookOff |= f.Script.isJump;
        }
        Assert.True(tookOff);
        Assert.False(f.Script.isJump);
        // the ray meets the floor after a 2.4 m drop, about 0.7 s: before the ray meets the floor: a bonus of 13 or 14
        Assert.InRange(Controller_StaticValues.currentScore, 12, 15);
    }

    /// <summary>
    /// Adds frame time to the shared clock only during play, so a pause doesn't lengthen a jump.
    /// Tests that need exact times leave it out and write the clock themselves.
    /// </summary>
    sealed class PlayClock : Behaviour
    {
        protected internal override void Update()
        {
            if (Controller_StaticValues.currentGameState == Controller_StaticValues.GAME_PLAY)
                Controller_StaticValues.currentTime += Time.deltaTime;
        }
    }

    // Distance -----------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(60, 50f, 60, Controller_StaticValues.GAME_PLAY, 50)]   // 0.83 m a frame still adds up
    [InlineData(30, 40f, 30, Controller_StaticValues.GAME_PLAY, 40)]
    [InlineData(144, 13f, 288, Controller_StaticValues.GAME_PLAY, 26)] // a fast display and town speed
    [InlineData(60, 0.5f, 150, Controller_StaticValues.GAME_PLAY, 1)]  // creeping at walking pace
    [InlineData(60, 0.3f, 60, Controller_StaticValues.GAME_PLAY, 0)]   // not yet a whole metre
    [InlineData(30, 40f, 30, Controller_StaticValues.GAME_PAUSE, 0)]
    [InlineData(30, 40f, 30, Controller_StaticValues.GAME_OVER, 0)]
    public void Distance_counts_the_whole_metres_driven_while_playing(int fps, float speed, int frames, byte state, int metres)
    {
        // Without gravity and far above the floor, neither a fall nor a contact can add to the
        // distance. The expected metres are speed * frames / fps: 13 m/s for 288 frames at 144 fps
        // is 2 s, or 26 m.
        var f = new Fixture(kinematic: false, gravity: false);
        f.Car.transform.position = new Vector3(0f, 50f, 0f); // well clear of the floor
        Controller_StaticValues.currentGameState = state;
        for (int i = 0; i < frames; i++)
        {
            // Set again before each frame, so nothing that slows the body can build up and shorten
            // the distance.
            f.Body.velocity = new Vector3(0f, 0f, speed);
            GameFixture.Frames(1, 1f / fps);
        }
        // the sum of float frame steps may fall a hair short of the last whole metre
        Assert.InRange(Controller_StaticValues.totalDistance, metres == 0 ? 0 : metres - 1, metres);
    }

    [Fact]
    public void A_pause_keeps_the_part_metre_already_driven()
    {
        var f = new Fixture(kinematic: false, gravity: false);
        f.Car.transform.position = new Vector3(0f, 50f, 0f);
        for (int i = 0; i < 42; i++) { f.Body.velocity = new Vector3(0f, 0f, 1f); GameFixture.Frames(1); } // 0.7 m
        Assert.Equal(0, Controller_StaticValues.totalDistance);
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PAUSE;
        // Two more metres pass during the pause. If they were counted, the final total would be 3
        // and not 1.
        for (int i = 0; i < 120; i++) { f.Body.velocity = new Vector3(0f, 0f, 1f); GameFixture.Frames(1); }
        Assert.Equal(0, Controller_StaticValues.totalDistance);
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        for (int i = 0; i < 24; i++) { f.Body.velocity = new Vector3(0f, 0f, 1f); GameFixture.Frames(1); } // 0.4 m more
        // 0.7 m before the pause and 0.4 m after it make 1.1 m. If the pause dropped the
        // remainder, only 0.4 m would be left and the total would stay 0.
        Assert.Equal(1, Controller_StaticValues.totalDistance);
    }

    // Crashes ------------------------------------------------------------------------------------------------

    // Records what the physics reported, on the same object as the body script.
    sealed class ContactProbe : Behaviour
    {
        /// <summary>
        /// Keeps points in the order they are reported, which lets the test pair them with sparks
        /// by index.
        /// </summary>
        public readonly List<Vector3> Points = new();
        protected internal override void OnCollisionEnter(Collision collision)
        {
            for (int i = 0; i < collision.contactCount; i++) Points.Add(collision.GetContact(i).point);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_contact_point_of_a_crash_counts_and_throws_a_spark_there(bool withSpark)
    {
        var f = new Fixture(kinematic: false, gravity: true);
        // Sits on the same object as the script, so both get the same collisions and the probe
        // gives the expected count without assuming how many contacts a landing makes.
        var probe = f.Car.AddComponent<ContactProbe>();
        var sparks = new List<GameObject>();
        // In the other case the prefab is left unset, which shows that crashes are counted even
        // when there is no spark to create.
        if (withSpark)
            f.Script.spark = new Prefab("Spark", () =>
            {
                // The factory notes each copy it makes, so the test can follow sparks even after
                // they are destroyed.
                var s = new GameObject("Spark");
                sparks.Add(s);
                return s;
            });
        f.Car.transform.position = new Vector3(0f, 3f, 0f);
        f.Car.transform.rotation = Quat.Euler(0f, 30f, 10f); // lands on an edge, then a face
        GameFixture.Frames(120);

        // Guards the count below, which would also hold as 0 = 0 if the car never touched
        // anything.
        Assert.NotEmpty(probe.Points);
        Assert.Equal(probe.Points.Count, Controller_StaticValues.totalCrash);
        if (!withSpark) return;
        Assert.Equal(probe.Points.Count, sparks.Count);
        for (int i = 0; i < sparks.Count; i++)
        {
            Assert.True(Vector3.Distance(probe.Points[i], sparks[i].transform.position) < 1e-4f);
            // The car lands turned and tilted, so an unrotated spark shows that it takes only its
            // position from the contact and no rotation from the car.
            Assert.Equal(Quaternion.Identity, sparks[i].transform.rotation);
        }
        // the copies clear themselves away after their lifetime
        GameFixture.Frames((int)(f.Script.sparkLifetime * 60f) + 10);
        // A spark that is merely hidden would still be alive, so this asks for its destruction.
        Assert.All(sparks, s => Assert.False(s.IsAlive));
    }

    // Looks --------------------------------------------------------------------------------------------------

    sealed class Looks
    {
        public readonly Material Paint = new(Shader.Find("Standard")!);
        public readonly Material Trim = new(Shader.Find("Standard")!);
        public readonly Material Glass = new(Shader.Find("Standard")!);
        public readonly Material Tyre = new(Shader.Find("Standard")!);
        /// <summary>
        /// Shared by the four materials as their starting texture, so any slot the script changes,
        /// or leaves alone, can be told by reference.
        /// </summary>
        public readonly Texture2D Modelled = new(2, 2);
        /// <summary>
        /// The renderers are filled in by BuildTaxi and must not be read before it has run.
        /// </summary>
        public MeshRenderer BodyRenderer = null!;
        public MeshRenderer FrontLeftTyre = null!;
        public MeshRenderer RearRightTyre = null!;

        public Looks()
        {
            Paint.mainTexture = Trim.mainTexture = Glass.mainTexture = Tyre.mainTexture = Modelled;
        }

        /// <summary>
        /// Assembles the car inactive and switches it on last, so the script finds the body and the
        /// wheels already named and parented when it first runs.
        /// </summary>
        public GameObject BuildTaxi()
        {
            var car = new GameObject("Car");
            car.SetActive(false);
            car.AddComponent<Rigidbody>().isKinematic = true;
            var body = new GameObject("Body");
            body.transform.SetParent(car.transform, false);
            BodyRenderer = body.AddComponent<MeshRenderer>();
            // Slot order matters: the script paints the first two, here Paint and Trim, and leaves
            // Glass in the third.
            BodyRenderer.sharedMaterials = new[] { Paint, Trim, Glass };
            FrontLeftTyre = Wheel(car, "FL");
            RearRightTyre = Wheel(car, "RR");
            car.AddComponent<CarControleScript>();
            car.SetActive(true);
            return car;
        }

        /// <summary>
        /// Builds the same nesting as the real taxi, for example WheelFL/DiscBrakeFL/WheelFL.2.
        /// Both tyres receive the one Tyre material, so a change made through one wheel shows on
        /// the other.
        /// </summary>
        MeshRenderer Wheel(GameObject car, string corner)
        {
            var w = new GameObject("Wheel" + corner);
            w.transform.SetParent(car.transform, false);
            var disc = new GameObject("DiscBrake" + corner);
            disc.transform.SetParent(w.transform, false);
            var tyre = new GameObject("Wheel" + corner + ".2");
            tyre.transform.SetParent(disc.transform, false);
            var r = tyre.AddComponent<MeshRenderer>();
            r.sharedMaterial = Tyre;
            return r;
        }
    }

    // Looks numbered from 40 keep these textures apart from the game's own "Texture/car_1".."car_4".
    [Theory]
    [InlineData(40, 40)]
    [InlineData(41, 43)]
    [InlineData(43, 42)]
    public void Garage_looks_paint_the_body_and_every_tyre_sharing_the_material(int paint, int tyre)
    {
        GameFixture.ResetWorld();
        ResetShared();
        var textures = new Dictionary<string, Texture2D>();
        // Covers the texture numbers the cases need: looks 40 to 43 load names 41 to 44, one
        // higher. They are registered before the taxi runs, because the script loads them by name.
        for (int n = 41; n <= 44; n++)
        {
            textures["Texture/car_" + n] = new Texture2D(4, 4) { name = "car_" + n };
            textures["Texture/tyre_" + n] = new Texture2D(4, 4) { name = "tyre_" + n };
            Resources.Register("Texture/car_" + n, textures["Texture/car_" + n]);
            Resources.Register("Texture/tyre_" + n, textures["Texture/tyre_" + n]);
        }
        Controller_StaticValues.carTexture = paint;
        Controller_StaticValues.tyreTexture = tyre;

        var looks = new Looks();
        looks.BuildTaxi();
        GameFixture.Frames(1, Frame);

        var mats = looks.BodyRenderer.materials;
        Assert.Same(textures["Texture/car_" + (paint + 1)], mats[0].mainTexture);
        // Reads the second slot through the shader property name, which must lead to the same
        // texture as mainTexture.
        Assert.Same(textures["Texture/car_" + (paint + 1)], mats[1].GetTexture("_MainTex"));
        Assert.Same(looks.Modelled, mats[2].mainTexture); // only the first two materials are paint
        // the tyre material is shared: the wheel the script never touches changes too
        Assert.Same(textures["Texture/tyre_" + (tyre + 1)], looks.FrontLeftTyre.sharedMaterial!.mainTexture);
        Assert.Same(textures["Texture/tyre_" + (tyre + 1)], looks.RearRightTyre.sharedMaterial!.mainTexture);
    }

    [Fact]
    public void The_paint_changes_this_taxi_only_and_missing_looks_leave_the_model_as_it_is()
    {
        GameFixture.ResetWorld();
        ResetShared();
        var red = new Texture2D(4, 4) { name = "red" };
        Resources.Register("Texture/car_51", red);
        // Look 50 resolves to car_51, registered just above, so the paint succeeds while the tyre
        // lookup fails in the same run.
        Controller_StaticValues.carTexture = 50;
        Controller_StaticValues.tyreTexture = 97; // "Texture/tyre_98" does not exist

        var looks = new Looks();
        looks.BuildTaxi();
        // a second renderer that shares the same template materials and has no body script
        var bystander = new GameObject("Bystander").AddComponent<MeshRenderer>();
        // Stands in for another car using the same model: if the script wrote to the template
        // materials and not to its renderer's own copies, this renderer would turn red too.
        bystander.sharedMaterials = new[] { looks.Paint, looks.Trim };
        GameFixture.Frames(1, Frame);

        Assert.Same(red, looks.BodyRenderer.materials[0].mainTexture);
        // The template keeps its texture although the taxi's first material is now red, so the two
        // are different material objects.
        Assert.Same(looks.Modelled, looks.Paint.mainTexture);
        Assert.Same(looks.Modelled, bystander.sharedMaterials[0]!.mainTexture);
        // A tyre texture that can't be found must leave the old one in place and not replace it
        // with null.
        Assert.Same(looks.Modelled, looks.FrontLeftTyre.sharedMaterial!.mainTexture);
    }
}
