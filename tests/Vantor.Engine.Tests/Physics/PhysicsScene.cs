/*
 * Gives the physics tests a headless engine and a record of the calls that bodies receive.
 * PhysicsScene creates the engine, places objects at world positions and advances time in whole
 * steps; it owns the engine, so it has to be disposed. ContactLog, added to an object, turns
 * collision and trigger callbacks into entries, and Run.Fold shortens their kinds to one line for
 * comparison.
 */
using System.Numerics;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Physics;

/// <summary>A headless engine with helpers to put bodies and ground in it and run physics steps.</summary>
sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Seconds per physics step, so 100 steps make a second. Expected values in the tests are
    /// derived from it.
    /// </summary>
    public const float Step = 0.01f;

    public readonly Host Engine;

    public PhysicsScene(Vector2? gravity = null)
    {
        Engine = new Host(new EngineOptions { ThreadedBackground = false, FixedDeltaTime = Step });
        // Leaving gravity out keeps the engine's default, while Vector2.Zero is a real value and
        // turns it off.
        if (gravity is { } g) Engine.Physics.Gravity = g;
    }

    public PhysicsWorld Physics => Engine.Physics;

    public GameObject Object(string name, Vector2 position, float angle = 0, GameObject? parent = null, int layer = 0)
    {
        // The parent is set before the position and rotation, so those are world values and a
        // child starts where it was asked to, wherever its parent is.
        var go = new GameObject(Engine, name, parent?.Transform) { Layer = layer };
        go.Transform.Position = new Vector3(position, 0);
        go.Transform.Rotation = Rotations.FromZ(angle);
        return go;
    }

    /// <summary>A static box with no body: it lands on the shared ground body.</summary>
    public BoxCollider2D Ground(Vector2 center, Vector2 size, float angle = 0, int layer = 0)
    {
        var box = Object("ground", center, angle, layer: layer).AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    public Rigidbody2D Box(Vector2 position, Vector2 size, float angle = 0, int layer = 0, RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var go = Object("box", position, angle, layer: layer);
        // The body is added before the collider, which then belongs to it; a collider with no body
        // would join the shared ground body.
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        go.AddComponent<BoxCollider2D>().Size = size;
        return rb;
    }

    public Rigidbody2D Ball(Vector2 position, float radius, int layer = 0)
    {
        var go = Object("ball", position, layer: layer);
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().Radius = radius;
        return rb;
    }

    /// <summary>Runs whole frames of exactly one physics step each.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Step);
    }

    /// <summary>
    /// Rounds because a float division can land just under a whole number, and a plain cast would
    /// then lose a step. Half a second gives 50 steps.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes down the contact and trigger calls it gets.</summary>
sealed class ContactLog : Behaviour
{
    public readonly record struct Entry(string Kind, Collider2D Other, Vector2 Normal, float NormalImpulse, Vector2 RelativeVelocity, int ContactCount);

    public readonly List<Entry> Entries = new();
    /// <summary>
    /// Reused by each Note call; an entry copies its numbers out, so overwriting the buffer later
    /// does not alter it.
    /// </summary>
    readonly ContactPoint2D[] buffer = new ContactPoint2D[8];

    /// <summary>
    /// Evaluated when read, so it reflects the entries present at that moment.
    /// </summary>
    public IEnumerable<string> Kinds => Entries.Select(e => e.Kind);

    void Note(string kind, Collision2D c)
    {
        int n = c.GetContacts(buffer);
        var normal = Vector2.Zero;
        float impulse = 0;
        for (int i = 0; i < n; i++)
        {
            normal += buffer[i].Normal;
            impulse += buffer[i].NormalImpulse;
            // Each contact point has to name the same two colliders, in the same roles, as the
            // collision it came from.
            Assert.Same(c.Collider, buffer[i].Collider);
            Assert.Same(c.OtherCollider, buffer[i].OtherCollider);
        }
        // The summed normals are scaled back to length one, while impulses stay a total. With no
        // contacts the normal is left at zero, since normalizing a zero vector gives NaN.
        Entries.Add(new Entry(kind, c.Collider, n > 0 ? Vector2.Normalize(normal) : default, impulse, c.RelativeVelocity, n));
    }

    public override void OnCollisionEnter2D(Collision2D c) => Note("enter", c);
    public override void OnCollisionStay2D(Collision2D c) => Note("stay", c);
    public override void OnCollisionExit2D(Collision2D c) => Note("exit", c);
    public override void OnTriggerEnter2D(Collider2D other) => Entries.Add(new Entry("trigger enter", other, default, 0, default, 0));
    public override void OnTriggerStay2D(Collider2D other) => Entries.Add(new Entry("trigger stay", other, default, 0, default, 0));
    public override void OnTriggerExit2D(Collider2D other) => Entries.Add(new Entry("trigger exit", other, default, 0, default, 0));
}

static class Run
{
    /// <summary>The calls in order with repeats folded ("enter, stay+, exit"), for readable asserts.</summary>
    public static string Fold(IEnumerable<string> kinds)
    {
        var parts = new List<string>();
        foreach (var k in kinds)
        {
            // Matches a first repeat ("stay") and later ones ("stay+"), so stay, stay, stay
            // becomes "stay+". Just neighbours are folded: enter, exit, enter keeps all three, and
            // an empty list gives an empty string.
            if (parts.Count > 0 && (parts[^1] == k || parts[^1] == k + "+")) parts[^1] = k + "+";
            else parts.Add(k);
        }
        return string.Join(", ", parts);
    }
}
