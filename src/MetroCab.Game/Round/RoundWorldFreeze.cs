using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Outside driving, a full-screen panel covers the round (the tutorial, the control and fare choice,
/// the pause menu, the round's end): the city's picture is then held still instead of being drawn again every
/// frame, so those screens run at menu speed.</summary>
public static class RoundWorldFreeze
{
    /// <summary>Called every frame by the round's interface: frozen unless the round is being driven.</summary>
    public static void Follow(Behaviour roundInterface)
        => WorldFreeze.Set(roundInterface, Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_PLAY);
}
