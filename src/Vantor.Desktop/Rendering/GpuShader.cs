using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Vantor.Engine.Rendering;
using EColor = Vantor.Engine.Color;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// One GLSL program from content/shaders with the locations of the uniforms the renderer sets. Uniforms
/// named with a leading underscore are material properties; their defaults are read from the source, so a
/// material that does not set one gets the default rather than whatever the item before it left.
/// </summary>
internal sealed unsafe partial class GpuShader : IDisposable
{
    struct Custom
    {
        public int Id;
        public int Location;
        public ShaderUniformDataType Type;
        public Vector4 Default;
        public Vector4 Current;
        public bool Known;
        /// <summary>Above 0 for a uniform array of vec4: its length.</summary>
        public int Count;
    }

    // The values of each array uniform as last uploaded, so an unchanged array is not sent again.
    readonly Vector4[][] arrays;
    readonly bool[] arraysKnown;

    readonly Custom[] customs;
    Raylib_cs.Material material;
    readonly int sunDirection, sunColor, ambientSky, ambientEquator, ambientGround, cameraPosition, cameraForward, fogColor, fogParams;
    readonly int uvRect, resolution, time, sourceTexel, antialias;
    readonly int quality, qualityMore, reflective, playPlane, skyBottom, skyMid, skyTop, finish;
    Vector4 currentUvRect = new(float.NaN);
    QualityFeatures? currentQuality;
    float currentReflective = float.NaN;
    float currentPlayPlane = float.NaN;

    /// <summary>The render list camera whose environment the program holds now.</summary>
    public int EnvironmentStamp = -1;

    public string Name { get; }
    public Shader Shader { get; }
    public ref Raylib_cs.Material Material => ref material;

    GpuShader(string name, Shader shader, string source)
    {
        Name = name;
        Shader = shader;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        sunDirection = Loc("sunDirection");
        sunColor = Loc("sunColor");
        ambientSky = Loc("ambientSky");
        ambientEquator = Loc("ambientEquator");
        ambientGround = Loc("ambientGround");
        cameraPosition = Loc("cameraPosition");
        cameraForward = Loc("cameraForward");
        fogColor = Loc("fogColor");
        fogParams = Loc("fogParams");
        uvRect = Loc("uvRect");
        resolution = Loc("resolution");
        time = Loc("time");
        sourceTexel = Loc("sourceTexel");
        antialias = Loc("antialias");
        quality = Loc("quality");
        qualityMore = Loc("qualityMore");
        reflective = Loc("reflective");
        playPlane = Loc("playPlane");
        skyBottom = Loc("skyBottom");
        skyMid = Loc("skyMid");
        skyTop = Loc("skyTop");
        finish = Loc("finish");

        var list = new List<Custom>();
        foreach (Match m in CustomUniform().Matches(source))
        {
            int loc = Loc(m.Groups[2].Value);
            if (loc < 0) continue;   // declared but optimised away
            var type = m.Groups[1].Value switch
            {
                "float" => ShaderUniformDataType.Float,
                "vec2" => ShaderUniformDataType.Vec2,
                "vec3" => ShaderUniformDataType.Vec3,
                _ => ShaderUniformDataType.Vec4,
            };
            list.Add(new Custom { Id = ShaderProperty.ToId(m.Groups[2].Value), Location = loc, Type = type, Default = ParseDefault(m.Groups[3].Value) });
        }
        foreach (Match m in ArrayUniform().Matches(source))
        {
            int loc = Loc(m.Groups[1].Value);
            if (loc < 0) loc = Loc(m.Groups[1].Value + "[0]");
            if (loc < 0) continue;
            int count = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            if (count <= 0) continue;
            list.Add(new Custom { Id = ShaderProperty.ToId(m.Groups[1].Value), Location = loc, Type = ShaderUniformDataType.Vec4, Count = count });
        }
        customs = list.ToArray();
        arrays = new Vector4[customs.Length][];
        arraysKnown = new bool[customs.Length];
        for (int i = 0; i < customs.Length; i++) arrays[i] = new Vector4[customs[i].Count];
    }

    int Loc(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    [GeneratedRegex(@"uniform\s+(float|vec2|vec3|vec4)\s+(_\w+)\s*(?:=\s*([^;]+))?;")]
    private static partial Regex CustomUniform();

    [GeneratedRegex(@"uniform\s+vec4\s+(_\w+)\s*\[\s*(\d+)\s*\]\s*;")]
    private static partial Regex ArrayUniform();

    static Vector4 ParseDefault(string text)
    {
        text = text.Trim();
        if (text.Length == 0) return Vector4.Zero;
        int open = text.IndexOf('(');
        var inner = open >= 0 ? text[(open + 1)..text.LastIndexOf(')')] : text;
        var parts = inner.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            var p = parts.Length == 1 && open >= 0 ? parts[0] : i < parts.Length ? parts[i] : "0";
            v[i] = float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;
        }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Loads a program: the vertex file (or raylib's own vertex shader when null) and the fragment file,
    /// each with <paramref name="define"/> defined when one is given.
    /// </summary>
    public static GpuShader? Load(string name, string? vertexPath, string fragmentPath, string? define, Action<string> warn)
    {
        try
        {
            string fs = Preprocess(fragmentPath, define);
            string? vs = vertexPath == null ? null : Preprocess(vertexPath, define);
            Shader shader;
            using (var vsText = (vs ?? "").ToUtf8Buffer())
            using (var fsText = fs.ToUtf8Buffer())
                shader = Raylib.LoadShaderFromMemory(vs == null ? null : vsText.AsPointer(), fsText.AsPointer());
            if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                warn($"shader '{name}' did not compile or link; see the raylib log above");
                return null;
            }
            return new GpuShader(name, shader, (vs ?? "") + "\n" + fs);
        }
        catch (IOException e)
        {
            warn($"shader '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The file with each <c>#include "file"</c> line replaced by that file (from the same folder), and the
    /// define, if any, right after the version line.
    /// </summary>
    static string Preprocess(string path, string? define)
    {
        var dir = Path.GetDirectoryName(path) ?? ".";
        var lines = File.ReadAllLines(path);
        var sb = new System.Text.StringBuilder();
        foreach (var line in lines)
        {
            var t = line.Trim();
            if (t.StartsWith("#include", StringComparison.Ordinal))
            {
                int a = t.IndexOf('"'), b = t.LastIndexOf('"');
                if (a < 0 || b <= a) throw new IOException($"{path}: bad include line '{t}'");
                sb.AppendLine(Preprocess(Path.Combine(dir, t[(a + 1)..b]), null));
                continue;
            }
            sb.AppendLine(line);
            if (define != null && t.StartsWith("#version", StringComparison.Ordinal)) sb.AppendLine($"#define {define}");
        }
        return sb.ToString();
    }

    void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    static Vector3 Rgb(EColor c, float k) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>Loads the camera's sun, ambient light and fog.</summary>
    public void SetEnvironment(in CameraEntry camera, int stamp)
    {
        if (EnvironmentStamp == stamp) return;
        EnvironmentStamp = stamp;
        ref readonly var env = ref camera.Environment;
        Set(sunDirection, env.SunDirection);
        Set(sunColor, Rgb(env.SunColor, env.SunIntensity));
        Set(ambientSky, Rgb(env.AmbientSkyColor, env.AmbientIntensity));
        Set(ambientEquator, Rgb(env.AmbientEquatorColor, env.AmbientIntensity));
        Set(ambientGround, Rgb(env.AmbientGroundColor, env.AmbientIntensity));
        Set(cameraPosition, camera.Position);
        Set(cameraForward, camera.Forward);
        Set(fogColor, new Vector4(env.FogColor.R, env.FogColor.G, env.FogColor.B, 1f));
        float mode = !env.Fog ? 0 : env.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Set(fogParams, new Vector4(mode, env.FogDensity, env.FogStartDistance, env.FogEndDistance));
        if (skyBottom >= 0 || skyMid >= 0 || skyTop >= 0)
        {
            SkyColors(env, out var bottom, out var mid, out var top);
            Set(skyBottom, Rgb(bottom, 1));
            Set(skyMid, Rgb(mid, 1));
            Set(skyTop, Rgb(top, 1));
        }
    }

    static readonly int SkyBottomId = ShaderProperty.ToId("_BottomColor");
    static readonly int SkyMidId = ShaderProperty.ToId("_MidColor");
    static readonly int SkyTopId = ShaderProperty.ToId("_TopColor");

    /// <summary>
    /// The environment's sky low down, at the horizon and overhead: its material's three colours, or
    /// without them the ambient light's (the fog standing in for the horizon when it is on).
    /// </summary>
    public static void SkyColors(in EnvironmentSnapshot env, out EColor bottom, out EColor mid, out EColor top)
    {
        if (env.Skybox is { } sky && sky.HasProperty(SkyBottomId) && sky.HasProperty(SkyMidId) && sky.HasProperty(SkyTopId))
        {
            bottom = sky.GetColor(SkyBottomId);
            mid = sky.GetColor(SkyMidId);
            top = sky.GetColor(SkyTopId);
            return;
        }
        top = env.AmbientSkyColor;
        mid = env.Fog ? env.FogColor : EColor.Lerp(env.AmbientEquatorColor, env.AmbientSkyColor, 0.35f);
        bottom = EColor.Lerp(mid, env.AmbientGroundColor, 0.25f);
    }

    /// <summary>Switches the program's features to those of a quality level (sent only when they change).</summary>
    public void SetQuality(in QualityFeatures q)
    {
        if (quality < 0 && qualityMore < 0) return;
        if (currentQuality == q) return;
        currentQuality = q;
        Set(quality, new Vector4(q.DetailLayers, q.SoftLight ? 1 : 0, q.PathShade, q.Sheen ? 1 : 0));
        Set(qualityMore, new Vector4(q.Reflection ? 1 : 0, q.Pits ? 1 : 0, 0, 0));
    }

    /// <summary>Whether the program can lay the frame's vignette and grain on as it copies the picture.</summary>
    public bool CanFinish => finish >= 0;

    /// <summary>The frame's vignetting and grain for a copy to the window (0 for none).</summary>
    public void SetFinish(float vignetting, float grain)
    {
        if (finish >= 0) Raylib.SetShaderValue(Shader, finish, new Vector4(vignetting, grain, 0, 0), ShaderUniformDataType.Vec4);
    }

    /// <summary>Whether the item drawn next takes the surroundings' reflection.</summary>
    public void SetReflective(bool on)
    {
        if (reflective < 0) return;
        float v = on ? 1 : 0;
        if (v == currentReflective) return;
        currentReflective = v;
        Raylib.SetShaderValue(Shader, reflective, v, ShaderUniformDataType.Float);
    }

    /// <summary>Whether the item drawn next is part of the play plane (what the climber can hook), which has a look of its own.</summary>
    public void SetPlayPlane(bool on)
    {
        if (playPlane < 0) return;
        float v = on ? 1 : 0;
        if (v == currentPlayPlane) return;
        currentPlayPlane = v;
        Raylib.SetShaderValue(Shader, playPlane, v, ShaderUniformDataType.Float);
    }

    public void SetUvRect(Vector4 uv)
    {
        if (uvRect < 0 || uv == currentUvRect) return;
        currentUvRect = uv;
        Set(uvRect, uv);
    }

    /// <summary>For passes: the size drawn to, the size of the picture read, the time, and whether to smooth edges.</summary>
    public void SetFrame(Vector2 size, Vector2 source, float seconds, bool smoothEdges)
    {
        if (resolution >= 0) Raylib.SetShaderValue(Shader, resolution, size, ShaderUniformDataType.Vec2);
        if (time >= 0) Raylib.SetShaderValue(Shader, time, seconds, ShaderUniformDataType.Float);
        if (sourceTexel >= 0) Raylib.SetShaderValue(Shader, sourceTexel, new Vector2(1f / source.X, 1f / source.Y), ShaderUniformDataType.Vec2);
        if (antialias >= 0) Raylib.SetShaderValue(Shader, antialias, smoothEdges ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>Sets every material property the program reads: the block's value, else the material's, else the default.</summary>
    public void SetProperties(ShaderValues? values, ShaderValues? overrides)
    {
        for (int i = 0; i < customs.Length; i++)
        {
            ref var c = ref customs[i];
            if (c.Count > 0)
            {
                SetArray(i, overrides, values);
                continue;
            }
            var v = c.Default;
            if (overrides != null && Find(overrides, c.Id, out var o)) v = o;
            else if (values != null && Find(values, c.Id, out var m)) v = m;
            if (c.Known && v == c.Current) continue;
            c.Current = v;
            c.Known = true;
            switch (c.Type)
            {
                case ShaderUniformDataType.Float: Raylib.SetShaderValue(Shader, c.Location, v.X, c.Type); break;
                case ShaderUniformDataType.Vec2: Raylib.SetShaderValue(Shader, c.Location, new Vector2(v.X, v.Y), c.Type); break;
                case ShaderUniformDataType.Vec3: Raylib.SetShaderValue(Shader, c.Location, new Vector3(v.X, v.Y, v.Z), c.Type); break;
                default: Raylib.SetShaderValue(Shader, c.Location, v, c.Type); break;
            }
        }
    }

    /// <summary>
    /// An array uniform from the block, else the material, else zeros; a shorter list fills the start
    /// and leaves the rest zero.
    /// </summary>
    void SetArray(int index, ShaderValues? overrides, ShaderValues? values)
    {
        ref var c = ref customs[index];
        var source = FindArray(overrides, c.Id);
        if (source.IsEmpty) source = FindArray(values, c.Id);
        var current = arrays[index];
        int n = Math.Min(source.Length, current.Length);
        if (arraysKnown[index] && source[..n].SequenceEqual(current.AsSpan(0, n)) && AllZero(current.AsSpan(n))) return;
        source[..n].CopyTo(current);
        current.AsSpan(n).Clear();
        arraysKnown[index] = true;
        fixed (Vector4* p = current) Raylib.SetShaderValueV(Shader, c.Location, p, ShaderUniformDataType.Vec4, current.Length);
    }

    static bool AllZero(ReadOnlySpan<Vector4> v)
    {
        foreach (var x in v)
            if (x != Vector4.Zero) return false;
        return true;
    }

    static ReadOnlySpan<Vector4> FindArray(ShaderValues? values, int id)
    {
        if (values == null) return default;
        for (int i = 0; i < values.PropertyCount; i++)
        {
            var p = values.GetProperty(i);
            if (p.Id == id && p.Type == MaterialPropertyType.VectorArray && p.Array != null) return p.Array;
        }
        return default;
    }

    static bool Find(ShaderValues values, int id, out Vector4 value)
    {
        for (int i = 0; i < values.PropertyCount; i++)
        {
            var p = values.GetProperty(i);
            if (p.Id == id && p.Type is not (MaterialPropertyType.Texture or MaterialPropertyType.VectorArray))
            {
                value = p.Value;
                return true;
            }
        }
        value = default;
        return false;
    }

    public void Dispose()
    {
        // The material's maps belong to it; the shader is unloaded separately so that unloading the
        // material does not free the program twice.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuResources.DefaultTexture;
        Raylib.UnloadMaterial(material);
        Raylib.UnloadShader(Shader);
    }
}
