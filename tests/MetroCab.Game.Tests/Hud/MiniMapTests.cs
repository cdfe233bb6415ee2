/*
 * Checks the minimap through the list of GUI commands recorded for the last frame, not through
 * pixels. MapRig places a taxi and points in a scene, puts the shared game state into play and
 * runs one frame; a case then changes a point, the state or the guide, runs further frames and
 * reads the boxes again. Draw order matters throughout: points come first, then the target's ring,
 * and the taxi last. The later classes build their own scenes to check how a round is connected to
 * the map and how the taxi's picture follows its heading.
 */
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

public class MiniMapTests
{
    /// <summary>A map on the headless 1280 × 720 screen with the taxi and points where the case puts them.</summary>
    sealed class MapRig : System.IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so the fixture exists before the
        /// first GameObject is made.
        /// </summary>
        readonly GameFixture _game = new();
        public readonly MiniMapScript Map;
        public readonly Transform Taxi;
        /// <summary>
        /// Kept in the order the case gave them, which is also the order in the map's arrays, so an
        /// index here names the same point there.
        /// </summary>
        public readonly List<Transform> Picks = new(), Drops = new();

        public MapRig(Vector3 taxi, Vector3[] picks, Vector3[] drops)
        {
            Taxi = new GameObject("Car").transform;
            Taxi.position = taxi;
            var holder = new GameObject("Points").transform;
            foreach (var p in picks) Picks.Add(Point(holder, "pick", p));
            foreach (var p in drops) Drops.Add(Point(holder, "drop", p));
            var go = new GameObject("MiniMap");
            Map = go.AddComponent<MiniMapScript>();
            MiniMapLooks.Apply(Map);
            Map.pickPoints = Picks.ToArray();
            Map.dropPoints = Drops.ToArray();
            // The map draws only in play, so the state has to be set before the frame whose
            // commands the cases read.
            S.currentGameState = S.GAME_PLAY;
            GameFixture.Frames(1);
        }

        /// <summary>
        /// The world position is set after parenting, so the point ends up at the given place
        /// whatever the parent's own transform. The shared parent lets a case hide points without
        /// touching their own switches.
        /// </summary>
        static Transform Point(Transform parent, string name, Vector3 at)
        {
            var t = new GameObject(name).transform;
            t.SetParent(parent, false);
            t.position = at;
            return t;
        }

        /// <summary>
        /// Keeps draw order and leaves out the group commands, so a later box in the list lies over
        /// an earlier one. The list is a copy: call again after running more frames.
        /// </summary>
        public List<GUICommand> Boxes()
        {
            var boxes = new List<GUICommand>();
            foreach (var c in GUI.LastFrameCommands) if (c.kind == GUICommandKind.Box) boxes.Add(c);
            return boxes;
        }

        public void Dispose() => _game.Dispose();
    }

    static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    [Fact]
    public void On_a_1280_by_720_screen_the_map_is_a_270_pixel_square_at_25_6_64_8_with_32_pixel_marks()
    {
        // The 500-unit scene is drawn 270 pixels wide, 0.54 pixels to a unit, and z runs upwards.
        // So (250, 250) lands at (135, 135), while (500, 500) lands at (270, 0), where a 32-pixel
        // mark would reach from 254 to 286 across and from -16 to 16 down.
        using var rig = new MapRig(Vector3.Zero, new[] { new Vector3(500f, 0f, 500f) }, new[] { new Vector3(250f, 0f, 250f) });

        Assert.Equal(25.6f, rig.Map.mapOffSetX, 3);
        Assert.Equal(64.8f, rig.Map.mapOffSetY, 3);
        Assert.Equal(270f, rig.Map.mapWidth, 3);
        Assert.Equal(270f, rig.Map.mapHeight, 3);
        Assert.Equal(32f, rig.Map.iconSize, 3);

        var all = GUI.LastFrameCommands;
        // The group opens before anything else and closes last, so all that the map draws is
        // placed relative to its corner; the group's own style carries the map picture.
        Assert.Equal(GUICommandKind.BeginGroup, all[0].kind);
        Near(new Rect(25.6f, 64.8f, 270f, 270f), all[0].rect);
        Assert.Same(rig.Map.miniMap, all[0].style);
        Assert.Equal(GUICommandKind.EndGroup, all[^1].kind);

        var boxes = rig.Boxes();
        // One pick-up, one drop-off and the taxi. The pulse is still at its first layer, so each
        // point has a single box.
        Assert.Equal(3, boxes.Count);
        // A point in the middle sits in the middle; one at the far corner would hang over the upper-right
        // corner and is held just inside it.
        Near(new Rect(270f - 32f, 0f, 32f, 32f), boxes[0].localRect);
        Assert.Same(rig.Map.sourceIcon, boxes[0].style);
        Near(new Rect(135f - 16f, 135f - 16f, 32f, 32f), boxes[1].localRect);
        Assert.Same(rig.Map.destinIcon, boxes[1].style);
        // Boxes are placed inside the group: screen rectangles are offset by the map's corner.
        Near(new Rect(25.6f + 135f - 16f, 64.8f + 135f - 16f, 32f, 32f), boxes[1].rect);
        // The taxi comes last, over the points: at the city's corner (0, 0) it sits in the map's lower-left
        // corner, held inside, a box half the marks' size, its picture pointing up the map (it faces +z).
        Near(new Rect(0f, 270f - 16f, 16f, 16f), boxes[2].localRect);
        Assert.Same(rig.Map.headingIcons[0], boxes[2].style);
        foreach (var b in boxes) Assert.True(string.IsNullOrEmpty(b.text));
    }

    [Theory]
    [InlineData(S.GAME_PAUSE)]
    [InlineData(S.GAME_IDLE)]
    [InlineData(S.GAME_OVER)]
    [InlineData(S.NONE)]
    public void Nothing_is_drawn_outside_play(byte state)
    {
        using var rig = new MapRig(new Vector3(100f, 0f, 100f), new[] { new Vector3(10f, 0f, 10f) }, new Vector3[0]);
        // Shows that this scene does draw in play, so the empty list below is caused by the state
        // alone. Empty also means that no group was opened.
        Assert.NotEmpty(GUI.LastFrameCommands);
        S.currentGameState = state;
        GameFixture.Frames(1);
        Assert.Empty(GUI.LastFrameCommands);
    }

    [Fact]
    public void Only_switched_on_points_show_pick_ups_by_their_place_in_the_scene_drop_offs_by_their_own_flag()
    {
        using var rig = new MapRig(Vector3.Zero, new[] { new Vector3(50f, 0f, 50f), new Vector3(60f, 0f, 60f) },
            new[] { new Vector3(70f, 0f, 70f), new Vector3(80f, 0f, 80f) });
        rig.Picks[1].gameObject.SetActive(false);
        rig.Drops[1].gameObject.SetActive(false);
        // Switching the holder off hides the pick-up point but not the drop-off point that is on itself.
        rig.Picks[0].parent!.gameObject.SetActive(false);
        GameFixture.Frames(1);

        var boxes = rig.Boxes();
        // The remaining drop-off and the taxi.
        Assert.Equal(2, boxes.Count);
        Assert.Same(rig.Map.destinIcon, boxes[0].style);
        // Tells the two drop-offs apart: x = 70 maps to 37.8 pixels, less half a mark gives 21.8,
        // where the one at x = 80 would start at 27.2.
        Assert.Equal(rig.Map.MapPoint(new Vector3(70f, 0f, 70f)).X - rig.Map.iconHalfSize, boxes[0].localRect.x, 3);
    }

    [Fact]
    public void Marks_pulse_through_three_layers_every_half_second_of_physics_time_also_while_paused()
    {
        using var rig = new MapRig(Vector3.Zero, new[] { new Vector3(100f, 0f, 100f) }, new[] { new Vector3(200f, 0f, 200f) });
        // Lists the style names in draw order without the taxi, whose box has no pulse layers.
        string[] Layers()
        {
            var names = new List<string>();
            foreach (var b in rig.Boxes()) if (b.style!.name != "playerIcon") names.Add(b.style.name);
            return names.ToArray();
        }

        Assert.Equal(1, rig.Map.currentNumber);
        Assert.Equal(new[] { "sourceIcon", "destinIcon" }, Layers());

        int steps = 0;
        // Each frame lasts one physics step, so counting frames measures physics time. The limit
        // of 100 ends the loop if the number never changes, and the range check allows about a
        // step of lateness.
        while (rig.Map.currentNumber == 1 && steps < 100) { GameFixture.Frames(1, Time.fixedDeltaTime); steps++; }
        Assert.InRange(steps * Time.fixedDeltaTime, 0.49f, 0.53f);
        // Layers add up instead of replacing one another: at number 2 a point draws its first and
        // second layer, and a point's layers are drawn together before the next point's.
        Assert.Equal(new[] { "sourceIcon", "sourceIcon_2", "destinIcon", "destinIcon_2" }, Layers());

        S.currentGameState = S.GAME_PAUSE;
        // 34 frames at 60 a second are about 0.57 s, enough for one change of the half-second
        // pulse but not two, so the number goes from 2 to 3 during the pause.
        GameFixture.Frames(34);
        Assert.Equal(3, rig.Map.currentNumber);
        S.currentGameState = S.GAME_PLAY;
        // Paused frames draw nothing, so one frame in play is needed before the layers can be
        // read.
        GameFixture.Frames(1);
        Assert.Equal(new[] { "sourceIcon", "sourceIcon_2", "sourceIcon_3", "destinIcon", "destinIcon_2", "destinIcon_3" }, Layers());

        GameFixture.Frames(34);
        // After the third layer the pulse starts again at one.
        Assert.Equal(1, rig.Map.currentNumber);
    }

    [Fact]
    public void The_guides_target_is_ringed_over_the_points_in_the_arrows_colour_for_a_customer_and_for_the_flag()
    {
        // From the taxi at the origin the customers are about 141 and 424 units away, so the first
        // is the nearer.
        using var rig = new MapRig(Vector3.Zero, new[] { new Vector3(100f, 0f, 100f), new Vector3(300f, 0f, 300f) },
            new[] { new Vector3(400f, 0f, 100f) });
        var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
        GameFixture.Frames(1); // the pool switches its points off as it starts
        pool.shortRangePickPoints = new Transform?[] { rig.Picks[0], rig.Picks[1] };
        pool.shortRangeDropPoints = new Transform?[] { rig.Drops[0] };
        foreach (var t in rig.Picks) t.gameObject.SetActive(true);
        var guide = new GameObject("Controller_Guide").AddComponent<Controller_Guide>();
        guide.pool = pool;
        guide.taxi = rig.Taxi;
        rig.Map.guide = guide;
        // Two frames, so that a target chosen by the guide in the first is on the map by the
        // second.
        GameFixture.Frames(2);

        // The nearer customer is ringed, after the points and before the taxi, centred on its mark.
        var boxes = rig.Boxes();
        int at = boxes.FindIndex(b => b.style?.name == "targetPickRing");
        // The last box is the taxi, so the ring must be the one before it. A missing ring gives -1
        // and fails here too.
        Assert.Equal(boxes.Count - 2, at);
        Assert.Equal(HudGuidance.PickColour, boxes[at].style!.normal.backgroundTint);
        // (100, 100) maps to (54, 216), far enough from the edges that the mark is not pushed
        // inwards and its centre is the mapped point itself.
        Vector2 m = rig.Map.MapPoint(rig.Picks[0].position);
        float ring = rig.Map.iconSize * MiniMapScript.TargetRingScale;
        Near(new Rect(m.X - ring * 0.5f, m.Y - ring * 0.5f, ring, ring), boxes[at].localRect);

        // A customer aboard: the drop-off flag's ring.
        rig.Drops[0].gameObject.SetActive(true);
        // With a customer aboard the guide turns from waiting customers to the drop-off flag, so
        // the pick-up ring has to disappear as the other appears.
        S.currentCustomerCount = 1;
        GameFixture.Frames(2);
        boxes = rig.Boxes();
        var flag = boxes.Find(b => b.style?.name == "targetDropRing");
        Assert.Equal(HudGuidance.DropColour, flag.style!.normal.backgroundTint);
        Assert.DoesNotContain(boxes, b => b.style?.name == "targetPickRing");
        m = rig.Map.MapPoint(rig.Drops[0].position);
        Near(new Rect(m.X - ring * 0.5f, m.Y - ring * 0.5f, ring, ring), flag.localRect);
    }
}

public class MiniMapConnectTests
{
    [Fact]
    public void Connecting_the_round_gives_the_map_every_point_and_a_city_picture_with_south_west_at_the_lower_left()
    {
        using var game = new GameFixture();
        var map = new GameObject("MiniMap").AddComponent<MiniMapScript>();
        var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
        Transform T(string n) => new GameObject(n).transform;
        // Each point has its own name, so the comparison below catches a missing range as well as
        // a wrong order: short, then mid, then long.
        pool.shortRangePickPoints = new Transform?[] { T("s0"), T("s1") };
        pool.midRangePickPoints = new Transform?[] { T("m0") };
        pool.longRangePickPoints = new Transform?[] { T("l0") };
        pool.shortRangeDropPoints = new Transform?[] { T("sd0"), T("sd1") };
        pool.midRangeDropPoints = new Transform?[] { T("md0") };
        pool.longRangeDropPoints = new Transform?[] { T("ld0") };
        var city = new City
        {
            blocks = new[]
            {
                new CityBlock { kind = BlockKind.Park, kerb = new Vector4(20f, 20f, 120f, 120f), lot = new Vector4(25f, 25f, 115f, 115f) },
            },
        };
        // Deliberately not the city's size, so the size checks pass only if connecting overwrites
        // these values.
        map.sceneWidth = map.sceneHeight = 200f;

        MiniMapLooks.Connect(map, pool, city);

        Assert.Equal(new[] { "s0", "s1", "m0", "l0" }, System.Array.ConvertAll(map.pickPoints, t => t!.name));
        Assert.Equal(new[] { "sd0", "sd1", "md0", "ld0" }, System.Array.ConvertAll(map.dropPoints, t => t!.name));
        Assert.Equal(City.Size, map.sceneWidth);
        Assert.Equal(City.Size, map.sceneHeight);
        var picture = (Texture2D)map.miniMap!.normal.background!;
        // The park covers x, z 25..115 of 500: near the picture's lower-left (rows run with z), not its upper-left.
        float u = 70f / City.Size, v = 70f / City.Size;
        // Samples the block's centre, x = z = 70, at 0.14 of the picture's width and height. The
        // second sample mirrors it to 0.86 of the height, z = 430, outside the only block. A
        // picture built upside down would swap the two and fail both colour checks.
        var park = picture.GetPixel((int)(u * picture.width), (int)(v * picture.height));
        var road = picture.GetPixel((int)(u * picture.width), (int)((1f - v) * picture.height));
        Assert.True(park.g > park.r + 0.1f);
        Assert.True(road.g < road.r + 0.1f);
    }
}

/// <summary>
/// The heading picks one of the pictures drawn 15 degrees apart, rounded to the nearest and wrapped
/// round the circle: 10 / 15 = 0.67 gives 1, -90 counts as 270 and gives 18, and 353 / 15 = 23.5
/// rounds up to 24, which is 0 again.
/// </summary>
public class MiniMapHeadingTests
{
    [Theory]
    [InlineData(0f, 0)]      // facing +z: up the map
    [InlineData(90f, 6)]     // facing +x: a quarter turn clockwise
    [InlineData(180f, 12)]
    [InlineData(-90f, 18)]
    [InlineData(-7f, 0)]     // nearest turned picture
    [InlineData(353f, 0)]
    [InlineData(10f, 1)]
    public void The_taxi_icon_turns_with_the_heading_and_points_beyond_the_map_stay_at_its_edge(float heading, int picture)
    {
        using var game = new GameFixture();
        var taxi = new GameObject("Car").transform;
        taxi.position = new Vector3(250f, 0f, 250f);
        taxi.rotation = Quat.Euler(0f, heading, 0f);
        var far = new GameObject("pick").transform;
        far.position = new Vector3(-400f, 0f, 900f); // off the map beyond its upper-left corner
        var map = new GameObject("MiniMap").AddComponent<MiniMapScript>();
        MiniMapLooks.Apply(map);
        map.pickPoints = new Transform?[] { far };
        S.currentGameState = S.GAME_PLAY;
        GameFixture.Frames(1);

        var boxes = new List<GUICommand>();
        foreach (var c in GUI.LastFrameCommands) if (c.kind == GUICommandKind.Box) boxes.Add(c);
        Assert.Same(map.headingIcons[picture], boxes[^1].style);
        // The far point maps to (-216, -216) and is held at zero on both axes, so it still shows
        // at the edge instead of being dropped.
        Assert.Equal(0f, boxes[0].localRect.x, 3);
        Assert.Equal(0f, boxes[0].localRect.y, 3);
        // The style check only proves the place in the array; the sprite's name proves that the
        // picture stored there is the one for that turn.
        Assert.Equal("map_taxi_" + picture, boxes[^1].style!.normal.sprite);
    }
}
