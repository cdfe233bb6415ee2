using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Sits on a wheel collider's object. While its wheel slides sideways hard (or spins at start-off, when
/// allowed) it lays quads named "Mark" along the contact point, each joined to the one before and lasting seven
/// seconds, sounds a skid chirp at the contact point (at most one every 1 ÷ <see cref="soundEmition"/> seconds),
/// and puffs tyre smoke from its smoke object. Works only while the round is in play.
///
/// A slide is ordinary play, so it makes nothing once warmed up: the wheel keeps its quads and its sound objects
/// in rings of its own and reuses them (a quad past its seven seconds is switched off and rewritten in place,
/// a sound object that has finished is moved and replayed). The rings' objects go with the wheel or the scene.</summary>
public sealed class SkiddingScript : Behaviour
{
    public const string MarkName = "Mark";
    /// <summary>Smoke puffs per second while the wheel slides.</summary>
    public const float SmokeRate = 28f;
    /// <summary>Seconds a "Mark" quad stays on the road.</summary>
    public const float MarkLife = SkidMarkRing.Life;
    /// <summary>Most skid-sound objects one wheel keeps sounding at a time.</summary>
    public const int MaxSkidSounds = SkidSoundRing.Max;

    /// <summary>Sideways slip (m/s) at which the wheel counts as skidding.</summary>
    public float skidAt = 7.5f;
    /// <summary>Rate at which the pause between skid sounds runs down, per second.</summary>
    public float soundEmition = 15f;
    /// <summary>Skid sound object spawned at the contact point.</summary>
    public Prefab? skidSound;
    /// <summary>Smoke object, moved to the wheel at start; its particle system puffs while the wheel slides.</summary>
    public GameObject? skidSmoke;
    /// <summary>Half width of a "Mark" quad, metres.</summary>
    public float markWidth = 0.2f;
    /// <summary>Allow start-off wheel-spin marks and sounds.</summary>
    public bool startSkid;
    /// <summary>Material of the "Mark" quads.</summary>
    public Material? skidMaterial;

    float currentFrictionValue;
    float soundWait;
    int skidding;
    readonly Vector3[] lastPos = new Vector3[2];
    float vertical;
    int isSound;

    WheelCollider? _wheel;
    ParticleSystem? _smoke;
    readonly SkidMarkRing _marks = new();
    readonly SkidSoundRing _sounds = new();
    /// <summary>The quad being laid, in world space (copied into its mesh).</summary>
    readonly Vector3[] _quad = new Vector3[4];

    /// <summary>Absolute sideways slip this frame.</summary>
    public float CurrentFrictionValue => currentFrictionValue;
    /// <summary>1 while a strip of quads is in progress.</summary>
    public int Skidding => skidding;
    internal float SoundWait => soundWait;
    /// <summary>Quads of this wheel on the road now.</summary>
    internal int LiveMarks => _marks.Live;
    /// <summary>Quad objects this wheel has made (on the road or switched off for reuse).</summary>
    internal int MarkObjects => _marks.Count;
    /// <summary>Sound objects this wheel has made.</summary>
    internal int SoundObjects => _sounds.Count;
    /// <summary>Seconds the given quad of this wheel has left on the road (0 once switched off).</summary>
    internal float MarkLifeLeft(GameObject mark) => _marks.LifeLeft(mark, Time.time);

    protected override void Start()
    {
        isSound = PlayerPrefs.GetInt(CarAI_New.SoundPreference);
        _wheel = GetComponent<WheelCollider>();
        if (skidSmoke != null)
        {
            skidSmoke.transform.position = transform.position;
            _smoke = skidSmoke.GetComponent<ParticleSystem>();
            if (_smoke != null) _smoke.emissionEnabled = false;
        }
    }

    protected override void Update()
    {
        if (Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_PLAY)
        {
            // Outside play nothing new is laid, but the quads on the road still run out.
            _marks.Expire(Time.time);
            return;
        }
        WheelHit hit = default;
        _wheel?.GetGroundHit(out hit);
        Step(hit, _wheel != null ? _wheel.rpm : 0f, Time.deltaTime);
    }

    /// <summary>One frame with the wheel's contact (default when it is in the air) and revolutions per minute.</summary>
    internal void Step(in WheelHit hit, float rpm, float dt)
    {
        _marks.Expire(Time.time);
        float target = Controller_StaticValues.isAccPressed ? 1f : Controller_StaticValues.isBrakePressed ? -1f : 0f;
        vertical = Mathf.MoveTowards(vertical, target, 5f * dt);

        currentFrictionValue = MathF.Abs(hit.sidewaysSlip);
        bool startOffSpin = rpm > 10f && rpm < 300f && vertical > 0f && startSkid && hit.collider != null;
        bool sliding = currentFrictionValue >= skidAt;

        if ((sliding || startOffSpin) && soundWait <= 0f)
        {
            if (isSound == 1 && skidSound != null) _sounds.Play(skidSound, hit.point);
            soundWait = 1f;
        }
        soundWait -= dt * soundEmition;

        if (sliding || startOffSpin) SkidMesh(hit.point);
        else skidding = 0;

        Smoke(sliding || startOffSpin, hit.point);
    }

    bool _loggedSkidMesh;

    /// <summary>One quad from the trailing edge of the last one to the contact point (a zero-length quad starts
    /// a strip); it lasts seven seconds.</summary>
    void SkidMesh(Vector3 point)
    {
        // The diagnostic line is written once per wheel: once per quad it would flood the log while sliding.
        if (!_loggedSkidMesh) { _loggedSkidMesh = true; Debug.LogWarning("SkidMesh"); }
        Quaternion r = transform.rotation;
        Vector3 left = point + Vector3.Transform(new Vector3(-markWidth, 0.01f, 0f), r);
        Vector3 right = point + Vector3.Transform(new Vector3(markWidth, 0.01f, 0f), r);
        var q = _quad;
        if (skidding == 0)
        {
            q[0] = right; q[1] = left; q[2] = left; q[3] = right;
            skidding = 1;
        }
        else
        {
            q[0] = lastPos[1]; q[1] = lastPos[0]; q[2] = left; q[3] = right;
        }
        _marks.Lay(q, skidMaterial, Time.time);
        lastPos[0] = left;
        lastPos[1] = right;
    }

    /// <summary>Puffs smoke at the contact point while the wheel slides.</summary>
    void Smoke(bool on, Vector3 point)
    {
        var smoke = _smoke;
        if (smoke == null) return;
        if (on)
        {
            smoke.transform.position = point + new Vector3(0f, 0.12f, 0f);
            smoke.emissionRate = SmokeRate;
            if (!smoke.isPlaying) smoke.Play();
        }
        smoke.emissionEnabled = on;
    }

    /// <summary>A switched-off wheel leaves no quads behind: they would never run out.</summary>
    protected override void OnDisable() => _marks.SwitchOffAll();

    /// <summary>The wheel's quads and sound objects go with it.</summary>
    protected override void OnDestroy()
    {
        _marks.DestroyAll();
        _sounds.DestroyAll();
    }
}
