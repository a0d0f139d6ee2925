using Vantor.Engine;
using Vantor.Engine.Physics;

namespace Vantor.Rig;

/// <summary>The hammer's target marker. It starts on the hammer head.</summary>
public sealed class FakeCursor : Behaviour
{
    /// <summary>The hammer head's body.</summary>
    public Rigidbody2D? tip;

    /// <summary>The marker's own body.</summary>
    public Rigidbody2D? rb;

    public override void Start()
    {
        if (tip != null && rb != null) rb.MovePosition(tip.Position);
    }
}
