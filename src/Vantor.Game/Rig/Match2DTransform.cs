using Vantor.Engine;

namespace Vantor.Rig;

/// <summary>Makes an object stand where another stands and turn as it turns, after everything has moved.</summary>
public sealed class Match2DTransform : Behaviour
{
    public Transform? target;

    public override void LateUpdate()
    {
        if (target == null) return;
        Transform.Rotation = target.Rotation;
        Transform.Position = target.Position;
    }
}
