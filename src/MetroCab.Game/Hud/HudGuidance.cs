using System;
using System.Globalization;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The heads-up direction marker and round status on the driving screen. The marker is an arrow at the
/// top of the screen that turns, as seen from the current view (it reads the same in the chase view and the
/// cockpit), toward a point a little way ahead along the guide's route by road, as a satnav does (straight at
/// the target without a route), with the guide's distance in metres (by road in the city), what waits there: a
/// customer or the drop-off flag, and the next turn to take. The status shows the wave, how many customers wait
/// and how many ride. When a customer boards the lower message says where to go next. The bonnet arrow is kept for the outside views only: seen from the
/// driver's seat it sits behind the windscreen and points back at the player.</summary>
public sealed class HudGuidance : Behaviour
{
    public const string BoardedMessage = "Customer aboard — drive to the flag";
    public const string ToCustomer = "CUSTOMER", ToFlag = "DROP-OFF FLAG";
    /// <summary>Near the target the label says what to do there: a new player tends to roll past.</summary>
    public const string StopAtCustomer = "STOP AT THE CUSTOMER", StopAtFlag = "STOP AT THE FLAG";
    /// <summary>Ground distance to the target, in metres, from which the label asks for the stop.</summary>
    public const float StopHintRange = 30f;
    /// <summary>A view camera closer to the taxi than this (metres) is inside it.</summary>
    public const float CockpitRange = 3.2f;
    /// <summary>Distances are shown in steps of this many metres.</summary>
    public const int DistanceStep = 5;
    const int CachedDistances = 800;

    /// <summary>How far along the route (metres) the arrow looks: it swings round a corner as the taxi nears it.</summary>
    public const float LookAhead = 25f;
    /// <summary>The turn instructions. "NOW" replaces the distance within <see cref="NowRange"/> metres.</summary>
    public const string TurnAround = "TURN AROUND", TurnLeftNow = "TURN LEFT NOW", TurnRightNow = "TURN RIGHT NOW";
    public const float NowRange = 10f;
    /// <summary>The instruction to reverse to a target a little way behind on the taxi's street ("BACK UP 35 m"),
    /// shown while the target's foot is more than <see cref="BackUpDone"/> metres behind.</summary>
    public const string BackUp = "BACK UP ";
    public const float BackUpDone = 3f;
    /// <summary>A taxi whose foot is this close (metres) to the junction its route leaves by is in that junction:
    /// the turn there is not worked out again from where it stands.</summary>
    public const float InJunction = 10f;
    /// <summary>A turn announced at a junction stays shown while the taxi is within this many metres of it, so
    /// the text does not flick between streets as the taxi crosses the junction.</summary>
    public const float HoldRange = 16f;
    /// <summary>Facing the route's way out less than this (cosine) asks for a turn round; facing it more than
    /// <see cref="FacingAgain"/> ends it (the gap keeps the text steady while the taxi turns).</summary>
    public const float FacingAway = -0.3f, FacingAgain = 0.1f;

    public Controller_Guide? guide;
    public Transform? taxi;
    /// <summary>The view the marker turns for; when unset the switcher's current view, else the main camera,
    /// else the taxi's own heading.</summary>
    public Camera? view;
    public CameraSwitcher? views;
    /// <summary>The 3D arrow over the bonnet, shown in the outside views only.</summary>
    public GameObject? bonnetArrow;

    public GameObject? marker;
    public Transform? arrow;
    public UISprite? arrowSprite;
    public UILabel? distanceLabel, targetLabel;
    /// <summary>The next turn ("TURN LEFT IN 45 m", "BACK UP 35 m", "TURN AROUND"), empty when none is due.</summary>
    public UILabel? turnLabel;
    public UILabel? waveLabel, waitingLabel, aboardLabel;

    /// <summary>The marker's last bearing in degrees (positive: the target is to the right) and distance.</summary>
    public float bearing { get; private set; }
    public float distance { get; private set; }
    /// <summary>The turn instruction shown (empty when none).</summary>
    public string instruction => _shownTurn ?? "";

    /// <summary>The arrow's colour toward a customer and toward the flag (the minimap rings its target alike).</summary>
    public static readonly Color PickColour = new(0.45f, 0.93f, 0.52f, 1f), DropColour = new(1f, 0.55f, 0.32f, 1f);
    static readonly string[] Distances = MakeDistances();
    static readonly string[] TurnLefts = MakeTurns(TurnLeftIn, TurnLeftNow), TurnRights = MakeTurns(TurnRightIn, TurnRightNow);
    static readonly string[] BackUps = MakeTexts(BackUp, " m", CachedDistances, DistanceStep);
    static readonly string[] Waves = MakeTexts("WAVE ", "", 100);
    static readonly string[] Waiting = MakeTexts("", " waiting", 40), Aboard = MakeTexts("", " aboard", 10);

    int _shownWave = int.MinValue, _shownWaiting = int.MinValue, _shownAboard = int.MinValue, _shownDistance = int.MinValue;
    int _lastAboard;
    bool _firstFrame = true;
    string? _shownTarget;
    bool? _shownToFlag;
    string? _shownTurn;
    bool _turningRound;
    // The arrow's way on the ground (radians from +z toward +x), eased; unset while the marker is hidden.
    float _way;
    bool _eased;
    /// <summary>Seconds in which the arrow follows about two thirds of a change of its lead point on the ground.</summary>
    const float Easing = 0.1f;

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
    // The turn last announced: its junction and side (0: none).
    Vector3 _heldJunction;
    int _heldSide;
    Transform? _heldFor;

    static string[] MakeTurns(string before, string now)
    {
        var t = new string[CachedDistances + 1];
        for (int i = 0; i < t.Length; i++) t[i] = i * DistanceStep < NowRange ? now : before + Distances[i];
        return t;
    }

    /// <summary>The instruction for a turn to one side (-1 left, +1 right) so many metres ahead.</summary>
    public static string TurnText(int side, float metres)
        => side < 0 ? Stepped(TurnLefts, metres, TurnLeftIn) : Stepped(TurnRights, metres, TurnRightIn);

    const string TurnLeftIn = "TURN LEFT IN ", TurnRightIn = "TURN RIGHT IN ";

    /// <summary>Distances are counted in <see cref="DistanceStep"/> steps.</summary>
    static int Steps(float metres) => (int)MathF.Round(MathF.Max(0f, metres) / DistanceStep);

    /// <summary>The table's text for a distance, or (beyond the table) the text before it and the distance.</summary>
    static string Stepped(string[] table, float metres, string before)
    {
        int steps = Steps(metres);
        return steps < table.Length ? table[steps] : before + DistanceText(metres);
    }

    static string[] MakeDistances()
    {
        var t = new string[CachedDistances + 1];
        for (int i = 0; i < t.Length; i++) t[i] = (i * DistanceStep).ToString(CultureInfo.InvariantCulture) + " m";
        return t;
    }

    static string[] MakeTexts(string before, string after, int n, int step = 1)
    {
        var t = new string[n + 1];
        for (int i = 0; i < t.Length; i++) t[i] = before + (i * step).ToString(CultureInfo.InvariantCulture) + after;
        return t;
    }

    /// <summary>The instruction to back up so many metres, in <see cref="DistanceStep"/> steps.</summary>
    public static string BackUpText(float metres) => Stepped(BackUps, metres, BackUp);

    static string Text(string[] table, string before, string after, int v)
        => v >= 0 && v < table.Length ? table[v] : before + v.ToString(CultureInfo.InvariantCulture) + after;

    /// <summary>The bearing in degrees from a view at <paramref name="from"/> looking along
    /// <paramref name="forward"/> to <paramref name="target"/>, on the ground plane: 0 straight ahead, positive to
    /// the right, ±180 behind. A view looking straight down or a target on the spot gives 0.</summary>
    public static float Bearing(Vector3 from, Vector3 forward, Vector3 target)
    {
        float fx = forward.X, fz = forward.Z, dx = target.X - from.X, dz = target.Z - from.Z;
        if (fx * fx + fz * fz < 1e-8f || dx * dx + dz * dz < 1e-8f) return 0f;
        return MathF.Atan2(fz * dx - fx * dz, fx * dx + fz * dz) * (180f / MathF.PI);
    }

    /// <summary>The distance on the ground plane, in metres.</summary>
    public static float GroundDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The text of a distance, rounded to <see cref="DistanceStep"/> metres.</summary>
    public static string DistanceText(float metres)
    {
        int steps = Steps(metres);
        return steps <= CachedDistances ? Distances[steps] : (steps * DistanceStep).ToString(CultureInfo.InvariantCulture) + " m";
    }

    protected override void Start()
    {
        guide ??= GameObject.Find("Controller_Guide")?.GetComponent<Controller_Guide>();
        taxi ??= GameObject.Find(Controller_GUIController.TaxiName)?.transform;
        views ??= GameObject.Find("Cameras")?.GetComponent<CameraSwitcher>();
        if (bonnetArrow == null && taxi != null) bonnetArrow = taxi.GetComponentInChildren<Controller_ArrowDirection>(true)?.gameObject;
    }

    protected override void Update()
    {
        bool playing = Controller_StaticValues.currentGameState == Controller_StaticValues.GAME_PLAY;
        UpdateStatus(playing);
        UpdateMarker(playing);
    }

    void UpdateStatus(bool playing)
    {
        int wave = Math.Max(1, Controller_StaticValues.currentWave > 0 ? Controller_StaticValues.currentWave : Controller_StaticValues.switchToWave);
        int waiting = Math.Max(0, Controller_StaticValues.totalPickAvailable);
        int aboard = Math.Max(0, Controller_StaticValues.currentCustomerCount);
        if (wave != _shownWave && waveLabel != null) { _shownWave = wave; waveLabel.text = Text(Waves, "WAVE ", "", wave); }
        if (waiting != _shownWaiting && waitingLabel != null) { _shownWaiting = waiting; waitingLabel.text = Text(Waiting, "", " waiting", waiting); }
        if (aboard != _shownAboard && aboardLabel != null) { _shownAboard = aboard; aboardLabel.text = Text(Aboard, "", " aboard", aboard); }

        // A customer who just got in: tell the player where to go next.
        if (_firstFrame) { _firstFrame = false; _lastAboard = aboard; }
        if (playing && aboard > _lastAboard)
            GameObject.Find("Controller_Message")?.SendMessage("ShowLowerMessage", BoardedMessage, SendMessageOptions.DontRequireReceiver);
        _lastAboard = aboard;
    }

    void UpdateMarker(bool playing)
    {
        var target = guide != null ? guide.target : null;
        var cam = CurrentView();
        Vector3 taxiPos = taxi != null ? taxi.position : Vector3.Zero;
        bool inside = cam != null && taxi != null && (cam.transform.position - taxiPos).Length() < CockpitRange;
        if (bonnetArrow != null && bonnetArrow.activeSelf == inside) bonnetArrow.SetActive(!inside);

        bool show = playing && target != null && taxi != null;
        if (marker != null && marker.activeSelf != show) marker.SetActive(show);
        if (!show) { _eased = false; SteeringAssist.wayHeading = float.NaN; return; }

        // From the taxi, along the view's heading: the chase view and the cockpit read alike.
        Vector3 forward = cam != null ? cam.transform.forward : taxi!.forward;
        // Seen from above the view says little of the heading: then the taxi's own heading counts.
        if (forward.X * forward.X + forward.Z * forward.Z < 0.01f && taxi != null) forward = taxi.forward;
        Vector3 goal = target!.position;
        var route = guide != null ? guide.route : null;
        bool routed = route != null && route.count >= 4;
        // Along the route: from the taxi's foot on its street toward a point a little way ahead on the line, so
        // the arrow reads straight up on a straight street and swings round as a corner comes.
        Vector3 from = taxiPos, lead = goal;
        if (routed)
        {
            from = route!.start;
            lead = route.PointAlong(LookAhead);
            if (GroundDistance(from, lead) < 0.5f) { from = taxiPos; lead = goal; }
        }
        // The way on the ground eases toward the lead (the view's own turning is followed at once): the lead
        // moves a few metres when the route is worked out again from another street.
        float way = MathF.Atan2(lead.X - from.X, lead.Z - from.Z);
        if (GroundDistance(from, lead) < 1e-4f) way = MathF.Atan2(forward.X, forward.Z);
        // The steering help backing the taxi off a kerb swings it toward the way on.
        SteeringAssist.wayHeading = routed ? way * (180f / MathF.PI) : float.NaN;
        if (!_eased) { _way = way; _eased = true; }
        else _way += Wrap(way - _way) * (1f - MathF.Exp(-Time.deltaTime / Easing));
        _way = Wrap(_way);
        bearing = Bearing(from, forward, from + new Vector3(MathF.Sin(_way), 0f, MathF.Cos(_way)));
        // The guide's measure (by road in the city): it falls as the taxi follows the streets to the target.
        distance = guide != null ? guide.shownDistance : GroundDistance(taxiPos, goal);

        if (arrow != null) arrow.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -bearing * (MathF.PI / 180f));
        bool toFlag = Controller_StaticValues.currentCustomerCount > 0 && guide != null && guide.destinationBeacon != null && guide.destinationBeacon.activeSelf;
        bool near = GroundDistance(taxiPos, goal) < StopHintRange;
        string what = near ? (toFlag ? StopAtFlag : StopAtCustomer) : toFlag ? ToFlag : ToCustomer;
        if (!ReferenceEquals(what, _shownTarget))
        {
            _shownTarget = what;
            if (targetLabel != null) targetLabel.text = what;
        }
        if (toFlag != _shownToFlag)
        {
            _shownToFlag = toFlag;
            if (arrowSprite != null) arrowSprite.color = toFlag ? DropColour : PickColour;
        }
        // A new target starts a new route: a turn held from the old one no longer counts.
        if (!ReferenceEquals(target, _heldFor)) { _heldFor = target; _heldSide = 0; _turningRound = false; }
        string turn;
        // Backing up to a target just behind: said until the taxi is there, the stop hint near it too.
        if (routed && route!.backingUp)
        {
            _turningRound = false;
            _heldSide = 0;
            turn = route.backUpDistance > BackUpDone ? BackUpText(route.backUpDistance) : "";
        }
        else turn = near || !routed ? "" : Instruction(route!, taxiPos, taxi!.forward);
        if (!ReferenceEquals(turn, _shownTurn))
        {
            _shownTurn = turn;
            if (turnLabel != null) turnLabel.text = turn;
        }
        int steps = (int)MathF.Round(distance / DistanceStep);
        if (steps != _shownDistance && distanceLabel != null)
        {
            _shownDistance = steps;
            distanceLabel.text = DistanceText(distance);
        }
    }

    /// <summary>What to do next on the route: turn round when its way out is behind the taxi, else the next turn
    /// with the metres to it; empty when the route goes straight on to the target's street.</summary>
    string Instruction(RoadRoute route, Vector3 taxiPos, Vector3 heading)
    {
        Vector3 way = route.WayOut();
        float hx = heading.X, hz = heading.Z, hl = MathF.Sqrt(hx * hx + hz * hz);
        if (way != Vector3.Zero && hl > 1e-4f)
        {
            float facing = (hx * way.X + hz * way.Z) / hl;
            _turningRound = _turningRound ? facing < FacingAgain : facing < FacingAway;
        }
        else _turningRound = false;
        if (_turningRound) { _heldSide = 0; return TurnAround; }

        int side = route.NextTurn(InJunction, out Vector3 junction, out float along);
        // Crossing the junction of the turn just announced: keep it until the taxi is through.
        bool holding = _heldSide != 0 && GroundDistance(taxiPos, _heldJunction) < HoldRange;
        if (holding && (side == 0 || GroundDistance(junction, _heldJunction) > 1f)) return _heldSide < 0 ? TurnLeftNow : TurnRightNow;
        _heldSide = side;
        _heldJunction = junction;
        return side == 0 ? "" : TurnText(side, along);
    }

    Camera? CurrentView()
    {
        if (view != null && view.IsAlive && view.isActiveAndEnabled) return view;
        var c = views != null && views.IsAlive ? views.current : null;
        if (c != null && c.isActiveAndEnabled) return c;
        return Camera.main;
    }
}
