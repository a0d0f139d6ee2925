/*
 * Checks a sprite layer that takes its place, its sorting order and the alpha of its fog tint from
 * one number, its distance: 0 stays fixed in the world, 1 moves with the camera. A test builds a
 * layer with Layer, moves the camera or changes a field, calls Frame, and then reads the transform
 * or the renderer. The last test covers a different component, which sorts skinned arms.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Xunit;
using Color = Vantor.Engine.Color;

namespace Vantor.Game.Tests.Presentation;

public sealed class ParallaxTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend() });
    readonly GameObject camera;

    public ParallaxTests()
    {
        camera = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The anchor goes into AbsolutePos, and the position is worked out from it when a frame runs.
    /// Fields are set before the first frame, so the layer never runs a frame with its defaults.
    /// </summary>
    Parallax Layer(float distance, Vector3 anchor)
    {
        var go = new GameObject(engine, "Layer");
        go.AddComponent<SpriteRenderer>();
        var p = go.AddComponent<Parallax>();
        p.distance = distance;
        p.AbsolutePos = anchor;
        return p;
    }

    void Frame() => engine.Frame(0.02f);

    [Theory]
    [InlineData(0f, 10f, 5f, 3f, 2f)]      // fixed in the world: the anchor, wherever the camera is
    [InlineData(1f, 10f, 5f, 13f, 7f)]     // infinitely far: keeps its place on screen
    [InlineData(0.5f, 10f, -4f, 8f, 0f)]
    public void FollowsTheCameraByItsDistance(float distance, float camX, float camY, float x, float y)
    {
        var layer = Layer(distance, new Vector3(3, 2, 40));
        camera.Transform.Position = new Vector3(camX, camY, -20);
        Frame();
        // The place is the anchor plus distance times the camera's position in X and Y: 3 + 0.5 ×
        // 10 = 8 and 2 + 0.5 × −4 = 0. Z stays at the anchor's 40.
        Assert.Equal(new Vector3(x, y, 40), layer.Transform.Position);
    }

    /// <summary>
    /// The orders fit 5 plus the whole part of 100 × (1 − distance). For 0.999 that is 5 + 0, for
    /// 0.004 it is 5 + 99. Cutting 100 × distance instead would give 6 for 0.999.
    /// </summary>
    [Theory]
    [InlineData(0f, 105)]
    [InlineData(1f, 5)]
    [InlineData(0.5f, 55)]
    [InlineData(0.999f, 5)]     // the whole part, not rounded
    [InlineData(0.004f, 104)]
    public void NearerLayersDrawInFront(float distance, int order)
    {
        var layer = Layer(distance, Vector3.Zero);
        Frame();
        Assert.Equal(order, layer.Renderer!.SortingOrder);
    }

    [Fact]
    public void TheDepthNeverMovesWithTheCamera()
    {
        var layer = Layer(0.7f, new Vector3(0, 0, 55));
        // If the depth followed as X and Y do, a camera at −20 would pull the layer from 55 to 41.
        foreach (float z in new[] { -20f, -5f, 30f })
        {
            camera.Transform.Position = new Vector3(1, 2, z);
            Frame();
            Assert.Equal(55f, layer.Transform.Position.Z);
        }
    }

    /// <summary>
    /// Reads the tint back from the renderer's own property block, which is where the layer puts
    /// it, and not from the material.
    /// </summary>
    static Vector4 FogColorOf(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetVector(Parallax.FogColorId);
    }

    [Fact]
    public void TheFogColourCarriesTheDistanceInItsAlpha()
    {
        var layer = Layer(0.8f, Vector3.Zero);
        layer.fogColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        Frame();
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.8f), FogColorOf(layer.Renderer!));
        // The layer's own field changes too: its alpha was set to 1 and holds the distance after
        // the frame.
        Assert.Equal(0.8f, layer.fogColor.A);
    }

    [Fact]
    public void ChangesShowInTheSameFrame()
    {
        var layer = Layer(0.8f, Vector3.Zero);
        Frame();
        // The first frame has already written the old values, so the second must notice both
        // changes. The order becomes 5 + 75 = 80.
        layer.distance = 0.25f;
        layer.fogColor = new Color(1f, 0f, 0f);
        Frame();
        Assert.Equal(80, layer.Renderer!.SortingOrder);
        Assert.Equal(new Vector4(1f, 0f, 0f, 0.25f), FogColorOf(layer.Renderer!));
    }

    /// <summary>The renderer's block is written again only when the tint or the depth changed.</summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1e-6f, false)]   // well under the threshold
    [InlineData(0.01f, true)]
    public void ThePropertyIsRewrittenOnlyOnChange(float nudge, bool rewritten)
    {
        var layer = Layer(0.5f, Vector3.Zero);
        Frame();
        var r = layer.Renderer!;
        // Something else clearing the renderer's block shows whether the layer writes it again.
        r.SetPropertyBlock(null);
        // Near 0.5 a float can step by about 6e-8, so adding 1e-6 really changes the distance; it
        // is the threshold that holds the rewrite back, not rounding.
        layer.distance += nudge;
        Frame();
        Assert.Equal(rewritten, r.HasPropertyBlock);
    }

    [Fact]
    public void ArmsJoinTheArmsSortingLayer()
    {
        var go = new GameObject(engine, "Arms");
        var r = go.AddComponent<SkinnedMeshRenderer>();
        // Starts away from 0, so that the 0 read at the end shows the component has set it.
        r.SortingOrder = 12;
        go.AddComponent<SortWithSprite>();
        Frame();
        Assert.Equal("Arms", r.SortingLayerName);
        Assert.Equal(0, r.SortingOrder);
    }
}
