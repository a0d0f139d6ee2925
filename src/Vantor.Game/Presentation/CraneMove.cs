using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;

namespace Vantor.Presentation;

/// <summary>
/// A hanging crane part that sways a hair's breadth from side to side, so it reads as hanging
/// rather than painted on. On a body it moves the body; on a drawn-only object it moves the object.
/// </summary>
public sealed class CraneMove : Behaviour
{
    /// <summary>How far it sways each way, in world units.</summary>
    public const float Sway = 0.01f;

    Vector2 initialPos;
    float z;
    Rigidbody2D? rb;

    public override void Start()
    {
        var p = Transform.Position;
        initialPos = new Vector2(p.X, p.Y);
        z = p.Z;
        rb = GetComponent<Rigidbody2D>();
    }

    public override void Update()
    {
        var to = new Vector2(initialPos.X + MathF.Sin(Time.TimeSinceStart) * Sway, initialPos.Y);
        if (rb != null) rb.MovePosition(to);
        else Transform.Position = new Vector3(to, z);
    }
}
