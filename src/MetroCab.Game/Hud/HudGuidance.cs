using System;
using System.Globalization;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The heads-up direction marker and round status on the driving screen. The marker is an arrow at the
/// top of the screen that turns toward the guide's target as seen from the current view (it reads the same in
/// the chase view and the cockpit), with the guide's distance in metres (by road in the city) and what waits there: a customer or the
/// drop-off flag. The status shows the wave, how many customers wait and how many ride. When a customer boards
/// the lower message says where to go next. The bonnet arrow is kept for the outside views only: seen from the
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
    public UILabel? waveLabel, waitingLabel, aboardLabel;

    /// <summary>The marker's last bearing in degrees (positive: the target is to the right) and distance.</summary>
    public float bearing { get; private set; }
    public float distance { get; private set; }

    /// <summary>The arrow's colour toward a customer and toward the flag (the minimap rings its target alike).</summary>
    public static readonly Color PickColour = new(0.45f, 0.93f, 0.52f, 1f), DropColour = new(1f, 0.55f, 0.32f, 1f);
    static readonly string[] Distances = MakeDistances();
    static readonly string[] Waves = MakeTexts("WAVE ", "", 100);
    static readonly string[] Waiting = MakeTexts("", " waiting", 40), Aboard = MakeTexts("", " aboard", 10);

    int _shownWave = int.MinValue, _shownWaiting = int.MinValue, _shownAboard = int.MinValue, _shownDistance = int.MinValue;
    int _lastAboard;
    bool _firstFrame = true;
    string? _shownTarget;
    bool? _shownToFlag;

    static string[] MakeDistances()
    {
        var t = new string[CachedDistances + 1];
        for (int i = 0; i < t.Length; i++) t[i] = (i * DistanceStep).ToString(CultureInfo.InvariantCulture) + " m";
        return t;
    }

    static string[] MakeTexts(string before, string after, int n)
    {
        var t = new string[n + 1];
        for (int i = 0; i < t.Length; i++) t[i] = before + i.ToString(CultureInfo.InvariantCulture) + after;
        return t;
    }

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
        int steps = (int)MathF.Round(MathF.Max(0f, metres) / DistanceStep);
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
        if (!show) return;

        // From the taxi, along the view's heading: the chase view and the cockpit read alike.
        Vector3 forward = cam != null ? cam.transform.forward : taxi!.forward;
        // Seen from above the view says little of the heading: then the taxi's own heading counts.
        if (forward.X * forward.X + forward.Z * forward.Z < 0.01f && taxi != null) forward = taxi.forward;
        Vector3 goal = target!.position;
        bearing = Bearing(taxiPos, forward, goal);
        // The guide's measure (by road in the city): it falls as the taxi follows the streets to the target.
        distance = guide != null ? guide.targetDistance : GroundDistance(taxiPos, goal);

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
        int steps = (int)MathF.Round(distance / DistanceStep);
        if (steps != _shownDistance && distanceLabel != null)
        {
            _shownDistance = steps;
            distanceLabel.text = DistanceText(distance);
        }
    }

    Camera? CurrentView()
    {
        if (view != null && view.IsAlive && view.isActiveAndEnabled) return view;
        var c = views != null && views.IsAlive ? views.current : null;
        if (c != null && c.isActiveAndEnabled) return c;
        return Camera.main;
    }
}
