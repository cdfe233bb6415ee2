using System;
using System.Buffers.Binary;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The stored integer-array form: one string preference holding the standard Base64 text of a type
/// byte 1 followed by each element as a 32-bit signed little-endian integer.</summary>
public static class StoredIntArray
{
    public const byte IntArrayType = 1;

    public static string Encode(int[] values)
    {
        var bytes = new byte[1 + values.Length * 4];
        bytes[0] = IntArrayType;
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + i * 4), values[i]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The array held by the text; empty for a missing, malformed or foreign value.</summary>
    public static int[] Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<int>();
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { return Array.Empty<int>(); }
        if (bytes.Length < 1 || (bytes.Length - 1) % 4 != 0 || bytes[0] != IntArrayType) return Array.Empty<int>();
        var values = new int[(bytes.Length - 1) / 4];
        for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + i * 4));
        return values;
    }

    public static void Set(string key, int[] values) => PlayerPrefs.SetString(key, Encode(values));

    public static int[] Get(string key) => PlayerPrefs.HasKey(key) ? Decode(PlayerPrefs.GetString(key)) : Array.Empty<int>();
}

/// <summary>How the garage's choices reach the round's taxi: the top speed becomes the controller's top speed,
/// and the steering choice scales its steering limits relative to the first option (so the first option drives
/// exactly as the taxi is tuned). Applied only once the garage has written the choices in this run; a round
/// started without passing the garage drives as tuned.</summary>
public static class GarageUpgrades
{
    /// <summary>The steering limits of the first steering option.</summary>
    public const float BaseSteerMax = 20f, BaseSteerMin = 14f;
    /// <summary>Speed at which the steering limit reaches its high-speed value.</summary>
    public const float HighSpeed = 150f;

    static Runtime? _chosenIn;

    /// <summary>The garage has set the choices in this run (this world: a fresh runtime starts without).</summary>
    public static bool chosenInGarage
    {
        get => ReferenceEquals(_chosenIn, Runtime.Current);
        set => _chosenIn = value ? Runtime.Current : null;
    }

    public static void ApplyTo(GameObject? car)
    {
        var ai = car?.GetComponent<CarAI_New>();
        if (ai != null && chosenInGarage) ApplyTo(ai);
    }

    public static void ApplyTo(CarAI_New ai)
    {
        ai._vehicleTorque.maxVelocityKMh = (int)MathF.Round(Controller_StaticValues.carSpeed_Top);
        float low = Controller_StaticValues.carSTEER_Max / BaseSteerMax, high = Controller_StaticValues.carSTEER_Min / BaseSteerMin;
        if (low == 1f && high == 1f) return;
        var curve = ai._vehicleSettings.angle_x_Velocity;
        var keys = curve.keys;
        for (int i = 0; i < keys.Length; i++)
        {
            float t = Math.Clamp(keys[i].time / HighSpeed, 0f, 1f);
            keys[i].value *= low + (high - low) * t;
        }
        ai._vehicleSettings.angle_x_Velocity = new AnimationCurve(keys);
    }
}
