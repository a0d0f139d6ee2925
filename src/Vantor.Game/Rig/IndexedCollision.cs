using Vantor.Engine.Physics;

namespace Vantor.Rig;

/// <summary>A reusable buffer of contact points: the first <see cref="Count"/> entries are valid.</summary>
public sealed class IndexedCollision
{
    public ContactPoint2D[] Colliders = new ContactPoint2D[20];
    public int Count;
}
