using System;
using System.Runtime.InteropServices;

namespace MetroCab.Game;

/// <summary>The device description the ad configuration request carries.</summary>
public static class DeviceDescription
{
    public static Func<string> Id { get; set; } = () => "";
    public static Func<string> OperatingSystem { get; set; } = () => RuntimeInformation.OSDescription;
    public static Func<string> Model { get; set; } = () => "Desktop";
    public static Func<string> ProductName { get; set; } = () => "Metro Cab";
    public static Func<string> Language { get; set; } = () => "English";
}
