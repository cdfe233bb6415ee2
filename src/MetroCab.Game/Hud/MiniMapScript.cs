using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The small map in the upper left while a round is driven: a background, the taxi, and every
/// switched-on pick-up and drop-off point, whose icons pulse through three layered looks. World positions map
/// linearly onto the map, the city's corner (x, z) = (0, 0) at the map's lower-left corner. A point beyond the
/// map is held at its edge so it still shows the way; the taxi, turned to its heading, is drawn over the points.
/// The map keeps to the window's top-left corner, sized by the interface canvas's scale; it is square, as the
/// city is. The point the guide shows (the one the heads-up arrow points at) is ringed in the arrow's colour, and
/// the guide's way to it by road is drawn under the points as a line in that colour with a dark edge.</summary>
public sealed class MiniMapScript : Behaviour
{
    public GUIStyle? miniMap;
    public Transform? player;
    public Transform? source, destin;
    public GUIStyle? playerIcon;
    public GUIStyle? sourceIcon, sourceIcon_2, sourceIcon_3;
    public GUIStyle? destinIcon, destinIcon_2, destinIcon_3;

    /// <summary>Top-left corner of the map on screen and its size, in pixels (set from the screen at creation).</summary>
    public float mapOffSetX = 0f, mapOffSetY = 100f;
    public float mapWidth = 200f, mapHeight = 200f;
    /// <summary>Extent of the city in world units along x and z.</summary>
    public float sceneWidth = 500f, sceneHeight = 500f;
    public float iconSize = 10f;
    public float iconHalfSize;
    /// <summary>Extra pixels added to the point icons' size.</summary>
    public int x;
    public bool dec;
    /// <summary>Seconds per pulse step, the time in the current step, and the step 1, 2 or 3.</summary>
    public float timeGap = 0.5f;
    public float time;
    public int currentNumber = 1;
    /// <summary>Overlays drawn over the map's corner (the key help): while one shows, the map is not drawn, so it
    /// never covers them (the map draws after the interface's widgets).</summary>
    public GameObject?[] overlays = Array.Empty<GameObject?>();
    public Transform?[] pickPoints = Array.Empty<Transform?>();
    public Transform?[] dropPoints = Array.Empty<Transform?>();
    /// <summary>The taxi icon turned to each heading (the first points up the map, the rest turn clockwise in
    /// equal steps); when empty, <see cref="playerIcon"/> is drawn.</summary>
    public GUIStyle?[] headingIcons = Array.Empty<GUIStyle?>();
    /// <summary>The guide whose target is ringed, and the rings round a customer and round a drop-off.</summary>
    public Controller_Guide? guide;
    public GUIStyle? targetPickRing, targetDropRing;
    /// <summary>The route to the guide's target: its dark edge, and its fill to a customer and to a drop-off.</summary>
    public GUIStyle? routeEdge, routePickFill, routeDropFill;

    /// <summary>Fractions of the screen: the map's side (of the screen's height: the map is square like the city),
    /// its corner, and the point icons' size.</summary>
    public const float MapSideShare = 0.375f, OffsetXShare = 0.02f, OffsetYShare = 0.09f, IconShare = 0.025f;
    /// <summary>The target's ring, as a multiple of the point icons' size.</summary>
    public const float TargetRingScale = 1.75f;
    /// <summary>The route line's width and its dark edge on each side, in canvas units (pixels at 1280 × 720).</summary>
    public const float RouteWidth = 4f, RouteEdge = 2f;
    /// <summary>Most squares a slanted piece of the route is drawn with.</summary>
    const int MaxSlantSteps = 24;

    static readonly GUIStyle NoStyle = GUIStyle.none;

    int _laidOutWidth, _laidOutHeight;
    float _canvasScale = 1f;

    protected override void Awake() => LayOut(Screen.width, Screen.height);

    protected override void Start()
    {
        if (player == null) player = GameObject.Find("Car")?.transform;
        iconSize = IconShare * UICanvas.Width * CanvasScale(Screen.width, Screen.height);
    }

    /// <summary>Window pixels per canvas unit: the phone's screen the shares are taken of is the interface's
    /// 1280 × 720 canvas as it is laid into the window.</summary>
    static float CanvasScale(int w, int h)
    {
        UICanvas.Letterbox(w, h, out float scale, out _);
        return scale;
    }

    /// <summary>Sizes the map for a window of w × h pixels, from the window's top-left corner.</summary>
    void LayOut(int w, int h)
    {
        _laidOutWidth = w;
        _laidOutHeight = h;
        float s = CanvasScale(w, h);
        _canvasScale = s;
        mapHeight = MapSideShare * UICanvas.Height * s;
        mapWidth = mapHeight;
        mapOffSetX = OffsetXShare * UICanvas.Width * s;
        mapOffSetY = OffsetYShare * UICanvas.Height * s;
    }

    protected override void Update()
    {
        // A resized window keeps the map in proportion.
        int w = Screen.width, h = Screen.height;
        if ((w != _laidOutWidth || h != _laidOutHeight) && w > 0 && h > 0)
        {
            LayOut(w, h);
            iconSize = IconShare * UICanvas.Width * CanvasScale(w, h);
        }
        iconHalfSize = iconSize * 0.5f;
    }

    protected override void FixedUpdate()
    {
        if (time >= timeGap)
        {
            time = 0f;
            currentNumber = currentNumber >= 3 ? 1 : currentNumber + 1;
        }
        else time += Time.deltaTime;
    }

    /// <summary>Map pixels (from the map's top-left corner, y down) of a world position.</summary>
    public Vector2 MapPoint(Vector3 world)
        => new(world.X * mapWidth / sceneWidth, mapHeight - world.Z * mapHeight / sceneHeight);

    protected override void OnGUI()
    {
        if (Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_PLAY) return;
        for (int i = 0; i < overlays.Length; i++)
            if (overlays[i] != null && overlays[i]!.activeInHierarchy) return;

        GUI.BeginGroup(new Rect(mapOffSetX, mapOffSetY, mapWidth, mapHeight), Style(miniMap));

        // The way by road to the target first, under the points and the taxi.
        DrawRoute();

        float size = iconSize + x;
        for (int i = 0; i < pickPoints.Length; i++)
        {
            var t = pickPoints[i];
            if (t == null || !t.gameObject.activeInHierarchy) continue;
            DrawPoint(t.position, size, sourceIcon, sourceIcon_2, sourceIcon_3);
        }
        for (int i = 0; i < dropPoints.Length; i++)
        {
            var t = dropPoints[i];
            if (t == null || !t.gameObject.activeSelf) continue;
            DrawPoint(t.position, size, destinIcon, destinIcon_2, destinIcon_3);
        }

        // The guide's target, ringed over the other points in the colour of the heads-up arrow.
        var target = guide != null && guide.IsAlive ? guide.target : null;
        if (target != null && target.gameObject.activeInHierarchy)
        {
            Vector2 m = MapPoint(target.position);
            float ring = size * TargetRingScale;
            var r = Inside(new Rect(m.X - ring * 0.5f, m.Y - ring * 0.5f, ring, ring));
            GUI.Box(r, "", Style(guide!.targetIsDropOff ? targetDropRing : targetPickRing));
        }

        // The taxi last, over any point it stands on.
        if (player != null)
        {
            Vector2 p = MapPoint(player.position);
            float side = iconSize * 0.5f;
            var r = Inside(new Rect(p.X - iconHalfSize * 0.5f, p.Y - iconHalfSize * 0.5f, side, side));
            GUI.Box(r, "", Style(TaxiIcon(player.forward)));
        }

        GUI.EndGroup();
    }

    /// <summary>The guide's route as a thick line in the target's colour with a dark edge: every piece's edge
    /// first, then every piece's fill, so the joins show no edge across the line.</summary>
    void DrawRoute()
    {
        var g = guide;
        if (g == null || !g.IsAlive || g.target == null) return;
        var points = g.route.points;
        if (points.Length < 2) return;
        float width = RouteWidth * _canvasScale, edge = RouteEdge * _canvasScale;
        var fill = Style(g.targetIsDropOff ? routeDropFill : routePickFill);
        var dark = Style(routeEdge);
        for (int i = 1; i < points.Length; i++) DrawPiece(MapPoint(points[i - 1]), MapPoint(points[i]), width + 2f * edge, dark);
        for (int i = 1; i < points.Length; i++) DrawPiece(MapPoint(points[i - 1]), MapPoint(points[i]), width, fill);
    }

    /// <summary>A straight piece of line of the given width with square ends: one box when it runs along the map's
    /// axes (as streets do), else a run of squares (the short slanted bits from the kerb in a junction).</summary>
    static void DrawPiece(Vector2 p, Vector2 q, float width, GUIStyle style)
    {
        float dx = q.X - p.X, dy = q.Y - p.Y, half = width * 0.5f;
        if (MathF.Abs(dx) < 0.75f || MathF.Abs(dy) < 0.75f)
        {
            GUI.Box(new Rect(MathF.Min(p.X, q.X) - half, MathF.Min(p.Y, q.Y) - half, MathF.Abs(dx) + width, MathF.Abs(dy) + width), "", style);
            return;
        }
        float length = MathF.Sqrt(dx * dx + dy * dy);
        int steps = Math.Clamp((int)MathF.Ceiling(length / MathF.Max(0.5f, half)), 1, MaxSlantSteps);
        for (int k = 0; k <= steps; k++)
        {
            float t = k / (float)steps;
            GUI.Box(new Rect(p.X + dx * t - half, p.Y + dy * t - half, width, width), "", style);
        }
    }

    /// <summary>The rectangle moved the least distance that keeps it inside the map.</summary>
    public Rect Inside(Rect r)
    {
        float x0 = Math.Clamp(r.x, 0f, MathF.Max(0f, mapWidth - r.width));
        float y0 = Math.Clamp(r.y, 0f, MathF.Max(0f, mapHeight - r.height));
        return new Rect(x0, y0, r.width, r.height);
    }

    /// <summary>The taxi's look for a heading: the turned picture nearest to it.</summary>
    GUIStyle? TaxiIcon(Vector3 forward)
    {
        int n = headingIcons.Length;
        if (n == 0 || forward.X * forward.X + forward.Z * forward.Z < 1e-8f) return playerIcon;
        float degrees = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        int i = (int)MathF.Round(degrees / (360f / n));
        return headingIcons[((i % n) + n) % n] ?? playerIcon;
    }

    void DrawPoint(Vector3 world, float size, GUIStyle? first, GUIStyle? second, GUIStyle? third)
    {
        Vector2 m = MapPoint(world);
        var r = Inside(new Rect(m.X - iconHalfSize, m.Y - iconHalfSize, size, size));
        GUI.Box(r, "", Style(first));
        if (currentNumber >= 2) GUI.Box(r, "", Style(second));
        if (currentNumber >= 3) GUI.Box(r, "", Style(third));
    }

    static GUIStyle Style(GUIStyle? s) => s ?? NoStyle;
}
