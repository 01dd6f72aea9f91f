using Engine;

/// <summary>The device's identity as the engine reports it.</summary>
public static class DeviceUtil
{
    public static string DeviceIdentifier => Device.Id;
    public static string DeviceModel => Device.Model;
}
