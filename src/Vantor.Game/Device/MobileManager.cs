using Vantor.Engine;

namespace Vantor.Device;

/// <summary>
/// The device manager. For now it has nothing to sort out on the desktop and is ready at once;
/// display modes and quality tiers grow here.
/// </summary>
public sealed class MobileManager : Behaviour
{
    /// <summary>True once start-up has finished; the rig ignores input until then.</summary>
    public bool Ready = true;

    /// <summary>The device's interface scale.</summary>
    public float getDeviceScale() => 1f;
}
