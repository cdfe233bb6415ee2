using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The proving ground: a sunny airfield of grass and asphalt with a 1200 m four-lane straight (lane
/// lines, a chequered start line, distance boards every 100 m), a hill with 10° slopes and a flat top, a kicker
/// ramp with a long landing strip, and a crash pad with concrete walls and blocks. The taxi waits on the
/// straight; the keys drive it, C switches cameras, 1 to 4 jump to the straight, slope, ramp and walls, R puts
/// the taxi back on its wheels.
///
/// Positions are ground points (y = 0 is the ground); headings are degrees about the vertical, 0 along +z.
/// Tests place the taxi with <see cref="PlaceTaxi"/> or <see cref="TaxiTemplate.Place"/>.</summary>
public static class TestTrackScene
{
    public const string SceneName = "Scene_TestTrack";

    // The straight.
    public const float StraightStartZ = -60f, StraightEndZ = 1140f, StraightHalfWidth = 8f;
    public const float LaneWidth = 3.5f;
    public static readonly Vector3 StartPosition = new(-1.75f, 0f, 5f);
    public const float StartHeading = 0f;

    // The hill: up at 10°, a flat top, down at 10°.
    public const float SlopeAngle = 10f;
    public const float SlopeLength = 60f, SlopeTopLength = 40f, SlopeHalfWidth = 8f;
    public static readonly Vector3 SlopeFoot = new(48f, 0f, 60f);
    /// <summary>On the flat, 25 m short of the slope's foot, facing up it.</summary>
    public static readonly Vector3 SlopeStart = new(48f, 0f, 35f);
    public static float SlopeHeight => SlopeLength * MathF.Sin(SlopeAngle * Mathf.Deg2Rad);
    public static float SlopeRun => SlopeLength * MathF.Cos(SlopeAngle * Mathf.Deg2Rad);
    /// <summary>Where the flat top begins.</summary>
    public static Vector3 SlopeTop => SlopeFoot + new Vector3(0f, SlopeHeight, SlopeRun);
    /// <summary>A point on the incline 20 m up from the foot, with the taxi pitched to stand on it facing uphill.</summary>
    public static Vector3 SlopeRestPoint => PointUpSlope(20f);
    public static Quaternion SlopeRestRotation => Quat.Euler(-SlopeAngle, 0f, 0f);

    /// <summary>A point on the rising incline, distance metres up from the foot.</summary>
    public static Vector3 PointUpSlope(float distance)
        => SlopeFoot + new Vector3(0f, distance * MathF.Sin(SlopeAngle * Mathf.Deg2Rad), distance * MathF.Cos(SlopeAngle * Mathf.Deg2Rad));

    // The ramp: 2.4 m high over 10 m (13.5°); at 40 mph the taxi flies about 0.8 s.
    public const float RampHeight = 2.4f, RampLength = 10f, RampHalfWidth = 4f;
    public static readonly Vector3 RampFoot = new(96f, 0f, 120f);
    public static Vector3 RampLip => RampFoot + new Vector3(0f, RampHeight, RampLength);
    public static float RampAngle => MathF.Atan2(RampHeight, RampLength) * Mathf.Rad2Deg;
    /// <summary>100 m of run-up before the ramp's foot.</summary>
    public static readonly Vector3 RampApproachStart = new(96f, 0f, 20f);
    /// <summary>The clear strip behind the lip, to land on and brake.</summary>
    public const float LandingLength = 170f;

    // The crash pad.
    public static readonly Vector3 WallApproachStart = new(-90f, 0f, 20f);
    /// <summary>The middle of the face of the main wall, which the run-up from WallApproachStart meets square on.</summary>
    public static readonly Vector3 WallFace = new(-90f, 0f, 100f);
    public const float WallHeight = 2f, WallThickness = 1f, WallHalfLength = 12f;

    /// <summary>Registers the scene under its name (the game's scene list does this too).</summary>
    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build()
    {
        TaxiTemplate.Register();
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        // The keys work the steering buttons here.
        Controller_StaticValues.currentControl = 2;

        BuildSky();
        var looks = new TrackLooks();
        BuildGround(looks);
        BuildStraight(looks);
        BuildHill(looks);
        BuildRamp(looks);
        BuildCrashPad(looks);
        BuildTrees(looks);

        var car = TaxiTemplate.BuildOnGround(StartPosition, StartHeading);

        var cam = TaxiViews.ChaseCamera(car, StartPosition + new Vector3(0f, 2.5f, -9f), 1500f);
        var controls = new GameObject("TestTrack");
        var switcher = controls.AddComponent<CameraSwitcher>();
        switcher.cameras = TaxiViews.All(cam, car);
        controls.AddComponent<TestTrackControls>();
        controls.AddComponent<TestTrackHud>();
    }

    /// <summary>Puts the taxi at rest on the ground at point, facing heading degrees, and stops it.</summary>
    public static void PlaceTaxi(GameObject car, Vector3 point, float headingDegrees)
        => TaxiTemplate.Place(car, point, Quat.Euler(0f, headingDegrees, 0f));

    // Sky and sun --------------------------------------------------------------------------------------------

    static void BuildSky() => new Daylight
    {
        sunEuler = new Vector3(50f, 35f, 0f),
        sunColor = new Color(1f, 0.95f, 0.86f),
        sunIntensity = 1.15f,
        shadowStrength = 0.75f,
        ambientSky = new Color(0.55f, 0.62f, 0.74f),
        ambientEquator = new Color(0.46f, 0.48f, 0.48f),
        ambientGround = new Color(0.30f, 0.32f, 0.26f),
        skyTop = new Color(0.22f, 0.45f, 0.82f),
        skyHorizon = new Color(0.74f, 0.83f, 0.93f),
        skyBottom = new Color(0.52f, 0.56f, 0.5f),
        fogColor = new Color(0.74f, 0.81f, 0.9f),
        fogStart = 180f,
        fogEnd = 1300f,
        shadowDistance = 90f,
    }.Apply();

    // Ground -------------------------------------------------------------------------------------------------

    /// <summary>Paint sits a little above the asphalt so the two never fight over a pixel.</summary>
    const float MarkingHeight = 0.025f;

    static readonly Color LineWhite = new(0.95f, 0.95f, 0.93f);
    static readonly Color LineYellow = new(0.98f, 0.78f, 0.12f);
    static readonly Color KerbRed = new(0.78f, 0.12f, 0.1f);

    /// <summary>Asphalt areas (x0, z0, x1, z1): the straight, the start apron, the hill's pad, the ramp's strip
    /// and the crash pad.</summary>
    static readonly Vector4[] AsphaltAreas =
    {
        new(-StraightHalfWidth, StraightStartZ, StraightHalfWidth, StraightEndZ),
        new(-150f, -60f, 110f, 0f),
        new(34f, 0f, 62f, 250f),
        new(86f, 0f, 106f, 120f + RampLength + LandingLength),
        new(-150f, 0f, -30f, 200f),
    };

    static void BuildGround(TrackLooks looks)
    {
        // One big static slab whose top is the ground.
        var ground = new GameObject("Ground");
        var slab = ground.AddComponent<BoxCollider>();
        slab.center = new Vector3(0f, -0.5f, 500f);
        slab.size = new Vector3(4000f, 1f, 4000f);

        // Grass everywhere but under the asphalt (no two surfaces at one height, so nothing flickers far off),
        // cut along the edges of the asphalt areas; texture coordinates are world metres so the tiles run on
        // across the cuts.
        const float extent = 1800f, centreZ = 500f;
        var xs = new List<float> { -extent, extent };
        var zs = new List<float> { centreZ - extent, centreZ + extent };
        foreach (var a in AsphaltAreas) { xs.Add(a.X); xs.Add(a.Z); zs.Add(a.Y); zs.Add(a.W); }
        xs.Sort();
        zs.Sort();
        var grass = new MeshBuilder();
        for (int i = 0; i + 1 < xs.Count; i++)
            for (int j = 0; j + 1 < zs.Count; j++)
            {
                float x0 = xs[i], x1 = xs[i + 1], z0 = zs[j], z1 = zs[j + 1];
                if (x1 - x0 < 1e-3f || z1 - z0 < 1e-3f || OnAsphalt((x0 + x1) * 0.5f, (z0 + z1) * 0.5f)) continue;
                WorldQuad(grass, x0, z0, x1, z1, 0f, 0.08f);
            }
        Visual("Grass", grass.Build("Grass"), looks.Grass, castShadows: false);

        var asphalt = new MeshBuilder();
        foreach (var a in AsphaltAreas) WorldQuad(asphalt, a.X, a.Y, a.Z, a.W, 0f, 0.125f);
        Visual("Asphalt", asphalt.Build("Asphalt"), looks.Asphalt, castShadows: false);
    }

    /// <summary>Whether the ground point lies on one of the asphalt areas.</summary>
    public static bool OnAsphalt(float x, float z)
    {
        foreach (var a in AsphaltAreas)
            if (x >= a.X && x <= a.Z && z >= a.Y && z <= a.W) return true;
        return false;
    }

    /// <summary>A level quad whose texture coordinates are world metres × uvScale, so neighbours tile seamlessly.</summary>
    static void WorldQuad(MeshBuilder b, float x0, float z0, float x1, float z1, float y, float uvScale)
        => b.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Color.white,
            new Vector2(x0, z0) * uvScale, new Vector2(x0, z1) * uvScale, new Vector2(x1, z1) * uvScale, new Vector2(x1, z0) * uvScale);

    /// <summary>A quad facing up, whichever way round its corners are given.</summary>
    static void UpQuad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
    {
        if (MeshBuilder.FaceNormal(p0, p1, p2).Y >= 0f) b.AddQuad(p0, p1, p2, p3, c);
        else b.AddQuad(p3, p2, p1, p0, c);
    }

    static void FlatStrip(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color c)
        => b.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);

    static void BuildStraight(TrackLooks looks)
    {
        var marks = new MeshBuilder();
        const float y = MarkingHeight;
        // Edge lines and dashed lane lines.
        FlatStrip(marks, -StraightHalfWidth + 0.5f, StraightStartZ, -StraightHalfWidth + 0.65f, StraightEndZ, y, LineWhite);
        FlatStrip(marks, StraightHalfWidth - 0.65f, StraightStartZ, StraightHalfWidth - 0.5f, StraightEndZ, y, LineWhite);
        for (int lane = -1; lane <= 1; lane++)
        {
            float x = lane * LaneWidth;
            for (float z = StraightStartZ + 2f; z + 3f < StraightEndZ; z += 9f)
                FlatStrip(marks, x - 0.06f, z, x + 0.06f, z + 3f, y, lane == 0 ? LineYellow : LineWhite);
        }
        // Chequered start line.
        for (int col = 0; col < 32; col++)
            for (int row = 0; row < 2; row++)
                if (((col + row) & 1) == 0)
                    FlatStrip(marks, -StraightHalfWidth + col * 0.5f, row * 0.5f, -StraightHalfWidth + (col + 1) * 0.5f, (row + 1) * 0.5f, y, LineWhite);
        // A line across the road at every hundred metres, and the end of the straight in red and white.
        for (int m = 100; m <= 1000; m += 100)
            FlatStrip(marks, -StraightHalfWidth + 0.65f, m - 0.15f, StraightHalfWidth - 0.65f, m + 0.15f, y, LineWhite);
        for (int k = 0; k < 8; k++)
            FlatStrip(marks, -StraightHalfWidth + k * 2f, StraightEndZ - 1.5f, -StraightHalfWidth + k * 2f + 2f, StraightEndZ, y, (k & 1) == 0 ? KerbRed : LineWhite);
        Visual("Markings", marks.Build("Markings"), looks.Paint, castShadows: false);

        // Distance boards on both sides, facing the oncoming taxi.
        for (int m = 100; m <= 1000; m += 100)
        {
            Board(looks, m.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(-StraightHalfWidth - 2.5f, 0f, m), 2.4f, 1.2f);
            Board(looks, m.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(StraightHalfWidth + 2.5f, 0f, m), 2.4f, 1.2f);
        }
    }

    // The hill -----------------------------------------------------------------------------------------------

    static void BuildHill(TrackLooks looks)
    {
        float h = SlopeHeight, run = SlopeRun;
        float x0 = SlopeFoot.X - SlopeHalfWidth, x1 = SlopeFoot.X + SlopeHalfWidth;
        float zUp0 = SlopeFoot.Z, zUp1 = zUp0 + run, zTop1 = zUp1 + SlopeTopLength, zDown1 = zTop1 + run;

        var hill = new GameObject("Hill");
        Incline(hill.transform, "SlopeUp", new Vector3(SlopeFoot.X, 0f, zUp0), new Vector3(SlopeFoot.X, h, zUp1), SlopeHalfWidth * 2f);
        Incline(hill.transform, "SlopeDown", new Vector3(SlopeFoot.X, h, zTop1), new Vector3(SlopeFoot.X, 0f, zDown1), SlopeHalfWidth * 2f);
        StaticBox(hill.transform, "SlopeTop", new Vector3(SlopeFoot.X, h * 0.5f, (zUp1 + zTop1) * 0.5f), new Vector3(SlopeHalfWidth * 2f, h, SlopeTopLength), Quaternion.Identity);

        // The visible hill: a concrete body with an asphalt roadway on top and kerbs along its edges.
        var concrete = new MeshBuilder { worldUVScale = 0.25f };
        Vector3 A(float x, float y, float z) => new(x, y, z);
        // Sides (a trapezoid each) and the end walls of the flat top are closed by the slopes themselves.
        concrete.AddQuad(A(x0, 0f, zUp0), A(x0, h, zUp1), A(x0, h, zTop1), A(x0, 0f, zDown1), Color.white);
        concrete.AddQuad(A(x1, 0f, zDown1), A(x1, h, zTop1), A(x1, h, zUp1), A(x1, 0f, zUp0), Color.white);
        Visual("HillBody", concrete.Build("HillBody"), looks.Concrete, castShadows: true);

        var road = new MeshBuilder { worldUVScale = 0.125f };
        const float lift = 0.02f;
        road.AddQuad(A(x0, lift, zUp0), A(x0, h + lift, zUp1), A(x1, h + lift, zUp1), A(x1, lift, zUp0), Color.white);
        road.AddQuad(A(x0, h + lift, zUp1), A(x0, h + lift, zTop1), A(x1, h + lift, zTop1), A(x1, h + lift, zUp1), Color.white);
        road.AddQuad(A(x0, h + lift, zTop1), A(x0, lift, zDown1), A(x1, lift, zDown1), A(x1, h + lift, zTop1), Color.white);
        Visual("HillRoad", road.Build("HillRoad"), looks.Asphalt, castShadows: false);

        // Low guard walls along both edges keep the taxi on the hill.
        var rails = new MeshBuilder { worldUVScale = 0.5f };
        foreach (float x in new[] { x0 + 0.2f, x1 - 0.2f })
        {
            Rail(hill.transform, rails, new Vector3(x, 0f, zUp0), new Vector3(x, h, zUp1));
            Rail(hill.transform, rails, new Vector3(x, h, zUp1), new Vector3(x, h, zTop1));
            Rail(hill.transform, rails, new Vector3(x, h, zTop1), new Vector3(x, 0f, zDown1));
        }
        Visual("HillRails", rails.Build("HillRails"), looks.Concrete, castShadows: true);

        var marks = new MeshBuilder();
        // A yellow line where the slope begins and chevrons up the incline.
        FlatStrip(marks, x0 + 0.6f, zUp0 - 1.2f, x1 - 0.6f, zUp0 - 0.2f, MarkingHeight, LineYellow);
        float sin = MathF.Sin(SlopeAngle * Mathf.Deg2Rad), cos = MathF.Cos(SlopeAngle * Mathf.Deg2Rad);
        Vector3 OnSlope(float x, float along) => new(x, along * sin + 0.04f, zUp0 + along * cos);
        for (float d = 8f; d < SlopeLength - 4f; d += 10f)
            for (int side = -1; side <= 1; side += 2)
            {
                // One arm of a chevron pointing uphill: from the lane's edge in to the middle, 1.5 m further up.
                float xo = SlopeFoot.X + side * 3f, xi = SlopeFoot.X;
                UpQuad(marks, OnSlope(xo, d), OnSlope(xo, d + 0.5f), OnSlope(xi, d + 2f), OnSlope(xi, d + 1.5f), LineYellow);
            }
        Visual("HillMarks", marks.Build("HillMarks"), looks.Paint, castShadows: false);
        Board(looks, "SLOPE\n10\u00b0", new Vector3(x1 + 2.5f, 0f, SlopeStart.Z), 2.4f, 1.6f);
    }

    /// <summary>A static slab whose top runs from the ground point 'from' to 'to' (both on its centre line).</summary>
    static void Incline(Transform parent, string name, Vector3 from, Vector3 to, float width)
    {
        const float thickness = 1f;
        Vector3 along = to - from;
        float length = along.Length();
        var rotation = Quat.LookRotation(along, Vec.up);
        Vector3 up = Vector3.Transform(Vec.up, rotation);
        StaticBox(parent, name, (from + to) * 0.5f - up * (thickness * 0.5f), new Vector3(width, thickness, length), rotation);
    }

    static GameObject StaticBox(Transform parent, string name, Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(centre, rotation);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A low wall along the ground from 'from' to 'to', seen and solid.</summary>
    static void Rail(Transform parent, MeshBuilder mesh, Vector3 from, Vector3 to)
    {
        const float height = 0.7f, width = 0.4f;
        Vector3 along = to - from;
        var rotation = Quat.LookRotation(along, Vec.up);
        Vector3 up = Vector3.Transform(Vec.up, rotation);
        Vector3 centre = (from + to) * 0.5f + up * (height * 0.5f);
        var size = new Vector3(width, height, along.Length());
        StaticBox(parent, "Rail", centre, size, rotation);
        mesh.AddBox(centre, size, new Color(0.92f, 0.92f, 0.9f), rotation);
    }

    // The ramp -----------------------------------------------------------------------------------------------

    static void BuildRamp(TrackLooks looks)
    {
        var ramp = new GameObject("Ramp");
        Incline(ramp.transform, "RampSlope", RampFoot, RampLip, RampHalfWidth * 2f);
        // Under the lip, so the back of the ramp is a solid wall.
        StaticBox(ramp.transform, "RampBack", RampFoot + new Vector3(0f, RampHeight * 0.4f, RampLength - 0.8f),
            new Vector3(RampHalfWidth * 2f, RampHeight * 0.8f, 1.6f), Quaternion.Identity);

        var body = new MeshBuilder { worldUVScale = 0.5f };
        body.AddWedge(RampFoot + new Vector3(0f, RampHeight * 0.5f, RampLength * 0.5f), new Vector3(RampHalfWidth * 2f, RampHeight, RampLength), new Color(0.8f, 0.8f, 0.78f));
        Visual("RampBody", body.Build("RampBody"), looks.Concrete, castShadows: true);

        // Yellow and black stripes across the top of the ramp and its lip.
        var marks = new MeshBuilder();
        Vector3 along = Vector3.Normalize(RampLip - RampFoot);
        var lift = new Vector3(0f, 0.015f, 0f);
        for (int k = 0; k < 8; k++)
        {
            float x0 = RampFoot.X - RampHalfWidth + k, x1 = x0 + 1f;
            Color c = (k & 1) == 0 ? LineYellow : new Color(0.08f, 0.08f, 0.08f);
            Vector3 a = RampLip - along * 0.8f + lift, b = RampLip + lift;
            marks.AddQuad(new Vector3(x0, a.Y, a.Z), new Vector3(x0, b.Y, b.Z), new Vector3(x1, b.Y, b.Z), new Vector3(x1, a.Y, a.Z), c);
        }
        // Run-up guide lines, and a landing zone outlined in white.
        FlatStrip(marks, RampFoot.X - RampHalfWidth - 0.15f, RampApproachStart.Z, RampFoot.X - RampHalfWidth, RampFoot.Z, MarkingHeight, LineWhite);
        FlatStrip(marks, RampFoot.X + RampHalfWidth, RampApproachStart.Z, RampFoot.X + RampHalfWidth + 0.15f, RampFoot.Z, MarkingHeight, LineWhite);
        for (float z = RampLip.Z + 10f; z < RampLip.Z + 60f; z += 10f)
            FlatStrip(marks, RampFoot.X - 6f, z - 0.15f, RampFoot.X + 6f, z + 0.15f, MarkingHeight, LineWhite);
        Visual("RampMarks", marks.Build("RampMarks"), looks.Paint, castShadows: false);
        Board(looks, "RAMP\n40 MPH", new Vector3(RampFoot.X + RampHalfWidth + 4f, 0f, RampApproachStart.Z + 10f), 2.4f, 1.6f);
    }

    // The crash pad ------------------------------------------------------------------------------------------

    static void BuildCrashPad(TrackLooks looks)
    {
        var pad = new GameObject("CrashPad");
        var concrete = new MeshBuilder { worldUVScale = 0.5f };
        var wallColor = new Color(0.9f, 0.9f, 0.88f);

        void Block(string name, Vector3 centre, Vector3 size, float yaw)
        {
            var rotation = Quat.Euler(0f, yaw, 0f);
            StaticBox(pad.transform, name, centre, size, rotation);
            concrete.AddBox(centre, size, wallColor, rotation);
        }

        // The main wall faces the run-up square on; a second one stands at 45° for glancing blows.
        Block("Wall", WallFace + new Vector3(0f, WallHeight * 0.5f, WallThickness * 0.5f), new Vector3(WallHalfLength * 2f, WallHeight, WallThickness), 0f);
        Block("AngledWall", new Vector3(-55f, WallHeight * 0.5f, 140f), new Vector3(20f, WallHeight, WallThickness), 45f);
        // A row of one-metre blocks to knock against.
        for (int i = 0; i < 6; i++)
            Block("Block" + i, new Vector3(-130f + i * 4f, 0.5f, 60f), new Vector3(1f, 1f, 1f), 0f);
        Visual("CrashWalls", concrete.Build("CrashWalls"), looks.Concrete, castShadows: true);

        // Red and white impact stripes painted on the main wall's face.
        var marks = new MeshBuilder();
        for (int k = 0; k < 12; k++)
        {
            float x0 = WallFace.X - WallHalfLength + k * 2f, x1 = x0 + 2f;
            Color c = (k & 1) == 0 ? KerbRed : LineWhite;
            marks.AddQuad(new Vector3(x0, 0.2f, WallFace.Z - 0.01f), new Vector3(x0, WallHeight - 0.2f, WallFace.Z - 0.01f),
                new Vector3(x1, WallHeight - 0.2f, WallFace.Z - 0.01f), new Vector3(x1, 0.2f, WallFace.Z - 0.01f), c);
        }
        FlatStrip(marks, WallFace.X - 1.2f, WallApproachStart.Z, WallFace.X - 1.05f, WallFace.Z - 3f, MarkingHeight, LineWhite);
        FlatStrip(marks, WallFace.X + 1.05f, WallApproachStart.Z, WallFace.X + 1.2f, WallFace.Z - 3f, MarkingHeight, LineWhite);
        Visual("CrashMarks", marks.Build("CrashMarks"), looks.Paint, castShadows: false);
        Board(looks, "WALL", new Vector3(WallFace.X + 5f, 0f, WallApproachStart.Z + 6f), 2.4f, 1.2f);
    }

    // Trees --------------------------------------------------------------------------------------------------

    static void BuildTrees(TrackLooks looks)
    {
        var trees = new MeshBuilder();
        var trunk = new Color(0.36f, 0.26f, 0.18f);
        int n = 0;
        for (float z = -40f; z < StraightEndZ + 60f; z += 32f)
            foreach (float side in new[] { -1f, 1f })
            {
                float jitter = (Hash(n++) - 0.5f) * 8f;
                float x = side * (24f + Hash(n++) * 4f);
                // Leave the side areas' approaches open.
                if (side > 0 && z < 260f) x = 24f + Hash(n) * 3f;
                float size = 0.8f + Hash(n++) * 0.5f;
                if (OnAsphalt(x, z + jitter)) continue;
                Tree(trees, new Vector3(x, 0f, z + jitter), size, trunk);
            }
        for (int i = 0; i < 70; i++)
        {
            float x = (Hash(n++) < 0.5f ? -1f : 1f) * (170f + Hash(n++) * 120f);
            float z = -150f + Hash(n++) * 1400f;
            float size = 0.9f + Hash(n++) * 0.7f;
            if (OnAsphalt(x, z)) continue;
            Tree(trees, new Vector3(x, 0f, z), size, trunk);
        }
        Visual("Trees", trees.Build("Trees"), looks.Paint, castShadows: true);
    }

    static void Tree(MeshBuilder b, Vector3 foot, float scale, Color trunk)
    {
        var leaves = Color.Lerp(new Color(0.16f, 0.38f, 0.14f), new Color(0.3f, 0.5f, 0.18f), Hash((int)(foot.X * 7f + foot.Z * 13f)));
        b.AddCylinder(foot + new Vector3(0f, 1.2f * scale, 0f), 0.18f * scale, 2.4f * scale, 6, MeshAxis.Y, trunk);
        CityProps.Cone(b, foot + new Vector3(0f, 1.8f * scale, 0f), 2.0f * scale, 3.2f * scale, leaves, 7);
        CityProps.Cone(b, foot + new Vector3(0f, 3.6f * scale, 0f), 1.5f * scale, 2.8f * scale, CityProps.Shade(leaves, 1.08f), 7);
    }

    static float Hash(int i)
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }

    // Boards -------------------------------------------------------------------------------------------------

    /// <summary>A sign on two posts at foot, facing the taxi coming along +z, with text drawn on its own texture.</summary>
    static void Board(TrackLooks looks, string text, Vector3 foot, float width, float height)
    {
        const float raised = 1.0f;
        var frame = new MeshBuilder();
        var grey = new Color(0.45f, 0.46f, 0.48f);
        for (int side = -1; side <= 1; side += 2)
            frame.AddBox(foot + new Vector3(side * (width * 0.5f - 0.15f), (raised + height) * 0.5f, 0.08f), new Vector3(0.1f, raised + height, 0.1f), grey);
        frame.AddBox(foot + new Vector3(0f, raised + height * 0.5f, 0.05f), new Vector3(width, height, 0.06f), grey);
        Visual("BoardFrame", frame.Build("BoardFrame"), looks.Paint, castShadows: true);

        var face = new MeshBuilder();
        float x0 = foot.X - width * 0.5f, x1 = foot.X + width * 0.5f, y0 = foot.Y + raised, y1 = y0 + height, z = foot.Z + 0.015f;
        // Lower left of the picture first, seen from the front (the viewer looks along +z, so +x is to the right).
        face.AddQuad(new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z), Color.white);
        var material = new Material(Shader.Find("Standard")!) { name = "Board " + text, mainTexture = BoardFont.Draw(text, width / height) };
        material.SetFloat("_Glossiness", 0.2f);
        Visual("Board " + text.Replace('\n', ' '), face.Build("Board"), material, castShadows: false);
    }

    static GameObject Visual(string name, Mesh mesh, Material material, bool castShadows)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.shadowCastingMode = castShadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
        return go;
    }

    /// <summary>The track's shared materials and their generated textures.</summary>
    sealed class TrackLooks
    {
        public readonly Material Grass, Asphalt, Concrete, Paint;

        public TrackLooks()
        {
            var standard = Shader.Find("Standard")!;
            Grass = new Material(standard) { name = "Grass", mainTexture = Noise("grass", new Color(0.26f, 0.44f, 0.17f), new Color(0.38f, 0.55f, 0.22f), 0.06f, 0.12f) };
            Asphalt = new Material(standard) { name = "Asphalt", mainTexture = Noise("asphalt", new Color(0.24f, 0.24f, 0.25f), new Color(0.29f, 0.29f, 0.3f), 0.05f, 0.08f) };
            Concrete = new Material(standard) { name = "Concrete", mainTexture = Noise("concrete", new Color(0.66f, 0.66f, 0.64f), new Color(0.76f, 0.76f, 0.74f), 0.03f, 0.06f) };
            Paint = new Material(standard) { name = "TrackPaint" };
            Grass.SetFloat("_Glossiness", 0.05f);
            Asphalt.SetFloat("_Glossiness", 0.25f);
            Concrete.SetFloat("_Glossiness", 0.15f);
            Paint.SetFloat("_Glossiness", 0.2f);
        }

        /// <summary>A tiling texture: soft blotches between two colours with light and dark specks.</summary>
        static Texture2D Noise(string name, Color low, Color high, float specks, float speckLight)
        {
            const int size = 128;
            var tex = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Trilinear };
            var px = new Color[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Two octaves of value noise that wrap at the texture's edges.
                    float v = 0.65f * ValueNoise(x, y, 16, name.Length) + 0.35f * ValueNoise(x, y, 4, name.Length + 7);
                    Color c = Color.Lerp(low, high, v);
                    float grain = Hash(x * 131 + y * 977 + name.Length * 31);
                    if (grain < specks) c = Color.Lerp(c, Color.white, speckLight);
                    else if (grain > 1f - specks) c = Color.Lerp(c, Color.black, speckLight);
                    px[y * size + x] = c;
                }
            tex.SetPixels(px);
            tex.Apply();
            return tex;
        }

        static float ValueNoise(int x, int y, int cell, int seed)
        {
            const int size = 128;
            int cells = size / cell;
            float fx = (float)x / cell, fy = (float)y / cell;
            int x0 = (int)fx, y0 = (int)fy;
            float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
            float Corner(int cx, int cy) => Hash((cx % cells) * 73 + (cy % cells) * 151 + seed * 1013);
            float a = Mathf.Lerp(Corner(x0, y0), Corner(x0 + 1, y0), tx);
            float b = Mathf.Lerp(Corner(x0, y0 + 1), Corner(x0 + 1, y0 + 1), tx);
            return Mathf.Lerp(a, b, ty);
        }

        static float Smooth(float t) => t * t * (3f - 2f * t);
    }
}

/// <summary>A blocky 5 × 7 letter set for the proving ground's signs, drawn into textures.</summary>
internal static class BoardFont
{
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { "..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.." },
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#." },
        ['\u00b0'] = new[] { ".##..", "#..#.", ".##..", ".....", ".....", ".....", "....." },
        [' '] = new[] { ".....", ".....", ".....", ".....", ".....", ".....", "....." },
    };

    static readonly Color Ink = new(0.07f, 0.07f, 0.08f);
    static readonly Color Border = new(0.8f, 0.1f, 0.08f);

    /// <summary>White board with a red border and the text in black, centred, as big as fits.</summary>
    public static Texture2D Draw(string text, float aspect)
    {
        const int height = 128;
        int width = Math.Clamp((int)(height * aspect), 64, 512);
        var tex = new Texture2D(width, height) { name = "Board " + text, wrapMode = TextureWrapMode.Clamp };
        var px = new Color[width * height];
        const int border = 7;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = x < border || y < border || x >= width - border || y >= height - border ? Border : new Color(0.96f, 0.96f, 0.94f);

        var lines = text.Split('\n');
        int longest = 0;
        foreach (var l in lines) longest = Math.Max(longest, l.Length);
        int cellsWide = longest * 6 - 1, cellsHigh = lines.Length * 9 - 2;
        int inner = border * 2 + 8;
        int scale = Math.Max(1, Math.Min((width - inner) / cellsWide, (height - inner) / cellsHigh));
        int top = (height + cellsHigh * scale) / 2; // pixel row above the first line (rows count from the bottom)
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            int left = (width - (line.Length * 6 - 1) * scale) / 2;
            int lineTop = top - li * 9 * scale;
            for (int ci = 0; ci < line.Length; ci++)
            {
                if (!Glyphs.TryGetValue(char.ToUpperInvariant(line[ci]), out var rows)) continue;
                for (int r = 0; r < 7; r++)
                    for (int c = 0; c < 5; c++)
                    {
                        if (rows[r][c] != '#') continue;
                        int gx = left + (ci * 6 + c) * scale, gy = lineTop - (r + 1) * scale;
                        for (int dy = 0; dy < scale; dy++)
                            for (int dx = 0; dx < scale; dx++)
                            {
                                int x = gx + dx, y = gy + dy;
                                if (x >= 0 && y >= 0 && x < width && y < height) px[y * width + x] = Ink;
                            }
                    }
            }
        }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}

/// <summary>The proving ground's keys, and its play clock. The keys set the driving flags only when a key goes
/// down or up, so scripts and tests that set the flags themselves are left alone. C (the camera switcher) changes the view; 1 to 4
/// jump to the straight, the slope, the ramp and the walls; R sets the taxi back on its wheels where it is;
/// space holds the hand brake.</summary>
public sealed class TestTrackControls : Behaviour
{
    GameObject? _car;
    CarAI_New? _controller;

    protected override void Start() => FindCar();

    void FindCar()
    {
        _car = GameObject.Find(TaxiTemplate.ObjectName);
        _controller = _car?.GetComponent<CarAI_New>();
    }

    protected override void Update()
    {
        if (_car == null || !_car.IsAlive) FindCar();
        // There is no round here to run the play clock, and the taxi times its jumps by it.
        if (Controller_StaticValues.currentGameState == Controller_StaticValues.GAME_PLAY)
            Controller_StaticValues.currentTime += Time.deltaTime;

        if (Changed(KeyCode.UpArrow, KeyCode.W))
            Controller_StaticValues.isAccPressed = Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W);
        if (Changed(KeyCode.DownArrow, KeyCode.S))
            Controller_StaticValues.isBrakePressed = Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S);
        if (Changed(KeyCode.LeftArrow, KeyCode.A) || Changed(KeyCode.RightArrow, KeyCode.D))
        {
            bool left = Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A);
            bool right = Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D);
            Controller_StaticValues.isPressed = left || right;
            Controller_StaticValues.isRightPressed = right;
            Controller_StaticValues.isLeftPressed = left && !right;
        }

        if (_controller != null)
        {
            if (Input.GetKey(KeyCode.Space)) _controller.handBrakeTrue = true;
            else if (Input.GetKeyUp(KeyCode.Space)) _controller.handBrakeTrue = false;
        }

        if (_car == null) return;
        if (Input.GetKeyDown(KeyCode.Alpha1)) TestTrackScene.PlaceTaxi(_car, TestTrackScene.StartPosition, TestTrackScene.StartHeading);
        else if (Input.GetKeyDown(KeyCode.Alpha2)) TestTrackScene.PlaceTaxi(_car, TestTrackScene.SlopeStart, 0f);
        else if (Input.GetKeyDown(KeyCode.Alpha3)) TestTrackScene.PlaceTaxi(_car, TestTrackScene.RampApproachStart, 0f);
        else if (Input.GetKeyDown(KeyCode.Alpha4)) TestTrackScene.PlaceTaxi(_car, TestTrackScene.WallApproachStart, 0f);
        else if (Input.GetKeyDown(KeyCode.R)) Righten(_car);
    }

    static bool Changed(KeyCode a, KeyCode b)
        => Input.GetKeyDown(a) || Input.GetKeyUp(a) || Input.GetKeyDown(b) || Input.GetKeyUp(b);

    /// <summary>Back on its wheels on the ground below, keeping its heading.</summary>
    static void Righten(GameObject car)
    {
        Vector3 p = car.transform.position;
        float heading = car.transform.eulerAngles.Y;
        Vector3 ground = new(p.X, 0f, p.Z);
        if (Physics.Raycast(p + new Vector3(0f, 30f, 0f), Vec.down, out RaycastHit hit, 60f, Physics.DefaultRaycastLayers)) ground = hit.point;
        TestTrackScene.PlaceTaxi(car, ground, heading);
    }
}

/// <summary>Speed and gear in the lower right of the screen, and the keys along the top, until the round's
/// display takes over. It draws with the immediate-mode GUI, sized to the window as the interface is (its
/// 1280 × 720 layout scaled by the window's height), and keeps every string it shows made in advance, so a
/// frame allocates nothing.</summary>
public sealed class TestTrackHud : Behaviour
{
    const int MaxSpeed = 400;
    static readonly string[] SpeedTexts = MakeSpeedTexts();
    static readonly string[] GearTexts = { "Gear R", "Gear N", "Gear 1", "Gear 2", "Gear 3", "Gear 4", "Gear 5", "Gear 6", "Gear 7", "Gear 8", "Gear 9", "Gear 10", "Gear 11", "Gear 12" };
    public const string Help = "W/S or arrows: drive   A/D: steer   Space: hand brake   C: camera   1-4: straight, slope, ramp, walls   R: reset";

    GUIStyle? _panel, _speed, _gear, _help;

    /// <summary>The speed text for a speed in mph: whole miles per hour, negatives as 0.</summary>
    public static string SpeedText(float mph) => SpeedTexts[Math.Clamp((int)MathF.Round(mph), 0, MaxSpeed)];

    /// <summary>The gear text: "Gear R" for reverse, "Gear N" for neutral, else the number.</summary>
    public static string GearText(int gear) => GearTexts[Math.Clamp(gear + 1, 0, GearTexts.Length - 1)];

    static string[] MakeSpeedTexts()
    {
        var t = new string[MaxSpeed + 1];
        for (int i = 0; i <= MaxSpeed; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " mph";
        return t;
    }

    protected override void Awake()
    {
        var shade = new Texture2D(4, 4) { name = "HudShade" };
        var px = new Color[16];
        Array.Fill(px, new Color(0f, 0f, 0f, 0.5f));
        shade.SetPixels(px);
        shade.Apply();
        _panel = GUIStyle.FromTexture(shade);
        _speed = new GUIStyle { name = "speed", fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleLeft, normal = { textColor = Color.white } };
        _gear = new GUIStyle { name = "gear", alignment = TextAnchor.MiddleLeft, normal = { textColor = new Color(1f, 0.82f, 0.2f) } };
        _help = new GUIStyle { name = "help", alignment = TextAnchor.MiddleLeft, normal = { textColor = Color.white } };
    }

    protected override void OnEnable() => GUI.EnsureHooked();

    protected override void OnGUI()
    {
        if (_panel == null || _speed == null || _gear == null || _help == null) return;
        float w = Screen.width, h = Screen.height;
        float k = MathF.Max(0.5f, h / 720f);
        _speed.fontSize = (int)(46f * k);
        _gear.fontSize = (int)(26f * k);
        _help.fontSize = (int)(19f * k);

        var panel = new Rect(w - 250f * k, h - 122f * k, 230f * k, 102f * k);
        GUI.Box(panel, null, _panel);
        GUI.Label(new Rect(panel.x + 16f * k, panel.y + 6f * k, panel.width - 24f * k, 56f * k), SpeedText(Controller_StaticValues.carSpeed), _speed);
        GUI.Label(new Rect(panel.x + 18f * k, panel.y + 62f * k, panel.width - 24f * k, 32f * k), GearText(Controller_StaticValues.carGear), _gear);

        var bar = new Rect(16f * k, 14f * k, 1010f * k, 30f * k);
        GUI.Box(bar, null, _panel);
        GUI.Label(new Rect(bar.x + 10f * k, bar.y, bar.width - 20f * k, bar.height), Help, _help);
    }
}
