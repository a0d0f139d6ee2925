namespace Vantor.Device;

/// <summary>
/// The named devices of the quality table, phones and tablets first and the three computer tiers
/// last. The value is the index into the table and into <see cref="DeviceNames.DeviceIDsbyDeviceNameList"/>.
/// </summary>
public enum iOSDeviceNames : int
{
    iPhoneX, iPhone8, iPhone8Plus, iPhone7, iPhone7Plus, iPhone6s, iPhone6sPlus, iPhoneSE, iPhone6, iPhone6Plus,
    iPhone5s, iPadPro12gen2, iPadPro9, iPadPro10, iPadPro12, iPad5thgen, iPadAir2, iPadAir, iPadMini4, iPadMini3,
    iPadMini2, iPod6, AndroidHigh, AndroidMedium, AndroidLow,
}

/// <summary>The hardware model identifiers that each named handheld answers to.</summary>
public static class DeviceNames
{
    /// <summary>How many of the names are handhelds with identifiers: all before the three tiers.</summary>
    public const int HandheldCount = (int)iOSDeviceNames.AndroidHigh;

    /// <summary>One list per handheld, in the order of <see cref="iOSDeviceNames"/>; the tiers have none.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> DeviceIDsbyDeviceNameList =
    [
        ["iPhone10,3", "iPhone10,6"],
        ["iPhone10,1", "iPhone10,4"],
        ["iPhone10,2", "iPhone10,5"],
        ["iPhone9,1", "iPhone9,3"],
        ["iPhone9,2", "iPhone9,4"],
        ["iPhone8,1"],
        ["iPhone8,2"],
        ["iPhone8,4"],
        ["iPhone7,2"],
        ["iPhone7,1"],
        ["iPhone6,1", "iPhone6,2"],
        ["iPad7,1", "iPad7,2"],
        ["iPad6,3", "iPad6,4"],
        ["iPad7,3", "iPad7,4"],
        ["iPad6,7", "iPad6,8"],
        ["iPad6,11", "iPad6,12"],
        ["iPad5,3", "iPad5,4"],
        ["iPad4,1", "iPad4,2", "iPad4,3"],
        ["iPad5,1", "iPad5,2"],
        ["iPad4,7", "iPad4,8", "iPad4,9"],
        ["iPad4,4", "iPad4,5", "iPad4,6"],
        ["iPod7,1"],
    ];

    /// <summary>The identifiers of <paramref name="name"/>; none for the tiers.</summary>
    public static IReadOnlyList<string> IdentifiersOf(iOSDeviceNames name) =>
        (int)name >= 0 && (int)name < DeviceIDsbyDeviceNameList.Count ? DeviceIDsbyDeviceNameList[(int)name] : [];
}
