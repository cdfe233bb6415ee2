using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Sits on a wheel collider's object. While its wheel slides sideways hard (or spins at start-off, when
/// allowed) it lays short-lived quads named "Mark" along the contact point, each joined to the one before, drops
/// skid-sound objects at the contact point (at most one every 1 ÷ <see cref="soundEmition"/> seconds), and puffs
/// tyre smoke from its smoke object. Works only while the round is in play.</summary>
public sealed class SkiddingScript : Behaviour
{
    public const string MarkName = "Mark";
    /// <summary>Smoke puffs per second while the wheel slides.</summary>
    public const float SmokeRate = 28f;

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

    /// <summary>Absolute sideways slip this frame.</summary>
    public float CurrentFrictionValue => currentFrictionValue;
    /// <summary>1 while a strip of quads is in progress.</summary>
    public int Skidding => skidding;
    internal float SoundWait => soundWait;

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
        if (Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_PLAY) return;
        WheelHit hit = default;
        _wheel?.GetGroundHit(out hit);
        Step(hit, _wheel != null ? _wheel.rpm : 0f, Time.deltaTime);
    }

    /// <summary>One frame with the wheel's contact (default when it is in the air) and revolutions per minute.</summary>
    internal void Step(in WheelHit hit, float rpm, float dt)
    {
        float target = Controller_StaticValues.isAccPressed ? 1f : Controller_StaticValues.isBrakePressed ? -1f : 0f;
        vertical = Mathf.MoveTowards(vertical, target, 5f * dt);

        currentFrictionValue = MathF.Abs(hit.sidewaysSlip);
        bool startOffSpin = rpm > 10f && rpm < 300f && vertical > 0f && startSkid && hit.collider != null;
        bool sliding = currentFrictionValue >= skidAt;

        if ((sliding || startOffSpin) && soundWait <= 0f)
        {
            if (isSound == 1 && skidSound != null) Instantiate(skidSound, hit.point, Quaternion.Identity);
            soundWait = 1f;
        }
        soundWait -= dt * soundEmition;

        if (sliding || startOffSpin) SkidMesh(hit.point);
        else skidding = 0;

        Smoke(sliding || startOffSpin, hit.point);
    }

    /// <summary>One quad from the trailing edge of the last one to the contact point (a zero-length quad starts
    /// a strip); it lasts seven seconds.</summary>
    bool _loggedSkidMesh;

    void SkidMesh(Vector3 point)
    {
        // The diagnostic line is written once per wheel: once per quad it would flood the log while sliding.
        if (!_loggedSkidMesh) { _loggedSkidMesh = true; Debug.LogWarning("SkidMesh"); }
        var mark = new GameObject(MarkName);
        var mesh = new Mesh(MarkName);
        Quaternion r = transform.rotation;
        Vector3 left = point + Vector3.Transform(new Vector3(-markWidth, 0.01f, 0f), r);
        Vector3 right = point + Vector3.Transform(new Vector3(markWidth, 0.01f, 0f), r);
        if (skidding == 0)
        {
            mesh.vertices = new[] { right, left, left, right };
            skidding = 1;
        }
        else mesh.vertices = new[] { lastPos[1], lastPos[0], left, right };
        mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        mesh.uv = new[] { new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f) };
        mesh.RecalculateNormals();
        mark.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = mark.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = skidMaterial;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        mark.AddComponent<DestroyTimerScript>();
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
}
