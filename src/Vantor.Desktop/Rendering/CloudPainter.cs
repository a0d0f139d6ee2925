using System.Numerics;
using Raylib_cs;
using Vantor.Engine.Rendering;

namespace Vantor.Desktop.Rendering;

/// <summary>What the cloud shader is told for one box: the pure part of drawing it, worked out without a window.</summary>
public readonly record struct CloudMarch(
    int Steps,
    int LightSteps,
    bool InScattering,
    bool DirectionalLighting,
    float Density,
    float Coverage,
    float Heap,
    float Extinction,
    Vector3 NoiseOffset,
    Vector3 NoiseInvScale,
    Vector3 Tint)
{
    /// <summary>Steps past this cost more than they show.</summary>
    public const int MaxSteps = 96;

    /// <summary>
    /// The march for <paramref name="cloud"/> as <paramref name="camera"/> sees it at <paramref name="time"/>
    /// seconds: its own step count (at least one), a short march toward the sun only with directional light
    /// (longer for the finer settings), and a thickness that makes the box as opaque as its density asks
    /// whatever its depth along the view.
    /// </summary>
    public static CloudMarch For(in CloudItem cloud, in CameraEntry camera, float time)
    {
        int steps = Math.Clamp(cloud.Iterations, 1, MaxSteps);
        int lightSteps = cloud.DirectionalLighting ? Math.Clamp(steps / 5, 3, 6) : 0;
        var f = camera.Forward;
        float through = MathF.Abs(Vector3.Dot(f, cloud.AxisX)) * cloud.Size.X
                      + MathF.Abs(Vector3.Dot(f, cloud.AxisY)) * cloud.Size.Y
                      + MathF.Abs(Vector3.Dot(f, cloud.AxisZ)) * cloud.Size.Z;
        var scale = Vector3.Max(cloud.NoiseScale, new Vector3(0.01f));
        var invScale = Vector3.One / scale;
        // The pattern drifts with the wind; the seed moves it far off so like boxes differ.
        var offset = -cloud.Drift * time * invScale + new Vector3(cloud.Seed * 17.31f, cloud.Seed * 5.77f, cloud.Seed * 11.13f);
        return new CloudMarch(steps, lightSteps, cloud.InScattering, cloud.DirectionalLighting,
            Math.Clamp(cloud.Density, 0f, 1f), Math.Clamp(cloud.Coverage, 0f, 1f), Math.Clamp(cloud.Heap, 0f, 1f),
            6f / MathF.Max(through, 0.01f), offset, invScale, new Vector3(cloud.Tint.R, cloud.Tint.G, cloud.Tint.B));
    }

    /// <summary>The small picture's size for a camera rectangle of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static (int Width, int Height) TargetSize(int width, int height, int downsample)
    {
        int d = Math.Max(1, downsample);
        return (Math.Max(1, (width + d - 1) / d), Math.Max(1, (height + d - 1) / d));
    }
}

/// <summary>
/// Draws a camera's cloud boxes, farthest first: each is ray-marched into a picture several times smaller
/// than the frame, only over the part of the screen the box covers, then laid into the frame as a flat
/// sheet at the box's nearest depth, so whatever stands in front of the box (the mountain) hides it
/// sharply at full resolution while the far layers behind are covered.
/// </summary>
internal sealed unsafe class CloudPainter : IDisposable
{
    GpuShader? march, blend;
    bool loaded;
    RenderTexture2D small;
    int stamp;
    int viewRect, nearOrigin, nearRight, nearUp, farOrigin, farRight, farUp;
    int boxCenter, boxAxisX, boxAxisY, boxAxisZ, boxSize, marchLoc, shapeLoc, noiseOffset, noiseInvScale, tintLoc;
    int blendViewRect, blendSourceSize;

    /// <summary>Boxes drawn in the latest call.</summary>
    public int Drawn { get; private set; }

    /// <summary>
    /// Draws the clouds of <paramref name="cam"/> (none unless it carries a cloud renderer) into
    /// <paramref name="scene"/>, which is the target being drawn and stays so after.
    /// </summary>
    public void Paint(RenderList list, in CameraEntry cam, RenderTexture2D scene, int sw, int sh, string shaderDir, Action<string> warn)
    {
        Drawn = 0;
        var clouds = list.Clouds(cam);
        if (clouds.Length == 0) return;
        if (!Load(shaderDir, warn)) return;
        if (!Matrix4x4.Invert(cam.ViewProjection, out var inverse)) return;

        var vp = cam.Viewport;
        int px = (int)MathF.Round(vp.X * sw), py = (int)MathF.Round(vp.Y * sh);
        int pw = Math.Max(1, (int)MathF.Round(vp.Width * sw)), ph = Math.Max(1, (int)MathF.Round(vp.Height * sh));
        var (tw, th) = CloudMarch.TargetSize(pw, ph, cam.CloudDownsample);
        EnsureSmall(tw, th);

        stamp++;
        march!.SetEnvironment(cam, stamp);
        var shader = march.Shader;
        SetPlane(shader, inverse, -1f, nearOrigin, nearRight, nearUp);
        SetPlane(shader, inverse, 1f, farOrigin, farRight, farUp);
        Raylib.SetShaderValue(shader, viewRect, new Vector4(0, 0, tw, th), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(blend!.Shader, blendViewRect, new Vector4(px, py, pw, ph), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(blend.Shader, blendSourceSize, new Vector2(tw, th), ShaderUniformDataType.Vec2);

        Rlgl.DrawRenderBatchActive();
        foreach (ref readonly var cloud in clouds)
        {
            if (!Footprint(cloud.Bounds, cam.ViewProjection, out var lo, out var hi, out float nearDepth)) continue;
            // Two cloud pixels of room round the footprint, so the smoothing at its edge reads cloud, not nothing.
            var pad = new Vector2(2f / tw, 2f / th) * 2f;
            lo = Vector2.Max(lo - pad, new Vector2(-1f));
            hi = Vector2.Min(hi + pad, new Vector2(1f));
            if (hi.X <= lo.X || hi.Y <= lo.Y) continue;

            var m = CloudMarch.For(cloud, cam, list.Time);
            SetBox(shader, cloud, m);

            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(small);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.DisableDepthTest();
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(shader);
            DeviceSheet.Draw(lo, hi, 0f);
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
            Raylib.EndTextureMode();

            Raylib.BeginTextureMode(scene);
            Rlgl.Viewport(px, py, pw, ph);
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.BeginShaderMode(blend.Shader);
            Rlgl.SetTexture(small.Texture.Id);
            DeviceSheet.Draw(lo, hi, nearDepth);
            Rlgl.SetTexture(0);
            Raylib.EndShaderMode();
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.Viewport(0, 0, sw, sh);
            Drawn++;
        }
    }

    bool Load(string shaderDir, Action<string> warn)
    {
        if (loaded) return march != null && blend != null;
        loaded = true;
        march = GpuShader.Load("clouds", null, Path.Combine(shaderDir, "clouds.fs"), null, warn);
        blend = GpuShader.Load("clouds_blend", null, Path.Combine(shaderDir, "clouds_blend.fs"), null, warn);
        if (march == null || blend == null)
        {
            warn("the clouds are not drawn: their shaders did not load");
            return false;
        }
        var s = march.Shader;
        int Loc(string name) => Raylib.GetShaderLocation(s, name);
        viewRect = Loc("viewRect");
        nearOrigin = Loc("nearOrigin");
        nearRight = Loc("nearRight");
        nearUp = Loc("nearUp");
        farOrigin = Loc("farOrigin");
        farRight = Loc("farRight");
        farUp = Loc("farUp");
        boxCenter = Loc("boxCenter");
        boxAxisX = Loc("boxAxisX");
        boxAxisY = Loc("boxAxisY");
        boxAxisZ = Loc("boxAxisZ");
        boxSize = Loc("boxSize");
        marchLoc = Loc("march");
        shapeLoc = Loc("shape");
        noiseOffset = Loc("noiseOffset");
        noiseInvScale = Loc("noiseInvScale");
        tintLoc = Loc("tint");
        blendViewRect = Raylib.GetShaderLocation(blend.Shader, "viewRect");
        blendSourceSize = Raylib.GetShaderLocation(blend.Shader, "sourceSize");
        return true;
    }

    void EnsureSmall(int width, int height)
    {
        if (small.Id != 0 && small.Texture.Width == width && small.Texture.Height == height) return;
        if (small.Id != 0) Raylib.UnloadRenderTexture(small);
        small = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(small.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(small.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>The world points of a plane of the view (depth −1 near, 1 far): its centre and the way to its right and top edges.</summary>
    static void SetPlane(Shader shader, in Matrix4x4 inverse, float depth, int origin, int right, int up)
    {
        var o = Unproject(inverse, 0, 0, depth);
        Set(shader, origin, o);
        Set(shader, right, Unproject(inverse, 1, 0, depth) - o);
        Set(shader, up, Unproject(inverse, 0, 1, depth) - o);
    }

    static Vector3 Unproject(in Matrix4x4 inverse, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1f), inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    void SetBox(Shader shader, in CloudItem cloud, in CloudMarch m)
    {
        var size = Vector3.Max(cloud.Size, new Vector3(1e-3f));
        Set(shader, boxCenter, cloud.Center);
        Set(shader, boxAxisX, cloud.AxisX / size.X);
        Set(shader, boxAxisY, cloud.AxisY / size.Y);
        Set(shader, boxAxisZ, cloud.AxisZ / size.Z);
        Set(shader, boxSize, size);
        Raylib.SetShaderValue(shader, marchLoc, new Vector4(m.Steps, m.LightSteps, m.InScattering ? 1 : 0, m.DirectionalLighting ? 1 : 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, shapeLoc, new Vector4(m.Density, m.Coverage, m.Heap, m.Extinction), ShaderUniformDataType.Vec4);
        Set(shader, noiseOffset, m.NoiseOffset);
        Set(shader, noiseInvScale, m.NoiseInvScale);
        Set(shader, tintLoc, m.Tint);
    }

    static void Set(Shader shader, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Where the box lands in the view (normalised device coordinates) and the depth of its nearest corner;
    /// false when it is wholly behind the camera.
    /// </summary>
    static bool Footprint(in Bounds box, in Matrix4x4 viewProjection, out Vector2 lo, out Vector2 hi, out float nearDepth)
    {
        lo = new Vector2(float.MaxValue);
        hi = new Vector2(float.MinValue);
        nearDepth = float.MaxValue;
        bool behind = false;
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + box.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (clip.W <= 1e-5f) { behind = true; continue; }
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            lo = Vector2.Min(lo, new Vector2(ndc.X, ndc.Y));
            hi = Vector2.Max(hi, new Vector2(ndc.X, ndc.Y));
            nearDepth = MathF.Min(nearDepth, ndc.Z);
        }
        if (behind)
        {
            // Part of the box is behind the eye: it may cover anything, and starts at the near plane.
            lo = new Vector2(-1f);
            hi = new Vector2(1f);
            nearDepth = -1f;
        }
        if (nearDepth == float.MaxValue) return false;
        nearDepth = Math.Clamp(nearDepth, -1f, 1f);
        return true;
    }

    public void Dispose()
    {
        march?.Dispose();
        blend?.Dispose();
        march = blend = null;
        if (small.Id != 0) Raylib.UnloadRenderTexture(small);
        small = default;
    }
}
