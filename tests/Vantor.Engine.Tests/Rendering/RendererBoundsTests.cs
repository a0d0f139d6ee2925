/*
 * Checks that a renderer's world box is right after anything it depends on has changed. Each test
 * reads the box once, so that a kept value could go stale, then changes or copies the renderer and
 * compares with a box that Fresh works out anew.
 */
using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Rendering;

public class RendererBoundsTests
{
    /// <summary>
    /// Goes round r.Bounds, so an outdated box cannot confirm itself. The renderer must have a
    /// mesh.
    /// </summary>
    static Bounds Fresh(MeshRenderer r) => r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorld);

    [Fact]
    public void TheBoxFollowsEveryChangeOfPoseMeshOrMeshBox()
    {
        using var engine = RenderScene.Engine();
        var parent = new GameObject(engine, "parent");
        var r = RenderScene.Block(engine, "block", new Vector3(1f, 2f, 0f));
        r.Transform.SetParent(parent.Transform);
        var first = r.Bounds;
        Assert.Equal(Fresh(r), first);

        // The changes add up, in this order: the turn, for one, acts on a block already moved off
        // the parent's axis.
        var changes = new (string What, Action Change)[]
        {
            ("own move", () => r.Transform.Position += new Vector3(0.5f, 0f, 0f)),
            ("parent move", () => parent.Transform.Position += new Vector3(0f, 3f, 0f)),
            ("parent turn", () => parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f)),
            ("parent scale", () => parent.Transform.LocalScale = new Vector3(2f)),
            ("another mesh", () => r.Mesh = MeshBuilder.Box(new Vector3(3f), Color.White)),
            ("the mesh's box set by hand", () => r.Mesh!.Bounds = new Bounds(Vector3.One, Vector3.One)),
        };
        foreach (var (what, change) in changes)
        {
            var before = r.Bounds;
            change();
            // Proves the change really alters the box; without it the next check could pass on a
            // change that did nothing.
            Assert.True(before != r.Bounds, what);
            Assert.True(Fresh(r) == r.Bounds, what);
        }
    }

    [Fact]
    public void ACopyWorksOutItsOwnBox()
    {
        using var engine = RenderScene.Engine();
        var r = RenderScene.Block(engine, "block", new Vector3(4f, 0f, 0f));
        // Read before copying, so a kept box would exist to be carried over by mistake.
        _ = r.Bounds;
        var copy = engine.Instantiate(r.GameObject).GetComponent<MeshRenderer>()!;
        copy.Transform.Position = new Vector3(-4f, 0f, 0f);

        Assert.Equal(Fresh(copy), copy.Bounds);
        Assert.Equal(-4f, copy.Bounds.Center.X);
    }
}
