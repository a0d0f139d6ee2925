namespace Vantor.Engine.Physics;

/// <summary>
/// A surface: friction and bounciness, shared by the colliders that use it. Changing a value
/// reaches every collider using the material at once, including contacts already touching.
/// Two touching surfaces mix friction as the square root of the product and take the larger bounciness.
/// </summary>
public sealed class PhysicsMaterial2D
{
    float friction = 0.4f;
    float bounciness;
    readonly List<Collider2D> users = new();

    public PhysicsMaterial2D() { }
    public PhysicsMaterial2D(string name) => Name = name;

    public string Name { get; set; } = "";

    /// <summary>Coulomb friction coefficient (default 0.4).</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (friction == value) return;
            friction = value;
            Changed();
        }
    }

    /// <summary>Restitution: 0 keeps no bounce, 1 bounces back at full speed (default 0).</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (bounciness == value) return;
            bounciness = value;
            Changed();
        }
    }

    internal void AddUser(Collider2D c) => users.Add(c);
    internal void RemoveUser(Collider2D c) => users.Remove(c);

    void Changed()
    {
        for (int i = 0; i < users.Count; i++) users[i].ApplyMaterial();
    }

    public override string ToString() => Name.Length > 0 ? Name : $"material (friction {friction}, bounciness {bounciness})";
}
