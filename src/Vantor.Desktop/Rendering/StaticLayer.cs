using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using EColor = Vantor.Engine.Color;
using EMaterial = Vantor.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace Vantor.Desktop.Rendering;

/// <summary>What a camera's kept static picture was drawn for, and whether a later frame may lay it in again.</summary>
public readonly record struct StaticLayerView(
    int Width, int Height, int MarginX, int MarginY,
    Vector3 Position, Matrix4x4 View, Matrix4x4 Projection,
    Vector3 Fog, Vector4 FogParams, Vector3 Sun, Vector3 SunDirection, Vector3 Sky, Vector3 Equator, Vector3 Ground,
    int Quality, int StaticVersion, float Blur)
{
    /// <summary>How far a colour of the light or the haze may wander before the kept picture is drawn again (a step and a half of 255).</summary>
    public const float ColourTolerance = 1.5f / 255f;

    /// <summary>The picture's size with its border for a camera rectangle of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static (int MarginX, int MarginY) Margins(int width, int height, float margin) =>
        ((int)MathF.Round(width * margin), (int)MathF.Round(height * margin));

    /// <param name="blur">The far blur's size worked into the picture (0 for none).</param>
    public static StaticLayerView Of(in CameraEntry cam, int width, int height, float margin, int quality, int staticVersion, float blur = 0f)
    {
        var (mx, my) = Margins(width, height, margin);
        ref readonly var env = ref cam.Environment;
        return new StaticLayerView(width, height, mx, my, cam.Position, cam.View, cam.Projection,
            Rgb(env.FogColor, 1), new Vector4(env.Fog ? (int)env.FogMode + 1 : 0, env.FogDensity, env.FogStartDistance, env.FogEndDistance),
            Rgb(env.SunColor, env.SunIntensity), env.SunDirection,
            Rgb(env.AmbientSkyColor, env.AmbientIntensity), Rgb(env.AmbientEquatorColor, env.AmbientIntensity), Rgb(env.AmbientGroundColor, env.AmbientIntensity),
            quality, staticVersion, blur);
    }

    static Vector3 Rgb(EColor c, float k) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>The kept picture's size, border included.</summary>
    public int LayerWidth => Width + 2 * MarginX;
    public int LayerHeight => Height + 2 * MarginY;

    /// <summary>Pixels of the picture to a world unit, across and up.</summary>
    public Vector2 PixelsPerUnit => new(Width * Projection.M11 / 2f, Height * Projection.M22 / 2f);

    /// <summary>
    /// How far, in pixels of the picture, the view <paramref name="now"/> has slid from this one (right and
    /// up); false when it has not merely slid (turned, zoomed, moved along its axis) or the picture differs.
    /// </summary>
    public bool SlidTo(in StaticLayerView now, out Vector2 slide)
    {
        slide = default;
        if (now.Width != Width || now.Height != Height || now.MarginX != MarginX || now.MarginY != MarginY) return false;
        if (!SameTurn(View, now.View) || !Same(Projection, now.Projection)) return false;
        var moved = Vector3.TransformNormal(now.Position - Position, View);
        if (MathF.Abs(moved.Z) > 1e-3f) return false;
        var ppu = PixelsPerUnit;
        slide = new Vector2(moved.X * ppu.X, moved.Y * ppu.Y);
        return true;
    }

    /// <summary>Whether the light and the haze are still those the kept picture was shaded in.</summary>
    public bool SameLight(in StaticLayerView now) =>
        Quality == now.Quality && StaticVersion == now.StaticVersion && Blur == now.Blur && SameHaze(FogParams, now.FogParams)
        && Near(Fog, now.Fog) && Near(Sun, now.Sun) && Near(Sky, now.Sky) && Near(Equator, now.Equator) && Near(Ground, now.Ground)
        && Vector3.Dot(SunDirection, now.SunDirection) >= Vector3.Dot(SunDirection, SunDirection) * 0.99999f;

    /// <summary>
    /// How much of the tolerance the light and the haze of <paramref name="now"/> have used up since this
    /// view (1 is all of it; above 1 they are no longer the same); infinite when something that must be
    /// the same exactly (the quality, the pieces, the blur, the kind and reach of the fog) is not.
    /// </summary>
    public float LightDrift(in StaticLayerView now)
    {
        if (Quality != now.Quality || StaticVersion != now.StaticVersion || Blur != now.Blur || FogParams.X != now.FogParams.X
            || MathF.Abs(FogParams.Z - now.FogParams.Z) > 0.01f || MathF.Abs(FogParams.W - now.FogParams.W) > 0.01f)
            return float.PositiveInfinity;
        float colours = MathF.Max(Drift(Fog, now.Fog), MathF.Max(Drift(Sun, now.Sun), MathF.Max(Drift(Sky, now.Sky), MathF.Max(Drift(Equator, now.Equator), Drift(Ground, now.Ground)))));
        float density = MathF.Abs(FogParams.Y - now.FogParams.Y) * 100f / ColourTolerance;
        float turn = 1f - Vector3.Dot(SunDirection, now.SunDirection) / MathF.Max(Vector3.Dot(SunDirection, SunDirection), 1e-12f);
        return MathF.Max(colours, MathF.Max(density, turn / 0.00001f));
    }

    static float Drift(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z)) / ColourTolerance;
    }

    /// <summary>Whether a slide keeps the whole view inside the kept picture (a pixel to spare for the rounding).</summary>
    public bool Covers(Vector2 slide) => MathF.Abs(slide.X) <= MarginX - 1 && MathF.Abs(slide.Y) <= MarginY - 1;

    /// <summary>
    /// The fog's kind and reach alike, and its density (which thins with height, so it wanders as the view
    /// sways) near enough that the haze over a piece a hundred units off moves by less than the colour
    /// tolerance.
    /// </summary>
    static bool SameHaze(Vector4 a, Vector4 b) =>
        a.X == b.X && MathF.Abs(a.Y - b.Y) * 100f <= ColourTolerance && MathF.Abs(a.Z - b.Z) <= 0.01f && MathF.Abs(a.W - b.W) <= 0.01f;

    static bool Near(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z)) <= ColourTolerance;
    }

    // The rotation part of two views (their translations differ as the camera slides).
    static bool SameTurn(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23
        && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;

    static bool Same(in Matrix4x4 a, in Matrix4x4 b) => a.Equals(b);
}

/// <summary>What to do with a camera's static items this frame.</summary>
public enum StaticLayerUse : byte
{
    /// <summary>Draw them with everything else, as usual.</summary>
    Live,
    /// <summary>Draw them into the kept picture, then lay that in.</summary>
    Redraw,
    /// <summary>Lay the kept picture in as it is.</summary>
    Reuse,
}

/// <summary>
/// The choice between keeping, redrawing and not using a camera's static picture, frame by frame, with no
/// window: a slide within the border reuses it; a slide past it, or a change of the light, the size, a
/// kept piece's material or overrides, or of which pieces are kept and where, draws it again, but only
/// when the view has been steady since the last frame (it only slid, and not fast, and nothing of the
/// kind changed): while a zoom runs, a material changes every frame or the view rushes on, a picture
/// drawn anew would soon be stale and cost more than drawing the items live, so they are drawn live
/// until it settles.
/// </summary>
public sealed class StaticLayerPlan
{
    StaticLayerView kept, last;
    bool hasKept, hasLast;
    // The pieces the kept picture holds (and the next one, as its bands are drawn), where they were.
    Dictionary<Piece, Bounds> keptSet = new(), nextSet = new();

    /// <summary>A piece as drawn into a picture: which renderer and mesh, in which shape and where.</summary>
    readonly record struct Piece(Renderer? Renderer, Vantor.Engine.Rendering.Mesh Mesh, int MeshVersion, Matrix4x4 World)
    {
        public static Piece Of(in RenderItem item) => new(item.Renderer, item.Mesh!, item.Mesh!.Version, item.World);
    }
    // The kept pieces' materials and overrides, with their versions when the picture was drawn and last frame.
    readonly List<(ShaderValues Values, int Kept, int Last)> values = new();

    public StaticLayerView Kept => kept;

    /// <summary>The slide of the current view from the kept picture's, valid after a <see cref="StaticLayerUse.Reuse"/>.</summary>
    public Vector2 Slide { get; private set; }

    /// <summary>Times the picture was drawn, at once or spread over frames (for the measurements).</summary>
    public int Redraws { get; private set; }

    /// <summary>
    /// The next picture, drawn a share at a time while the kept one is still reused, from this view.
    /// Valid while <see cref="StepsDone"/> is above 0 or <see cref="Preparing"/>.
    /// </summary>
    public StaticLayerView Next => next;

    /// <summary>Whether a next picture is being drawn.</summary>
    public bool Preparing { get; private set; }

    /// <summary>The steps of the next picture drawn so far.</summary>
    public int StepsDone { get; private set; }

    /// <summary>How far across the border the view may slide before the next picture is begun.</summary>
    public const float PrepareFrom = 0.5f;

    /// <summary>How far across the border the view may slide before the rest of the next picture is drawn at once.</summary>
    public const float HurryFrom = 0.8f;

    StaticLayerView next;

    /// <summary>The share of the light's tolerance a steady view's light may go through in a frame.</summary>
    public const float SteadyDrift = 0.25f;

    /// <param name="items">The camera's items this frame; those the picture <see cref="Takes"/> are compared with the kept ones.</param>
    public StaticLayerUse Decide(in StaticLayerView now, ReadOnlySpan<RenderItem> items)
    {
        // A view that slides a quarter of the border a frame (the camera catching up after a start or
        // a fall), or a light that goes through a quarter of its tolerance a frame (a quick climb through
        // the haze), would outrun a new picture within a few frames: it is drawn live until it slows.
        bool steady = hasLast && last.SlidTo(now, out var step) && last.LightDrift(now) <= SteadyDrift
            && MathF.Max(MathF.Abs(step.X), MathF.Abs(step.Y)) <= Math.Min(now.MarginX, now.MarginY) / 4f;
        bool valuesKept = hasKept && SamePiecesInView(now, items);
        for (int i = 0; i < values.Count; i++)
        {
            var (v, keptVersion, lastVersion) = values[i];
            int version = v.Version;
            if (version != keptVersion) valuesKept = false;
            if (version != lastVersion) steady = false;
            values[i] = (v, keptVersion, version);
        }
        last = now;
        hasLast = true;
        if (hasKept && valuesKept && kept.SameLight(now) && kept.SlidTo(now, out var slide) && kept.Covers(slide))
        {
            Slide = slide;
            return StaticLayerUse.Reuse;
        }
        // A next picture begun for the old light, pieces or view would be stale too.
        CancelNext();
        return steady || !hasKept ? StaticLayerUse.Redraw : StaticLayerUse.Live;
    }

    /// <summary>
    /// After a <see cref="StaticLayerUse.Reuse"/>: how many steps of the next picture to draw this frame
    /// (of <paramref name="steps"/> in all). Redrawing the whole picture in one frame makes that frame
    /// several times as long as the others, so once the view has slid half way across the border a
    /// next picture is begun for the view as it is then and drawn one step a frame while the kept one
    /// still serves; near the border the rest of it is drawn at once. 0 while the view is near the
    /// middle of the kept picture.
    /// </summary>
    public int StepsToDraw(in StaticLayerView now, int steps)
    {
        // How far the kept picture is on its way to stale: across the border, or through the light's tolerance.
        float across = MathF.Max(MathF.Max(MathF.Abs(Slide.X) / Math.Max(1, kept.MarginX), MathF.Abs(Slide.Y) / Math.Max(1, kept.MarginY)), kept.LightDrift(now));
        // How fast it goes there: the frames left before it is stale at last frame's pace.
        float pace = float.IsFinite(lastAcross) && float.IsFinite(across) ? MathF.Max(0f, across - lastAcross) : 0f;
        lastAcross = across;
        float framesLeft = pace > 1e-6f ? (1f - across) / pace : float.PositiveInfinity;
        // At a pace no picture would keep up with, none is begun: it goes stale and is drawn live until it slows.
        if (pace > SteadyDrift)
        {
            CancelNext();
            return 0;
        }
        if (!Preparing)
        {
            // Begun half way, or sooner when at this pace the steps would not be done in time.
            if (across < PrepareFrom && framesLeft > steps + 2) return 0;
            next = now;
            Preparing = true;
            StepsDone = 0;
            nextSet.Clear();
        }
        // The next picture is of the view it was begun for: the view now only slid from it, in much
        // the same light (the pieces and the size are those of the kept picture, or there would be no
        // reuse); else it is begun again.
        if (!next.SlidTo(now, out var fromNext) || next.LightDrift(now) > PrepareFrom
            || MathF.Max(MathF.Abs(fromNext.X) / Math.Max(1, next.MarginX), MathF.Abs(fromNext.Y) / Math.Max(1, next.MarginY)) > PrepareFrom)
        {
            next = now;
            StepsDone = 0;
            nextSet.Clear();
        }
        int left = Math.Max(1, steps - StepsDone);
        if (across >= HurryFrom) return left;
        // As many a frame as it takes to be done a frame before it would be stale.
        return Math.Clamp((int)MathF.Ceiling(left / MathF.Max(framesLeft - 1f, 1f)), 1, left);
    }

    float lastAcross = float.NaN;

    /// <summary>Takes note that <paramref name="count"/> more steps of the next picture were drawn.</summary>
    public void DrewSteps(int count) => StepsDone += count;

    /// <summary>
    /// The next picture is whole: it becomes the kept one, with the kept pieces and their materials as
    /// they are (unchanged, or the kept picture would not have been reused), and the slide is now from
    /// it.
    /// </summary>
    public void TakeNext(in StaticLayerView now)
    {
        // Its steps were shaded in the light of their own frames, from the one it was begun in to this one.
        kept = next with { Fog = now.Fog, FogParams = now.FogParams, Sun = now.Sun, SunDirection = now.SunDirection, Sky = now.Sky, Equator = now.Equator, Ground = now.Ground };
        (keptSet, nextSet) = (nextSet, keptSet);
        nextSet.Clear();
        Preparing = false;
        StepsDone = 0;
        Redraws++;
        lastAcross = float.NaN;
        Slide = kept.SlidTo(now, out var slide) ? slide : Vector2.Zero;
    }

    /// <summary>Drops a next picture begun but not finished.</summary>
    public void CancelNext()
    {
        Preparing = false;
        StepsDone = 0;
        nextSet.Clear();
    }

    /// <summary>Takes note that the picture was drawn for <paramref name="view"/> with these items.</summary>
    public void Drew(in StaticLayerView view, ReadOnlySpan<RenderItem> items)
    {
        kept = view;
        hasKept = true;
        keptSet.Clear();
        foreach (ref readonly var item in items)
            if (Takes(item)) keptSet[Piece.Of(item)] = item.Bounds;
        Slide = Vector2.Zero;
        Redraws++;
        lastAcross = float.NaN;
        CancelNext();
        values.Clear();
        foreach (ref readonly var item in items)
        {
            if (!Takes(item)) continue;
            Track(item.Material);
            if (item.PropertyBlock != null) Track(item.PropertyBlock);
        }
    }

    void Track(ShaderValues v)
    {
        for (int i = 0; i < values.Count; i++)
            if (ReferenceEquals(values[i].Values, v)) return;
        values.Add((v, v.Version, v.Version));
    }

    /// <summary>
    /// Whether the pieces in sight now are those the kept picture holds, where they were and in the same
    /// shape, and none that it holds has gone from sight's pieces: a piece that comes, goes, moves or
    /// changes its shape in sight makes the picture stale. Pieces out of sight do not count, so the
    /// list's culling at the edges of the wider view changes nothing.
    /// </summary>
    bool SamePiecesInView(in StaticLayerView now, ReadOnlySpan<RenderItem> items)
    {
        var viewProjection = now.View * now.Projection;
        int inView = 0;
        foreach (ref readonly var item in items)
        {
            if (!Takes(item) || !InView(item.Bounds, viewProjection)) continue;
            if (!keptSet.ContainsKey(Piece.Of(item))) return false;
            inView++;
        }
        int keptInView = 0;
        foreach (var bounds in keptSet.Values)
            if (InView(bounds, viewProjection)) keptInView++;
        return keptInView == inView;
    }

    /// <summary>Whether any of a box may show in the view (a hair of room for the rounding).</summary>
    internal static bool InView(in Bounds box, in Matrix4x4 viewProjection)
    {
        if (!Footprint(box, viewProjection, out var lo, out var hi)) return true;
        return hi.X >= -1.01f && lo.X <= 1.01f && hi.Y >= -1.01f && lo.Y <= 1.01f;
    }

    /// <summary>Where a box lands in the view, in device coordinates; false when part of it is behind the eye.</summary>
    static bool Footprint(in Bounds box, in Matrix4x4 viewProjection, out Vector2 lo, out Vector2 hi)
    {
        lo = new Vector2(float.MaxValue);
        hi = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + box.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (clip.W <= 1e-5f) return false;
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            lo = Vector2.Min(lo, ndc);
            hi = Vector2.Max(hi, ndc);
        }
        return true;
    }

    /// <summary>
    /// The part of the view (device coordinates, within -1 to 1) that the kept pieces among
    /// <paramref name="items"/> may cover, a pixel's worth wider for the rounding; false when none is in sight.
    /// </summary>
    public static bool KeptFootprint(ReadOnlySpan<RenderItem> items, in Matrix4x4 viewProjection, Vector2 pixel, out Vector2 lo, out Vector2 hi)
    {
        lo = new Vector2(1f);
        hi = new Vector2(-1f);
        foreach (ref readonly var item in items)
        {
            if (!Takes(item)) continue;
            if (!Footprint(item.Bounds, viewProjection, out var a, out var b))
            {
                lo = new Vector2(-1f);
                hi = new Vector2(1f);
                return true;
            }
            lo = Vector2.Min(lo, a);
            hi = Vector2.Max(hi, b);
        }
        lo = Vector2.Max(lo - pixel, new Vector2(-1f));
        hi = Vector2.Min(hi + pixel, new Vector2(1f));
        return hi.X > lo.X && hi.Y > lo.Y;
    }

    /// <summary>Takes note that a piece was drawn into a band of the next picture.</summary>
    public void DrewIntoNext(in RenderItem item) => nextSet[Piece.Of(item)] = item.Bounds;

    /// <summary>Forgets the picture (its target was lost or resized).</summary>
    public void Forget()
    {
        hasKept = false;
        values.Clear();
        keptSet.Clear();
        CancelNext();
    }

    /// <summary>
    /// The items the kept picture holds: opaque static meshes drawn by the lit shaders, merged or with
    /// overrides of their own (the climb path's shade on a hookable piece). Anything else (the sky sheet,
    /// the ranges that drift with the view, see-through things) is drawn live over and behind it by the
    /// depth test.
    /// </summary>
    public static bool Takes(in RenderItem item) =>
        item.Static && item.Kind == RenderItemKind.Mesh && item.Mesh != null && item.Queue <= EMaterial.TransparentThreshold
        && item.Material.Shader is "lit" or "unlit";
}

/// <summary>
/// A camera's static picture: a colour and a depth target a border wider than the camera's rectangle,
/// drawn by <see cref="RaylibRenderer"/>. Each frame the kept pieces are drawn again with a program that
/// only reads their colour from it: their shapes keep the depth test (and its early rejection of what a
/// nearer piece hides) while the shading is done once for many frames.
/// </summary>
internal sealed unsafe class StaticLayer : IDisposable
{
    readonly GpuShader? lay, whole;
    readonly int originLoc = -1, wholeOriginLoc = -1, wholeDepthLoc = -1;
    // The kept picture, and the next one while it is drawn a band at a time.
    RenderTexture2D target, next;

    /// <summary>The bands the next picture is drawn in, one a frame, bottom to top.</summary>
    public const int Bands = 4;

    public StaticLayerPlan Plan { get; } = new();

    /// <summary>The kept picture's target, for a pass over it (the far blur) right after it is drawn.</summary>
    public ref RenderTexture2D Target => ref target;

    /// <summary>The next picture's target, for the far blur once its bands are drawn.</summary>
    public ref RenderTexture2D NextTarget => ref next;

    /// <param name="layShader">The program that draws a kept piece from the picture.</param>
    /// <param name="wholeShader">The program that lays the whole picture in at once, colour and depth; may be missing.</param>
    public StaticLayer(GpuShader? layShader, GpuShader? wholeShader = null)
    {
        lay = layShader;
        if (lay != null) originLoc = Raylib.GetShaderLocation(lay.Shader, "origin");
        whole = wholeShader;
        if (whole == null) return;
        wholeOriginLoc = Raylib.GetShaderLocation(whole.Shader, "origin");
        wholeDepthLoc = Raylib.GetShaderLocation(whole.Shader, "depthTexture");
    }

    public bool CanDraw => lay != null && originLoc >= 0;

    /// <summary>Whether the picture can be laid in whole (<see cref="DrawWhole"/>) rather than piece by piece.</summary>
    public bool CanDrawWhole => whole != null && wholeOriginLoc >= 0 && wholeDepthLoc >= 0 && target.Depth.Id != 0;

    /// <summary>Makes the target the size of <paramref name="view"/>'s picture with its border; false when the driver cannot.</summary>
    public bool Ensure(in StaticLayerView view)
    {
        int w = view.LayerWidth, h = view.LayerHeight;
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (next.Id != 0) Raylib.UnloadRenderTexture(next);
        next = default;
        Plan.Forget();
        target = RaylibRenderer.LoadDepthTarget(w, h, out bool complete);
        if (!complete)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = default;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Starts drawing into the kept picture with the camera's projection widened by the border. Where
    /// nothing is drawn it holds the sky of <paramref name="env"/> as the view sees it (no piece reads it
    /// there, but the far blur worked into the picture then softens an edge toward the sky, as it does live),
    /// with nothing in its depth.
    /// </summary>
    public Matrix4x4 Begin(in StaticLayerView view, in EnvironmentSnapshot env)
    {
        Raylib.BeginTextureMode(target);
        return Clear(view, env);
    }

    /// <summary>
    /// Starts drawing band <paramref name="band"/> of <see cref="Bands"/> (from the bottom) of the next
    /// picture, for <paramref name="view"/>: as <see cref="Begin"/>, with everything cut to the band's
    /// rows until <see cref="EndBand"/>. False when the driver cannot make the target.
    /// </summary>
    public bool BeginBand(in StaticLayerView view, in EnvironmentSnapshot env, int band, out Matrix4x4 projection, out int rowFrom, out int rowTo)
    {
        projection = default;
        (rowFrom, rowTo) = BandRows(view.LayerHeight, band);
        int w = view.LayerWidth, h = view.LayerHeight;
        if (next.Id == 0 || next.Texture.Width != w || next.Texture.Height != h)
        {
            if (next.Id != 0) Raylib.UnloadRenderTexture(next);
            next = RaylibRenderer.LoadDepthTarget(w, h, out bool complete);
            if (!complete)
            {
                if (next.Id != 0) Raylib.UnloadRenderTexture(next);
                next = default;
                return false;
            }
        }
        Raylib.BeginTextureMode(next);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, rowFrom, w, rowTo - rowFrom);
        projection = Clear(view, env);
        return true;
    }

    /// <summary>The rows, from the bottom, of band <paramref name="band"/> of a picture <paramref name="height"/> rows high.</summary>
    public static (int From, int To) BandRows(int height, int band) =>
        (height * Math.Clamp(band, 0, Bands) / Bands, height * Math.Clamp(band + 1, 0, Bands) / Bands);

    /// <summary>
    /// Whether a box may show in the rows from <paramref name="rowFrom"/> to <paramref name="rowTo"/> of a
    /// picture <paramref name="height"/> rows high seen through <paramref name="viewProjection"/>; a box
    /// partly behind the eye may show anywhere.
    /// </summary>
    public static bool MayShowIn(in Bounds box, in Matrix4x4 viewProjection, int height, int rowFrom, int rowTo)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + box.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (clip.W <= 1e-5f) return true;
            float row = (clip.Y / clip.W + 1f) * 0.5f * height;
            lo = MathF.Min(lo, row);
            hi = MathF.Max(hi, row);
        }
        // A row to spare each side for the rounding of the edges.
        return hi >= rowFrom - 1 && lo <= rowTo + 1;
    }

    public static void EndBand()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    /// <summary>The next picture, whole now, becomes the kept one.</summary>
    public void TakeNext() => (target, next) = (next, target);

    /// <summary>Clears the target being drawn to the sky of <paramref name="env"/>, and gives the widened projection.</summary>
    static Matrix4x4 Clear(in StaticLayerView view, in EnvironmentSnapshot env)
    {
        Rlgl.EnableDepthMask();
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        GpuShader.SkyColors(env, out var bottom, out var mid, out var top);
        RColor Opaque(EColor c) => new(c.R8, c.G8, c.B8, (byte)255);
        int w = view.LayerWidth, half = view.Height / 2, y = view.MarginY;
        Raylib.DrawRectangle(0, 0, w, y, Opaque(top));
        Raylib.DrawRectangleGradientV(0, y, w, half, Opaque(top), Opaque(mid));
        Raylib.DrawRectangleGradientV(0, y + half, w, view.Height - half, Opaque(mid), Opaque(bottom));
        Raylib.DrawRectangle(0, y + view.Height, w, view.LayerHeight - y - view.Height, Opaque(bottom));
        Rlgl.DrawRenderBatchActive();
        var widen = Matrix4x4.CreateScale((float)view.Width / view.LayerWidth, (float)view.Height / view.LayerHeight, 1f);
        return view.Projection * widen;
    }

    public static void End() => Raylib.EndTextureMode();

    /// <summary>The program that draws a kept piece again from the picture.</summary>
    public GpuShader Shader => lay!;

    /// <summary>
    /// The camera's view moved on by the part of <paramref name="slide"/> short of whole pixels: drawn
    /// from it, the kept pieces cover exactly the pixels of the picture that hold them (at most half a
    /// pixel from where the live things put them, which no eye sees).
    /// </summary>
    public static Matrix4x4 WholePixelView(in StaticLayerView kept, in Matrix4x4 view, Vector2 slide)
    {
        var ppu = kept.PixelsPerUnit;
        var rest = new Vector2(slide.X - MathF.Round(slide.X), slide.Y - MathF.Round(slide.Y));
        return view * Matrix4x4.CreateTranslation(rest.X / ppu.X, rest.Y / ppu.Y, 0f);
    }

    /// <summary>
    /// Points the program at the kept picture for a camera whose rectangle starts at (<paramref name="px"/>,
    /// <paramref name="py"/>) from the bottom-left of the target and whose view has slid <paramref name="slide"/>
    /// pixels from the kept one; the pieces are then drawn with <see cref="Shader"/>'s material.
    /// </summary>
    public void BeginPieces(in StaticLayerView kept, Vector2 slide, int px, int py)
    {
        var origin = new Vector2(kept.MarginX + MathF.Round(slide.X) - px, kept.MarginY + MathF.Round(slide.Y) - py);
        Raylib.SetShaderValue(lay!.Shader, originLoc, origin, ShaderUniformDataType.Vec2);
        ref var m = ref lay.Material;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = target.Texture;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
    }

    /// <summary>
    /// Lays the kept picture, colour and depth, over the camera rectangle (<paramref name="px"/>,
    /// <paramref name="py"/>, <paramref name="pw"/> by <paramref name="ph"/> from the bottom-left of the
    /// target) in one sheet, depth tested against what is there: the pixels the kept pieces would cover
    /// drawn from their shapes, and no others. Only for a frame whose kept pieces are the very ones the
    /// picture was drawn with, where they were (the plan's reuse says so).
    /// </summary>
    /// <param name="lo">The lower left corner of the part of the view the kept pieces may cover (device coordinates).</param>
    /// <param name="hi">Its upper right corner.</param>
    public void DrawWhole(in StaticLayerView kept, Vector2 slide, int px, int py, int pw, int ph, Vector2 lo, Vector2 hi)
    {
        var origin = new Vector2(kept.MarginX + MathF.Round(slide.X) - px, kept.MarginY + MathF.Round(slide.Y) - py);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(whole!.Shader);
        Raylib.SetShaderValue(whole.Shader, wholeOriginLoc, origin, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueTexture(whole.Shader, wholeDepthLoc, target.Depth);
        Rlgl.SetTexture(target.Texture.Id);
        DeviceSheet.Draw(lo, hi, 0f);
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (next.Id != 0) Raylib.UnloadRenderTexture(next);
        target = next = default;
    }
}
