using Vantor.Engine;
using Vantor.Frontend;

namespace Vantor.Device;

/// <summary>
/// The device manager. On the desktop there is no device to sort into a quality tier yet, so its
/// start-up is short: it opens the scene's fade and is ready at once. Display modes and quality
/// tiers grow here.
/// </summary>
public sealed class MobileManager : Behaviour
{
    /// <summary>True once start-up has finished; the rig ignores input until then.</summary>
    public bool Ready = true;

    public override void Start()
    {
        FindWithTag("MainCamera")?.GetComponent<ScreenFader>()?.StartScene();
        Ready = true;
    }

    /// <summary>The device's interface scale.</summary>
    public float getDeviceScale() => 1f;
}
