using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The proving ground: a sunny airfield of grass and asphalt with a 1200 m four-lane straight (lane
/// lines, a chequered start line, distance boards every 100 m), a hill with 10° slopes and a flat top, a kicker
/// ramp with a long landing strip, a crash pad with concrete walls and blocks, and a city's obstacles: a
/// 0.12 m kerb, a wall at 30° to its run-up and a lamp pole. The taxi waits on the straight; the keys drive it
/// through the round's own input path (<see cref="TestTrackControls"/>), C switches cameras, 1 to 5 jump to the
/// straight, slope, ramp, walls and kerb, R puts the taxi back on its wheels.
///
/// Positions are ground points (y = 0 is the ground); headings are degrees about the vertical, 0 along +z.
/// Tests place the taxi with <see cref="PlaceTaxi"/> or <see cref="TaxiTemplate.Place"/>.</summary>
public static partial class TestTrackScene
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

    // The kerb, wall and pole: a city's obstacles, each with its own run-up along +z.
    /// <summary>A raised sidewalk across the run-up: 0.12 m high, 4 m deep, as in the city.</summary>
    public const float KerbHeight = 0.12f, KerbDepth = 4f, KerbHalfWidth = 10f;
    /// <summary>The middle of the kerb's face, met square on from <see cref="KerbApproachStart"/>.</summary>
    public static readonly Vector3 KerbFace = new(-120f, 0f, 245f);
    public static readonly Vector3 KerbApproachStart = new(-120f, 0f, 215f);
    /// <summary>A wall standing at 30° to the run-up from <see cref="SlideApproachStart"/>, so the taxi meets it at
    /// a glancing angle on its left and should scrape along it.</summary>
    public const float SlideWallAngle = 30f, SlideWallLength = 24f;
    public static readonly Vector3 SlideWallStart = new(-88f, 0f, 250f);
    public static readonly Vector3 SlideApproachStart = new(-85f, 0f, 215f);
    /// <summary>The wall's direction along the ground, 30° right of +z.</summary>
    public static Vector3 SlideWallDirection => new(MathF.Sin(SlideWallAngle * Mathf.Deg2Rad), 0f, MathF.Cos(SlideWallAngle * Mathf.Deg2Rad));
    /// <summary>A street-lamp pole, 0.3 m across, straight ahead of <see cref="PoleApproachStart"/>.</summary>
    public const float PoleRadius = 0.15f, PoleHeight = 4f;
    public static readonly Vector3 PoleFoot = new(-50f, 0f, 245f);
    public static readonly Vector3 PoleApproachStart = new(-50f, 0f, 215f);
    /// <summary>Where key 5 puts the taxi: the kerb's run-up.</summary>
    public static Vector3 ObstacleApproachStart => KerbApproachStart;

    /// <summary>Registers the scene under its name (the game's scene list does this too).</summary>
    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build()
    {
        TaxiTemplate.Register();
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        // The shared-state object runs the play clock, as in the round (a start-up scene made it already when
        // the game was started on this scene).
        StartupScene.CreatePersistentObjects();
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
        BuildObstacles(looks);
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
        new(-150f, 200f, -30f, 300f),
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
}
