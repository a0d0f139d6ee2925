using System.Numerics;
using Raylib_cs;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// Draws a camera's <see cref="PostProcessEffect"/>: the far blur by the scene's depth right after that
/// camera (so what later cameras draw over the play plane stays sharp), and the vignette and film grain
/// over the finished frame (so the sea and the particles drawn later are darkened and grained alike).
/// </summary>
/// <remarks>
/// The blur is worked at a quarter of the size each way in three short passes (a prefilter that notes each pixel's blur
/// amount from the depth, then across and up with nine samples each, the last turning the amount into
/// an opacity), and the result is laid over the picture by that opacity: the full-size work is one read
/// a pixel. A full-size pass that mixed by depth cost as much as the whole blur again under a software
/// renderer. The vignette and grain are laid on by the copy of the picture to the window when its
/// shader can (the plain copy and the colour grade can), costing nothing extra; otherwise by a pass here.
/// </remarks>
internal sealed unsafe class PostPainter : IDisposable
{
    /// <summary>Behind the play plane, where the blur starts and where it is whole, in world units.</summary>
    public const float BlurStart = 4f, BlurWhole = 60f;

    /// <summary>The blur is worked on a picture this many times smaller each way.</summary>
    public const int Downsample = 4;

    readonly GpuShader? prefilter, blur, finish;
    RenderTexture2D small, smallSpare;

    // The values in force: taken from the effect when it is first seen and at each re-initialise.
    PostProcessEffect? takenFrom;
    int takenVersion;
    Settings taken;

    /// <summary>What the effect asks for, as the painter took it.</summary>
    public readonly record struct Settings(bool DepthOfField, float BlurSize, float FilmGrain, float Vignetting)
    {
        public static Settings Of(PostProcessEffect e) => new(e.DepthOfField, e.BlurSize, e.FilmGrain, e.Vignetting);

        /// <summary>Nothing would change on the picture.</summary>
        public bool DrawsNothing => !(DepthOfField && BlurSize > 0) && FilmGrain <= 0 && Vignetting <= 0;
    }

    public PostPainter(Func<string, GpuShader?> load)
    {
        prefilter = load("postcoc");
        blur = load("postblur");
        finish = load("post");
    }

    /// <summary>The effect on a camera's object that is on, or null.</summary>
    public static PostProcessEffect? EffectOn(Camera camera) =>
        camera.GetComponent<PostProcessEffect>() is { IsActiveAndEnabled: true } e ? e : null;

    /// <summary>
    /// The reach of the whole far blur in pixels of a picture <paramref name="pictureHeight"/> tall: the
    /// effect's blur size is in hundredths of the picture's height.
    /// </summary>
    public static float BlurReach(float blurSize, int pictureHeight) => Math.Max(0f, blurSize) * 0.01f * pictureHeight;

    /// <summary>The effect's values in force: those of its latest re-initialise, or as first seen.</summary>
    public Settings Take(PostProcessEffect effect)
    {
        if (!ReferenceEquals(effect, takenFrom) || effect.Version != takenVersion)
        {
            takenFrom = effect;
            takenVersion = effect.Version;
            taken = Settings.Of(effect);
        }
        return taken;
    }

    /// <summary>
    /// Blurs what lies far behind the play plane in <paramref name="scene"/> (a picture with a depth
    /// texture) as the settings ask. Call between texture modes; returns whether it drew.
    /// </summary>
    /// <param name="pictureHeight">The height of the camera's picture, which the blur's reach is measured against, when
    /// <paramref name="scene"/> is another size (a kept picture with a border); its own height otherwise.</param>
    /// <param name="blurFrom">A distance along the view in front of which the picture already holds its blur
    /// (or needs none): the blur is laid only behind it, or behind where the blur starts if that is farther.</param>
    public bool DrawDepthOfField(in Settings s, in CameraEntry cam, ref RenderTexture2D scene, float time, int pictureHeight = 0, float blurFrom = 0f)
    {
        int w = scene.Texture.Width, h = scene.Texture.Height;
        float reach = BlurReach(s.BlurSize, pictureHeight > 0 ? pictureHeight : h);
        if (!s.DepthOfField || reach <= 0.5f || prefilter == null || blur == null || scene.Depth.Id == 0) return false;

        // The sharp plane is z = 0, the play plane, whichever way the camera looks at it.
        float focusDistance = MathF.Abs(cam.Forward.Z) > 1e-4f ? -cam.Position.Z / cam.Forward.Z : 0f;
        var depthRange = new Vector4(cam.NearClip, cam.FarClip, cam.Orthographic ? 1 : 0, 0);
        var focus = new Vector4(focusDistance, BlurStart, BlurWhole, 0);

        Rlgl.DisableColorBlend();
        int hw = Math.Max(1, w / Downsample), hh = Math.Max(1, h / Downsample);
        EnsureSmall(ref small, hw, hh);
        EnsureSmall(ref smallSpare, hw, hh);
        Raylib.BeginTextureMode(small);
        Begin(prefilter, scene.Texture, new Vector2(hw, hh), time);
        SetDepth(prefilter, scene.Depth, depthRange, focus);
        End(scene.Texture, hw, hh);
        Raylib.EndTextureMode();
        for (int pass = 0; pass < 2; pass++)
        {
            var from = pass == 0 ? small : smallSpare;
            Raylib.BeginTextureMode(pass == 0 ? smallSpare : small);
            Begin(blur, from.Texture, new Vector2(hw, hh), time);
            Set(blur, "direction", pass == 0 ? new Vector2(1, 0) : new Vector2(0, 1));
            Set(blur, "reach", reach / Downsample);
            Set(blur, "last", pass == 1 ? 1f : 0f);
            End(from.Texture, hw, hh);
            Raylib.EndTextureMode();
        }

        Rlgl.EnableColorBlend();

        // The blur laid over the picture by its alpha, in the picture's own target: one read a pixel,
        // and the picture's depth stays as the later cameras need it.
        // Nothing nearer than where the blur starts takes any of it, so the sheet lies at that depth and
        // the depth test skips every pixel of the near rock and the climber before it is shaded.
        Raylib.BeginTextureMode(scene);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        float z = 2f * DepthAt(MathF.Max(focusDistance + BlurStart, blurFrom), cam.NearClip, cam.FarClip, cam.Orthographic) - 1f;
        Rlgl.SetTexture(small.Texture.Id);
        DeviceSheet.Draw(new Vector2(-1f), new Vector2(1f), z);
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>
    /// The depth (0 at the near plane, 1 at the far one) of a point <paramref name="distance"/> along the
    /// view, kept a hair inside the far plane so the sheet still passes over the sky.
    /// </summary>
    public static float DepthAt(float distance, float near, float far, bool orthographic)
    {
        float d = orthographic ? (distance - near) / (far - near) : far / (far - near) * (1f - near / Math.Max(distance, near));
        return Math.Clamp(d, 0f, 1f - 1e-5f);
    }

    /// <summary>
    /// The vignette and grain as a pass of their own over <paramref name="scene"/>, for a frame whose copy
    /// to the window cannot lay them on itself.
    /// </summary>
    public bool DrawFinishing(float vignetting, float grain, ref RenderTexture2D scene, ref RenderTexture2D spare, float time)
    {
        if (finish == null || (vignetting <= 0 && grain <= 0)) return false;
        int w = scene.Texture.Width, h = scene.Texture.Height;
        Rlgl.DisableColorBlend();
        Raylib.BeginTextureMode(spare);
        Begin(finish, scene.Texture, new Vector2(w, h), time);
        finish.SetFinish(Math.Max(0, vignetting), Math.Max(0, grain));
        End(scene.Texture, w, h);
        Raylib.EndTextureMode();
        Rlgl.EnableColorBlend();
        SwapColour(ref scene, ref spare);
        return true;
    }

    static void Begin(GpuShader shader, Texture2D source, Vector2 size, float time)
    {
        Raylib.BeginShaderMode(shader.Shader);
        shader.SetFrame(size, new Vector2(source.Width, source.Height), time, false);
    }

    static void End(Texture2D source, int w, int h)
    {
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    void SetDepth(GpuShader shader, Texture2D depth, Vector4 range, Vector4 focus)
    {
        int loc = Loc(shader, "depthTexture");
        if (loc >= 0) Raylib.SetShaderValueTexture(shader.Shader, loc, depth);
        Set(shader, "depthRange", range);
        Set(shader, "focus", focus);
    }

    // Uniform locations by program and name, looked up once: asking the driver marshals the name.
    readonly Dictionary<(GpuShader, string), int> locations = new();

    int Loc(GpuShader shader, string name)
    {
        if (!locations.TryGetValue((shader, name), out int loc))
            locations[(shader, name)] = loc = Raylib.GetShaderLocation(shader.Shader, name);
        return loc;
    }

    void Set(GpuShader shader, string name, Vector4 v)
    {
        int loc = Loc(shader, name);
        if (loc >= 0) Raylib.SetShaderValue(shader.Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    void Set(GpuShader shader, string name, Vector2 v)
    {
        int loc = Loc(shader, name);
        if (loc >= 0) Raylib.SetShaderValue(shader.Shader, loc, v, ShaderUniformDataType.Vec2);
    }

    void Set(GpuShader shader, string name, float v)
    {
        int loc = Loc(shader, name);
        if (loc >= 0) Raylib.SetShaderValue(shader.Shader, loc, v, ShaderUniformDataType.Float);
    }

    static void EnsureSmall(ref RenderTexture2D target, int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>The two pictures' colours change places, each framebuffer keeping its own depth.</summary>
    static void SwapColour(ref RenderTexture2D scene, ref RenderTexture2D spare)
    {
        (scene.Texture, spare.Texture) = (spare.Texture, scene.Texture);
        Rlgl.FramebufferAttach(scene.Id, scene.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(spare.Id, spare.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        if (small.Id != 0) Raylib.UnloadRenderTexture(small);
        if (smallSpare.Id != 0) Raylib.UnloadRenderTexture(smallSpare);
        small = smallSpare = default;
    }
}
