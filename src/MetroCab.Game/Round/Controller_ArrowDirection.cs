using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The arrow over the taxi's bonnet: it points at the destination beacon while that is on, else at the
/// pick-up beacon while that is on, else keeps its last direction.</summary>
public sealed class Controller_ArrowDirection : Behaviour
{
    public Transform? destination_Transform;
    public Transform? source_Transform;

    protected override void Update()
    {
        if (destination_Transform != null && destination_Transform.gameObject.activeInHierarchy)
            transform.LookAt(destination_Transform);
        else if (source_Transform != null && source_Transform.gameObject.activeInHierarchy)
            transform.LookAt(source_Transform);
    }
}
