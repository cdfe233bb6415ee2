using System;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>A large hint line on the driving screen for a player in trouble, fading in and out:
/// <list type="bullet">
/// <item>"BACK UP: HOLD DOWN" when the taxi is held nose first against something: the throttle held and the
/// taxi barely moving for <see cref="PinnedSeconds"/>, or standing with a fixed obstacle just ahead of its nose
/// for <see cref="ObstacleSeconds"/>. Mirrored, "FORWARD: HOLD UP" when it is held backing into something.</item>
/// <item>"BRAKE: HOLD DOWN" when the guide's target is near and the taxi is too fast to stop there: its
/// reaction and stopping distance (<see cref="StoppingDistance"/>) run past the point.</item>
/// </list>
/// The key names are the player's bound keys. A stuck hint goes once the taxi has moved
/// <see cref="MovedAway"/> metres from where it was stuck; every hint goes at once outside play. All texts are
/// made when the keys change, so a frame allocates nothing.</summary>
public sealed class DrivingHints : Behaviour
{
    public enum Hint { None, BackUp, DriveOn, SlowDown }

    /// <summary>Below this speed (mph) with a pedal held the taxi counts as stuck.</summary>
    public const float StuckMph = 2f;
    /// <summary>Seconds stuck with the pedal held before the hint shows.</summary>
    public const float PinnedSeconds = 1f;
    /// <summary>Seconds standing with a fixed obstacle just ahead of the nose (pedal or not) before it shows.</summary>
    public const float ObstacleSeconds = 0.5f;
    /// <summary>How far past the nose (m) an obstacle counts as just ahead.</summary>
    public const float ObstacleReach = 0.8f;
    /// <summary>Height above the ground (m) at which the nose looks for an obstacle: above a kerb, below a hedge's top.</summary>
    public const float BumperHeight = 0.55f;
    /// <summary>The taxi's body reaches this far ahead of (and behind) its origin, metres.</summary>
    public const float HalfLength = 2.48f;
    /// <summary>Metres the taxi has to move from where it was stuck for the hint to go.</summary>
    public const float MovedAway = 1f;

    /// <summary>The taxi's stop with Down held, measured on the flat from a steady speed (Up let go as Down goes
    /// down): 10.6 m from 20 mph, 18.0 m from 30, 28.5 m from 40 and 53.9 m from 60. The pedal's swing takes
    /// <see cref="BrakeLagSeconds"/> of that, then the brake slows at <see cref="BrakeDeceleration"/>.</summary>
    public const float BrakeLagSeconds = 0.75f, BrakeDeceleration = 9.5f;
    /// <summary>A player's time to see the hint and move their fingers.</summary>
    public const float ReactionSeconds = 0.5f;
    /// <summary>A stop this far past the target's centre still lies well in its point (14 m long, taxi 5 m).</summary>
    public const float StopAllowance = 2f;
    /// <summary>Slower than this (mph) the taxi stops within its point's length: no hint.</summary>
    public const float SlowDownMinMph = 20f;
    /// <summary>Once shown, the brake hint stays until the stop fits with this many metres to spare.</summary>
    public const float SlowDownHysteresis = 5f;

    /// <summary>Seconds for a full fade in or out.</summary>
    public const float FadeSeconds = 0.25f;

    public Transform? taxi;
    public Rigidbody? body;
    /// <summary>The taxi's controller: before its engine runs, a held pedal does nothing and is no sign of trouble.</summary>
    public CarAI_New? car;
    public Controller_Guide? guide;
    /// <summary>The hint's panel (its alpha fades the whole line) and its text.</summary>
    public UISprite? panel;
    public UILabel? label;

    /// <summary>The hint asked for now, and the one on screen (it stays while the line fades out).</summary>
    public Hint wanted { get; private set; }
    public Hint shown { get; private set; }
    /// <summary>The line's opacity, 0..1.</summary>
    public float alpha { get; private set; }

    float _stuckFor, _standingFor;
    Vector3 _stuckAt;
    bool _stuck;
    Hint _stuckHint;
    KeyCode _brakeKey = KeyCode.None, _accKey = KeyCode.None;
    string _backUp = "", _driveOn = "", _slowDown = "";

    /// <summary>Distance (m) the taxi runs on from <paramref name="mph"/> before it stands, with Down pressed now.</summary>
    public static float StoppingDistance(float mph)
    {
        float v = MathF.Abs(mph) / CarAI_New.SpeedFactor;
        return v * BrakeLagSeconds + v * v / (2f * BrakeDeceleration);
    }

    /// <summary>Whether a taxi at <paramref name="mph"/> that far (m) from its target needs to brake now to stop
    /// in the target's point; <paramref name="showing"/> keeps a shown hint up until the stop fits with room.</summary>
    public static bool TooFastFor(float mph, float distance, bool showing = false)
    {
        if (MathF.Abs(mph) < (showing ? SlowDownMinMph - 2f : SlowDownMinMph)) return false;
        float needed = MathF.Abs(mph) / CarAI_New.SpeedFactor * ReactionSeconds + StoppingDistance(mph);
        return needed > distance + StopAllowance - (showing ? SlowDownHysteresis : 0f);
    }

    /// <summary>The hint's text for the player's keys (the first key bound to the action).</summary>
    public string Text(Hint h)
    {
        RefreshTexts();
        return h switch
        {
            Hint.BackUp => _backUp,
            Hint.DriveOn => _driveOn,
            Hint.SlowDown => _slowDown,
            _ => "",
        };
    }

    /// <summary>Makes the hint line on the driving screen: a dark panel above the lower message, clear of the
    /// bonus prompts and the speedometer, with the hint's text.</summary>
    public static DrivingHints Build(Transform play)
    {
        var hints = play.gameObject.AddComponent<DrivingHints>();
        var line = Anchored(Group(play, "DrivingHint", 640f, 448f).transform, UIAnchorSide.Bottom);
        hints.panel = Panel(line, "Panel", "panel_dark", new Rect(390f, 416f, 500f, 64f), 6);
        hints.label = Label(hints.panel.transform, "text", "", new Rect(400f, 420f, 480f, 56f), 38, Yellow, 7,
            UITextAlignment.Center, FontStyle.Bold, UILabelEffect.Shadow);
        hints.panel.alpha = 0f;
        hints.panel.gameObject.SetActive(false);
        return hints;
    }

    protected override void Start()
    {
        if (taxi == null) taxi = GameObject.Find(Controller_GUIController.TaxiName)?.transform;
        if (body == null && taxi != null) body = taxi.GetComponent<Rigidbody>();
        if (car == null && taxi != null) car = taxi.GetComponent<CarAI_New>();
        if (guide == null) guide = GameObject.Find("Controller_Guide")?.GetComponent<Controller_Guide>();
        RefreshTexts();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        bool playing = Controller_StaticValues.currentGameState == Controller_StaticValues.GAME_PLAY;
        if (!playing || taxi == null || !taxi.IsAlive)
        {
            // Nothing over the pause or round-end screens; the stuck count waits for play to go on.
            wanted = Hint.None;
            SetAlpha(0f);
            return;
        }

        wanted = Stuck(dt);
        if (wanted == Hint.None && guide != null && guide.target != null &&
            TooFastFor(Controller_StaticValues.carSpeed, guide.targetDistance, shown == Hint.SlowDown && alpha > 0f))
            wanted = Hint.SlowDown;

        // A new hint replaces the shown one once the line has faded out.
        if (wanted != Hint.None && (wanted == shown || alpha <= 0f))
        {
            if (wanted != shown || label != null && !ReferenceEquals(label.text, Text(wanted)))
            {
                shown = wanted;
                if (label != null) label.text = Text(wanted);
            }
            SetAlpha(alpha + dt / FadeSeconds);
        }
        else SetAlpha(alpha - dt / FadeSeconds);
        if (alpha <= 0f && wanted == Hint.None) shown = Hint.None;
    }

    /// <summary>The stuck hint wanted now: counts the time the taxi is held barely moving with a pedal down, or
    /// standing nose to a fixed obstacle, and keeps the hint until the taxi has moved away.</summary>
    Hint Stuck(float dt)
    {
        Vector3 at = taxi!.position;
        if (_stuck)
        {
            if (HudGuidance.GroundDistance(at, _stuckAt) < MovedAway) return _stuckHint;
            _stuck = false;
            _stuckFor = _standingFor = 0f;
        }

        float mph = Controller_StaticValues.carSpeed;
        bool acc = Controller_StaticValues.isAccPressed, brake = Controller_StaticValues.isBrakePressed;
        bool backing = brake && !acc && Controller_StaticValues.carGear < 0;
        // Not while the engine has yet to start or the hand brake holds the taxi: then the pedal is not stuck.
        bool driving = (car == null || car.theEngineIsRunning && car.isInsideTheCar) && !Controller_StaticValues.isHBPressed;
        bool slow = mph < StuckMph && driving;
        _stuckFor = slow && (acc || backing) ? _stuckFor + dt : 0f;
        // Nose to a wall, post or hedge while standing still: the way out is backwards.
        bool blocked = slow && !backing && ObstacleAhead();
        _standingFor = blocked ? _standingFor + dt : 0f;

        if (_stuckFor >= PinnedSeconds || _standingFor >= ObstacleSeconds)
        {
            _stuck = true;
            _stuckAt = at;
            _stuckHint = backing ? Hint.DriveOn : Hint.BackUp;
            return _stuckHint;
        }
        return Hint.None;
    }

    /// <summary>A fixed collider (no rigid body: a wall, post or hedge, not a car) within
    /// <see cref="ObstacleReach"/> of the nose, at bumper height.</summary>
    bool ObstacleAhead()
    {
        var t = taxi!;
        Vector3 forward = t.forward;
        Vector3 origin = t.TransformPoint(new Vector3(0f, TaxiTemplate.GroundY + BumperHeight, 0f));
        return Physics.Raycast(origin, forward, out RaycastHit hit, HalfLength + ObstacleReach, Physics.DefaultRaycastLayers,
                   QueryTriggerInteraction.Ignore, body) && hit.rigidbody == null && !hit.collider.transform.IsChildOf(t);
    }

    void SetAlpha(float a)
    {
        alpha = Math.Clamp(a, 0f, 1f);
        if (panel == null) return;
        bool on = alpha > 0f;
        if (panel.gameObject.activeSelf != on) panel.gameObject.SetActive(on);
        panel.alpha = alpha;
    }

    /// <summary>The texts again when the player's keys changed.</summary>
    void RefreshTexts()
    {
        KeyCode brake = KeyBindings.Get(DriveAction.Brake, 0), acc = KeyBindings.Get(DriveAction.Accelerate, 0);
        if (brake == KeyCode.None) brake = KeyBindings.Get(DriveAction.Brake, 1);
        if (acc == KeyCode.None) acc = KeyBindings.Get(DriveAction.Accelerate, 1);
        if (brake != _brakeKey || _backUp.Length == 0)
        {
            _brakeKey = brake;
            string name = KeyBindings.KeyName(brake).ToUpperInvariant();
            _backUp = "BACK UP: HOLD " + name;
            _slowDown = "BRAKE: HOLD " + name;
        }
        if (acc != _accKey || _driveOn.Length == 0)
        {
            _accKey = acc;
            _driveOn = "FORWARD: HOLD " + KeyBindings.KeyName(acc).ToUpperInvariant();
        }
    }
}
