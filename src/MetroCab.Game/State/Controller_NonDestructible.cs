using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class Controller_NonDestructible : Behaviour
{
    protected override void Start() => DontDestroyOnLoad(gameObject);
}
