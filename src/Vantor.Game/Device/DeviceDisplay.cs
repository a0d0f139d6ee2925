namespace Vantor.Device;

/// <summary>Display facts that only some platforms report; on the desktop they are fixed.</summary>
public static class DeviceDisplay
{
    public static float scaleFactor => 1f;

    /// <summary>The device model identifier; the desktop has none.</summary>
    public static string deviceID => "";
}
