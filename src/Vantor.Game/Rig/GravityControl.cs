using Vantor.Engine;

namespace Vantor.Rig;

using Engine = Vantor.Engine.Engine;

/// <summary>
/// The world's gravity and the summit. For now it only carries the flag that the summit has been
/// passed: once <see cref="creditsUp"/> is set the credits run and the climb is no longer saved.
/// </summary>
public sealed class GravityControl : Behaviour
{
    /// <summary>The summit has been passed and the credits are up. Read by the save worker too.</summary>
    public volatile bool creditsUp;
}
