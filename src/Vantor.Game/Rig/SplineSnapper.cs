using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Splines;

namespace Vantor.Rig;

/// <summary>Keeps an object at the depth the level's depth spline gives where it stands.</summary>
public sealed class SplineSnapper : Behaviour
{
    public SplinePath? levelSpline;

    public override void Update()
    {
        if (levelSpline == null) return;
        var p = Transform.Position;
        float t = levelSpline.GetClosestParameter(new Vector2(p.X, p.Y));
        if (t < 0) return;
        Transform.Position = new Vector3(p.X, p.Y, levelSpline.GetPosition(t).Z);
    }
}
