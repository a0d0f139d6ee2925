using System.Numerics;
using Vantor.Engine;

namespace Vantor.Presentation;

/// <summary>A bat's wingbeat: the two wing hinges swing up and down together about the body's long axis.</summary>
public sealed class BatWings : Behaviour
{
    public Transform? leftWing, rightWing;
    public float beatsPerSecond = 11f;
    /// <summary>Degrees above and below the middle of the stroke.</summary>
    public float sweep = 50f;
    /// <summary>Degrees the middle of the stroke sits above level: the wings beat mostly downward from a raised start.</summary>
    public float lift = 12f;
    float phase;

    public override void Start()
    {
        // Out of step with its neighbours, from where it started: no two bats of a swarm beat together.
        var p = Transform.Position;
        phase = MathF.Abs(MathF.Sin(p.X * 12.9898f + p.Y * 78.233f) * 43758.547f) % MathF.Tau;
        Beat();
    }

    public override void Update() => Beat();

    void Beat()
    {
        float a = (lift + sweep * MathF.Sin(phase + Time.TimeSinceStart * beatsPerSecond * MathF.Tau)) * Mathf.Deg2Rad;
        if (rightWing != null) rightWing.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        if (leftWing != null) leftWing.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
    }
}
