using Vantor.Engine;

namespace Vantor.Service;

/// <summary>
/// Marks an element meant only for phones running at least system <see cref="majorV"/>.<see cref="minorV"/>.
/// The desktop has no such versions, so the element stays as its scene built it.
/// </summary>
public sealed class HideBelowIOSVersion : Behaviour
{
    public int majorV = 10;
    public int minorV = 3;
}
