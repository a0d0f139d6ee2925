using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Engine.Splines;
using Vantor.Presentation;

namespace Vantor.Game.Tests.Presentation;

public sealed class ShadowRaycasterTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend() });

    public void Dispose() => engine.Dispose();

    /// <summary>Points on the x axis; the renderer's middle is at the origin, so each point's distance is |x|.</summary>
    public static TheoryData<float[], int[]> Paths => new()
    {
        // Walking away from the start: nothing ever beats the first point, so every slot still names it.
        { [1, 2, 3, 4, 5], [0, 0, 0, 0] },
        // Coming nearer every point: the last four improvements, nearest first.
        { [6, 5, 4, 3, 2, 1], [5, 4, 3, 2] },
        // Nearer, then away and back: only the points that beat every earlier one shift in.
        { [9, 4, 6, 1, 7, -0.5f, 3], [5, 3, 1, 0] },
        // A tie is no improvement: the earlier of two equally near points stays first.
        { [3, -2, 2, 5], [1, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void TheSlotsFollowTheRunningMinimumAlongThePath(float[] xs, int[] expected)
    {
        var points = xs.Select(x => new Vector3(x, 0, 0)).ToArray();
        Span<int> slots = stackalloc int[ShadowRaycaster.SlotCount];
        ShadowRaycaster.NearestSlots(points, Vector3.Zero, slots);
        Assert.Equal(expected, slots.ToArray());
    }

    (ShadowRaycaster Caster, MeshRenderer Near, MeshRenderer Far) Scene()
    {
        var path = new GameObject(engine, "ClimbPath").AddComponent<SplinePath>();
        path.Spline = new Spline([new(0, 0, 0), new(4, 1, 0), new(8, 2, 0), new(12, 4, 0), new(16, 5, 0), new(20, 5, 0)]);
        var group = new GameObject(engine, "Ground");
        var caster = group.AddComponent<ShadowRaycaster>();
        caster.spline = path;
        return (caster, Piece(group, "near", new Vector3(13, 4, 0)), Piece(group, "far", new Vector3(-30, 0, 0)));
    }

    MeshRenderer Piece(GameObject group, string name, Vector3 at)
    {
        var go = new GameObject(engine, name, group.Transform);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Quad(2, 2, Color.White, name);
        r.IsStatic = true;
        return r;
    }

    static Vector4[] Nearest(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetVectorArray(ShadowRaycaster.NearestId).ToArray();
    }

    [Fact]
    public void EveryRendererUnderItGetsFourPathPointsNearestFirstAndKeepsItsOtherValues()
    {
        var (caster, near, far) = Scene();
        var tint = new MaterialPropertyBlock();
        tint.SetFloat("_Detail", 0.3f);
        near.SetPropertyBlock(tint);
        engine.Frame(0.02f);

        Assert.Equal(2, caster.RendererCount);
        // The path comes nearer point by point up to (12, 4); w is always 0.
        Assert.Equal([new(12, 4, 0, 0), new(8, 2, 0, 0), new(4, 1, 0, 0), new(0, 0, 0, 0)], Nearest(near));
        var back = new MaterialPropertyBlock();
        near.GetPropertyBlock(back);
        Assert.Equal(0.3f, back.GetFloat("_Detail"));
        // Far to the left of the start: the first point is the only minimum.
        Assert.Equal(Enumerable.Repeat(new Vector4(0, 0, 0, 0), 4), Nearest(far));
    }

    [Fact]
    public void AMovedRendererOrOneWhoseValuesWereReplacedIsServedAgainNextFrame()
    {
        var (_, near, far) = Scene();
        engine.Frame(0.02f);

        near.Transform.Position = new Vector3(21, 5, 0);
        far.SetPropertyBlock(null);
        engine.Frame(0.02f);

        Assert.Equal(new Vector4(20, 5, 0, 0), Nearest(near)[0]);
        Assert.Equal(4, Nearest(far).Length);
    }
}
