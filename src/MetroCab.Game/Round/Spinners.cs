using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Spins a route beacon about its own vertical axis, 50 degrees a second.</summary>
public sealed class Controller_Beacon : Behaviour
{
    protected override void Update() => transform.Rotate(0f, 50f * Time.deltaTime, 0f);
}

/// <summary>Turns a button's picture about its forward axis, 80 degrees a second.</summary>
public sealed class Controller_RotateButton : Behaviour
{
    protected override void Update() => transform.Rotate(0f, 0f, 80f * Time.deltaTime);
}

/// <summary>Spins a decorative tyre about its own forward axis, 2500 degrees a second.</summary>
public sealed class Controller_RotateTyre : Behaviour
{
    protected override void Update() => transform.Rotate(0f, 0f, 2500f * Time.deltaTime);
}

/// <summary>Turns an object about the vertical, 100 degrees a second, from the angles it started with.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = transform.eulerAngles;

    protected override void Update()
    {
        angle.Y += 100f * Time.deltaTime;
        if (angle.Y >= 360f) angle.Y -= 360f;
        transform.eulerAngles = angle;
    }
}
