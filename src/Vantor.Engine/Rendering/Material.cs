using System.Collections.Concurrent;
using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>Names of shader properties turned into small integer ids, so lookups by id avoid string compares.</summary>
public static class ShaderProperty
{
    static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly List<string> names = new();

    public static readonly int Color = ToId("_Color");
    public static readonly int MainTex = ToId("_MainTex");

    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (ids.TryGetValue(name, out int id)) return id;
        lock (names)
        {
            if (ids.TryGetValue(name, out id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (names) return id >= 0 && id < names.Count ? names[id] : "";
    }
}

public enum MaterialPropertyType : byte
{
    Float,
    Color,
    Vector,
    Texture,
    /// <summary>A fixed-length list of four-component vectors (a uniform array in the shader).</summary>
    VectorArray,
}

/// <summary>One named value of a material or a property block.</summary>
public readonly struct MaterialProperty
{
    public int Id { get; init; }
    public MaterialPropertyType Type { get; init; }
    /// <summary>Floats in X; colours as (r, g, b, a).</summary>
    public Vector4 Value { get; init; }
    public Texture? Texture { get; init; }
    /// <summary>The values of a vector array; owned by the store that holds the property.</summary>
    public Vector4[]? Array { get; init; }
    public string Name => ShaderProperty.NameOf(Id);
    public float Float => Value.X;
}

/// <summary>A short list of named values; materials hold a handful, so a linear search wins over hashing.</summary>
internal sealed class PropertyStore
{
    MaterialProperty[] items = new MaterialProperty[4];
    public int Count;
    public int Version;

    public ref readonly MaterialProperty this[int index] => ref items[index];

    public int IndexOf(int id)
    {
        for (int i = 0; i < Count; i++)
            if (items[i].Id == id) return i;
        return -1;
    }

    // Arrays let go by overwritten or cleared properties, kept so that a block rewritten every frame
    // with the same shape allocates nothing.
    readonly List<Vector4[]> spareArrays = new();

    public void Set(int id, MaterialPropertyType type, Vector4 value, Texture? texture)
    {
        int i = Slot(id);
        Release(i);
        items[i] = new MaterialProperty { Id = id, Type = type, Value = value, Texture = texture };
        Version++;
    }

    /// <summary>Stores a copy of <paramref name="values"/> under <paramref name="id"/>.</summary>
    public void SetArray(int id, ReadOnlySpan<Vector4> values)
    {
        int i = Slot(id);
        var array = items[i].Array;
        if (array == null || array.Length != values.Length)
        {
            Release(i);
            array = TakeArray(values.Length);
        }
        values.CopyTo(array);
        items[i] = new MaterialProperty { Id = id, Type = MaterialPropertyType.VectorArray, Array = array };
        Version++;
    }

    int Slot(int id)
    {
        int i = IndexOf(id);
        if (i >= 0) return i;
        if (Count == items.Length) System.Array.Resize(ref items, Count * 2);
        items[Count] = default;
        return Count++;
    }

    void Release(int i)
    {
        if (items[i].Array is { } old) spareArrays.Add(old);
    }

    Vector4[] TakeArray(int length)
    {
        for (int k = spareArrays.Count - 1; k >= 0; k--)
        {
            if (spareArrays[k].Length != length) continue;
            var found = spareArrays[k];
            spareArrays.RemoveAt(k);
            return found;
        }
        return length == 0 ? [] : new Vector4[length];
    }

    public bool TryGet(int id, out MaterialProperty property)
    {
        int i = IndexOf(id);
        property = i >= 0 ? items[i] : default;
        return i >= 0;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++) Release(i);
        System.Array.Clear(items, 0, Count);
        Count = 0;
        Version++;
    }

    /// <summary>Takes the other store's values; arrays are copied, never shared, so neither store can change the other's.</summary>
    public void CopyFrom(PropertyStore other)
    {
        if (ReferenceEquals(other, this)) return;
        for (int i = 0; i < Count; i++) Release(i);
        if (items.Length < other.Count) items = new MaterialProperty[other.items.Length];
        for (int i = 0; i < other.Count; i++)
        {
            var p = other.items[i];
            if (p.Array is { } source)
            {
                var copy = TakeArray(source.Length);
                source.CopyTo(copy, 0);
                p = p with { Array = copy };
            }
            items[i] = p;
        }
        if (Count > other.Count) System.Array.Clear(items, other.Count, Count - other.Count);
        Count = other.Count;
        Version++;
    }

    public static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>Named shader values, by name or by id: what materials and property blocks have in common.</summary>
public abstract class ShaderValues
{
    internal readonly PropertyStore Properties = new();

    public int PropertyCount => Properties.Count;
    public MaterialProperty GetProperty(int index) => Properties[index];

    /// <summary>Bumped by every change.</summary>
    public int Version => Properties.Version;

    public bool HasProperty(string name) => HasProperty(ShaderProperty.ToId(name));
    public bool HasProperty(int id) => Properties.IndexOf(id) >= 0;

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);
    public void SetFloat(int id, float value) => Properties.Set(id, MaterialPropertyType.Float, new Vector4(value, 0, 0, 0), null);
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public float GetFloat(int id) => Properties.TryGet(id, out var p) ? p.Value.X : 0f;

    public void SetColor(string name, Color value) => SetColor(ShaderProperty.ToId(name), value);
    public void SetColor(int id, Color value) => Properties.Set(id, MaterialPropertyType.Color, PropertyStore.ToVector(value), null);
    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));
    public Color GetColor(int id) => Properties.TryGet(id, out var p) ? PropertyStore.ToColor(p.Value) : Color.Clear;

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);
    public void SetVector(int id, Vector4 value) => Properties.Set(id, MaterialPropertyType.Vector, value, null);
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));
    public Vector4 GetVector(int id) => Properties.TryGet(id, out var p) ? p.Value : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderProperty.ToId(name), value);
    public void SetTexture(int id, Texture? value) => Properties.Set(id, MaterialPropertyType.Texture, Vector4.Zero, value);
    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));
    public Texture? GetTexture(int id) => Properties.TryGet(id, out var p) ? p.Texture : null;

    /// <summary>A list of vectors for a uniform array; the values are copied.</summary>
    public void SetVectorArray(string name, IReadOnlyList<Vector4> values) => SetVectorArray(ShaderProperty.ToId(name), values);
    public void SetVectorArray(int id, IReadOnlyList<Vector4> values)
    {
        Span<Vector4> copy = values.Count <= 16 ? stackalloc Vector4[values.Count] : new Vector4[values.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = values[i];
        Properties.SetArray(id, copy);
    }
    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Properties.SetArray(id, values);

    /// <summary>The vectors stored under the name (empty when there are none).</summary>
    public ReadOnlySpan<Vector4> GetVectorArray(string name) => GetVectorArray(ShaderProperty.ToId(name));
    public ReadOnlySpan<Vector4> GetVectorArray(int id) => Properties.TryGet(id, out var p) && p.Array != null ? p.Array : default;
}

/// <summary>
/// How a surface is drawn: the shader by name ("lit", "unlit", "sprite", …), its colour and any other
/// named values the shader reads.
/// </summary>
public sealed class Material : ShaderValues
{
    /// <summary>Render queues: lower draws first; above <see cref="TransparentThreshold"/> items sort back to front.</summary>
    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentThreshold = 2500;
    public const int TransparentQueue = 3000;
    public const int OverlayQueue = 4000;

    int? renderQueue;

    public Material(string shader)
    {
        Shader = shader;
        Name = shader;
        Color = Color.White;
    }

    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        renderQueue = other.renderQueue;
        Properties.CopyFrom(other.Properties);
    }

    public string Name { get; set; }

    /// <summary>The shader's name, looked up by the renderer backend.</summary>
    public string Shader { get; set; }

    public Color Color
    {
        get => GetColor(ShaderProperty.Color);
        set => SetColor(ShaderProperty.Color, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperty.MainTex);
        set => SetTexture(ShaderProperty.MainTex, value);
    }

    /// <summary>Set explicitly, or by the shader: "sprite", "transparent" and "fade" draw in the transparent queue.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? DefaultQueue(Shader);
        set => renderQueue = value;
    }

    public bool IsTransparent => RenderQueue > TransparentThreshold;

    static int DefaultQueue(string shader) =>
        shader is "sprite" or "transparent" or "fade" or "particles" ? TransparentQueue : GeometryQueue;

    public void CopyPropertiesFrom(Material other)
    {
        Shader = other.Shader;
        renderQueue = other.renderQueue;
        Properties.CopyFrom(other.Properties);
    }

    public override string ToString() => $"Material {Name} ({Shader})";
}

/// <summary>Values that override a renderer's material for that renderer only, without copying the material.</summary>
public sealed class MaterialPropertyBlock : ShaderValues
{
    public bool IsEmpty => Properties.Count == 0;

    public void Clear() => Properties.Clear();

    public void CopyFrom(MaterialPropertyBlock other) => Properties.CopyFrom(other.Properties);
}
