using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The city's plan as plain data: the street grid, blocks and building boxes, the lanes traffic
/// drives, and the spots the round places its points on. Deterministic: the same plan every run, whatever the
/// engine's random state.
///
/// The grid has seven lines each way at <see cref="GridLines"/>: the outer two are the ring road, the middle one
/// an avenue, the rest local streets. Ring and avenues carry two lanes each way, local streets one wide lane.</summary>
public static class CityLayout
{
    public const int Seed = 20240611;

    /// <summary>Centre lines of the streets, the same along x and along z.</summary>
    public static readonly float[] GridLines = { 15f, 95f, 175f, 250f, 325f, 405f, 485f };

    public const float SidewalkHeight = 0.12f;
    public const float SidewalkWidth = 4f;
    /// <summary>Radius of the rounded kerb at every block corner.</summary>
    public const float KerbCornerRadius = 6f;
    /// <summary>Radius of the rounded outer kerb at the ring road's four corners.</summary>
    public const float OuterCornerRadius = 20f;
    /// <summary>Space between the outermost lane line and the kerb.</summary>
    public const float Gutter = 0.5f;
    public const float WideLane = 3.5f, LocalLane = 4f;
    /// <summary>How far from the kerb a stopped taxi's centre sits.</summary>
    public const float SpotKerbDistance = 1.6f;
    public const float MinPointSeparation = 25f;

    public static readonly int[] PointGroupCounts = { 2, 2, 4, 2, 6, 5, 4, 4, 3, 6, 6, 4 };
    public const int ShortPairs = 6, MidPairs = 11, LongPairs = 12;
    public const float ShortMin = 60f, ShortMax = 150f, MidMin = 150f, MidMax = 300f, LongMin = 300f;
    /// <summary>Wave one's customers wait round the taxi's start: this many ahead on the start street, between
    /// these distances (metres) in front of the taxi; the others on other streets, by road farther than the ones
    /// ahead (so the nearest customer is always one the driver sees from the start) and within the reach.</summary>
    public const int StartAheadPairs = 2;
    public const float StartAheadMin = 60f, StartAheadMax = 110f, StartReachMin = 110f, StartReachMax = 300f;
    /// <summary>Time bonuses on wave one's streets (the first this far ahead of the taxi in its lane).</summary>
    public const int WaveOneBonuses = 3;
    public const float StartBonusAhead = 35f;

    public static Vector3 Centre => new(250f, 0f, 250f);

    /// <summary>The outer kerb of the ring road (x0, z0, x1, z1).</summary>
    public static Vector4 OuterKerb
    {
        get
        {
            float hw = HalfWidthOfLine(0);
            return new Vector4(GridLines[0] - hw, GridLines[0] - hw, GridLines[^1] + hw, GridLines[^1] + hw);
        }
    }

    internal static StreetKind KindOfLine(int i) => i == 0 || i == GridLines.Length - 1 ? StreetKind.Ring : i == 3 ? StreetKind.Avenue : StreetKind.Local;
    internal static int LanesOf(StreetKind k) => k == StreetKind.Local ? 1 : 2;
    internal static float LaneWidthOf(StreetKind k) => k == StreetKind.Local ? LocalLane : WideLane;
    internal static float HalfWidthOfLine(int i)
    {
        var k = KindOfLine(i);
        return LanesOf(k) * LaneWidthOf(k) + Gutter;
    }

    static readonly string[] NorthSouthNames = { "Ring Road", "Harbour Street", "Mill Street", "Central Avenue", "Garden Street", "Station Street", "Ring Road" };
    static readonly string[] EastWestNames = { "Ring Road", "Oak Street", "Elm Street", "Market Avenue", "Maple Street", "Cedar Street", "Ring Road" };

    /// <summary>Makes the plan (no scene objects).</summary>
    public static City Generate()
    {
        var plan = new CityPlan();
        plan.Make();
        return plan.city;
    }

    /// <summary>Makes the plan and keeps the details the builder needs.</summary>
    internal static CityPlan GeneratePlan() => GeneratePlan(true);

    /// <summary>Without the table of wave one's pairs the plan searches for them (slow; for the tests).</summary>
    internal static CityPlan GeneratePlan(bool chainTable)
    {
        var plan = new CityPlan { useChainTable = chainTable };
        plan.Make();
        return plan;
    }

    internal static string StreetName(bool alongX, int line) => alongX ? EastWestNames[line] : NorthSouthNames[line];
}

/// <summary>How a building's walls look.</summary>
internal enum FacadeStyle { Glass = 0, Office = 1, Brick = 2, Stucco = 3, Modern = 4 }

internal enum RoofKind { Flat = 0, Plant = 1, Tanks = 2, Garden = 3, Spire = 4 }

/// <summary>One building: a stack of boxes (tiers), each narrower than the one below.</summary>
internal sealed class BuildingPlan
{
    public readonly List<(Vector4 rect, float top)> tiers = new(3);
    public FacadeStyle style;
    public Color tint;
    public bool shops;
    public RoofKind roof;
    public int seed;
    public int blockId;
    public float Base => CityLayout.SidewalkHeight;
}

/// <summary>A tree, bench or such that the builder places in a park or courtyard.</summary>
internal readonly struct ParkFeature
{
    public readonly Vector3 position;
    public readonly float size;
    public readonly int kind;
    public ParkFeature(Vector3 position, float size, int kind) { this.position = position; this.size = size; this.kind = kind; }
}

/// <summary>Works the plan out step by step.</summary>
internal sealed partial class CityPlan
{
    public readonly City city = new();
    public readonly List<Intersection> nodes = new();
    public readonly List<StreetSegment> segments = new();
    public readonly List<CityBlock> blocks = new();
    public readonly List<BuildingPlan> buildings = new();
    public readonly List<BuildingPlan> backdrop = new();
    public RoadGraph graph = null!;
    readonly System.Random _rng = new(CityLayout.Seed);

    int N => CityLayout.GridLines.Length;
    float Line(int i) => CityLayout.GridLines[i];

    public void Make()
    {
        MakeGrid();
        MakeBlocks();
        graph = new RoadGraph(nodes, segments, blocks);
        city.graph = graph;
        MakeBuildings();
        MakeBackdrop();
        MakeLoops();
        MakeSpots();
        MakePools();
        MakeRoadside();

        city.intersections = nodes;
        city.streets = segments;
        city.blocks = blocks;
        var boxes = new List<BuildingBox>();
        foreach (var b in buildings) AddBoxes(b, boxes);
        foreach (var b in backdrop) AddBoxes(b, boxes);
        city.buildings = boxes;
    }

    static void AddBoxes(BuildingPlan b, List<BuildingBox> into)
    {
        float bottom = b.Base;
        foreach (var (r, top) in b.tiers)
        {
            // Every tier reaches down to the ground, so the boxes of one building nest.
            var c = new Vector3((r.X + r.Z) * 0.5f, (bottom + top) * 0.5f, (r.Y + r.W) * 0.5f);
            var s = new Vector3(r.Z - r.X, top - bottom, r.W - r.Y);
            into.Add(new BuildingBox(c, s, b.blockId));
        }
    }

    float R(float a, float b) => a + (float)_rng.NextDouble() * (b - a);
    int RI(int a, int bExclusive) => _rng.Next(a, bExclusive);

    // Blocks -----------------------------------------------------------------------------------------------

    void MakeBlocks()
    {
        for (int gz = 0; gz + 1 < N; gz++)
            for (int gx = 0; gx + 1 < N; gx++)
            {
                float x0 = Line(gx) + CityLayout.HalfWidthOfLine(gx), x1 = Line(gx + 1) - CityLayout.HalfWidthOfLine(gx + 1);
                float z0 = Line(gz) + CityLayout.HalfWidthOfLine(gz), z1 = Line(gz + 1) - CityLayout.HalfWidthOfLine(gz + 1);
                const float sw = CityLayout.SidewalkWidth;
                var b = new CityBlock
                {
                    id = blocks.Count, gridX = gx, gridZ = gz,
                    kerb = new Vector4(x0, z0, x1, z1),
                    lot = new Vector4(x0 + sw, z0 + sw, x1 - sw, z1 - sw),
                };
                float d = Vector2.Distance(new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f), new Vector2(250f, 250f));
                if ((gx == 1 && gz == 4) || (gx == 4 && gz == 1)) b.kind = BlockKind.Park;
                else if (d < 110f) b.kind = BlockKind.Downtown;
                else if (d < 200f) b.kind = BlockKind.Office;
                else b.kind = BlockKind.Residential;
                blocks.Add(b);
            }
    }

    // Buildings --------------------------------------------------------------------------------------------

    public readonly List<ParkFeature> courtyardTrees = new();

    static readonly Color[] StuccoTints =
    {
        new(0.98f, 0.93f, 0.82f), new(0.93f, 0.86f, 0.74f), new(0.96f, 0.82f, 0.72f), new(0.86f, 0.90f, 0.93f),
        new(0.92f, 0.94f, 0.86f), new(0.99f, 0.96f, 0.9f), new(0.95f, 0.78f, 0.66f), new(0.84f, 0.86f, 0.80f),
    };
    static readonly Color[] BrickTints =
    {
        new(1f, 1f, 1f), new(0.92f, 0.86f, 0.82f), new(1f, 0.9f, 0.8f), new(0.85f, 0.8f, 0.78f), new(0.95f, 0.95f, 0.9f),
    };
    static readonly Color[] GlassTints =
    {
        new(0.85f, 0.95f, 1f), new(0.8f, 0.92f, 0.9f), new(0.95f, 0.9f, 0.82f), new(0.78f, 0.86f, 0.98f), new(1f, 1f, 1f),
    };
    static readonly Color[] OfficeTints =
    {
        new(1f, 1f, 1f), new(0.95f, 0.92f, 0.86f), new(0.88f, 0.9f, 0.92f), new(0.96f, 0.9f, 0.84f), new(0.84f, 0.84f, 0.86f),
    };

    Color Pick(Color[] list) => list[RI(0, list.Length)];

    BuildingPlan NewBuilding(int blockId, FacadeStyle style)
    {
        var b = new BuildingPlan { blockId = blockId, style = style, seed = _rng.Next() };
        b.tint = style switch
        {
            FacadeStyle.Glass => Pick(GlassTints),
            FacadeStyle.Office => Pick(OfficeTints),
            FacadeStyle.Brick => Pick(BrickTints),
            FacadeStyle.Modern => Pick(OfficeTints),
            _ => Pick(StuccoTints),
        };
        return b;
    }

    /// <summary>Height of floors in metres (ground floor, upper floors); a building is a whole number of floors.</summary>
    public const float GroundFloor = 4.5f, Floor = 3.5f;
    /// <summary>The roof height (world y) of a building of that many floors standing on a block.</summary>
    public static float HeightOf(int floors) => CityLayout.SidewalkHeight + GroundFloor + (floors - 1) * Floor;
    /// <summary>Floors below a roof height.</summary>
    public static int FloorsBelow(float top) => top <= CityLayout.SidewalkHeight + GroundFloor + 0.01f ? 1
        : 1 + (int)MathF.Round((top - CityLayout.SidewalkHeight - GroundFloor) / Floor);
    /// <summary>World y of the bottom of floor k (0 the ground floor).</summary>
    public static float FloorY(int k) => CityLayout.SidewalkHeight + (k == 0 ? 0f : GroundFloor + (k - 1) * Floor);

    void MakeBuildings()
    {
        foreach (var b in blocks)
        {
            switch (b.kind)
            {
                case BlockKind.Downtown: Downtown(b); break;
                case BlockKind.Office: Office(b); break;
                case BlockKind.Residential: Residential(b); break;
                case BlockKind.Park: break;
            }
        }
    }

    void Downtown(CityBlock b)
    {
        Vector4 lot = b.lot;
        float cx = (lot.X + lot.Z) * 0.5f, cz = (lot.Y + lot.W) * 0.5f;
        // The tower stands at the corner that faces the city centre.
        bool east = cx < 250f, north = cz < 250f;
        float w = R(30f, 38f), d = R(30f, 38f);
        float tx0 = east ? lot.Z - w : lot.X, tz0 = north ? lot.W - d : lot.Y;
        var tower = NewBuilding(b.id, RI(0, 4) == 0 ? FacadeStyle.Modern : FacadeStyle.Glass);
        int floors = RI(26, 45);
        float h = CityPlan.HeightOf(floors);
        var rect = new Vector4(tx0, tz0, tx0 + w, tz0 + d);
        // One or two setbacks toward the top.
        int steps = RI(0, 3);
        float top1 = steps == 0 ? h : CityPlan.HeightOf((int)(floors * R(0.55f, 0.7f)));
        tower.tiers.Add((rect, top1));
        if (steps > 0)
        {
            float inset = R(3f, 5f);
            var r2 = new Vector4(rect.X + inset, rect.Y + inset, rect.Z - inset, rect.W - inset);
            float top2 = steps == 1 ? h : CityPlan.HeightOf((int)(floors * R(0.8f, 0.88f)));
            tower.tiers.Add((r2, top2));
            if (steps > 1)
            {
                float i2 = R(3f, 4.5f);
                tower.tiers.Add((new Vector4(r2.X + i2, r2.Y + i2, r2.Z - i2, r2.W - i2), h));
            }
        }
        tower.roof = RI(0, 2) == 0 ? RoofKind.Spire : RoofKind.Plant;
        tower.shops = true;
        buildings.Add(tower);

        // The rest of the lot: an L of mid-rise offices, leaving a small plaza at the far corner.
        float gap = 4f;
        var restX = east ? new Vector4(lot.X, tz0, tx0 - gap, tz0 + d) : new Vector4(tx0 + w + gap, tz0, lot.Z, tz0 + d);
        var restZ = north ? new Vector4(lot.X, lot.Y, lot.Z, tz0 - gap) : new Vector4(lot.X, tz0 + d + gap, lot.Z, lot.W);
        foreach (var r in new[] { restX, restZ })
        {
            if (r.Z - r.X < 10f || r.W - r.Y < 10f) continue;
            // Split long strips in two.
            bool alongX = r.Z - r.X >= r.W - r.Y;
            float len = alongX ? r.Z - r.X : r.W - r.Y;
            int parts = len > 40f ? 2 : 1;
            for (int p = 0; p < parts; p++)
            {
                float a0 = p * len / parts, a1 = (p + 1) * len / parts;
                var pr = alongX ? new Vector4(r.X + a0, r.Y, r.X + a1, r.W) : new Vector4(r.X, r.Y + a0, r.Z, r.Y + a1);
                var mid = NewBuilding(b.id, RI(0, 3) == 0 ? FacadeStyle.Modern : FacadeStyle.Office);
                mid.tiers.Add((pr, CityPlan.HeightOf(RI(6, 14))));
                mid.roof = RoofKind.Plant;
                mid.shops = true;
                buildings.Add(mid);
            }
        }
    }

    void Office(CityBlock b)
    {
        Vector4 lot = b.lot;
        float w = lot.Z - lot.X, d = lot.W - lot.Y;
        // Two by two, the dividing lines a little off centre, with service alleys between.
        float sx = lot.X + w * R(0.4f, 0.6f), sz = lot.Y + d * R(0.4f, 0.6f);
        const float alley = 3f;
        var rects = new[]
        {
            new Vector4(lot.X, lot.Y, sx - alley * 0.5f, sz - alley * 0.5f),
            new Vector4(sx + alley * 0.5f, lot.Y, lot.Z, sz - alley * 0.5f),
            new Vector4(lot.X, sz + alley * 0.5f, sx - alley * 0.5f, lot.W),
            new Vector4(sx + alley * 0.5f, sz + alley * 0.5f, lot.Z, lot.W),
        };
        // Now and then two neighbours merge into one long building.
        bool mergeBottom = RI(0, 3) == 0, mergeTop = !mergeBottom && RI(0, 3) == 0;
        var list = new List<Vector4>();
        if (mergeBottom) list.Add(new Vector4(lot.X, lot.Y, lot.Z, rects[0].W)); else { list.Add(rects[0]); list.Add(rects[1]); }
        if (mergeTop) list.Add(new Vector4(lot.X, rects[2].Y, lot.Z, lot.W)); else { list.Add(rects[2]); list.Add(rects[3]); }
        float dist = Vector2.Distance(new Vector2((lot.X + lot.Z) * 0.5f, (lot.Y + lot.W) * 0.5f), new Vector2(250f, 250f));
        int maxFloors = dist < 150f ? 16 : 11;
        // Near the centre one of the four is often a tower of its own.
        int towerAt = dist < 150f && RI(0, 3) > 0 ? RI(0, list.Count) : -1;
        for (int k = 0; k < list.Count; k++)
        {
            var r = list[k];
            if (k == towerAt && r.Z - r.X > 18f && r.W - r.Y > 18f)
            {
                var tower = NewBuilding(b.id, RI(0, 2) == 0 ? FacadeStyle.Glass : FacadeStyle.Modern);
                int tf = RI(16, 30);
                tower.tiers.Add((r, CityPlan.HeightOf(tf - RI(4, 8))));
                float inset = R(2.5f, 4f);
                tower.tiers.Add((new Vector4(r.X + inset, r.Y + inset, r.Z - inset, r.W - inset), CityPlan.HeightOf(tf)));
                tower.roof = RI(0, 3) == 0 ? RoofKind.Spire : RoofKind.Plant;
                tower.shops = true;
                buildings.Add(tower);
                continue;
            }
            int pick = RI(0, 10);
            var style = pick < 4 ? FacadeStyle.Office : pick < 6 ? FacadeStyle.Modern : pick < 8 ? FacadeStyle.Brick : FacadeStyle.Glass;
            var bp = NewBuilding(b.id, style);
            int floors = RI(5, maxFloors);
            float h = CityPlan.HeightOf(floors);
            if (floors > 9 && RI(0, 2) == 0)
            {
                float top1 = CityPlan.HeightOf(floors - RI(2, 4));
                bp.tiers.Add((r, top1));
                float inset = 3f;
                bp.tiers.Add((new Vector4(r.X + inset, r.Y + inset, r.Z - inset, r.W - inset), h));
            }
            else bp.tiers.Add((r, h));
            bp.roof = RI(0, 4) == 0 ? RoofKind.Garden : RoofKind.Plant;
            bp.shops = true;
            buildings.Add(bp);
        }
    }

    void Residential(CityBlock b)
    {
        Vector4 lot = b.lot;
        const float depth = 13f;
        // A ring of row buildings round a courtyard: the south and north rows run the full width, the west and
        // east rows fill between them.
        var rows = new[]
        {
            (new Vector4(lot.X, lot.Y, lot.Z, lot.Y + depth), true),
            (new Vector4(lot.X, lot.W - depth, lot.Z, lot.W), true),
            (new Vector4(lot.X, lot.Y + depth, lot.X + depth, lot.W - depth), false),
            (new Vector4(lot.Z - depth, lot.Y + depth, lot.Z, lot.W - depth), false),
        };
        bool brickBlock = RI(0, 2) == 0;
        foreach (var (r, alongX) in rows)
        {
            float len = alongX ? r.Z - r.X : r.W - r.Y;
            float at = 0f;
            while (at < len - 0.01f)
            {
                float width = R(10f, 18f);
                if (len - at - width < 8f) width = len - at;
                float a0 = at, a1 = at + width;
                at = a1;
                var pr = alongX ? new Vector4(r.X + a0, r.Y, r.X + a1, r.W) : new Vector4(r.X, r.Y + a0, r.Z, r.Y + a1);
                var style = brickBlock ? (RI(0, 4) == 0 ? FacadeStyle.Stucco : FacadeStyle.Brick) : (RI(0, 4) == 0 ? FacadeStyle.Brick : FacadeStyle.Stucco);
                var bp = NewBuilding(b.id, style);
                bp.tiers.Add((pr, CityPlan.HeightOf(RI(3, 8))));
                bp.roof = RI(0, 3) == 0 ? RoofKind.Tanks : RoofKind.Flat;
                bp.shops = RI(0, 3) > 0;
                buildings.Add(bp);
            }
        }
        // Trees in the courtyard.
        var court = new Vector4(lot.X + depth + 2f, lot.Y + depth + 2f, lot.Z - depth - 2f, lot.W - depth - 2f);
        if (court.Z - court.X > 6f && court.W - court.Y > 6f)
        {
            int trees = RI(3, 7);
            for (int i = 0; i < trees; i++)
                courtyardTrees.Add(new ParkFeature(new Vector3(R(court.X + 2f, court.Z - 2f), CityLayout.SidewalkHeight, R(court.Y + 2f, court.W - 2f)), R(0.8f, 1.2f), 0));
        }
    }

    /// <summary>A row of buildings outside the ring road's outer sidewalk on every side, so the city reads as
    /// going on and the taxi stays inside; they stand outside 0..500.</summary>
    void MakeBackdrop()
    {
        var outer = CityLayout.OuterKerb;
        float inner = outer.X - CityLayout.SidewalkWidth;     // the back of the outer sidewalk
        float far = CityLayout.SidewalkWidth;
        float lo = inner - 26f, hi = outer.Z + far + 26f;
        void Row(bool alongX, float fixedA, float fixedB, float from, float to)
        {
            float at = from;
            while (at < to - 0.01f)
            {
                float width = R(14f, 26f);
                if (to - at - width < 10f) width = to - at;
                var r = alongX ? new Vector4(at, fixedA, at + width, fixedB) : new Vector4(fixedA, at, fixedB, at + width);
                at += width;
                int pick = RI(0, 4);
                var bp = NewBuilding(-1, pick == 0 ? FacadeStyle.Brick : pick == 1 ? FacadeStyle.Office : pick == 2 ? FacadeStyle.Modern : FacadeStyle.Stucco);
                bp.tiers.Add((r, CityPlan.HeightOf(RI(4, 10))));
                bp.roof = RoofKind.Flat;
                bp.shops = true;
                backdrop.Add(bp);
            }
        }
        float top = outer.W + far;
        Row(true, lo, inner, lo, hi);                 // south, corners included
        Row(true, top, hi, lo, hi);                   // north
        Row(false, lo, inner, inner, top);            // west
        Row(false, top, hi, inner, top);              // east
    }

    // Lane loops -------------------------------------------------------------------------------------------

    /// <summary>The loops as corner junctions in driving order (grid x, z) and the lane each drives (0 = kerb).
    /// Clockwise loops turn right at every corner, anticlockwise ones left.</summary>
    static readonly (string name, (int x, int z)[] corners, int lane)[] LoopPlans =
    {
        ("Loop_1", new[] { (1, 1), (1, 4), (3, 4), (3, 1) }, 0),
        ("Loop_2", new[] { (3, 2), (5, 2), (5, 5), (3, 5) }, 1),
        ("Loop_3", new[] { (0, 0), (0, 6), (6, 6), (6, 0) }, 0),
        ("Loop_4", new[] { (2, 3), (2, 6), (4, 6), (4, 3) }, 0),
        ("Loop_5", new[] { (2, 0), (2, 3), (5, 3), (5, 0) }, 1),
        ("Loop_6", new[] { (4, 0), (6, 0), (6, 2), (4, 2) }, 0),
        ("Loop_7", new[] { (0, 1), (2, 1), (2, 3), (0, 3) }, 1),
        ("Loop_8", new[] { (0, 4), (0, 6), (2, 6), (2, 4) }, 0),
        ("Loop_9", new[] { (0, 2), (4, 2), (4, 6), (2, 6), (2, 4), (0, 4) }, 1),
        ("Loop_10", new[] { (5, 6), (5, 3), (3, 3), (3, 6) }, 0),
    };

    void MakeLoops()
    {
        var loops = new List<LaneLoop>();
        foreach (var (name, corners, lane) in LoopPlans) loops.Add(MakeLoop(name, corners, lane, 10f));
        city.laneLoops = loops;
        city.aiLoop = MakeLoop("AiLoop", new[] { (0, 0), (6, 0), (6, 6), (0, 6) }, 0, 12f);
    }

    LaneLoop MakeLoop(string name, (int x, int z)[] corners, int lane, float spacing)
    {
        var loop = new LaneLoop { name = name };
        int n = corners.Length;
        var nodeIds = new int[n];
        for (int i = 0; i < n; i++) nodeIds[i] = NodeAt(corners[i].x, corners[i].z).id;

        // Each leg: its direction, the road it runs on and the lane offset used on it.
        var dir = new Vector3[n];
        var offset = new float[n];
        var half = new float[n];
        float minLane = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = nodes[nodeIds[i]];
            var b = nodes[nodeIds[(i + 1) % n]];
            dir[i] = Vector3.Normalize(b.position - a.position);
            // Every leg runs along one grid line; its kind fixes the lane layout.
            bool alongX = MathF.Abs(dir[i].X) > 0.5f;
            int line = alongX ? a.gridZ : a.gridX;
            var kind = CityLayout.KindOfLine(line);
            int l = Math.Min(lane, CityLayout.LanesOf(kind) - 1);
            half[i] = CityLayout.HalfWidthOfLine(line);
            offset[i] = half[i] - CityLayout.Gutter - (l + 0.5f) * CityLayout.LaneWidthOf(kind);
            minLane = MathF.Min(minLane, CityLayout.LaneWidthOf(kind));
            // The segments this leg drives along, in order.
            int steps = Math.Abs(b.gridX - a.gridX) + Math.Abs(b.gridZ - a.gridZ);
            int sx = Math.Sign(b.gridX - a.gridX), sz = Math.Sign(b.gridZ - a.gridZ);
            for (int k = 0; k < steps; k++)
            {
                var s = SegmentBetween(NodeAt(a.gridX + sx * k, a.gridZ + sz * k).id, NodeAt(a.gridX + sx * (k + 1), a.gridZ + sz * (k + 1)).id)
                    ?? throw new InvalidOperationException($"{name}: no street between corners {i} and {i + 1}");
                loop._streets.Add(s.id);
            }
        }
        loop.laneWidth = minLane;

        // The turn at each corner i joins leg i-1 (incoming) to leg i (outgoing).
        var arcStart = new Vector3[n];
        var arcs = new List<Vector3>[n];
        var arcEnd = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int inLeg = (i - 1 + n) % n;
            Vector3 d1 = dir[inLeg], d2 = dir[i];
            Vector3 node = nodes[nodeIds[i]].position;
            float r1 = offset[inLeg], r2 = offset[i];
            float hw1 = half[inLeg], hw2 = half[i];
            // Where the two lane centre lines cross.
            Vector3 c = node + CityMath.RightOf(d1) * r1 + CityMath.RightOf(d2) * r2;
            bool right = Vector3.Dot(d2, CityMath.RightOf(d1)) > 0.5f;
            if (!right && Vector3.Dot(d2, -CityMath.RightOf(d1)) < 0.5f)
                throw new InvalidOperationException($"{name}: corner {i} is not a turn");
            const float rk = CityLayout.KerbCornerRadius;
            // A quarter ellipse round the kerb corner, keeping the lane's distance from the kerb.
            float legA = right ? hw1 - r1 + rk : hw1 + r1 + rk;   // along d2
            float legB = right ? hw2 - r2 + rk : hw2 + r2 + rk;   // along d1
            Vector3 o = c - d1 * legB + d2 * legA;
            float arcLen = MathF.PI * 0.5f * MathF.Sqrt((legA * legA + legB * legB) * 0.5f);
            int parts = Math.Max(2, (int)MathF.Ceiling(arcLen / 5f));
            var pts = new List<Vector3>(parts + 1);
            for (int k = 0; k <= parts; k++)
            {
                float phi = k * MathF.PI * 0.5f / parts;
                pts.Add(o - d2 * (legA * MathF.Cos(phi)) + d1 * (legB * MathF.Sin(phi)));
            }
            arcStart[i] = pts[0];
            arcEnd[i] = pts[^1];
            arcs[i] = pts;
        }
        for (int i = 0; i < n; i++)
        {
            loop._points.AddRange(arcs[i]);
            Vector3 from = arcEnd[i], to = arcStart[(i + 1) % n];
            float len = Vector3.Distance(from, to);
            int parts = Math.Max(1, (int)MathF.Ceiling(len / spacing));
            for (int k = 1; k < parts; k++) loop._points.Add(Vector3.Lerp(from, to, (float)k / parts));
        }
        for (int i = 0; i < loop._points.Count; i++) loop._points[i] = loop._points[i] with { Y = 0f };
        return loop;
    }

    // Kerb spots -------------------------------------------------------------------------------------------

    public readonly List<KerbSpot> spots = new();

    void MakeSpots()
    {
        foreach (var s in segments)
        {
            var a = nodes[s.from];
            var b = nodes[s.to];
            // Keep clear of the junctions: their crossing road, the rounded corner and the crossing.
            float startClear = (s.alongX ? a.halfWidthZ : a.halfWidthX) + CityLayout.KerbCornerRadius + 8f;
            float endClear = (s.alongX ? b.halfWidthZ : b.halfWidthX) + CityLayout.KerbCornerRadius + 8f;
            float usable = s.length - startClear - endClear;
            if (usable < 0f) continue;
            int count = Math.Max(1, (int)MathF.Floor(usable / 20f) + 1);
            Vector3 d = s.direction;
            Vector3 right = CityMath.RightOf(d);
            for (int side = 0; side < 2; side++)
            {
                // Side 0 drives from start to end with the kerb on its right; side 1 the other way.
                Vector3 kerb = side == 0 ? right : -right;
                float heading = CityMath.DirectionToHeading(side == 0 ? d : -d);
                for (int k = 0; k < count; k++)
                {
                    float t = count == 1 ? startClear + usable * 0.5f : startClear + usable * k / (count - 1);
                    // Stagger the two sides so spots across the street do not face each other.
                    if (count > 1 && side == 1) t = MathF.Min(s.length - endClear, t + MathF.Min(10f, usable / (count - 1) * 0.5f));
                    Vector3 centre = s.start + d * t;
                    Vector3 pos = centre + kerb * (s.halfWidth - CityLayout.SpotKerbDistance);
                    Vector3 walk = centre + kerb * (s.halfWidth + 1.5f) + new Vector3(0f, CityLayout.SidewalkHeight, 0f);
                    // The ring road's outer side has only a narrow sidewalk before the backdrop; leave it out.
                    if (!InsideCity(walk) || graph.IsOnRoad(walk)) continue;
                    spots.Add(new KerbSpot(spots.Count, pos with { Y = 0f }, heading, s.id, walk, kerb));
                }
            }
        }
        city.kerbSpots = spots;
    }

    static bool InsideCity(Vector3 p)
    {
        var o = CityLayout.OuterKerb;
        return p.X > o.X && p.X < o.Z && p.Z > o.Y && p.Z < o.W;
    }

    // Pick-up and drop-off points ----------------------------------------------------------------------------

    readonly List<Vector3> _taken = new();

    bool Free(Vector3 p, float min) => Free(_taken, p, min);

    static bool Free(List<Vector3> taken, Vector3 p, float min)
    {
        foreach (var q in taken)
            if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) < min * min) return false;
        return true;
    }

    List<KerbSpot> Shuffled()
    {
        var list = new List<KerbSpot>(spots);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = _rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    void MakePools()
    {
        // The taxi's start: the kerb lane of Harbour Street heading north, south of Elm Street.
        var startSeg = SegmentBetween(NodeAt(1, 1).id, NodeAt(1, 2).id)!;
        Vector3 startPos = startSeg.start + startSeg.direction * 30f + CityMath.RightOf(startSeg.direction) * startSeg.LaneOffset(0);
        city.taxiStart = new CityPose(startPos with { Y = 0f }, CityMath.DirectionToHeading(startSeg.direction));
        _taken.Add(startPos);

        float sep = CityLayout.MinPointSeparation;
        // Wave one's customers first: they keep the spots round the start.
        var shortPairs = MakeStartPairs(startSeg, startPos, sep);
        // and the time bonus on the way to the first of them keeps its place in the taxi's lane.
        _startBonus = startPos + startSeg.direction * CityLayout.StartBonusAhead;
        _taken.Add(_startBonus);
        // Twelve sectors round the centre, clockwise from north; each takes its count of spots. The groups go
        // first (they are tied to their sectors), then the pool's pairs, longest first.
        var groups = new List<IReadOnlyList<KerbSpot>>();
        int short_ = FillGroups(_groupOrder, _taken, sep, groups);
        if (short_ >= 0) throw new InvalidOperationException($"point group {short_}: only {groups[short_].Count} spots found");
        city.pointGroups = groups;
        city.longRangePairs = MakePairs(CityLayout.LongPairs, CityLayout.LongMin + 20f, 2000f, sep);
        city.midRangePairs = MakePairs(CityLayout.MidPairs, CityLayout.MidMin + 15f, CityLayout.MidMax - 15f, sep);
        city.shortRangePairs = shortPairs;
    }

    /// <summary>The spots the point groups draw from, in their (shuffled) order; drawn once, before wave one's
    /// pairs are chained, so the chain can check it leaves the groups enough.</summary>
    List<KerbSpot> _groupOrder = new();

    /// <summary>Fills the twelve groups from the spots in order, each spot in its sector and clear of the taken
    /// points (adding what it takes to them). Returns the first group left short, or -1.</summary>
    static int FillGroups(List<KerbSpot> order, List<Vector3> taken, float sep, List<IReadOnlyList<KerbSpot>>? into)
    {
        for (int g = 0; g < 12; g++)
        {
            var list = new List<KerbSpot>();
            float a0 = g * 30f, a1 = a0 + 30f;
            foreach (var s in order)
            {
                if (list.Count >= CityLayout.PointGroupCounts[g]) break;
                Vector3 rel = s.position - CityLayout.Centre;
                float r = new Vector2(rel.X, rel.Z).Length();
                if (r < 60f || r > 240f) continue;
                float ang = CityMath.DirectionToHeading(rel);
                if (ang < a0 || ang >= a1) continue;
                if (!Free(taken, s.position, sep)) continue;
                list.Add(s);
                taken.Add(s.position);
            }
            into?.Add(list);
            if (list.Count < CityLayout.PointGroupCounts[g]) return g;
        }
        return -1;
    }

    List<PickDropPair> MakePairs(int count, float min, float max, float sep)
    {
        var result = new List<PickDropPair>();
        var order = Shuffled();
        foreach (var p in order)
        {
            if (result.Count >= count) break;
            if (!Free(p.position, sep)) continue;
            // Drop-off: the free spot in range that lies nearest the middle of the range (long range: farthest
            // within reason), so pairs are comfortably inside their band.
            float target = max > 1000f ? min + 80f : (min + max) * 0.5f;
            TryPair(p, order, min, max, target, sep, null, null, result);
        }
        if (result.Count < count) throw new InvalidOperationException($"only {result.Count} of {count} pairs between {min} and {max} m");
        return result;
    }

    /// <summary>Pairs the pick-up <paramref name="p"/> with the free drop-off among <paramref name="candidates"/> whose
    /// road distance lies in [min, max] and whose measure (the road distance unless <paramref name="measure"/> gives
    /// another) is nearest <paramref name="target"/>, with a little chance in it; <paramref name="reach"/> may rule
    /// spots out. Adds the pair and marks both spots taken; false when none fits.</summary>
    bool TryPair(KerbSpot p, IReadOnlyList<KerbSpot> candidates, float min, float max, float target, float sep,
        Func<KerbSpot, bool>? reach, Func<KerbSpot, float>? measure, List<PickDropPair> into)
    {
        KerbSpot? best = null;
        float bestScore = float.MaxValue, bestDist = 0f;
        foreach (var q in candidates)
        {
            if (q.id == p.id) continue;
            float d = graph.Distance(p.position, p.streetId, q.position, q.streetId);
            if (d < min || d > max) continue;
            if (reach != null && !reach(q)) continue;
            if (Vector3.Distance(p.position, q.position) < sep || !Free(q.position, sep)) continue;
            float score = MathF.Abs((measure != null ? measure(q) : d) - target) + (float)_rng.NextDouble() * 30f;
            if (score < bestScore) { bestScore = score; best = q; bestDist = d; }
        }
        if (best == null) return false;
        into.Add(new PickDropPair { pick = p, drop = best.Value, roadDistance = bestDist });
        _taken.Add(p.position);
        _taken.Add(best.Value.position);
        return true;
    }

    // Bonuses, hydrants, post boxes --------------------------------------------------------------------------

    public readonly List<Vector3> keepClear = new();

    void MakeRoadside()
    {
        // Time bonuses: mid-segment on a lane centre, on every fourth segment or so, away from the points.
        var bonuses = new List<CityPose>();
        var hydrants = new List<CityPose>();
        var boxes = new List<CityPose>();
        var order = new List<StreetSegment>(segments);
        for (int i = order.Count - 1; i > 0; i--) { int j = _rng.Next(i + 1); (order[i], order[j]) = (order[j], order[i]); }
        WaveOneBonuses(bonuses);
        for (int pass = 0; pass < 3; pass++)
            foreach (var s in order)
            {
                if (bonuses.Count >= 16) break;
                bool reverse = ((s.id + pass) & 1) == 0;
                Vector3 d = reverse ? -s.direction : s.direction;
                int lane = s.lanesPerDirection - 1;
                // Halfway along, or a third of the way on later passes.
                float t = s.length * (pass == 0 ? 0.5f : pass == 1 ? 0.36f : 0.64f);
                Vector3 at = s.start + s.direction * t + CityMath.RightOf(d) * s.LaneOffset(lane);
                if (!Free(at, 20f) || !FarFrom(bonuses, at, 55f)) continue;
                bonuses.Add(new CityPose(at with { Y = 0f }, CityMath.DirectionToHeading(d)));
            }
        city.timeBonusSpots = bonuses;

        // Hydrants and post boxes stand at the kerb edge of the sidewalk, clear of waiting customers; a few
        // passes over the streets, each trying a new place along them.
        for (int pass = 0; pass < 4; pass++)
        foreach (var s in order)
        {
            if (hydrants.Count >= 24 && boxes.Count >= 14) break;
            var a = nodes[s.from];
            float clear = (s.alongX ? a.halfWidthZ : a.halfWidthX) + CityLayout.KerbCornerRadius + 3f;
            float t = clear + R(0f, MathF.Max(1f, s.length - 2f * clear));
            Vector3 kerb = _rng.Next(2) == 0 ? CityMath.RightOf(s.direction) : -CityMath.RightOf(s.direction);
            Vector3 p = s.start + s.direction * t + kerb * (s.halfWidth + 0.6f) + new Vector3(0f, CityLayout.SidewalkHeight, 0f);
            if (!InsideCity(p) || graph.IsOnRoad(p)) continue;
            if (!FarFromSpots(p, 6f) || !FarFrom(hydrants, p, 30f) || !FarFrom(boxes, p, 30f)) continue;
            var pose = new CityPose(p, CityMath.DirectionToHeading(-kerb));
            if (hydrants.Count < 24 && (boxes.Count >= 14 || _rng.Next(5) < 3)) hydrants.Add(pose);
            else if (boxes.Count < 14) boxes.Add(pose);
            keepClear.Add(p);
        }
        city.hydrantSpots = hydrants;
        city.postBoxSpots = boxes;
    }

    static bool FarFrom(List<CityPose> list, Vector3 p, float min)
    {
        foreach (var q in list) if (Vector3.DistanceSquared(q.position, p) < min * min) return false;
        return true;
    }

    bool FarFromSpots(Vector3 p, float min)
    {
        foreach (var s in spots) if (Vector3.DistanceSquared(s.sidewalkPoint, p) < min * min) return false;
        return true;
    }
}
