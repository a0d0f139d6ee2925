using Vantor.Engine.Physics;

namespace Vantor.Rig;

/// <summary>A reusable buffer of contact points: the first <see cref="Count"/> entries are valid.</summary>
public sealed class IndexedCollision
{
    public ContactPoint2D[] Colliders = new ContactPoint2D[20];
    public int Count;

    /// <summary>
    /// How hard the points are dragged for how hard they are pressed: the largest (|tangent| + 1) / (|normal| + 1)
    /// of their impulses, 0 with no points. Well above 1, the thing is sliding rather than resting.
    /// </summary>
    public float LargestDragRatio()
    {
        float r = 0f;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var p = ref Colliders[i];
            r = MathF.Max(r, (MathF.Abs(p.TangentImpulse) + 1f) / (MathF.Abs(p.NormalImpulse) + 1f));
        }
        return r;
    }
}
