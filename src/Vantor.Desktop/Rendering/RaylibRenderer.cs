using System.Numerics;
using Raylib_cs;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using EColor = Vantor.Engine.Color;
using EMesh = Vantor.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;

namespace Vantor.Desktop.Rendering;

/// <summary>What the renderer drew in the latest frame.</summary>
public struct RendererStats
{
    public int Cameras;
    public int Meshes;
    public int Sprites;
    public int Texts;
    public int Particles;
    public int Passes;
    /// <summary>Cameras' finishing effects drawn (depth of field, grain, vignette).</summary>
    public int PostEffects;
    /// <summary>The size of the 3D picture, before it is scaled into the window.</summary>
    public int PictureWidth, PictureHeight;
    public int OverlayCommands;
    public int GpuMeshes;
    public int GpuTextures;
    /// <summary>Times a camera's kept static picture was drawn again this frame.</summary>
    public int StaticLayerRedraws;

    /// <summary>Meshes, sprites and particle batches sent to the GPU (the sky, passes and text not counted).</summary>
    public readonly int DrawCalls => Meshes + Sprites + ParticleBatches;
    public int ParticleBatches;
    /// <summary>Triangles of the meshes and sprites drawn.</summary>
    public int Triangles;
}

/// <summary>
/// Draws the engine's render list with raylib: each camera in 3D into an off-screen picture at the
/// rendered resolution (times the render scale and the quality level's share), then its finishing effect
/// and its full-screen passes, then the picture scaled into the window (keeping its shape, with black
/// bars) with world text and the overlay on top at window resolution.
/// Construct it after the window is open; it draws a whole frame, swap included, in <see cref="Draw"/>.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IScreenshotTaker, IDisposable
{
    struct WorldText
    {
        public string Text;
        public Vector2 At;
        public float Size;
        public RColor Color;
        public TextAnchor Anchor;
    }

    readonly string shaderDir;
    readonly string fontPath;
    readonly Action<string> warn;
    readonly HashSet<string> warnedShaders = new(StringComparer.Ordinal);
    readonly Dictionary<string, GpuShader?> shaders = new(StringComparer.Ordinal);
    readonly EMesh spriteQuad = MeshBuilder.Quad(1f, 1f, EColor.White, "sprite quad");
    readonly CloudPainter clouds = new();
    // Each camera that keeps its static picture has one of its own.
    readonly Dictionary<Camera, StaticLayer> staticLayers = new();
    StaticLayer? staticLayer;
    // The latest camera drawn had its far blur laid in with its kept static picture.
    bool blurBaked;
    // How far along the view the camera's nearest live piece that still wants the far blur lies: the
    // live blur is laid only behind it, so the kept pieces in front keep the blur worked into them.
    float liveBlurFrom;
    GpuResources? gpu;
    TextPainter? text;
    InterfacePainter? ui;
    GpuShader? blit;
    PostPainter? post;
    // The picture (its depth a texture the finishing effect reads), a second one for passes, the screenshot's.
    RenderTexture2D scene, spare, final;
    // The rendered resolution the list was laid out for; the picture may be smaller.
    int listWidth, listHeight;
    float renderScale = 1f;
    QualityFeatures features = QualityLevels.For(QualityLevels.Highest);
    int qualityLevel = QualityLevels.Highest;
    int playPlaneLayers;
    WorldText[] texts = new WorldText[16];
    int textCount;
    // The latest frame's overlay and last pass, kept so a screenshot can compose the same picture again.
    OverlayCommand[] overlay = new OverlayCommand[32];
    int overlayCount;
    FullScreenPass? composePass;
    float composeTime;
    // The frame's vignetting and grain, from the finishing effect of a camera drawn this frame.
    float finishVignetting, finishGrain;
    int environmentStamp;
    bool disposed;

    // Where the picture lands in the window.
    float viewX, viewY, viewScale;

    public RaylibRenderer(string contentPath, Log? log = null)
    {
        shaderDir = Path.Combine(contentPath, "shaders");
        fontPath = Path.Combine(contentPath, "fonts", "DejaVuSans.ttf");
        warn = log != null ? log.Warning : message => Console.Error.WriteLine($"vantor: {message}");
    }

    public RendererStats Stats { get; private set; }

    /// <summary>
    /// Lets a camera that asks for it keep its still pieces shaded in a picture of their own and read their
    /// colour from it instead of shading them every frame (<see cref="Camera.StaticCacheMargin"/>). On by default.
    /// </summary>
    public bool StaticLayers { get; set; } = true;

    /// <summary>Smooths the jagged edges of the picture as it is scaled into the window. On by default.</summary>
    public bool Antialias { get; set; } = true;

    public const float MinRenderScale = 0.25f;

    /// <summary>
    /// The share of the rendered resolution the 3D picture is drawn at (the player's render scale); the
    /// interface and text stay at the window's resolution. 1 by default; kept between 0.25 and 1.
    /// </summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    /// <summary>
    /// The size of the 3D picture for a rendered resolution and a share of it: each side rounded, at
    /// least one pixel.
    /// </summary>
    public static (int Width, int Height) PictureSize(int width, int height, float scale)
    {
        scale = float.IsFinite(scale) ? Math.Clamp(scale, MinRenderScale, 1f) : 1f;
        return (Math.Max(1, (int)MathF.Round(Math.Max(1, width) * scale)), Math.Max(1, (int)MathF.Round(Math.Max(1, height) * scale)));
    }

    void EnsureLoaded()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (gpu != null) return;
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the renderer draws into the game window: open it first");
        gpu = new GpuResources(warn);
        text = new TextPainter(fontPath, warn);
        ui = new InterfacePainter(warn) { GpuTexture = t => gpu.GetTexture(t) };
        blit = ShaderFor("blit", pass: true);
        post = new PostPainter(name => ShaderFor(name, pass: true));
    }

    /// <summary>
    /// The picture's target, its depth a texture rather than a buffer so the finishing effect can read
    /// how far each pixel is; a driver that cannot make one gets raylib's usual target, with no depth of field.
    /// </summary>
    void EnsurePicture(int width, int height)
    {
        if (scene.Id != 0 && scene.Texture.Width == width && scene.Texture.Height == height) return;
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        var target = LoadDepthTarget(width, height, out bool complete);
        if (!complete)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            warn("the picture's depth cannot be read back here; drawing without depth of field");
            target = Raylib.LoadRenderTexture(width, height);
            target.Depth.Id = 0;
        }
        scene = target;
        Raylib.SetTextureFilter(scene.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(scene.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>A colour target whose depth is a texture that can be read; check <paramref name="complete"/>.</summary>
    internal static RenderTexture2D LoadDepthTarget(int width, int height, out bool complete)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, false), Width = width, Height = height, Mipmaps = 1 };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        complete = target.Id != 0 && target.Depth.Id != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }

    static void EnsureTarget(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    public void Draw(RenderList list)
    {
        EnsureLoaded();
        if (staticLayers.Count > 0) ForgetGoneCameras();
        listWidth = Math.Max(1, list.ScreenWidth);
        listHeight = Math.Max(1, list.ScreenHeight);
        int ww = Math.Max(1, Raylib.GetRenderWidth()), wh = Math.Max(1, Raylib.GetRenderHeight());
        var cameras = list.Cameras;
        qualityLevel = cameras.Length > 0 ? cameras[0].Camera.Engine.RenderSettings.QualityLevel : QualityLevels.Highest;
        features = QualityLevels.For(qualityLevel);
        playPlaneLayers = cameras.Length > 0 ? cameras[0].Camera.Engine.RenderSettings.PlayPlaneLayers : 0;
        var (sw, sh) = PictureSize(listWidth, listHeight, renderScale * features.PictureScale);
        EnsurePicture(sw, sh);
        gpu!.BeginFrame(list.Frame);
        ui!.BeginFrame(list.Frame);
        viewScale = Math.Min((float)ww / listWidth, (float)wh / listHeight);
        viewX = MathF.Round((ww - listWidth * viewScale) / 2);
        viewY = MathF.Round((wh - listHeight * viewScale) / 2);
        for (int i = 0; i < textCount; i++) texts[i] = default;
        textCount = 0;
        var stats = new RendererStats { PictureWidth = sw, PictureHeight = sh };

        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(scene);
        // What no camera paints over stays black; the first camera usually paints everything.
        if (cameras.Length == 0 || !PaintsEverything(cameras[0])) Raylib.ClearBackground(RColor.Black);
        FullScreenPass? lastPass = null;
        finishVignetting = finishGrain = 0;
        for (int c = 0; c < cameras.Length; c++)
        {
            ref readonly var cam = ref cameras[c];
            DrawCamera(list, cam, sw, sh, ref stats);
            clouds.Paint(list, cam, scene, sw, sh, shaderDir, warn);
            if (PostPainter.EffectOn(cam.Camera) is { } effect) ApplyPost(effect, cam, sw, sh, list.Time, blurBaked, liveBlurFrom, ref stats);
            var passes = list.Passes(cam);
            // The last camera's last pass is applied while scaling the picture into the window.
            bool last = c == cameras.Length - 1;
            int offscreen = last && passes.Length > 0 ? passes.Length - 1 : passes.Length;
            if (offscreen > 0) ApplyPasses(passes[..offscreen], list, sw, sh);
            if (last && passes.Length > 0) lastPass = passes[^1];
            stats.Passes += passes.Length;
            stats.Cameras++;
        }
        Raylib.EndTextureMode();
        // A copy to the window that cannot lay on the vignette and grain gets them from a pass first.
        var composeShader = lastPass != null ? ShaderFor(lastPass.Shader, pass: true) : blit;
        if ((finishVignetting > 0 || finishGrain > 0) && composeShader is not { CanFinish: true })
        {
            EnsureTarget(ref spare, sw, sh);
            post!.DrawFinishing(finishVignetting, finishGrain, ref scene, ref spare, list.Time);
            finishVignetting = finishGrain = 0;
        }

        KeepOverlay(list.Overlay);
        composePass = lastPass;
        composeTime = list.Time;
        Compose();
        stats.OverlayCommands = overlayCount;
        Raylib.EndDrawing();

        stats.GpuMeshes = gpu.MeshCount;
        stats.GpuTextures = gpu.TextureCount;
        Stats = stats;
    }

    /// <summary>
    /// A camera's finishing effect: the far blur over the picture so far, and its vignette and grain kept
    /// for the finished frame. The picture's target is current before and after.
    /// </summary>
    /// <param name="blurBaked">The camera's far blur is already in its kept static picture, and nothing it drew live needs one.</param>
    /// <param name="blurFrom">The distance along the view in front of which nothing needs the blur laid live (0: all of it may).</param>
    void ApplyPost(PostProcessEffect effect, in CameraEntry cam, int sw, int sh, float time, bool blurBaked, float blurFrom, ref RendererStats stats)
    {
        var settings = post!.Take(effect);
        if (settings.DrawsNothing) return;
        stats.PostEffects++;
        finishVignetting = Math.Max(0, settings.Vignetting);
        finishGrain = Math.Max(0, settings.FilmGrain);
        if (!settings.DepthOfField || blurBaked) return;
        Raylib.EndTextureMode();
        post.DrawDepthOfField(settings, cam, ref scene, time, blurFrom: blurFrom);
        Raylib.BeginTextureMode(scene);
    }

    void DrawCamera(RenderList list, in CameraEntry cam, int sw, int sh, ref RendererStats stats)
    {
        environmentStamp++;
        blurBaked = false;
        liveBlurFrom = 0f;
        var vp = cam.Viewport;
        int px = (int)MathF.Round(vp.X * sw), py = (int)MathF.Round(vp.Y * sh);
        int pw = Math.Max(1, (int)MathF.Round(vp.Width * sw)), ph = Math.Max(1, (int)MathF.Round(vp.Height * sh));
        Rlgl.DrawRenderBatchActive();
        Clear(cam, px, py, pw, ph, sh);

        // A camera that may keep its still pieces shades them into a picture of its own only now and
        // then; in between they are drawn with a program that reads their colour from it.
        bool layered = UseStaticLayer(list, cam, pw, ph, sw, sh, ref stats);
        if (layered && staticLayer!.Plan.Kept.Blur > 0)
        {
            // A hair in front of that piece, so a flat one facing the camera still passes the depth test.
            liveBlurFrom = NearestNeedingBlur(list.Items(cam), cam) - 0.5f;
            blurBaked = float.IsPositiveInfinity(liveBlurFrom);
        }

        if (layered && staticLayer!.CanDrawWhole)
        {
            // The kept pieces first: the picture laid in whole, as they would cover it, over the part
            // of the view they may reach.
            if (StaticLayerPlan.KeptFootprint(list.Items(cam), cam.ViewProjection, new Vector2(2f / pw, 2f / ph), out var lo, out var hi))
            {
                staticLayer.DrawWhole(staticLayer.Plan.Kept, staticLayer.Plan.Slide, px, py, pw, ph, lo, hi);
                Rlgl.Viewport(0, 0, sw, sh);
                stats.Meshes++;
                stats.Triangles += 2;
            }
        }
        else if (layered)
        {
            // The kept pieces first, from the view slid by whole pixels of the picture.
            staticLayer!.BeginPieces(staticLayer.Plan.Kept, staticLayer.Plan.Slide, px, py);
            BeginCamera(cam.Projection, StaticLayer.WholePixelView(staticLayer!.Plan.Kept, cam.View, staticLayer.Plan.Slide), px, py, pw, ph);
            foreach (ref readonly var item in list.Items(cam))
            {
                if (!StaticLayerPlan.Takes(item) || !DrawKept(item, staticLayer)) continue;
                stats.Meshes++;
                stats.Triangles += item.Mesh!.TriangleCount;
            }
            EndCamera(sw, sh);
        }

        BeginCamera(cam.Projection, cam.View, px, py, pw, ph);
        foreach (ref readonly var item in list.Items(cam))
        {
            if (layered && StaticLayerPlan.Takes(item)) continue;
            switch (item.Kind)
            {
                case RenderItemKind.Mesh:
                    if (DrawMesh(item, cam, item.Mesh!, "lit"))
                    {
                        stats.Meshes++;
                        stats.Triangles += item.Mesh!.TriangleCount;
                    }
                    break;
                case RenderItemKind.Sprite:
                    if (DrawMesh(item, cam, spriteQuad, "sprite")) stats.Sprites++;
                    break;
                case RenderItemKind.Text:
                    if (PlaceText(item, cam, px, py, pw, ph, sh)) stats.Texts++;
                    break;
                case RenderItemKind.Particles:
                    int drawn = DrawParticles(item, cam);
                    stats.Particles += drawn;
                    if (drawn > 0) stats.ParticleBatches++;
                    break;
            }
        }

        EndCamera(sw, sh);
    }

    /// <summary>
    /// How far along the view the nearest thing a camera draws live (not from its kept picture) that
    /// would look different unblurred lies, by its bounds; infinity when there is none. The sky is a
    /// smooth gradient, which the blur leaves as it is; anything else counts, and what has no bounds of
    /// its own to go by (particles, text) counts as at the camera.
    /// </summary>
    internal static float NearestNeedingBlur(ReadOnlySpan<RenderItem> items, in CameraEntry cam)
    {
        float nearest = float.PositiveInfinity;
        foreach (ref readonly var item in items)
        {
            if (StaticLayerPlan.Takes(item) || item.Material.Shader == "skybox") continue;
            if (item.Kind is not (RenderItemKind.Mesh or RenderItemKind.Sprite)) return 0f;
            nearest = MathF.Min(nearest, NearestDistance(item.Bounds, cam.Position, cam.Forward));
        }
        return nearest;
    }

    /// <summary>The least distance along <paramref name="forward"/> from <paramref name="eye"/> of a box's corners.</summary>
    internal static float NearestDistance(in Bounds b, Vector3 eye, Vector3 forward)
    {
        // The nearest corner takes each axis's low or high side by the sign of the view along it.
        var reach = Vector3.Abs(forward) * b.Extents;
        return Vector3.Dot(b.Center - eye, forward) - reach.X - reach.Y - reach.Z;
    }

    static void BeginCamera(in Matrix4x4 projection, in Matrix4x4 view, int px, int py, int pw, int ph)
    {
        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    static void EndCamera(int sw, int sh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, sw, sh);
    }

    readonly List<Camera> goneCameras = new();

    /// <summary>The kept pictures of cameras that are gone (a scene was left) are let go.</summary>
    void ForgetGoneCameras()
    {
        foreach (var c in staticLayers.Keys)
            if (c.IsDestroyed) goneCameras.Add(c);
        foreach (var c in goneCameras)
        {
            staticLayers[c].Dispose();
            staticLayers.Remove(c);
        }
        goneCameras.Clear();
    }

    /// <summary>
    /// Whether this camera's static items come from its kept picture this frame, drawing that picture
    /// again first when the plan says so. The picture's target is current before and after.
    /// </summary>
    bool UseStaticLayer(RenderList list, in CameraEntry cam, int pw, int ph, int sw, int sh, ref RendererStats stats)
    {
        float margin = cam.Camera.StaticCacheMargin;
        if (margin <= 0f || !cam.Orthographic || !StaticLayers || scene.Depth.Id == 0) return false;
        if (!staticLayers.TryGetValue(cam.Camera, out staticLayer))
            staticLayers[cam.Camera] = staticLayer = new StaticLayer(ShaderFor("staticlayer", pass: false), PassVariant("staticlayer", "WHOLE_PICTURE"));
        if (!staticLayer.CanDraw) return false;
        // The far blur of a camera with one is worked into the picture as it is drawn.
        var blur = PostPainter.EffectOn(cam.Camera) is { } effect ? post!.Take(effect) : default;
        float blurSize = blur.DepthOfField ? Math.Max(0f, blur.BlurSize) : 0f;
        var view = StaticLayerView.Of(cam, pw, ph, margin, qualityLevel, list.StaticVersion, blurSize);
        if (!staticLayer.Ensure(view)) return false;
        var use = staticLayer.Plan.Decide(view, list.Items(cam));
        if (use == StaticLayerUse.Live) return false;
        if (use == StaticLayerUse.Reuse)
        {
            PrepareNext(list, cam, view, blur, blurSize, ph, ref stats);
            return true;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var projection = staticLayer.Begin(view, cam.Environment);
        BeginCamera(projection, cam.View, 0, 0, view.LayerWidth, view.LayerHeight);
        var items = list.Items(cam);
        foreach (ref readonly var item in items)
        {
            if (!StaticLayerPlan.Takes(item) || !DrawMesh(item, cam, item.Mesh!, "lit")) continue;
            stats.Meshes++;
            stats.Triangles += item.Mesh!.TriangleCount;
        }
        EndCamera(view.LayerWidth, view.LayerHeight);
        StaticLayer.End();
        if (blurSize > 0) post!.DrawDepthOfField(blur, cam, ref staticLayer.Target, list.Time, ph);
        staticLayer.Plan.Drew(view, items);
        stats.StaticLayerRedraws++;
        Raylib.BeginTextureMode(scene);
        return true;
    }

    /// <summary>
    /// Draws this frame's share of the camera's next kept picture, if the plan asks for one: a band of
    /// rows a frame (only the pieces that may show in it), then the far blur over the whole of it, then
    /// it takes the kept one's place. The picture's target is current before and after.
    /// </summary>
    void PrepareNext(RenderList list, in CameraEntry cam, in StaticLayerView view, in PostPainter.Settings blur, float blurSize, int ph, ref RendererStats stats)
    {
        var layer = staticLayer!;
        int steps = StaticLayer.Bands + (blurSize > 0 ? 1 : 0);
        int count = layer.Plan.StepsToDraw(view, steps);
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var items = list.Items(cam);
        for (int n = 0; n < count && layer.Plan.StepsDone < steps; n++)
        {
            int step = layer.Plan.StepsDone;
            var next = layer.Plan.Next;
            if (step < StaticLayer.Bands)
            {
                if (!layer.BeginBand(next, cam.Environment, step, out var projection, out int rowFrom, out int rowTo))
                {
                    layer.Plan.CancelNext();
                    break;
                }
                BeginCamera(projection, next.View, 0, 0, next.LayerWidth, next.LayerHeight);
                var viewProjection = next.View * projection;
                foreach (ref readonly var item in items)
                {
                    if (!StaticLayerPlan.Takes(item) || !StaticLayer.MayShowIn(item.Bounds, viewProjection, next.LayerHeight, rowFrom, rowTo)) continue;
                    if (!DrawMesh(item, cam, item.Mesh!, "lit")) continue;
                    layer.Plan.DrewIntoNext(item);
                    stats.Meshes++;
                    stats.Triangles += item.Mesh!.TriangleCount;
                }
                EndCamera(next.LayerWidth, next.LayerHeight);
                StaticLayer.EndBand();
            }
            else post!.DrawDepthOfField(blur, cam, ref layer.NextTarget, list.Time, ph);
            layer.Plan.DrewSteps(1);
        }
        if (layer.Plan.Preparing && layer.Plan.StepsDone >= steps)
        {
            layer.TakeNext();
            layer.Plan.TakeNext(view);
            stats.StaticLayerRedraws++;
        }
        Raylib.BeginTextureMode(scene);
    }

    static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    static bool PaintsEverything(in CameraEntry cam) =>
        cam.ClearFlags is CameraClearFlags.Color or CameraClearFlags.Skybox
        && cam.Viewport.X <= 0 && cam.Viewport.Y <= 0 && cam.Viewport.XMax >= 1 && cam.Viewport.YMax >= 1;

    void Clear(in CameraEntry cam, int px, int py, int pw, int ph, int sh)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableDepthMask();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Color:
                Raylib.ClearBackground(ToRaylib(cam.BackgroundColor with { A = 1f }));
                break;
            case CameraClearFlags.Skybox:
                // The sky is painted over every pixel next, so the colour may go too: a clear of
                // everything is far quicker than one that has to spare the colour.
                Raylib.ClearBackground(RColor.Black);
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(cam, px, sh - (py + ph), pw, ph);
    }

    static readonly int SkyBottomId = ShaderProperty.ToId("_BottomColor");
    static readonly int SkyMidId = ShaderProperty.ToId("_MidColor");
    static readonly int SkyTopId = ShaderProperty.ToId("_TopColor");

    /// <summary>
    /// The environment's sky: its material's bottom, middle and top colours up the view; without them a
    /// sky from the ambient colours, sky overhead and the horizon (or the fog) low down.
    /// </summary>
    static void DrawSky(in CameraEntry cam, int x, int top, int w, int h)
    {
        ref readonly var env = ref cam.Environment;
        if (env.Skybox is { } sky && sky.HasProperty(SkyBottomId) && sky.HasProperty(SkyMidId) && sky.HasProperty(SkyTopId))
        {
            int half = h / 2;
            Raylib.DrawRectangleGradientV(x, top, w, half, ToRaylib(sky.GetColor(SkyTopId).WithAlpha(1)), ToRaylib(sky.GetColor(SkyMidId).WithAlpha(1)));
            Raylib.DrawRectangleGradientV(x, top + half, w, h - half, ToRaylib(sky.GetColor(SkyMidId).WithAlpha(1)), ToRaylib(sky.GetColor(SkyBottomId).WithAlpha(1)));
            Rlgl.DrawRenderBatchActive();
            return;
        }
        var zenith = env.AmbientSkyColor;
        var horizon = env.Fog ? env.FogColor : EColor.Lerp(env.AmbientEquatorColor, env.AmbientSkyColor, 0.35f);
        var low = EColor.Lerp(horizon, env.AmbientGroundColor, 0.25f);
        int split = (int)(h * 0.62f);
        Raylib.DrawRectangleGradientV(x, top, w, split, ToRaylib(zenith.WithAlpha(1)), ToRaylib(horizon.WithAlpha(1)));
        Raylib.DrawRectangleGradientV(x, top + split, w, h - split, ToRaylib(horizon.WithAlpha(1)), ToRaylib(low.WithAlpha(1)));
        Rlgl.DrawRenderBatchActive();
    }

    bool DrawMesh(in RenderItem item, in CameraEntry cam, EMesh mesh, string fallback)
    {
        if (!gpu!.TryGetMesh(mesh, out var gpuMesh)) return false;
        var material = item.Material;
        var shader = ShaderFor(material.Shader, pass: false) ?? ShaderFor(fallback, pass: false);
        if (shader == null) return false;
        var block = item.PropertyBlock;
        shader.SetEnvironment(cam, environmentStamp);
        shader.SetQuality(features);
        shader.SetReflective(item.Reflective);
        shader.SetPlayPlane((playPlaneLayers & (1 << (item.Layer & 31))) != 0);
        shader.SetProperties(material, block);
        if (item.Kind == RenderItemKind.Sprite) shader.SetUvRect(item.UvRect);

        bool transparent = item.Queue > Vantor.Engine.Rendering.Material.TransparentThreshold;
        if (transparent)
        {
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }
        if (item.Kind == RenderItemKind.Sprite) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // A mirroring transform turns the winding round.
            Rlgl.SetCullFace(item.World.GetDeterminant() < 0 ? 0 : 1);
        }

        var color = material.Color;
        if (block != null && block.HasProperty("_Color")) color = block.GetColor(ShaderProperty.Color);
        color *= item.Color;
        var texture = block?.GetTexture(ShaderProperty.MainTex) ?? (item.Kind == RenderItemKind.Sprite ? item.Texture : null) ?? material.MainTexture;

        ref var m = ref shader.Material;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.GetTexture(texture);
        Raylib.DrawMesh(gpuMesh, m, Matrix4x4.Transpose(item.World));
        return true;
    }

    /// <summary>A kept piece drawn again, its colour read from the camera's kept picture.</summary>
    bool DrawKept(in RenderItem item, StaticLayer layer)
    {
        if (!gpu!.TryGetMesh(item.Mesh!, out var gpuMesh)) return false;
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(item.World.GetDeterminant() < 0 ? 0 : 1);
        Raylib.DrawMesh(gpuMesh, layer.Shader.Material, Matrix4x4.Transpose(item.World));
        return true;
    }

    /// <summary>Works out where a world text lands in the window; it is drawn after the picture is scaled.</summary>
    bool PlaceText(in RenderItem item, in CameraEntry cam, int px, int py, int pw, int ph, int sh)
    {
        var at = new Vector3(item.World.M41, item.World.M42, item.World.M43);
        var clip = Vector4.Transform(new Vector4(at, 1f), cam.ViewProjection);
        if (clip.W <= 1e-6f) return false;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        if (ndc.Z < -1f || ndc.Z > 1f) return false;
        float x = px + (ndc.X + 1f) * 0.5f * pw;
        float yTop = sh - (py + (ndc.Y + 1f) * 0.5f * ph);
        float viewHeight = cam.Orthographic ? 2f * cam.OrthographicSize : 2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * clip.W;
        // Picture pixels to window pixels: the picture may be drawn smaller than the rendered resolution.
        float toWindow = viewScale * listHeight / sh;
        float size = item.FontSize * ph / viewHeight * toWindow;
        if (textCount == texts.Length) Array.Resize(ref texts, textCount * 2);
        texts[textCount++] = new WorldText
        {
            Text = item.Text!,
            At = new Vector2(viewX + x * toWindow, viewY + yTop * toWindow),
            Size = size,
            Color = ToRaylib(item.Material.Color * item.Color),
            Anchor = item.Anchor,
        };
        return true;
    }

    int DrawParticles(in RenderItem item, in CameraEntry cam)
    {
        var batch = item.Particles;
        if (batch == null || batch.Count == 0) return 0;
        var shader = ShaderFor(item.Material.Shader, pass: false) ?? ShaderFor("particles", pass: false);
        if (shader == null) return 0;
        shader.SetEnvironment(cam, environmentStamp);
        shader.SetProperties(item.Material, item.PropertyBlock);
        var right = Vector3.Normalize(Vector3.Cross(cam.Up, cam.Forward));
        var up = cam.Up;
        var texture = gpu!.GetTexture(batch.Texture ?? item.Material.MainTexture);
        var tint = item.Material.Color;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(shader.Shader);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        int n = Math.Min(batch.Count, Math.Min(batch.Positions.Length, batch.Sizes.Length));
        for (int i = 0; i < n; i++)
        {
            var c = (i < batch.Colors.Length ? batch.Colors[i] : EColor.White) * tint;
            float half = batch.Sizes[i] * 0.5f;
            Vector3 r = right * half, u = up * half;
            if (i < batch.Rotations.Length && batch.Rotations[i] != 0f)
            {
                float a = batch.Rotations[i] * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
                (r, u) = (r * cs + u * sn, u * cs - r * sn);
            }
            var p = batch.Positions[i];
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            Vertex(p - r - u, 0, 1);
            Vertex(p + r - u, 1, 1);
            Vertex(p + r + u, 1, 0);
            Vertex(p - r + u, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        return n;

        static void Vertex(Vector3 v, float s, float t)
        {
            Rlgl.TexCoord2f(s, t);
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }
    }

    /// <summary>Runs passes over the picture at the rendered resolution, leaving the result in the picture.</summary>
    void ApplyPasses(ReadOnlySpan<FullScreenPass> passes, RenderList list, int sw, int sh)
    {
        EnsureTarget(ref spare, sw, sh);
        Raylib.EndTextureMode();
        bool inScene = true;
        foreach (var pass in passes)
        {
            var from = inScene ? scene : spare;
            Raylib.BeginTextureMode(inScene ? spare : scene);
            DrawPass(ShaderFor(pass.Shader, pass: true), pass, from.Texture, new Rectangle(0, 0, sw, sh), list.Time, false);
            Raylib.EndTextureMode();
            inScene = !inScene;
        }
        if (!inScene)
        {
            Raylib.BeginTextureMode(scene);
            DrawPass(blit, null, spare.Texture, new Rectangle(0, 0, sw, sh), list.Time, false);
            Raylib.EndTextureMode();
        }
        Raylib.BeginTextureMode(scene);
    }

    static void DrawPass(GpuShader? shader, ShaderValues? values, Texture2D source, Rectangle to, float time, bool smoothEdges, float vignetting = 0, float grain = 0)
    {
        if (shader != null)
        {
            Raylib.BeginShaderMode(shader.Shader);
            shader.SetProperties(values, null);
            shader.SetFrame(new Vector2(to.Width, to.Height), new Vector2(source.Width, source.Height), time, smoothEdges);
            shader.SetFinish(vignetting, grain);
        }
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), to, Vector2.Zero, 0f, RColor.White);
        if (shader != null) Raylib.EndShaderMode();
    }

    /// <summary>Whether the picture lands on <paramref name="to"/> pixel for pixel, unscaled and on whole pixels.</summary>
    static bool PixelForPixel(in Texture2D picture, in Rectangle to) =>
        to.Width == picture.Width && to.Height == picture.Height && to.X == MathF.Floor(to.X) && to.Y == MathF.Floor(to.Y);

    void KeepOverlay(ReadOnlySpan<OverlayCommand> commands)
    {
        Array.Clear(overlay, 0, overlayCount);
        if (overlay.Length < commands.Length) overlay = new OverlayCommand[Math.Max(commands.Length, overlay.Length * 2)];
        commands.CopyTo(overlay);
        overlayCount = commands.Length;
    }

    /// <summary>
    /// The picture scaled into the window (or the screenshot target, which is the window's size), then world
    /// text and the overlay at the window's resolution.
    /// </summary>
    void Compose()
    {
        var to = new Rectangle(viewX, viewY, listWidth * viewScale, listHeight * viewScale);
        // The bars beside a picture of another shape are black; a picture that fills the window leaves
        // nothing to clear.
        if (to.X > 0 || to.Y > 0 || to.Width < Raylib.GetRenderWidth() || to.Height < Raylib.GetRenderHeight()) Raylib.ClearBackground(RColor.Black);
        var shader = composePass != null ? ShaderFor(composePass.Shader, pass: true) : blit;
        bool smooth = Antialias && features.EdgeSmoothing;
        // Pixel for pixel, the program that reads the picture plainly does the same far faster.
        if (PixelForPixel(scene.Texture, to)) shader = PassVariant(composePass?.Shader ?? "blit", "PIXEL_EXACT") ?? shader;
        // Every program here writes an opaque picture: blending it over the window would only cost a read.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawPass(shader, composePass, scene.Texture, to, composeTime, smooth, finishVignetting, finishGrain);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        var painter = text!;
        for (int i = 0; i < textCount; i++)
        {
            ref readonly var t = ref texts[i];
            painter.Draw(t.Text, t.At, t.Size, t.Color, t.Anchor);
        }
        DrawOverlay(new ReadOnlySpan<OverlayCommand>(overlay, 0, overlayCount));
    }

    /// <summary>Interface commands in rendered pixels, scaled into the window as the picture is.</summary>
    void DrawOverlay(ReadOnlySpan<OverlayCommand> commands)
    {
        if (commands.IsEmpty) return;
        var painter = text!;
        foreach (ref readonly var cmd in commands)
        {
            var at = new Vector2(viewX + cmd.X * viewScale, viewY + cmd.Y * viewScale);
            if (cmd.Kind == OverlayCommandKind.Text)
            {
                if (cmd.Text != null) painter.Draw(cmd.Text, at, cmd.Size * viewScale, ToRaylib(cmd.Color), cmd.Anchor);
            }
            else ui!.Draw(cmd, viewX, viewY, viewScale);
        }
        ui!.EndClip();
    }

    GpuShader? ShaderFor(string name, bool pass)
    {
        if (shaders.TryGetValue(name, out var found)) return found;
        var (vs, fs, define) = name switch
        {
            "lit" or "transparent" => ("lit.vs", "lit.fs", null),
            "unlit" => ("lit.vs", "lit.fs", "UNLIT"),
            "sprite" or "text" => ("sprite.vs", "sprite.fs", null),
            "particles" => ("particles.vs", "sprite.fs", null),
            _ => (File.Exists(Path.Combine(shaderDir, name + ".vs")) ? name + ".vs" : pass ? null : "lit.vs", name + ".fs", (string?)null),
        };
        GpuShader? shader = null;
        var fsPath = Path.Combine(shaderDir, fs);
        if (File.Exists(fsPath)) shader = GpuShader.Load(name, vs == null ? null : Path.Combine(shaderDir, vs), fsPath, define, warn);
        else if (warnedShaders.Add(name)) warn($"there is no shader '{name}' in {shaderDir}; drawing with the default");
        shaders[name] = shader;
        return shader;
    }

    /// <summary>A pass's program built with <paramref name="define"/>; null when it does not load.</summary>
    GpuShader? PassVariant(string name, string define)
    {
        string key = name + "#" + define;
        if (shaders.TryGetValue(key, out var found)) return found;
        var fsPath = Path.Combine(shaderDir, name + ".fs");
        var vsPath = Path.Combine(shaderDir, name + ".vs");
        var shader = File.Exists(fsPath) ? GpuShader.Load(key, File.Exists(vsPath) ? vsPath : null, fsPath, define, warn) : null;
        shaders[key] = shader;
        return shader;
    }

    /// <summary>
    /// Shows the latest frame again, with <paramref name="over"/> drawn on top in window pixels: a
    /// paused replay keeps its window alive without running a frame of the game.
    /// </summary>
    public void Redraw(ReadOnlySpan<OverlayCommand> over = default)
    {
        if (gpu == null || scene.Id == 0) return;
        Raylib.BeginDrawing();
        Compose();
        DrawOverlay(over);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Writes the latest frame, as the window shows it, to a PNG (folders are made as needed): the frame is
    /// composed once more into a window-sized target, which is read back.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (gpu == null || scene.Id == 0) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            warn($"cannot write the screenshot '{path}': {e.Message}");
            return false;
        }
        int ww = Math.Max(1, Raylib.GetRenderWidth()), wh = Math.Max(1, Raylib.GetRenderHeight());
        EnsureTarget(ref final, ww, wh);
        Raylib.BeginTextureMode(final);
        Compose();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(final.Texture);
        Raylib.ImageFlipVertical(&image);
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        return ok;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (gpu == null) return;
        clouds.Dispose();
        foreach (var layer in staticLayers.Values) layer.Dispose();
        staticLayers.Clear();
        foreach (var s in shaders.Values) s?.Dispose();
        shaders.Clear();
        gpu.Dispose();
        text?.Dispose();
        ui?.Dispose();
        post?.Dispose();
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        if (spare.Id != 0) Raylib.UnloadRenderTexture(spare);
        if (final.Id != 0) Raylib.UnloadRenderTexture(final);
    }
}
