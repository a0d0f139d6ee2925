namespace Vantor.Engine.Physics;

/// <summary>Placeholder: the physics layer over Aether.Physics2D.</summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    public PhysicsWorld(Engine engine) => this.engine = engine;
    internal void Step(float dt) { }
    internal void DeliverCallbacks() { }
    internal void OnSceneUnloaded() { }
}

public sealed class Collision2D { }
public abstract class Collider2D : Component { }
