/*
 * Drives the vehicle's camera rig on a motionless car and checks where each camera mode puts,
 * turns and shakes its camera. RigVehicle assembles the car while it is inactive, lets a callback
 * add cameras and settings, then activates it, which is when the rig's start-up reads them. The
 * tests reset the shared world first, build a vehicle, step the engine by whole frames, and
 * compare the camera with a pose worked out from the scene's geometry. World, log, time scale,
 * random seed and listener volume are static, so order matters: reset before building, and put
 * changed values back.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Random = MetroCab.Engine.Random;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>A vehicle that passes the controller's start-up checks, held still by a kinematic body so the camera
/// rig can be watched on its own. Tests move it by its transform.</summary>
internal sealed class RigVehicle
{
    public const float Frame = 1f / 60f;
    public readonly GameObject Car;
    public readonly CarAI_New AI;

    /// <summary>
    /// Position defaults to the origin, which lets many tests treat a camera's local offset as its
    /// world position. The callback receives this half-built object, so it can reach Car and AI but
    /// must not expect start-up to have run.
    /// </summary>
    public RigVehicle(Action<RigVehicle>? configure = null, Vector3? position = null)
    {
        Car = new GameObject("Car");
        // Held inactive until everything is attached; activated earlier, the controller would
        // start without its wheels and cameras.
        Car.SetActive(false);
        Car.transform.position = position ?? Vector3.Zero;
        // Kinematic keeps gravity and wheel forces from moving the car, so a change in a camera's
        // pose comes from the rig or from the test itself.
        Car.AddComponent<Rigidbody>().isKinematic = true;
        var box = Car.AddComponent<BoxCollider>();
        // With a height of 1.2 the body spans 0.2 to 1.4 above the origin, and 2.1 to the front
        // and rear. Views aimed at the origin therefore pass through it.
        box.center = new Vector3(0f, 0.8f, 0f);
        box.size = new Vector3(1.8f, 1.2f, 4.2f);
        AI = Car.AddComponent<CarAI_New>();
        AI._wheels.rightFrontWheel = Wheel("FR", new Vector3(0.8f, 0.4f, 1.3f));
        AI._wheels.leftFrontWheel = Wheel("FL", new Vector3(-0.8f, 0.4f, 1.3f));
        AI._wheels.rightRearWheel = Wheel("RR", new Vector3(0.8f, 0.4f, -1.3f));
        AI._wheels.leftRearWheel = Wheel("RL", new Vector3(-0.8f, 0.4f, -1.3f));
        // Runs after the wheels are set and before activation, the last moment at which cameras
        // and settings are seen by start-up.
        configure?.Invoke(this);
        Car.SetActive(true);
    }

    /// <summary>
    /// Makes the collider and the mesh as two sibling objects at the same local point, both
    /// children of the car, and hands them back as one wheel record.
    /// </summary>
    WheelCarAI Wheel(string name, Vector3 local)
    {
        var w = new GameObject("Collider" + name);
        w.transform.SetParent(Car.transform, false);
        w.transform.localPosition = local;
        var collider = w.AddComponent<WheelCollider>();
        var mesh = new GameObject("Wheel" + name);
        mesh.transform.SetParent(Car.transform, false);
        mesh.transform.localPosition = local;
        return new WheelCarAI { wheelCollider = collider, wheelMesh = mesh.transform };
    }

    /// <summary>Adds a rig entry; a null position leaves the entry without a camera.</summary>
    public CameraTypeCarAI AddCamera(TipoRotac mode, Vector3? localPosition, Quaternion? localRotation = null, float volume = 1f)
    {
        var entry = new CameraTypeCarAI { rotationType = mode, volume = volume };
        if (localPosition != null)
        {
            // The length is read before the entry is appended, so the number in the name equals
            // the entry's index: the first camera is Cam0.
            var go = new GameObject("Cam" + AI._cameras.cameras.Length);
            go.transform.SetParent(Car.transform, false);
            go.transform.localPosition = localPosition.Value;
            go.transform.localRotation = localRotation ?? Quaternion.Identity;
            entry._camera = go.AddComponent<Camera>();
        }
        // Append yields a new sequence, so the array is replaced and entries keep the order in
        // which they were added. Call this from the configure callback if start-up has to prepare
        // the camera.
        AI._cameras.cameras = AI._cameras.cameras.Append(entry).ToArray();
        return entry;
    }

    /// <summary>
    /// Reads the entry afresh on each call, so it also returns a camera that start-up created for
    /// an empty entry. Before that such an entry holds null, despite the null-forgiving mark.
    /// </summary>
    public Camera Cam(int i) => AI._cameras.cameras[i]._camera!;

}

public class CameraRigTests
{
    /// <summary>
    /// Call before building a vehicle. The game state is static and would otherwise carry over from
    /// an earlier test, and the cleared log lets tests assert on the messages of their own run.
    /// </summary>
    static void Fresh()
    {
        GameFixture.ResetWorld();
        Debug.Clear();
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_IDLE;
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers all three axes together; the
    /// default is two hundredths of a unit.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.02f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares forward directions by angle, so roll about the line of sight goes unnoticed.
    /// </summary>
    static void Facing(Vector3 direction, Transform t, float degrees = 1f)
        => Assert.True(Vec.Angle(direction, t.forward) <= degrees, $"facing {t.forward}, wanted {direction}");

    /// <summary>
    /// Beyond a full turn one turn is taken off or added before clamping: -400 + 360 = -40 lies
    /// within -60 to 60 and is kept, and 370 - 360 = 10. Angles within a turn go straight to the
    /// clamp, so 120 becomes 85 and -30 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-400f, -60f, 60f, -40f)]
    [InlineData(370f, 0f, 85f, 10f)]
    [InlineData(-370f, -60f, 60f, -10f)]
    [InlineData(45f, 0f, 85f, 45f)]
    [InlineData(-30f, 0f, 85f, 0f)]
    [InlineData(120f, 0f, 85f, 85f)]
    [InlineData(-360f, -60f, 60f, -60f)] // a full turn is not wrapped, only what lies beyond it
    public void ClampAngle_wraps_one_turn_back_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, CarAI_New.ClampAngle(angle, min, max), 4);

    /// <summary>
    /// Marker names end in the entry's index, which is 0 because each vehicle in this test has one
    /// camera. An empty name means that neither marker may exist.
    /// </summary>
    public static IEnumerable<object[]> Modes => new[]
    {
        // mode, near clip, marker made, layers adjusted (with setLayers on)
        new object[] { TipoRotac.LookAtThePlayer, 0.5f, "", false },
        new object[] { TipoRotac.FirstPerson, 0.03f, "", false },
        new object[] { TipoRotac.FollowPlayer, 0.5f, "positionCameraFollow0", true },
        new object[] { TipoRotac.Orbital, 0.5f, "", true },
        new object[] { TipoRotac.Stop, 0.03f, "", false },
        new object[] { TipoRotac.StraightStop, 0.03f, "positionCameraStop0", false },
        new object[] { TipoRotac.OrbitalThatFollows, 0.5f, "positionCameraFollow0", true },
        new object[] { TipoRotac.ETS_StyleCamera, 0.03f, "", false },
    };

    /// <summary>
    /// Asserts straight after construction without stepping a frame, so this work must be finished
    /// by the time activation returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Set_up_readies_each_mode(TipoRotac mode, float near, string marker, bool layered)
    {
        foreach (bool setLayers in new[] { true, false })
        {
            // Reset inside the loop, so the second pass does not find the first pass's vehicle
            // still in the world.
            Fresh();
            GameObject hidden = null!;
            var v = new RigVehicle(r =>
            {
                r.AI._cameras.setLayers = setLayers;
                // A volume of zero is passed on purpose: start-up is expected to replace it with
                // 1, as asserted below.
                r.AddCamera(mode, new Vector3(0.5f, 2f, -6f), null, volume: 0f);
                hidden = new GameObject("HiddenPart");
                hidden.transform.SetParent(r.Car.transform, false);
                // Made inactive before start-up to show that the layer change reaches children an
                // active-only search would skip.
                hidden.SetActive(false);
            });

            var cam = v.Cam(0);
            Assert.Equal(near, cam.nearClipPlane, 4);
            Assert.Equal("MainCamera", cam.gameObject.tag);
            Assert.NotNull(cam.GetComponent<AudioListener>());
            Assert.Equal(1f, v.AI._cameras.cameras[0].volume);
            // Layer 2 is expected when the mode uses layers and the setting is on; in the other
            // combinations both objects stay on layer 0.
            int expectedLayer = layered && setLayers ? 2 : 0;
            Assert.Equal(expectedLayer, v.Car.layer);
            Assert.Equal(expectedLayer, hidden.layer); // inactive descendants too

            // Looks for either marker, so a mode that should have none fails on both kinds, and a
            // mode given the wrong kind fails on the name below. The continue goes on to the other
            // setLayers value.
            var markerObject = v.Car.transform.Find("positionCameraFollow0") ?? v.Car.transform.Find("positionCameraStop0");
            if (marker == "") { Assert.Null(markerObject); continue; }
            Assert.NotNull(markerObject);
            Assert.Equal(marker, markerObject!.gameObject.name);
            Assert.Same(v.Car.transform, markerObject.parent);
            // the follow marker stands where the camera stood; the aim marker one unit in front of it
            Vector3 expected = marker.Contains("Follow") ? cam.transform.position : cam.transform.position + cam.transform.forward;
            Near(expected, markerObject.position, 1e-4f);
        }
    }

    [Fact]
    public void An_entry_without_a_camera_gets_an_orbital_camera_that_settles_behind_the_vehicle()
    {
        Fresh();
        // The entry asks for first person but has no camera, so its mode must be overwritten with
        // Orbital along with the camera being created.
        var v = new RigVehicle(r => r.AddCamera(TipoRotac.FirstPerson, null));

        Assert.Contains(Debug.Recent, e => e.Level == LogLevel.Error && e.Text ==
            "No camera was associated with variable 'CamerasDoVeiculo.cameras [0]', therefore an orbital camera will be automatically created in its place.");
        var entry = v.AI._cameras.cameras[0];
        Assert.Equal(TipoRotac.Orbital, entry.rotationType);
        var cam = entry._camera!;
        Assert.Equal("OrbitalCamera0", cam.gameObject.name);
        Assert.Same(v.Car.transform, cam.transform.parent);
        Assert.NotNull(cam.GetComponent<AudioListener>());
        Assert.Equal(0.5f, cam.nearClipPlane);
        Assert.Equal(5f, v.AI.distanceOrbitCamera[0]); // made at the vehicle's origin: the minimum distance

        GameFixture.Frames(180);
        // level with the vehicle's origin, held up at the roof line
        Near(new Vector3(0f, v.AI._cameras.cameraSettings.minHeight, -5f), cam.transform.position);
        Facing(Vec.forward, cam.transform);
    }

    /// <summary>
    /// Leaving clears the flag and switches both cameras off. Entering turns camera 0 on at once,
    /// but the flag comes back with the next frame, when the rig does its per-activation work.
    /// </summary>
    [Fact]
    public void Only_entry_zero_goes_live_and_leaving_the_vehicle_switches_every_camera_off()
    {
        Fresh();
        var v = new RigVehicle(r =>
        {
            r.AddCamera(TipoRotac.LookAtThePlayer, new Vector3(0f, 3f, -8f));
            r.AddCamera(TipoRotac.FirstPerson, new Vector3(-0.4f, 1.2f, 0.2f));
        });
        GameFixture.Frames(2);
        Assert.True(v.Cam(0).gameObject.activeSelf);
        Assert.False(v.Cam(1).gameObject.activeSelf);
        Assert.True(v.AI.changeTypeCamera);

        v.AI.ExitTheVehicle();
        Assert.False(v.Cam(0).gameObject.activeSelf);
        Assert.False(v.Cam(1).gameObject.activeSelf);
        Assert.False(v.AI.changeTypeCamera);

        v.AI.EnterInVehicle();
        Assert.True(v.Cam(0).gameObject.activeSelf);
        Assert.False(v.Cam(1).gameObject.activeSelf);
        GameFixture.Frames(1);
        Assert.True(v.AI.changeTypeCamera); // the per-activation set-up ran again
    }

    [Fact]
    public void A_vehicle_without_cameras_ignores_every_camera_call()
    {
        Fresh();
        var v = new RigVehicle();
        GameFixture.Frames(3);
        // Raised by hand so that the calls below meet the flag already set. Index 0 is past the
        // end of the empty array and -1 is before its start; neither may log an error or lower the
        // flag.
        v.AI.changeTypeCamera = true;
        v.AI.EnableCameras(0);
        v.AI.EnableCameras(-1);
        v.AI.StartImpactShake();
        v.AI.CamerasManager();
        GameFixture.Frames(3);
        Assert.True(v.AI.changeTypeCamera);
        Assert.DoesNotContain(Debug.Recent, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A live follow camera has to leave the car's hierarchy, or it would move rigidly with the car
    /// instead of trailing it. Switching must hand the old camera back to the car, free the new one
    /// and apply the new entry's volume.
    /// </summary>
    [Fact]
    public void Activation_frees_the_live_follow_camera_and_sets_its_listener_volume()
    {
        Fresh();
        var v = new RigVehicle(r =>
        {
            r.AddCamera(TipoRotac.FollowPlayer, new Vector3(0f, 3f, -8f), volume: 0.4f);
            r.AddCamera(TipoRotac.FollowPlayer, new Vector3(0f, 6f, -12f), volume: 0.7f);
        });
        // Detaching and the volume belong to the per-activation work, which needs one frame after
        // start-up and one after each switch.
        GameFixture.Frames(1);
        Assert.Null(v.Cam(0).transform.parent);
        Assert.Same(v.Car.transform, v.Cam(1).transform.parent);
        Assert.Equal(0.4f, AudioListener.volume, 4);

        v.AI.SwitchCamera(1);
        GameFixture.Frames(1);
        Assert.Equal(1, v.AI.indexCamera);
        Assert.Same(v.Car.transform, v.Cam(0).transform.parent);
        Assert.Null(v.Cam(1).transform.parent);
        Assert.Equal(0.7f, AudioListener.volume, 4);
        // The listener volume is static, so it is put back to full for whatever runs next.
        AudioListener.volume = 1f;
    }

    [Theory]
    [InlineData(TipoRotac.LookAtThePlayer)]
    [InlineData(TipoRotac.StraightStop)]
    public void Aiming_modes_turn_the_camera_toward_their_target(TipoRotac mode)
    {
        Fresh();
        // off to the side, looking away
        var v = new RigVehicle(r => r.AddCamera(mode, new Vector3(4f, 2f, -3f), Quat.Euler(0f, 0f, 0f)));
        var cam = v.Cam(0).transform;
        // Taken before the camera is turned away, because the straight mode aims at the point one
        // unit ahead of its starting pose. With no starting rotation that is (4, 2, -2); the other
        // mode aims at the car's origin.
        Vector3 aim = mode == TipoRotac.LookAtThePlayer ? v.Car.transform.position : cam.position + cam.forward;
        cam.localRotation = Quat.Euler(10f, -70f, 0f);

        GameFixture.Frames(90);
        Facing(Vector3.Normalize(aim - cam.position), cam);
        Near(new Vector3(4f, 2f, -3f), cam.position, 1e-4f); // they only turn
    }

    /// <summary>
    /// The flags say whether rotation and position return: first person recovers its rotation, the
    /// ETS mode recovers both, and Stop recovers neither.
    /// </summary>
    [Theory]
    [InlineData(TipoRotac.FirstPerson, true, false)]
    [InlineData(TipoRotac.ETS_StyleCamera, true, true)]
    [InlineData(TipoRotac.Stop, false, false)]
    public void Close_up_modes_ease_back_to_their_start_pose(TipoRotac mode, bool turnsBack, bool movesBack)
    {
        Fresh();
        var startPos = new Vector3(-0.4f, 1.2f, 0.3f);
        var startRot = Quat.Euler(5f, 0f, 0f);
        var v = new RigVehicle(r => r.AddCamera(mode, startPos, startRot));
        // Lets the per-activation work finish first, so it cannot disturb the knocked pose set
        // below.
        GameFixture.Frames(1);
        var cam = v.Cam(0).transform;
        var knockedPos = startPos + new Vector3(0.3f, -0.1f, 0.2f);
        var knockedRot = Quat.Euler(-10f, 40f, 5f);
        cam.localPosition = knockedPos;
        cam.localRotation = knockedRot;

        GameFixture.Frames(90);
        // Where a mode should not recover, the knocked value itself is expected, which proves the
        // rig leaves it alone and does not drift part of the way.
        Assert.True(Quat.Angle(turnsBack ? startRot : knockedRot, cam.localRotation) < 0.5f);
        Near(movesBack ? startPos : knockedPos, cam.localPosition, 1e-3f);
    }

    [Fact]
    public void The_cab_camera_shift_is_clamped_to_zero_or_less()
    {
        Fresh();
        var startPos = new Vector3(-0.4f, 1.2f, 0.3f);
        var v = new RigVehicle(r =>
        {
            // A negative shift turns the clamp's bounds round, with 0.6 as the lower and 0 as the
            // upper. The lower test wins, so the camera ends at x = -0.4 + 0.6 = 0.2.
            r.AI._cameras.cameraSettings.ETS_StyleCamera.ETS_CameraShift = -0.6f;
            r.AddCamera(TipoRotac.ETS_StyleCamera, startPos);
        });
        GameFixture.Frames(120);
        // clamp(−0.2, 0.6, 0) tests the lower bound first: the camera settles 0.6 to the right
        Near(startPos + new Vector3(0.6f, 0f, 0f), v.Cam(0).transform.localPosition, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the vehicle stays on its own layer: its body must still not block the view
    public void The_follow_camera_trails_its_marker_and_stops_in_front_of_a_wall(bool setLayers)
    {
        Fresh();
        var v = new RigVehicle(r =>
        {
            r.AI._cameras.setLayers = setLayers;
            r.AddCamera(TipoRotac.FollowPlayer, new Vector3(0f, 3f, -8f));
        });
        GameFixture.Frames(1);
        var cam = v.Cam(0).transform;
        Assert.Null(cam.parent);

        // The marker is a child of the car and jumps with it, from z = -8 to z = 12, while the
        // detached camera has to catch up.
        v.Car.transform.position = new Vector3(0f, 0f, 20f);
        GameFixture.Frames(2);
        Assert.True(cam.position.Z < 5f); // it lags behind
        GameFixture.Frames(150);
        Near(new Vector3(0f, 3f, 12f), cam.position);
        Facing(Vector3.Normalize(v.Car.transform.position - cam.position), cam);

        // a wall between the vehicle and the marker: the camera settles on the wall's near face
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 2f, 16f);
        // One unit thick at z = 16, so its faces lie at 15.5 and 16.5, between the marker at 12
        // and the car at 20.
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 6f, 1f);
        GameFixture.Frames(150);
        // The camera stays on the line from the car's origin to the marker. Going 3.5 back along
        // it takes 3.5 / 0.936, about 3.74 units, and ends near (0, 1.31, 16.5).
        Vector3 toMarker = Vector3.Normalize(new Vector3(0f, 3f, -8f));
        float along = 3.5f / -toMarker.Z; // the near face is 3.5 behind the vehicle
        Near(v.Car.transform.position + toMarker * along, cam.position);
    }

    /// <summary>A low wall behind the vehicle cuts the view low down: the following and orbiting cameras stop
    /// in front of it but never sink under the roof line.</summary>
    [Theory]
    [InlineData(TipoRotac.FollowPlayer)]
    [InlineData(TipoRotac.Orbital)]
    public void A_low_wall_never_drops_a_following_or_orbiting_camera_under_the_roof_line(TipoRotac mode)
    {
        Fresh();
        // The tilt of 20.56 degrees is the angle whose tangent is 3 / 8, so the camera looks
        // straight at the car's origin and the orbit begins on the same line as the follow view.
        var v = new RigVehicle(r => r.AddCamera(mode, new Vector3(0f, 3f, -8f), Quat.Euler(20.56f, 0f, 0f)));
        var wall = new GameObject("Kerb wall");
        wall.transform.position = new Vector3(0f, 0.5f, -3f);
        // The wall reaches up to y = 1 and its near face is at z = -2.5. The line of sight is 3 *
        // 2.5 / 8 = 0.94 high there, so it is cut just below the top.
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 1f);
        GameFixture.Frames(200);
        var cam = v.Cam(0).transform;
        float floor = v.AI._cameras.cameraSettings.minHeight;
        Assert.True(cam.position.Y >= floor - 1e-3f, $"{mode} camera at {cam.position.Y}, under {floor}");
        // An uncut view would rest at a height of 3, so staying close to the floor shows that the
        // wall was hit and the height limit then applied.
        Assert.True(cam.position.Y < floor + 0.05f, $"{mode} camera at {cam.position.Y}: the wall did not cut the view");
    }

    [Fact]
    public void The_follow_camera_with_a_custom_look_turns_at_its_spin_speed()
    {
        Fresh();
        var v = new RigVehicle(r =>
        {
            r.AI._cameras.cameraSettings.followPlayerCamera.customLookAt = true;
            r.AI._cameras.cameraSettings.followPlayerCamera.spinSpeed = 3f;
            // Starts facing along x, a right angle away from the car, so the turn has a known 90
            // degrees to cover.
            r.AddCamera(TipoRotac.FollowPlayer, new Vector3(0f, 3f, -8f), Quat.Euler(0f, 90f, 0f));
        });
        var cam = v.Cam(0).transform;
        GameFixture.Frames(1);
        Vector3 toCar = Vector3.Normalize(v.Car.transform.position - cam.position);
        float first = Vec.Angle(toCar, cam.forward);
        // Below 88 shows that the turn has begun, above 10 that it was not made in one step.
        Assert.InRange(first, 10f, 88f); // part of the way after one frame
        GameFixture.Frames(180);
        Facing(toCar, cam);
    }

    [Fact]
    public void The_orbital_camera_keeps_its_start_angles_and_distance_and_closes_in_behind_a_wall()
    {
        Fresh();
        // 10 m back and 20 degrees down, seen from behind the vehicle
        var pitch = Quat.Euler(20f, 0f, 0f);
        // Gives about (0, 3.42, -9.40): 10 units from the origin, raised by the 20 degree pitch.
        Vector3 back = Vector3.Transform(new Vector3(0f, 0f, -10f), pitch);
        var v = new RigVehicle(r => r.AddCamera(TipoRotac.Orbital, back, pitch));
        var cam = v.Cam(0).transform;
        // Both values are derived from the camera's starting pose: the angle from its downward
        // tilt and the distance from its offset to the car.
        Assert.Equal(20f, v.AI.yOrbit[0], 3);
        Assert.Equal(10f, v.AI.distanceOrbitCamera[0], 3);

        // turning the vehicle does not turn the orbit: it is held in world terms
        v.Car.transform.rotation = Quat.Euler(0f, 90f, 0f);
        v.Car.transform.position = new Vector3(5f, 0f, 0f);
        GameFixture.Frames(240);
        Near(new Vector3(5f, 0f, 0f) + back, cam.position, 0.05f);
        Assert.True(Quat.Angle(pitch, cam.rotation) < 0.5f);

        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(5f, 0f, -6f);
        // The near face is at z = -5.5, which gives 5.5 / 0.940 = 5.85 along the sloping line,
        // inside the range asserted below. At 20 high the wall cannot be seen over.
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 20f, 1f);
        GameFixture.Frames(240);
        // it closes in to the wall's near face, 5.5 / cos 20° from the vehicle along its line of sight
        float d = Vector3.Distance(v.Car.transform.position, cam.position);
        Assert.InRange(d, 5.75f, 5.95f);
        Assert.True(Vec.Angle(back, cam.position - v.Car.transform.position) < 0.5f);
    }

    /// <summary>
    /// An upward tilt of -10 falls below the lowest orbit angle and is raised to 0, so the camera
    /// ends level and looks along the car's heading.
    /// </summary>
    [Fact]
    public void A_camera_tilted_slightly_up_keeps_a_level_orbit()
    {
        Fresh();
        var up = Quat.Euler(-10f, 0f, 0f);
        var v = new RigVehicle(r => r.AddCamera(TipoRotac.Orbital, new Vector3(0f, 1f, -8f), up));
        GameFixture.Frames(240);
        Assert.Equal(0f, v.AI.yOrbit[0], 3);
        Assert.True(Quat.Angle(Quaternion.Identity, v.Cam(0).transform.rotation) < 0.5f);
    }

    /// <summary>
    /// Tremor times factor is the largest jolt allowed per axis: 0.1 * 0.1 = 0.01 for first person,
    /// 0.4 * 1 for the following modes. The last row has zero strength and expects no movement.
    /// </summary>
    public static IEnumerable<object[]> ShakeCases => new[]
    {
        // mode, impact tremor, strength factor, comes back
        new object[] { TipoRotac.FirstPerson, 0.1f, 0.1f, true },
        new object[] { TipoRotac.ETS_StyleCamera, 0.4f, 0.1f, true },
        new object[] { TipoRotac.LookAtThePlayer, 0.4f, 0.5f, true },
        new object[] { TipoRotac.Stop, 0.4f, 0.5f, true },
        new object[] { TipoRotac.StraightStop, 0.4f, 0.5f, true },
        new object[] { TipoRotac.FollowPlayer, 0.4f, 1f, false },
        new object[] { TipoRotac.Orbital, 0.4f, 1f, false },
        new object[] { TipoRotac.OrbitalThatFollows, 0.4f, 1f, false },
        new object[] { TipoRotac.FirstPerson, 0f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(ShakeCases))]
    public void An_impact_shakes_the_live_camera_three_times_with_the_strength_of_its_mode(
        TipoRotac mode, float tremor, float factor, bool comesBack)
    {
        Fresh();
        // A fixed seed gives the same jolts each run, so the lower limit on the largest jolt does
        // not pass or fail by chance.
        Random.InitState(1234);
        var v = new RigVehicle(r =>
        {
            r.AI._cameras.cameraSettings.impactTremor = tremor;
            r.AddCamera(mode, new Vector3(0f, 2f, -6f));
        });
        GameFixture.Frames(3);
        // Below a time scale of 0.2 the rig stops placing its cameras, so only the shake moves this one.
        Time.timeScale = 0.1f;
        var cam = v.Cam(0).transform;
        Vector3 start = cam.localPosition;
        // Holds the start and then each new position, so unchanged frames add nothing and the
        // number of moves can be read from the count.
        var positions = new List<Vector3> { cam.position };
        v.AI.StartImpactShake(); // the first jolt comes at once
        if (cam.position != positions[^1]) positions.Add(cam.position);
        for (int i = 0; i < 120; i++)
        {
            GameFixture.Frames(1);
            if (cam.position != positions[^1]) positions.Add(cam.position);
        }
        // Restored before the assertions, so a failing one does not leave later tests running
        // slowly.
        Time.timeScale = 1f;

        float strength = tremor * factor;
        if (strength == 0f)
        {
            Assert.Single(positions);
            return;
        }
        // Takes off the starting position and, for modes that return, the final move home: five
        // recorded positions give 5 - 1 - 1 = 3 jolts.
        int jolts = positions.Count - 1 - (comesBack ? 1 : 0);
        Assert.Equal(3, jolts);
        float largest = 0f;
        for (int i = 1; i <= 3; i++)
        {
            // Measured from the previous position and not from the start, because the strength
            // limits each jolt on its own while several may add up.
            Vector3 d = positions[i] - positions[i - 1];
            foreach (float c in new[] { d.X, d.Y, d.Z })
            {
                Assert.True(MathF.Abs(c) <= strength + 1e-5f, $"jolt {c} beyond {strength}");
                largest = MathF.Max(largest, MathF.Abs(c));
            }
        }
        // Guards against a shake so faint that it would meet the upper limit without being a real
        // jolt.
        Assert.True(largest > strength * 0.3f, $"largest jolt {largest} for strength {strength}");
        if (comesBack) Near(start, cam.localPosition, 1e-5f);
        else Assert.True(Vector3.Distance(start, cam.localPosition) > 1e-4f);
    }

    [Fact]
    public void Camera_work_allocates_nothing_once_running()
    {
        Fresh();
        var v = new RigVehicle(r =>
        {
            r.AddCamera(TipoRotac.FollowPlayer, new Vector3(0f, 3f, -8f));
            r.AddCamera(TipoRotac.Orbital, new Vector3(0f, 4f, -10f));
        });
        var wall = new GameObject("Wall");
        // Stands between the car and its cameras while the car is near z = 0, so the blocked-view
        // handling is part of the measured work.
        wall.transform.position = new Vector3(0f, 2f, -5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 6f, 1f);
        var chaseObject = new GameObject("ChaseCamera");
        chaseObject.AddComponent<Camera>();
        var chase = chaseObject.AddComponent<CarCamera>();
        chase.ignoreLayers = 0;
        var followObject = new GameObject("FollowCamera");
        followObject.AddComponent<Camera>();
        var follow = followObject.AddComponent<CamSmoothFollow>();
        follow.target = v.Car.transform;
        Controller_StaticValues.carSpeed = 10f;
        GameFixture.Frames(5);

        // Calls the camera methods directly instead of stepping the engine, so allocations made by
        // the rest of a frame are not counted.
        void Frame(int i)
        {
            v.Car.transform.position = new Vector3(0f, 0f, i * 0.05f);
            chase.FixedUpdate();
            chase.LateUpdate();
            follow.LateUpdate();
            v.AI.CamerasManager();
        }
        // Warm-up: both rig cameras run before measuring, so one-off costs of first use stay out
        // of the count.
        for (int i = 0; i < 50; i++) Frame(i);
        v.AI.SwitchCamera(1);
        for (int i = 0; i < 50; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        // The switch lies inside the measured span, so changing cameras must not allocate either.
        v.AI.SwitchCamera(0);
        for (int i = 0; i < 200; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
