using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>A button's way from one screen to another before driving: <see cref="Switch"/> hides one screen and
/// shows the other (the control choice's fare button opens the fare screen, and its back button returns).
/// It acts only while the round waits to start.</summary>
public sealed class UIScreenSwitch : Behaviour
{
    public GameObject? show;
    public GameObject? hide;

    public void Switch()
    {
        if (Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_IDLE) return;
        hide?.SetActive(false);
        show?.SetActive(true);
    }
}
