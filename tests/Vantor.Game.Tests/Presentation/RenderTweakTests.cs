/*
 * Runs small scenes on a headless engine to check when render settings take effect. Each test
 * builds its objects, advances time only by calling engine.Frame, and then reads the texture or
 * the render list that the frame left behind. A change made between frames therefore shows only
 * after the next Frame call. The last test needs no frame, as it only looks for the shader's file
 * on disk.
 */
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation;

namespace Vantor.Game.Tests.Presentation;

/// <summary>The small render behaviours: the mip-map bias and the colour pass.</summary>
public sealed class RenderTweakTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend() });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Two by two pixels at four bytes each take exactly the 16 bytes given.
    /// </summary>
    static Texture Pixels(string name) => Texture.FromPixels(name, 2, 2, new byte[16]);

    [Fact]
    public void MipmapBiasSharpensItsTexturesOnceBeforeTheFirstFrameAndLeavesThemAfterwards()
    {
        var stars = Pixels("stars");
        var other = Pixels("other");
        var bias = new GameObject(engine, "Level").AddComponent<MipmapBias>();
        bias.textures.Add(stars);
        engine.Frame(0.02f);

        Assert.Equal(-1f, stars.MipmapBias);
        Assert.True(stars.Mipmaps);
        Assert.Equal(0f, other.MipmapBias);
        Assert.False(other.Mipmaps);
        // Read after the first frame, so that later sampling changes can be counted from here. The
        // assignment of -0.25 below is the one step that may raise it.
        int version = stars.SamplingVersion;

        // Later frames, a later change of the list or of the texture: nothing is set again.
        bias.textures.Add(other);
        stars.MipmapBias = -0.25f;
        for (int i = 0; i < 5; i++) engine.Frame(0.02f);
        Assert.Equal(-0.25f, stars.MipmapBias);
        Assert.Equal(0f, other.MipmapBias);
        Assert.Equal(version + 1, stars.SamplingVersion);
    }

    [Fact]
    public void YPbPrCarriesItsPassOnItsCameraWhileItIsOn()
    {
        var go = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.Passes.Add(FullScreenPass.VignetteGrain());
        var grade = go.AddComponent<YPbPr>();
        engine.Frame(0.02f);

        var passes = engine.Rendering.List.Passes(engine.Rendering.List.Cameras[0]);
        Assert.Equal(["vignette", YPbPr.ShaderName], passes.ToArray().Select(p => p.Shader));
        Assert.Same(grade.material, passes[1]);

        grade.Enabled = false;
        engine.Frame(0.02f);
        Assert.Equal(["vignette"], engine.Rendering.List.Passes(engine.Rendering.List.Cameras[0]).ToArray().Select(p => p.Shader));
        // Switching on again must bring the pass back beside the vignette, which makes two.
        grade.Enabled = true;
        engine.Frame(0.02f);
        Assert.Equal(2, engine.Rendering.List.Cameras[0].PassCount);
    }

    [Fact]
    public void TheGradesShaderIsContent()
    {
        var file = Vantor.Content.ContentFolder.File("shaders", YPbPr.ShaderName + ".fs");
        Assert.True(File.Exists(file), file);
    }
}
