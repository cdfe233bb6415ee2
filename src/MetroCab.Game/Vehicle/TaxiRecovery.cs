using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Gets a taxi that has ended up on its side or roof back on its wheels: by itself once it has lain
/// there nearly still for <see cref="AutoDelay"/> seconds, and at once when the player presses R during play.
/// The taxi is set upright where it is, a little above the ground below, keeping its heading, with no motion
/// left.</summary>
public sealed class TaxiRecovery : Behaviour
{
    /// <summary>Below this the taxi's up axis leans too far from the vertical to drive on (on its side or roof).</summary>
    public const float TippedUp = 0.3f;
    /// <summary>Seconds lying tipped and nearly still before the taxi is set back by itself.</summary>
    public const float AutoDelay = 2f;
    /// <summary>Nearly still: slower than this (m/s) and turning slower than <see cref="StillSpin"/> (rad/s).</summary>
    public const float StillSpeed = 0.6f, StillSpin = 0.6f;
    /// <summary>Height above the ground the taxi is set down at, so it drops gently onto its wheels.</summary>
    public const float Lift = 0.3f;

    /// <summary>The key that sets the taxi back on its wheels during play.</summary>
    public const KeyCode RightenKey = KeyCode.R;

    Rigidbody? _body;
    /// <summary>Seconds the taxi has lain tipped and nearly still.</summary>
    internal float tippedFor;

    protected override void Start() => _body = GetComponent<Rigidbody>();

    static bool InPlay => Controller_StaticValues.currentGameState == Controller_StaticValues.GAME_PLAY;

    protected override void Update()
    {
        if (InPlay && Input.GetKeyDown(RightenKey)) Righten();
    }

    protected override void FixedUpdate()
    {
        if (!InPlay) return;
        _body ??= GetComponent<Rigidbody>();
        if (_body == null) return;
        bool tipped = Vector3.Dot(transform.up, Vec.up) < TippedUp;
        bool still = _body.velocity.Length() < StillSpeed && _body.angularVelocity.Length() < StillSpin;
        tippedFor = tipped && still ? tippedFor + Time.deltaTime : 0f;
        if (tippedFor >= AutoDelay) Righten();
    }

    /// <summary>Upright on the ground below, lifted a little, the heading kept, every velocity zero.</summary>
    public void Righten()
    {
        tippedFor = 0f;
        _body ??= GetComponent<Rigidbody>();
        Vector3 p = transform.position;
        // From a little above the taxi (not from the sky, which may be a roof or a bridge), past its own body.
        Vector3 ground = p;
        if (Physics.Raycast(p + Vec.up * 3f, Vec.down, out RaycastHit hit, 8f, Physics.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore, _body))
            ground = hit.point;
        TaxiTemplate.Place(gameObject, ground + Vec.up * Lift, Quat.Euler(0f, Heading(transform), 0f));
    }

    /// <summary>The compass heading of the taxi's nose in degrees; when the nose points straight up or down, the
    /// heading its roof or floor shows instead.</summary>
    internal static float Heading(Transform t)
    {
        Vector3 f = t.forward;
        Vector2 flat = new(f.X, f.Z);
        if (flat.LengthSquared() < 0.01f)
        {
            Vector3 u = t.up * -MathF.Sign(f.Y);
            flat = new Vector2(u.X, u.Z);
        }
        return MathF.Atan2(flat.X, flat.Y) * Mathf.Rad2Deg;
    }
}
