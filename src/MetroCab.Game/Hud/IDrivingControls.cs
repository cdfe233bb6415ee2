namespace MetroCab.Game;

/// <summary>The hold handlers a driving screen offers for its pedals, hand brake and steering buttons: the
/// round's interface and the proving ground both take them from <see cref="DrivingInputBridge"/>, so keys and
/// gamepad reach the taxi the same way in both.</summary>
public interface IDrivingControls
{
    void onPress_Acc();
    void onRelease_Acc();
    void onPress_Brake();
    void onRelease_Brake();
    void onPress_HB();
    void onRelease_HB();
    void onPress_Left();
    void onRelease_Left();
    void onPress_right();
    void onRelease_right();
}
