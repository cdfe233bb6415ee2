using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>A place and a direction on the ground: heading in degrees about the vertical, 0 along +z, positive
/// turning right (toward +x).</summary>
public readonly struct CityPose
{
    public readonly Vector3 position;
    public readonly float heading;

    public CityPose(Vector3 position, float heading)
    {
        this.position = position;
        this.heading = heading;
    }

    public Quaternion rotation => Quat.Euler(0f, heading, 0f);
    public Vector3 forward => CityMath.HeadingToDirection(heading);

    public override string ToString() => $"({position.X:0.0}, {position.Y:0.00}, {position.Z:0.0}) heading {heading:0}";
}

/// <summary>What kind of road a street is: the ring road round the city, the two avenues that cross at its
/// centre, or a local street.</summary>
public enum StreetKind { Ring = 0, Avenue = 1, Local = 2 }

/// <summary>A junction of the street grid.</summary>
public sealed class Intersection
{
    public int id { get; internal set; }
    /// <summary>Grid column (x) and row (z) of the junction.</summary>
    public int gridX { get; internal set; }
    public int gridZ { get; internal set; }
    /// <summary>Where the centre lines cross, on the road surface (y = 0).</summary>
    public Vector3 position { get; internal set; }
    /// <summary>The street segments that meet here.</summary>
    public IReadOnlyList<int> streets => _streets;
    internal readonly List<int> _streets = new(4);
    /// <summary>Signals stand at this junction (an avenue meets another street).</summary>
    public bool hasTrafficLights { get; internal set; }
    /// <summary>Half the width of the road running along x and along z through the junction (kerb to kerb / 2).</summary>
    public float halfWidthX { get; internal set; }
    public float halfWidthZ { get; internal set; }
}

/// <summary>A straight piece of street between two neighbouring junctions.</summary>
public sealed class StreetSegment
{
    public int id { get; internal set; }
    /// <summary>The street's name, shared by every segment of it ("Ring Road", "5th Street").</summary>
    public string name { get; internal set; } = "";
    public StreetKind kind { get; internal set; }
    /// <summary>Junction ids at the ends; the segment runs from 'from' to 'to' along +x or +z.</summary>
    public int from { get; internal set; }
    public int to { get; internal set; }
    /// <summary>Centre line end points (at the junction centres), on the road surface.</summary>
    public Vector3 start { get; internal set; }
    public Vector3 end { get; internal set; }
    /// <summary>True when the segment runs along x, false along z.</summary>
    public bool alongX { get; internal set; }
    public int lanesPerDirection { get; internal set; }
    public float laneWidth { get; internal set; }
    /// <summary>Kerb to kerb.</summary>
    public float width { get; internal set; }
    public float halfWidth => width * 0.5f;
    public float length => Vector3.Distance(start, end);
    /// <summary>Unit direction from start to end.</summary>
    public Vector3 direction => alongX ? Vector3.UnitX : Vector3.UnitZ;

    /// <summary>Distance of the centre of lane 'lane' (0 the kerb lane, 1 the one beside it) from the centre
    /// line, to the right of the direction of travel.</summary>
    public float LaneOffset(int lane) => halfWidth - CityLayout.Gutter - (lane + 0.5f) * laneWidth;
}

/// <summary>A closed loop of waypoints along lane centre lines, in driving order (the last leads back to the
/// first). Traffic drives on the right.</summary>
public sealed class LaneLoop
{
    public string name { get; internal set; } = "";
    /// <summary>Waypoints on the road surface (y = 0).</summary>
    public IReadOnlyList<Vector3> waypoints => _points;
    internal readonly List<Vector3> _points = new();
    public float laneWidth { get; internal set; }
    /// <summary>The street segments the loop drives along, in order.</summary>
    public IReadOnlyList<int> streets => _streets;
    internal readonly List<int> _streets = new();
    public int count => _points.Count;
    /// <summary>Total length in metres, including the closing leg.</summary>
    public float length
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < _points.Count; i++) sum += Vector3.Distance(_points[i], _points[(i + 1) % _points.Count]);
            return sum;
        }
    }

    /// <summary>Heading in degrees from waypoint i toward the next one.</summary>
    public float HeadingAt(int i)
    {
        int n = _points.Count;
        Vector3 d = _points[(i + 1) % n] - _points[((i % n) + n) % n];
        return CityMath.DirectionToHeading(d);
    }
}

/// <summary>A place beside the kerb where the taxi can stop: a point on the kerb lane near the kerb, facing along
/// the lane, with the sidewalk point next to it where a customer waits.</summary>
public readonly struct KerbSpot
{
    public readonly int id;
    /// <summary>On the kerb lane, shifted toward the kerb, on the road surface (y = 0).</summary>
    public readonly Vector3 position;
    /// <summary>The lane's direction of travel, degrees.</summary>
    public readonly float heading;
    public readonly int streetId;
    /// <summary>On the sidewalk behind the kerb (y = the sidewalk top), where someone waiting would stand.</summary>
    public readonly Vector3 sidewalkPoint;
    /// <summary>Unit vector from the lane toward the kerb.</summary>
    public readonly Vector3 kerbSide;

    public KerbSpot(int id, Vector3 position, float heading, int streetId, Vector3 sidewalkPoint, Vector3 kerbSide)
    {
        this.id = id;
        this.position = position;
        this.heading = heading;
        this.streetId = streetId;
        this.sidewalkPoint = sidewalkPoint;
        this.kerbSide = kerbSide;
    }

    public CityPose pose => new(position, heading);
    public Quaternion rotation => Quat.Euler(0f, heading, 0f);

    public override string ToString() => $"spot {id} on street {streetId} at ({position.X:0.0}, {position.Z:0.0})";
}

/// <summary>A customer's pick-up spot and drop-off spot, with the shortest road distance between them.</summary>
public sealed class PickDropPair
{
    public KerbSpot pick { get; internal set; }
    public KerbSpot drop { get; internal set; }
    public float roadDistance { get; internal set; }
}

/// <summary>One building's solid box (axis-aligned), from its foot to its roof.</summary>
public readonly struct BuildingBox
{
    public readonly Vector3 center;
    public readonly Vector3 size;
    public readonly int blockId;

    public BuildingBox(Vector3 center, Vector3 size, int blockId)
    {
        this.center = center;
        this.size = size;
        this.blockId = blockId;
    }

    public Vector3 min => center - size * 0.5f;
    public Vector3 max => center + size * 0.5f;
    public float height => size.Y;

    /// <summary>True when the point lies inside the box's footprint, grown by margin on every side.</summary>
    public bool ContainsXZ(Vector3 p, float margin = 0f)
    {
        Vector3 lo = min, hi = max;
        return p.X > lo.X - margin && p.X < hi.X + margin && p.Z > lo.Z - margin && p.Z < hi.Z + margin;
    }
}

/// <summary>What stands on a block.</summary>
public enum BlockKind { Downtown = 0, Office = 1, Residential = 2, Park = 3 }

/// <summary>The raised ground between four streets: sidewalk round the edge, lots inside.</summary>
public sealed class CityBlock
{
    public int id { get; internal set; }
    public int gridX { get; internal set; }
    public int gridZ { get; internal set; }
    public BlockKind kind { get; internal set; }
    /// <summary>Kerb line rectangle (x0, z0, x1, z1).</summary>
    public Vector4 kerb { get; internal set; }
    /// <summary>Inside the sidewalks: where buildings or the park stand (x0, z0, x1, z1).</summary>
    public Vector4 lot { get; internal set; }
}

/// <summary>The whole city: its street grid, the lanes traffic drives, the spots the round uses, and the scene
/// objects once built. Everything lies in x 0..500, z 0..500 with the origin at the south-west corner; the
/// road surface is y = 0 and sidewalks are raised by <see cref="CityLayout.SidewalkHeight"/>.</summary>
public sealed class City
{
    public const float Size = 500f;

    public IReadOnlyList<Intersection> intersections { get; internal set; } = Array.Empty<Intersection>();
    public IReadOnlyList<StreetSegment> streets { get; internal set; } = Array.Empty<StreetSegment>();
    public IReadOnlyList<CityBlock> blocks { get; internal set; } = Array.Empty<CityBlock>();
    public IReadOnlyList<BuildingBox> buildings { get; internal set; } = Array.Empty<BuildingBox>();

    /// <summary>Traffic loops: at least eight, the first with at least 48 waypoints. Loops 0 to 3 suit the four
    /// "TrafficCar_N_*" groups and loop 4 the vans.</summary>
    public IReadOnlyList<LaneLoop> laneLoops { get; internal set; } = Array.Empty<LaneLoop>();
    /// <summary>The AI car's own loop: the ring road's outer lane, anticlockwise, wide corners.</summary>
    public LaneLoop aiLoop { get; internal set; } = new();

    /// <summary>Every kerb-side stopping place of the city.</summary>
    public IReadOnlyList<KerbSpot> kerbSpots { get; internal set; } = Array.Empty<KerbSpot>();

    /// <summary>Pick-up and drop-off pairs by range: short (60..150 m by road), mid (150..300 m), long (over 300 m).
    /// No two of all these points lie closer than <see cref="CityLayout.MinPointSeparation"/>.</summary>
    public IReadOnlyList<PickDropPair> shortRangePairs { get; internal set; } = Array.Empty<PickDropPair>();
    public IReadOnlyList<PickDropPair> midRangePairs { get; internal set; } = Array.Empty<PickDropPair>();
    public IReadOnlyList<PickDropPair> longRangePairs { get; internal set; } = Array.Empty<PickDropPair>();

    /// <summary>The twelve point groups "Points_0" .. "Points_11": a ring of sectors round the centre, group k
    /// holding <see cref="CityLayout.PointGroupCounts"/>[k] spots.</summary>
    public IReadOnlyList<IReadOnlyList<KerbSpot>> pointGroups { get; internal set; } = Array.Empty<IReadOnlyList<KerbSpot>>();

    /// <summary>Time bonus pick-ups: on lane centres, facing along the lane.</summary>
    public IReadOnlyList<CityPose> timeBonusSpots { get; internal set; } = Array.Empty<CityPose>();
    /// <summary>Hydrants and post boxes: on the sidewalk at the kerb edge (y = sidewalk top), facing the road.</summary>
    public IReadOnlyList<CityPose> hydrantSpots { get; internal set; } = Array.Empty<CityPose>();
    public IReadOnlyList<CityPose> postBoxSpots { get; internal set; } = Array.Empty<CityPose>();

    /// <summary>Where the taxi starts: on a kerb lane, facing along it.</summary>
    public CityPose taxiStart { get; internal set; }

    /// <summary>The scene objects (null until <see cref="CityBuilder.Build"/> made them).</summary>
    public GameObject? root { get; internal set; }
    public Light? sun { get; internal set; }

    /// <summary>Triangles in the city's meshes (after building).</summary>
    public int triangleCount { get; internal set; }

    internal RoadGraph graph = null!;

    /// <summary>A city with the same plan and no scene objects yet (the plan's lists are never changed).</summary>
    internal City CopyPlan() => new()
    {
        intersections = intersections, streets = streets, blocks = blocks, buildings = buildings,
        laneLoops = laneLoops, aiLoop = aiLoop, kerbSpots = kerbSpots,
        shortRangePairs = shortRangePairs, midRangePairs = midRangePairs, longRangePairs = longRangePairs,
        pointGroups = pointGroups, timeBonusSpots = timeBonusSpots, hydrantSpots = hydrantSpots, postBoxSpots = postBoxSpots,
        taxiStart = taxiStart, graph = graph,
    };

    /// <summary>Shortest distance by road between two points on streets (either lane; U-turns allowed), in metres.
    /// Points off every street are first moved onto the nearest centre line.</summary>
    public float RoadDistance(Vector3 a, Vector3 b) => graph.Distance(a, b);

    public float RoadDistance(in KerbSpot a, in KerbSpot b) => graph.Distance(a.position, a.streetId, b.position, b.streetId);

    /// <summary>Kerb spots whose road distance from 'from' lies in [min, max], nearest first.</summary>
    public List<KerbSpot> SpotsByRoadDistance(Vector3 from, float min, float max)
    {
        var list = new List<KerbSpot>();
        var dist = new List<float>();
        for (int i = 0; i < kerbSpots.Count; i++)
        {
            float d = graph.Distance(from, kerbSpots[i].position);
            if (d < min || d > max) continue;
            int at = dist.BinarySearch(d);
            if (at < 0) at = ~at;
            dist.Insert(at, d);
            list.Insert(at, kerbSpots[i]);
        }
        return list;
    }

    /// <summary>The kerb spot nearest to a point (straight line).</summary>
    public KerbSpot NearestSpot(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < kerbSpots.Count; i++)
        {
            float d = Vector3.DistanceSquared(p, kerbSpots[i].position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return kerbSpots[best];
    }

    /// <summary>True when the point lies on the carriageway of some street or junction (kerb to kerb).</summary>
    public bool IsOnRoad(Vector3 p) => graph.IsOnRoad(p);

    /// <summary>True when the point lies inside some building's footprint (grown by margin).</summary>
    public bool IsInsideBuilding(Vector3 p, float margin = 0f)
    {
        for (int i = 0; i < buildings.Count; i++)
            if (buildings[i].ContainsXZ(p, margin) && p.Y < buildings[i].max.Y) return true;
        return false;
    }

    /// <summary>All pick-up/drop-off pairs' points, short then mid then long, pick before drop.</summary>
    public IEnumerable<KerbSpot> AllPoolPoints()
    {
        foreach (var list in new[] { shortRangePairs, midRangePairs, longRangePairs })
            foreach (var p in list) { yield return p.pick; yield return p.drop; }
    }
}

/// <summary>Small angle helpers for headings (degrees about the vertical, 0 along +z, positive toward +x).</summary>
public static class CityMath
{
    public static Vector3 HeadingToDirection(float heading)
    {
        float r = heading * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    public static float DirectionToHeading(Vector3 d)
    {
        float h = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        return h < 0f ? h + 360f : h;
    }

    /// <summary>The horizontal direction 90° to the right of d.</summary>
    public static Vector3 RightOf(Vector3 d) => new(d.Z, 0f, -d.X);
}
