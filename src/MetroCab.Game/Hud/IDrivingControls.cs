namespace MetroCab.Game;

/// <summary>The hold handlers a driving screen offers for its pedals, hand brake and steering buttons: the
/// round's interface and the proving ground both take them from <see cref="DrivingInputBridge"/>, so keys and
/// gamepad reach the taxi the same way in both. Each sets the shared driving flags; a screen whose buttons bind
/// the handlers by name (the round's) declares them as its own public operations with the same bodies.</summary>
public interface IDrivingControls
{
    void onPress_Acc() => DrivingFlags.Acc(true);
    void onRelease_Acc() => DrivingFlags.Acc(false);
    void onPress_Brake() => DrivingFlags.Brake(true);
    void onRelease_Brake() => DrivingFlags.Brake(false);
    void onPress_HB() => DrivingFlags.HandBrake(true);
    void onRelease_HB() => DrivingFlags.HandBrake(false);
    void onPress_Left() => DrivingFlags.Left(true);
    void onRelease_Left() => DrivingFlags.Left(false);
    void onPress_right() => DrivingFlags.Right(true);
    void onRelease_right() => DrivingFlags.Right(false);
}

/// <summary>The shared driving flags the pedals, hand brake and steering buttons hold. "isPressed" stays set
/// while either steering button is down.</summary>
public static class DrivingFlags
{
    public static void Acc(bool down) => Controller_StaticValues.isAccPressed = down;
    public static void Brake(bool down) => Controller_StaticValues.isBrakePressed = down;
    public static void HandBrake(bool down) => Controller_StaticValues.isHBPressed = down;

    public static void Left(bool down)
    {
        Controller_StaticValues.isLeftPressed = down;
        Controller_StaticValues.isPressed = down || Controller_StaticValues.isRightPressed;
    }

    public static void Right(bool down)
    {
        Controller_StaticValues.isRightPressed = down;
        Controller_StaticValues.isPressed = down || Controller_StaticValues.isLeftPressed;
    }
}
