using System;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The device description the ad configuration request carries (the engine's, unless a test puts in its own).</summary>
public static class DeviceDescription
{
    public static Func<string> Id { get; set; } = () => Device.deviceUniqueIdentifier;
    public static Func<string> OperatingSystem { get; set; } = () => Device.operatingSystem;
    public static Func<string> Model { get; set; } = () => Device.deviceModel;
    public static Func<string> ProductName { get; set; } = () => Device.productName;
    public static Func<string> Language { get; set; } = () => Device.systemLanguage;
}
