using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;

namespace Vantor.Presentation;

/// <summary>
/// A hanging crane part that sways a hair's breadth from side to side, so it reads as hanging
/// rather than painted on, while staying where the climb needs it.
/// </summary>
public sealed class CraneMove : Behaviour
{
    /// <summary>How far it sways each way, in world units: too little to upset a hook on it.</summary>
    public const float Sway = 0.01f;

    Vector2 initialPos;
    Rigidbody2D? rb;

    public override void Start()
    {
        var p = Transform.Position;
        initialPos = new Vector2(p.X, p.Y);
        rb = GetComponent<Rigidbody2D>();
    }

    public override void Update()
    {
        rb?.MovePosition(new Vector2(initialPos.X + MathF.Sin(Time.TimeSinceStart) * Sway, initialPos.Y));
    }
}
