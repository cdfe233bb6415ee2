/*
 * Builds the solid and visible parts of the proving ground's features. Each feature method makes
 * box or capsule colliders under a parent object and, separately, gathers the drawn geometry in
 * one MeshBuilder per look, which it hands to Visual once everything has been added. Collider and
 * mesh are not linked afterwards, so a change of size or place has to reach both. Positions come
 * from constants shared across the partial class, among them the start points to which
 * TestTrackControls moves the taxi. The trees are the exception: they go into a mesh only.
 */
using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

// The proving ground's features: the hill, the ramp, the crash pad, the kerb, wall and pole, and the trees.
public static partial class TestTrackScene
{
    // The hill -----------------------------------------------------------------------------------------------

    static void BuildHill(TrackLooks looks)
    {
        // The hill runs along Z: up over run, level over SlopeTopLength, down over the same run.
        // With a foot at z = 0, a run of 100 and a top of 20, the breaks are at z = 100 and 120
        // and the end at 220.
        float h = SlopeHeight, run = SlopeRun;
        float x0 = SlopeFoot.X - SlopeHalfWidth, x1 = SlopeFoot.X + SlopeHalfWidth;
        float zUp0 = SlopeFoot.Z, zUp1 = zUp0 + run, zTop1 = zUp1 + SlopeTopLength, zDown1 = zTop1 + run;

        var hill = new GameObject("Hill");
        // Three colliders make the drivable surface. Both inclines meet height h at the edges of
        // the flat box, whose centre at h / 2 puts its top at h too, so the wheels meet no step.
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
        // Raises the roadway 2 cm above the collider surface, so that its ends do not lie in the
        // plane y = 0 at the foot and at the far end.
        const float lift = 0.02f;
        // Corners go left near, left far, right far, right near, which makes the quad face up. The
        // next two quads keep that order and share their edges, leaving no gap at the breaks.
        road.AddQuad(A(x0, lift, zUp0), A(x0, h + lift, zUp1), A(x1, h + lift, zUp1), A(x1, lift, zUp0), Color.white);
        road.AddQuad(A(x0, h + lift, zUp1), A(x0, h + lift, zTop1), A(x1, h + lift, zTop1), A(x1, h + lift, zUp1), Color.white);
        road.AddQuad(A(x0, h + lift, zTop1), A(x0, lift, zDown1), A(x1, lift, zDown1), A(x1, h + lift, zTop1), Color.white);
        Visual("HillRoad", road.Build("HillRoad"), looks.Asphalt, castShadows: false);

        // Low guard walls along both edges keep the taxi on the hill.
        var rails = new MeshBuilder { worldUVScale = 0.5f };
        // Half of Rail's width of 0.4, so the outer face of each guard wall is flush with the edge
        // of the hill.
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
        // OnSlope turns a distance along the incline into a point on it, 4 cm above the collider
        // and so 2 cm above the roadway. At 10°, along = 8 gives y = 1.39 + 0.04 and z = zUp0 +
        // 7.88. SlopeAngle has to agree with SlopeHeight and SlopeRun, or the chevrons sink into
        // the road or float over it.
        float sin = MathF.Sin(SlopeAngle * Mathf.Deg2Rad), cos = MathF.Cos(SlopeAngle * Mathf.Deg2Rad);
        Vector3 OnSlope(float x, float along) => new(x, along * sin + 0.04f, zUp0 + along * cos);
        // An arm reaches 2 m beyond d, so stopping 4 m short keeps the chevrons off the flat top.
        // For a slope 40 m long, d takes 8, 18 and 28.
        for (float d = 8f; d < SlopeLength - 4f; d += 10f)
            for (int side = -1; side <= 1; side += 2)
            {
                // One arm of a chevron pointing uphill: from the lane's edge in to the middle, 1.5 m further up.
                float xo = SlopeFoot.X + side * 3f, xi = SlopeFoot.X;
                UpQuad(marks, OnSlope(xo, d), OnSlope(xo, d + 0.5f), OnSlope(xi, d + 2f), OnSlope(xi, d + 1.5f), LineYellow);
            }
        Visual("HillMarks", marks.Build("HillMarks"), looks.Paint, castShadows: false);
        // Stands beside the hill's right edge, level with the spot where key 2 puts the taxi.
        Board(looks, "SLOPE\n10\u00b0", new Vector3(x1 + 2.5f, 0f, SlopeStart.Z), 2.4f, 1.6f);
    }

    /// <summary>A static slab whose top runs from the ground point 'from' to 'to' (both on its centre line).</summary>
    static void Incline(Transform parent, string name, Vector3 from, Vector3 to, float width)
    {
        // The slab hangs below the line: its centre is the midpoint moved down by half the
        // thickness along the tilted up axis, not straight down, so the top face contains the
        // line. From (0, 0, 0) to (0, 3, 4) the length is 5, up is (0, 0.8, -0.6) and the centre
        // is (0, 1.1, 2.3). The two points must differ, since their difference gives the
        // direction.
        const float thickness = 1f;
        Vector3 along = to - from;
        float length = along.Length();
        var rotation = Quat.LookRotation(along, Vec.up);
        Vector3 up = Vector3.Transform(Vec.up, rotation);
        StaticBox(parent, name, (from + to) * 0.5f - up * (thickness * 0.5f), new Vector3(width, thickness, length), rotation);
    }

    /// <summary>
    /// A box collider with no drawn part. Centre and rotation are world values, set after the
    /// parent so that parenting does not shift them; size holds full edge lengths, with Z as the
    /// length for boxes turned along a line.
    /// </summary>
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
        // The reverse of Incline: the box is raised by half its height along the tilted up axis,
        // so it stands on the line. One centre, size and rotation serve both the collider and the
        // mesh, which keeps what is seen and what is solid the same.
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
        // Only a slab one metre thick, so by itself it would leave the space below the raised end
        // open.
        Incline(ramp.transform, "RampSlope", RampFoot, RampLip, RampHalfWidth * 2f);
        // Under the lip, so the back of the ramp is a solid wall.
        StaticBox(ramp.transform, "RampBack", RampFoot + new Vector3(0f, RampHeight * 0.4f, RampLength - 0.8f),
            new Vector3(RampHalfWidth * 2f, RampHeight * 0.8f, 1.6f), Quaternion.Identity);

        var body = new MeshBuilder { worldUVScale = 0.5f };
        // One wedge shows what two colliders make solid. It is placed by the centre of its
        // bounding box, hence the halves.
        body.AddWedge(RampFoot + new Vector3(0f, RampHeight * 0.5f, RampLength * 0.5f), new Vector3(RampHalfWidth * 2f, RampHeight, RampLength), new Color(0.8f, 0.8f, 0.78f));
        Visual("RampBody", body.Build("RampBody"), looks.Concrete, castShadows: true);

        // Yellow and black stripes across the top of the ramp and its lip.
        var marks = new MeshBuilder();
        Vector3 along = Vector3.Normalize(RampLip - RampFoot);
        // Keeps the paint 1.5 cm clear of the wedge; faces in the same plane would flicker.
        var lift = new Vector3(0f, 0.015f, 0f);
        // Eight stripes one metre wide, counted from the left edge: they span the ramp exactly
        // when RampHalfWidth is 4. Change the count along with the width.
        for (int k = 0; k < 8; k++)
        {
            float x0 = RampFoot.X - RampHalfWidth + k, x1 = x0 + 1f;
            Color c = (k & 1) == 0 ? LineYellow : new Color(0.08f, 0.08f, 0.08f);
            // The stripes cover the last 0.8 m before the lip, measured along the slope, so they
            // stay parallel to it.
            Vector3 a = RampLip - along * 0.8f + lift, b = RampLip + lift;
            marks.AddQuad(new Vector3(x0, a.Y, a.Z), new Vector3(x0, b.Y, b.Z), new Vector3(x1, b.Y, b.Z), new Vector3(x1, a.Y, a.Z), c);
        }
        // Run-up guide lines, and a landing zone outlined in white.
        FlatStrip(marks, RampFoot.X - RampHalfWidth - 0.15f, RampApproachStart.Z, RampFoot.X - RampHalfWidth, RampFoot.Z, MarkingHeight, LineWhite);
        // The inner edges of the guide lines match the ramp's sides, so a taxi between the lines
        // meets the full ramp.
        FlatStrip(marks, RampFoot.X + RampHalfWidth, RampApproachStart.Z, RampFoot.X + RampHalfWidth + 0.15f, RampFoot.Z, MarkingHeight, LineWhite);
        // Bars across the landing zone at 10, 20, 30, 40 and 50 m beyond the lip; the strict
        // comparison leaves out 60.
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

        // Adds a collider and the matching drawn box from the same values. The boxes gather in the
        // shared concrete builder, so each call has to come before the Build of "CrashWalls".
        void Block(string name, Vector3 centre, Vector3 size, float yaw)
        {
            var rotation = Quat.Euler(0f, yaw, 0f);
            StaticBox(pad.transform, name, centre, size, rotation);
            concrete.AddBox(centre, size, wallColor, rotation);
        }

        // The main wall faces the run-up square on; a second one stands at 45° for glancing blows.
        Block("Wall", WallFace + new Vector3(0f, WallHeight * 0.5f, WallThickness * 0.5f), new Vector3(WallHalfLength * 2f, WallHeight, WallThickness), 0f);
        // Placed by its own numbers, so it stays put when WallFace moves. Turned by 45°, its 20 m
        // length reaches about 7.07 m from the centre along both X and Z.
        Block("AngledWall", new Vector3(-55f, WallHeight * 0.5f, 140f), new Vector3(20f, WallHeight, WallThickness), 45f);
        // A row of one-metre blocks to knock against.
        for (int i = 0; i < 6; i++)
            Block("Block" + i, new Vector3(-130f + i * 4f, 0.5f, 60f), new Vector3(1f, 1f, 1f), 0f);
        Visual("CrashWalls", concrete.Build("CrashWalls"), looks.Concrete, castShadows: true);

        // Red and white impact stripes painted on the main wall's face.
        var marks = new MeshBuilder();
        // Twelve stripes of 2 m make 24 m, which fits the wall when WallHalfLength is 12.
        for (int k = 0; k < 12; k++)
        {
            float x0 = WallFace.X - WallHalfLength + k * 2f, x1 = x0 + 2f;
            Color c = (k & 1) == 0 ? KerbRed : LineWhite;
            // Painted 1 cm in front of the face to avoid flicker, with the corners ordered to face
            // the run-up, and kept 0.2 m from the wall's top and bottom.
            marks.AddQuad(new Vector3(x0, 0.2f, WallFace.Z - 0.01f), new Vector3(x0, WallHeight - 0.2f, WallFace.Z - 0.01f),
                new Vector3(x1, WallHeight - 0.2f, WallFace.Z - 0.01f), new Vector3(x1, 0.2f, WallFace.Z - 0.01f), c);
        }
        // The guide lines leave a lane 2.1 m wide centred on the wall and end 3 m before it.
        FlatStrip(marks, WallFace.X - 1.2f, WallApproachStart.Z, WallFace.X - 1.05f, WallFace.Z - 3f, MarkingHeight, LineWhite);
        FlatStrip(marks, WallFace.X + 1.05f, WallApproachStart.Z, WallFace.X + 1.2f, WallFace.Z - 3f, MarkingHeight, LineWhite);
        Visual("CrashMarks", marks.Build("CrashMarks"), looks.Paint, castShadows: false);
        Board(looks, "WALL", new Vector3(WallFace.X + 5f, 0f, WallApproachStart.Z + 6f), 2.4f, 1.2f);
    }

    // Kerb, wall and pole ------------------------------------------------------------------------------------

    static void BuildObstacles(TrackLooks looks)
    {
        var area = new GameObject("Obstacles");
        var concrete = new MeshBuilder { worldUVScale = 0.5f };
        var marks = new MeshBuilder();

        // The kerb: a sidewalk slab whose face stands across the run-up.
        var kerbCentre = KerbFace + new Vector3(0f, KerbHeight * 0.5f, KerbDepth * 0.5f);
        // With the centre moved by half the depth, the near face lies exactly at KerbFace.Z, where
        // the stripes below expect it.
        var kerbSize = new Vector3(KerbHalfWidth * 2f, KerbHeight, KerbDepth);
        StaticBox(area.transform, "Kerb", kerbCentre, kerbSize, Quaternion.Identity);
        concrete.AddBox(kerbCentre, kerbSize, new Color(0.82f, 0.82f, 0.8f), Quaternion.Identity);
        // Twenty blocks of one metre, which fit a KerbHalfWidth of 10.
        for (int k = 0; k < 20; k++)
        {
            // Red and white blocks along the kerb's face and edge.
            float x0 = KerbFace.X - KerbHalfWidth + k, x1 = x0 + 1f;
            Color c = (k & 1) == 0 ? KerbRed : LineWhite;
            marks.AddQuad(new Vector3(x0, 0.01f, KerbFace.Z - 0.005f), new Vector3(x0, KerbHeight, KerbFace.Z - 0.005f),
                new Vector3(x1, KerbHeight, KerbFace.Z - 0.005f), new Vector3(x1, 0.01f, KerbFace.Z - 0.005f), c);
            // Carries the colour of the face over the edge, 0.3 m onto the top and 5 mm above it.
            FlatStrip(marks, x0, KerbFace.Z, x1, KerbFace.Z + 0.3f, KerbHeight + 0.005f, c);
        }

        // The wall at 30° to the run-up.
        var rotation = Quat.Euler(0f, SlideWallAngle, 0f);
        // The wall's length is its local Z, so SlideWallDirection has to be the direction into
        // which a yaw of SlideWallAngle turns +Z; otherwise the wall no longer begins at
        // SlideWallStart. That point lies on the wall's centre line, not on its face.
        var wallCentre = SlideWallStart + SlideWallDirection * (SlideWallLength * 0.5f) + new Vector3(0f, WallHeight * 0.5f, 0f);
        var wallSize = new Vector3(WallThickness, WallHeight, SlideWallLength);
        StaticBox(area.transform, "SlideWall", wallCentre, wallSize, rotation);
        concrete.AddBox(wallCentre, wallSize, new Color(0.9f, 0.9f, 0.88f), rotation);

        // The pole.
        var pole = new GameObject("Pole");
        pole.transform.SetParent(area.transform, false);
        // Collider and cylinder are both placed by their centre, so half the height goes on top of
        // the foot.
        pole.transform.position = PoleFoot + new Vector3(0f, PoleHeight * 0.5f, 0f);
        var capsule = pole.AddComponent<CapsuleCollider>();
        capsule.radius = PoleRadius;
        capsule.height = PoleHeight;
        // A mesh of its own: the pole uses the paint look like the markings, but casts a shadow
        // and they do not.
        var poleMesh = new MeshBuilder();
        poleMesh.AddCylinder(PoleFoot + new Vector3(0f, PoleHeight * 0.5f, 0f), PoleRadius, PoleHeight, 10, MeshAxis.Y, new Color(0.35f, 0.4f, 0.38f), smooth: true);
        Visual("PoleLook", poleMesh.Build("Pole"), looks.Paint, castShadows: true);

        // Lane guides on the three run-ups.
        foreach (var start in new[] { KerbApproachStart, SlideApproachStart, PoleApproachStart })
        {
            FlatStrip(marks, start.X - 1.2f, start.Z, start.X - 1.05f, start.Z + 25f, MarkingHeight, LineWhite);
            FlatStrip(marks, start.X + 1.05f, start.Z, start.X + 1.2f, start.Z + 25f, MarkingHeight, LineWhite);
        }
        // Built last because the kerb, the wall and the lane guides all add to these two builders.
        Visual("ObstacleBlocks", concrete.Build("ObstacleBlocks"), looks.Concrete, castShadows: true);
        Visual("ObstacleMarks", marks.Build("ObstacleMarks"), looks.Paint, castShadows: false);
        Board(looks, "KERB", new Vector3(KerbApproachStart.X + 4f, 0f, KerbApproachStart.Z + 6f), 2.4f, 1.2f);
        Board(looks, "WALL 30\u00b0", new Vector3(SlideApproachStart.X + 4f, 0f, SlideApproachStart.Z + 6f), 2.4f, 1.2f);
        Board(looks, "POLE", new Vector3(PoleApproachStart.X + 4f, 0f, PoleApproachStart.Z + 6f), 2.4f, 1.2f);
    }

    // Trees --------------------------------------------------------------------------------------------------

    static void BuildTrees(TrackLooks looks)
    {
        var trees = new MeshBuilder();
        var trunk = new Color(0.36f, 0.26f, 0.18f);
        // Number of the next pseudo-random draw. The layout depends on the order of the draws, so
        // adding or removing one changes the trees after it.
        int n = 0;
        for (float z = -40f; z < StraightEndZ + 60f; z += 32f)
            foreach (float side in new[] { -1f, 1f })
            {
                // Shifts the tree along the road: for a hash between 0 and 1 by up to 4 m either
                // way, for example 0.75 gives 2 m.
                float jitter = (ProceduralNoise.Hash01(n++) - 0.5f) * 8f;
                float x = side * (24f + ProceduralNoise.Hash01(n++) * 4f);
                // Leave the side areas' approaches open.
                if (side > 0 && z < 260f) x = 24f + ProceduralNoise.Hash01(n) * 3f;
                // Where the line above replaced x, it read n without advancing it, so position and
                // size share a draw: 0.5 gives x = 25.5 and size 1.05. Every pass uses three draws
                // either way.
                float size = 0.8f + ProceduralNoise.Hash01(n++) * 0.5f;
                // Checked after the draws, so a skipped tree does not change the ones that follow.
                // The test gets the foot point, not the width of the crown.
                if (OnAsphalt(x, z + jitter)) continue;
                Tree(trees, new Vector3(x, 0f, z + jitter), size, trunk);
            }
        // Seventy tries, not seventy trees, as those on asphalt are dropped. With hashes from 0 to
        // 1 they spread 170 to 290 m to either side and from z = -150 to 1250.
        for (int i = 0; i < 70; i++)
        {
            float x = (ProceduralNoise.Hash01(n++) < 0.5f ? -1f : 1f) * (170f + ProceduralNoise.Hash01(n++) * 120f);
            float z = -150f + ProceduralNoise.Hash01(n++) * 1400f;
            float size = 0.9f + ProceduralNoise.Hash01(n++) * 0.7f;
            if (OnAsphalt(x, z)) continue;
            Tree(trees, new Vector3(x, 0f, z), size, trunk);
        }
        Visual("Trees", trees.Build("Trees"), looks.Paint, castShadows: true);
    }

    /// <summary>
    /// All measures grow with scale from the foot up. At scale 1 the trunk is 2.4 m tall and the
    /// lower cone is placed at 1.8 m, so the two overlap and no gap shows.
    /// </summary>
    static void Tree(MeshBuilder b, Vector3 foot, float scale, Color trunk)
    {
        // The leaf colour is drawn from the position instead of the counter, so it uses up no
        // draw: a foot at x = 24, z = 10 hashes 168 + 130 = 298.
        var leaves = Color.Lerp(new Color(0.16f, 0.38f, 0.14f), new Color(0.3f, 0.5f, 0.18f), ProceduralNoise.Hash01((int)(foot.X * 7f + foot.Z * 13f)));
        b.AddCylinder(foot + new Vector3(0f, 1.2f * scale, 0f), 0.18f * scale, 2.4f * scale, 6, MeshAxis.Y, trunk);
        CityProps.Cone(b, foot + new Vector3(0f, 1.8f * scale, 0f), 2.0f * scale, 3.2f * scale, leaves, 7);
        CityProps.Cone(b, foot + new Vector3(0f, 3.6f * scale, 0f), 1.5f * scale, 2.8f * scale, CityProps.Shade(leaves, 1.08f), 7);
    }

}
