using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Rendering;

/// <summary>Vector arrays in materials and property blocks: values are copied in and out, never shared.</summary>
public class VectorArrayTests
{
    static readonly int Id = ShaderProperty.ToId("_Points");

    [Fact]
    public void ABlockKeepsItsOwnCopyOfTheArraySoLaterWritesDoNotLeakIntoARenderer()
    {
        using var engine = RenderScene.Engine();
        var renderer = RenderScene.Block(engine, "rock", Vector3.Zero);
        var values = new[] { new Vector4(1, 2, 3, 0), new Vector4(4, 5, 6, 0) };
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Detail", 0.5f);
        block.SetVectorArray(Id, values);
        renderer.SetPropertyBlock(block);

        // Neither the caller's array nor the block it went through reach the renderer's copy.
        values[0] = new Vector4(9);
        block.SetVectorArray(Id, [new Vector4(7), new Vector4(8)]);
        var back = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(back);
        Assert.Equal([new Vector4(1, 2, 3, 0), new Vector4(4, 5, 6, 0)], back.GetVectorArray(Id).ToArray());
        Assert.Equal(0.5f, back.GetFloat("_Detail"));

        // Nor does a copy read back from the renderer.
        back.SetVectorArray(Id, [new Vector4(-1), new Vector4(-2)]);
        var again = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(again);
        Assert.Equal(new Vector4(1, 2, 3, 0), again.GetVectorArray(Id)[0]);
    }

    [Fact]
    public void AnArrayCanChangeLengthOrGiveWayToAnotherKindOfValue()
    {
        var m = new Material("lit");
        m.SetVectorArray(Id, new List<Vector4> { Vector4.One, Vector4.UnitX, Vector4.UnitY });
        Assert.Equal(3, m.GetVectorArray(Id).Length);
        m.SetVectorArray(Id, [Vector4.UnitZ]);
        Assert.Equal([Vector4.UnitZ], m.GetVectorArray(Id).ToArray());
        int version = m.Version;
        m.SetVector(Id, new Vector4(2));
        Assert.True(m.GetVectorArray(Id).IsEmpty);
        Assert.Equal(new Vector4(2), m.GetVector(Id));
        Assert.NotEqual(version, m.Version);

        // A copied material holds its own array too.
        m.SetVectorArray(Id, [Vector4.One]);
        var copy = new Material(m);
        m.SetVectorArray(Id, [Vector4.Zero]);
        Assert.Equal([Vector4.One], copy.GetVectorArray(Id).ToArray());
        Assert.True(new Material("lit").GetVectorArray(Id).IsEmpty);
    }
}
