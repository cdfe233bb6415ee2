using System.Numerics;

namespace MetroCab.Engine;

/// <summary>A spring with a damper and a rest position. For a wheel's suspension: spring in N/m, damper in
/// N·s/m, and targetPosition the rest point within the travel as a fraction of it, 0 fully extended and
/// 1 fully compressed.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }

    public override readonly string ToString() => $"spring {spring}, damper {damper}, target {targetPosition}";
}

/// <summary>The grip of a tyre in one direction as a function of the slip speed (metres per second).
///
/// The curve rises smoothly from (0, 0) to (extremumSlip, extremumValue) and is flat there (its slope at
/// zero is 1.5 × extremumValue ÷ extremumSlip), then eases to (asymptoteSlip, asymptoteValue) and stays flat
/// beyond. The value is a friction coefficient: times <see cref="stiffness"/> times the wheel's load it gives
/// the tyre force in newtons.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve()
    {
        stiffness = 1f;
    }

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue,
        float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    const float MinSlip = 1e-4f;

    /// <summary>The curve's value (without stiffness) at the given slip speed; the sign of slip is ignored.</summary>
    public readonly float Evaluate(float slip)
    {
        float x = slip < 0f ? -slip : slip;
        float ex = extremumSlip > MinSlip ? extremumSlip : MinSlip;
        if (x <= ex)
        {
            float t = x / ex;
            return extremumValue * (1.5f * t - 0.5f * t * t * t);
        }
        return Falloff(x, ex);
    }

    /// <summary>The largest value the curve reaches.</summary>
    internal readonly float Peak => extremumValue > asymptoteValue ? extremumValue : asymptoteValue;

    /// <summary>Extremum slip kept clear of zero, used to normalise slips.</summary>
    internal readonly float SafeExtremumSlip => extremumSlip > MinSlip ? extremumSlip : MinSlip;

    /// <summary>Evaluate(sigma × extremum slip) ÷ sigma, finite at sigma = 0: the force per unit of
    /// normalised slip, used to share one combined slip between the two directions.</summary>
    internal readonly float GainAtNormalisedSlip(float sigma)
    {
        if (sigma <= 1f) return extremumValue * (1.5f - 0.5f * sigma * sigma);
        return Falloff(sigma * SafeExtremumSlip, SafeExtremumSlip) / sigma;
    }

    readonly float Falloff(float x, float ex)
    {
        float span = asymptoteSlip - ex;
        if (span <= MinSlip || x >= asymptoteSlip) return asymptoteValue;
        float u = (x - ex) / span;
        return extremumValue + (asymptoteValue - extremumValue) * (u * u * (3f - 2f * u));
    }

    public override readonly string ToString()
        => $"extremum ({extremumSlip}, {extremumValue}), asymptote ({asymptoteSlip}, {asymptoteValue}), stiffness {stiffness}";
}

/// <summary>A wheel's contact with the ground in the last physics step.</summary>
public struct WheelHit
{
    /// <summary>The contact point, world space.</summary>
    public Vector3 point;
    /// <summary>The ground's normal at the contact, facing the car.</summary>
    public Vector3 normal;
    /// <summary>The tyre's rolling direction at the contact, in the ground plane.</summary>
    public Vector3 forwardDir;
    /// <summary>The tyre's sideways direction (to its right) at the contact, in the ground plane.</summary>
    public Vector3 sidewaysDir;
    /// <summary>The suspension force pressing the tyre onto the ground, newtons.</summary>
    public float force;
    /// <summary>Ground speed along the tyre minus tread speed, m/s: positive braking, negative spinning up.</summary>
    public float forwardSlip;
    /// <summary>Speed of the contact across the tyre (positive to the tyre's right), m/s.</summary>
    public float sidewaysSlip;
    /// <summary>The collider the wheel stands on.</summary>
    public Collider? collider;
}
