/*
 * Checks how the camera switcher passes the view between a chase camera, a follow camera and the
 * cameras of a vehicle's rig. Scene builds them all, with the switcher created first, and Live
 * reports which ones are enabled. The tests then step frames and change view by scripted key, by
 * Show or by Next, checking both the switcher's state and that the rig takes over placing its own
 * cameras. The last test builds the game's taxi instead and compares each view with its heading.
 */
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Vehicle;

public class CameraSwitcherTests
{
    sealed class Scene
    {
        public readonly RigVehicle Vehicle;
        public readonly Camera ChaseCam, FollowCam, Minimap;
        public readonly CameraSwitcher Switcher;

        public Scene()
        {
            GameFixture.ResetWorld();
            Debug.Clear();
            // the switcher is made first, so the vehicle's own start (which switches its rig on) runs after it
            Switcher = new GameObject("Cameras").AddComponent<CameraSwitcher>();
            // With no list given to the switcher, these two rig cameras take places 2 and 3 of the
            // round, after the chase and follow cameras.
            Vehicle = new RigVehicle(r =>
            {
                r.AddCamera(TipoRotac.FollowPlayer, new Vector3(0f, 3f, -8f));
                r.AddCamera(TipoRotac.FirstPerson, new Vector3(-0.4f, 1.2f, 0.2f));
            });
            var chase = new GameObject("ChaseCamera");
            ChaseCam = chase.AddComponent<Camera>();
            chase.AddComponent<CarCamera>();
            var follow = new GameObject("FollowCamera");
            FollowCam = follow.AddComponent<Camera>();
            follow.AddComponent<CamSmoothFollow>().target = Vehicle.Car.transform;
            var map = new GameObject("MinimapCamera");
            Minimap = map.AddComponent<Camera>();
            // Being orthographic sets the minimap apart: it is left out of the count and stays
            // enabled while the others take turns.
            Minimap.orthographic = true;
        }

        /// <summary>
        /// Listed in the same order as the switcher's default round, so position i here corresponds
        /// to Show(i).
        /// </summary>
        public bool[] Live() => new[]
        {
            ChaseCam.isActiveAndEnabled, FollowCam.isActiveAndEnabled,
            Vehicle.Cam(0).isActiveAndEnabled, Vehicle.Cam(1).isActiveAndEnabled,
        };
    }

    [Fact]
    public void The_chase_camera_is_live_first_and_each_press_of_C_moves_to_the_next_camera()
    {
        var s = new Scene();
        // Four presses, half a second apart: one for each change of view, the last wrapping round
        // to the chase camera.
        var script = ScriptedInput.Parse("wait 0.5\nkey c\nwait 0.5\nkey c\nwait 0.5\nkey c\nwait 0.5\nkey c\nwait 0.5\n");
        Input.SetSource(script);
        try
        {
            GameFixture.Frames(2);
            Assert.Equal(4, s.Switcher.count); // the minimap camera is no view of the world
            Assert.Equal(new[] { true, false, false, false }, s.Live());
            Assert.True(s.Minimap.isActiveAndEnabled);

            var expected = new[]
            {
                new[] { false, true, false, false },
                new[] { false, false, true, false },
                new[] { false, false, false, true },
                new[] { true, false, false, false },
            };
            // Checks come every 0.6 s against presses every 0.5 s, so they fall at roughly 0.63,
            // 1.23, 1.83 and 2.43 s, each after its own press and before the next one.
            for (int press = 0; press < expected.Length; press++)
            {
                GameFixture.Frames(36); // 0.6 s: past the next press
                Assert.Equal(expected[press], s.Live());
                // When the view moves to a rig camera, the rig's own index must follow, since the
                // rig places the camera its index names.
                if (press == 1) Assert.Equal(0, s.Vehicle.AI.indexCamera);
                if (press == 2) Assert.Equal(1, s.Vehicle.AI.indexCamera);
            }
        }
        finally { Input.SetSource(null); }
    }

    [Fact]
    public void A_rig_camera_shown_by_the_switcher_is_placed_by_the_rig()
    {
        var s = new Scene();
        GameFixture.Frames(2);
        s.Switcher.Show(2); // the rig's following camera
        GameFixture.Frames(1);
        var cam = s.Vehicle.Cam(0).transform;
        Assert.Null(cam.parent); // the rig's per-activation set-up ran for it
        // The marker moves with the car to z = 30 - 8 = 22, and the camera reaches it if the rig
        // is driving it.
        s.Vehicle.Car.transform.position = new Vector3(0f, 0f, 30f);
        GameFixture.Frames(200);
        Assert.True(Vector3.Distance(new Vector3(0f, 3f, 22f), cam.position) < 0.05f);
    }

    [Fact]
    public void A_given_list_is_stepped_through_in_its_own_order()
    {
        var s = new Scene();
        // Set before the first frame, so the switcher starts from this list. It reverses the
        // default order and omits the rig cameras, so falling back to the default round would show
        // at once.
        s.Switcher.cameras = new[] { s.FollowCam, s.ChaseCam };
        GameFixture.Frames(2);
        Assert.Equal(2, s.Switcher.count);
        Assert.Same(s.FollowCam, s.Switcher.current);
        Assert.False(s.ChaseCam.isActiveAndEnabled);
        s.Switcher.Next();
        Assert.Same(s.ChaseCam, s.Switcher.current);
        Assert.True(s.ChaseCam.isActiveAndEnabled);
        Assert.False(s.FollowCam.isActiveAndEnabled);
    }

    /// <summary>The taxi's views as the round cycles them: each one, shown after the taxi has turned right
    /// round from the way it started, looks the way the taxi now faces, from outside its body or from its
    /// seat.</summary>
    [Fact]
    public void Every_view_of_the_round_looks_the_way_the_taxi_faces_after_it_has_turned_round()
    {
        GameFixture.ResetWorld();
        Debug.Clear();
        var car = TaxiTemplate.Build(new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        // Keeps physics from moving the taxi, so its heading is exactly what the test sets.
        car.GetComponent<Rigidbody>()!.isKinematic = true;
        var chase = TaxiViews.ChaseCamera(car, new Vector3(0f, 2.5f, -9f), 500f);
        var switcher = new GameObject("Cameras").AddComponent<CameraSwitcher>();
        switcher.cameras = TaxiViews.All(chase, car);
        // Lets the views settle on the first heading, so that one which kept it would be caught
        // after the turn.
        GameFixture.Frames(30);
        car.transform.rotation = Quat.Euler(0f, 180f, 0f);
        GameFixture.Frames(30);
        for (int i = 0; i < switcher.count; i++)
        {
            switcher.Show(i);
            GameFixture.Frames(120);
            var cam = switcher.current!.transform;
            Vector3 look = cam.forward, heading = car.transform.forward;
            // Flattens both directions, so a view's downward tilt does not count as being off the
            // heading.
            look.Y = heading.Y = 0f;
            // A view stuck on the old heading would be about 180 degrees off, far outside the 30
            // allowed for smoothing and offset.
            Assert.True(Vec.Angle(look, heading) < 30f, $"{cam.name} looks {Vec.Angle(look, heading):F0} degrees off the taxi's heading");
        }
        // Also ensures that the loop above did not pass by having no views to visit.
        Assert.Equal(4, switcher.count); // chase, follow, driver's seat, bonnet
    }
}
