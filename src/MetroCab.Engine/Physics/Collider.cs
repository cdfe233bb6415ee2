namespace MetroCab.Engine;

/// <summary>Base of the colliders. (Placeholder until the rigid-body layer lands.)</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }
}

/// <summary>A collision reported to behaviours. (Placeholder until the rigid-body layer lands.)</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
