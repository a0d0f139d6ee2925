using Vantor.Engine;

namespace Vantor.Service;

/// <summary>
/// The engine the service library's objects live in. Its singletons are class-wide, as the game
/// wants, but an object made on demand still has to be made somewhere: here. The game's scene
/// registration names its engine; a singleton or manager waking up names its own.
/// </summary>
public static class TamberLibrary
{
    static Host? host;

    public static Host? Host => host;

    /// <summary>Makes <paramref name="engine"/> the one the library works in; objects of an earlier engine stop counting.</summary>
    public static void Use(Host engine) => host = engine;

    /// <summary>
    /// True when <paramref name="behaviour"/> is still a live object of the library's engine. A stored
    /// instance from an engine that has since been replaced (one test after another) is as good as none.
    /// </summary>
    internal static bool IsLive(Behaviour? behaviour) =>
        behaviour != null && !behaviour.IsDestroyed && !behaviour.GameObject.IsDestroyed && (host == null || behaviour.Engine == host);
}
