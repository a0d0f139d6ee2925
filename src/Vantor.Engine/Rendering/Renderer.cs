using System.Numerics;

namespace Vantor.Engine.Rendering;

public enum ReflectionProbeUsage { Off, BlendProbes }

/// <summary>
/// Anything a camera draws. The renderer's object's layer decides which cameras see it; its sorting layer
/// and order decide the order among transparent things.
/// </summary>
public abstract class Renderer : Component, IRegistered
{
    bool enabled = true;
    Material? sharedMaterial;
    Material? instanceMaterial;
    MaterialPropertyBlock? propertyBlock;
    string sortingLayerName = SortingLayers.Default;

    internal RenderSystem? system;
    internal int registryIndex = -1;
    int IRegistered.RegistryIndex { get => registryIndex; set => registryIndex = value; }
    internal int serial;
    internal int visibleSerial = -1;
    // Equal to the render serial while a level-of-detail group keeps this renderer out of the frame.
    internal int lodHiddenSerial = -1;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>The material as shared with other renderers. Reading it after <see cref="Material"/> gives this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => instanceMaterial ?? sharedMaterial;
        set
        {
            sharedMaterial = value;
            instanceMaterial = null;
        }
    }

    /// <summary>This renderer's own material: the first read copies the shared one, so changes touch only this renderer.</summary>
    public Material Material
    {
        get => instanceMaterial ??= new Material(sharedMaterial ?? DefaultMaterial());
        set => instanceMaterial = value;
    }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => sortingLayerName = value ?? SortingLayers.Default;
    }

    public int SortingOrder { get; set; }

    /// <summary>Whether the renderer picks up the surroundings' reflection (the climber, the pot and the hammer do).</summary>
    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.Off;

    /// <summary>Whether any camera drew this renderer in the latest rendered frame.</summary>
    public bool IsVisible => system != null && visibleSerial == system.RenderSerial;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public Bounds Bounds
    {
        get
        {
            if (this is MeshRenderer { } mesh && mesh.TryCachedBounds(out var cached)) return cached;
            var item = default(RenderItem);
            return Prepare(ref item) ? item.Bounds : new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    public bool HasPropertyBlock => propertyBlock is { IsEmpty: false };

    /// <summary>Moves whenever this renderer's overrides change, so a behaviour can tell whether its own values are still in place.</summary>
    public int PropertyBlockVersion => propertyBlock?.Version ?? 0;

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        if (propertyBlock == null) destination.Clear();
        else destination.CopyFrom(propertyBlock);
    }

    /// <summary>Keeps a copy of <paramref name="block"/>'s values as this renderer's overrides; null removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { propertyBlock?.Clear(); return; }
        (propertyBlock ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>The material used when none is set.</summary>
    protected virtual Material DefaultMaterial() => Rendering.RenderSystem.DefaultLit;

    /// <summary>The material an item draws with this frame.</summary>
    protected Material EffectiveMaterial => instanceMaterial ?? sharedMaterial ?? DefaultMaterial();

    /// <summary>The material this renderer draws with (its own copy, the shared one or the default).</summary>
    internal Material DrawnMaterial => EffectiveMaterial;

    /// <summary>
    /// Fills in what this renderer draws this frame: kind, world matrix, world bounds and the kind's own
    /// fields. Material, property block, sorting and layer are filled in by the caller. False draws nothing.
    /// </summary>
    public abstract bool Prepare(ref RenderItem item);

    internal void FillCommon(ref RenderItem item)
    {
        var m = EffectiveMaterial;
        item.Renderer = this;
        item.Material = m;
        item.PropertyBlock = propertyBlock is { IsEmpty: false } ? propertyBlock : null;
        item.Queue = m.RenderQueue;
        item.Layer = GameObject.Layer;
        item.SortingOrder = SortingOrder;
        item.Reflective = ReflectionProbeUsage == ReflectionProbeUsage.BlendProbes;
        item.Serial = serial;
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) Engine.Rendering.Register(this);
        else Engine.Rendering.Unregister(this);
    }

    internal override void OnDetached() => Engine.Rendering.Unregister(this);

    internal override Component CloneShallow()
    {
        var copy = (Renderer)base.CloneShallow();
        copy.system = null;
        copy.registryIndex = -1;
        copy.visibleSerial = -1;
        copy.lodHiddenSerial = -1;
        copy.instanceMaterial = instanceMaterial == null ? null : new Material(instanceMaterial);
        if (propertyBlock != null)
        {
            copy.propertyBlock = new MaterialPropertyBlock();
            copy.propertyBlock.CopyFrom(propertyBlock);
        }
        return copy;
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>Never moves, shows or hides while the scene runs; a backend may merge such meshes.</summary>
    public bool IsStatic { get; set; }

    public override bool Prepare(ref RenderItem item)
    {
        var mesh = DrawnMesh();
        if (mesh == null || mesh.TriangleCount == 0) return false;
        item.Kind = RenderItemKind.Mesh;
        item.Mesh = mesh;
        item.World = Transform.LocalToWorld;
        item.Bounds = mesh.Bounds.Transformed(item.World);
        item.Color = Color.White;
        item.Static = IsStatic;
        return true;
    }

    protected virtual Mesh? DrawnMesh() => Mesh;

    /// <summary>Where the static batcher keeps this renderer, while it does.</summary>
    internal StaticBatcher.Member? batchMember;

    // Game code asks for the box of still renderers every frame; it is worked out again only when the
    // transform has moved or the mesh (or its box) is another.
    Mesh? boundsMesh;
    Bounds boundsOfMesh, cachedBounds;
    int boundsPoseVersion = -1;

    internal bool TryCachedBounds(out Bounds bounds)
    {
        bounds = default;
        if (this is SkinnedMeshRenderer) return false;
        var mesh = Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return false;
        var t = Transform;
        if (mesh != boundsMesh || t.poseVersion != boundsPoseVersion || mesh.Bounds != boundsOfMesh)
        {
            boundsMesh = mesh;
            boundsOfMesh = mesh.Bounds;
            boundsPoseVersion = t.poseVersion;
            cachedBounds = mesh.Bounds.Transformed(t.LocalToWorld);
        }
        bounds = cachedBounds;
        return true;
    }

    internal override Component CloneShallow()
    {
        var copy = (MeshRenderer)base.CloneShallow();
        copy.boundsMesh = null;
        copy.boundsPoseVersion = -1;
        copy.batchMember = null;
        return copy;
    }
}

/// <summary>
/// A mesh bent by its blend shapes. The weights (0..100 each) are mixed on the CPU into this renderer's own
/// vertex buffer, once after they change.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    float[] weights = [];
    Mesh? deformed;
    Mesh? deformedFrom;
    int deformedVersion = -1;
    bool dirty = true;

    /// <summary>The mesh with its blend shapes (the same as <see cref="MeshRenderer.Mesh"/>).</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < weights.Length ? weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        var mesh = Mesh ?? throw new InvalidOperationException("the renderer has no mesh");
        if (index < 0 || index >= mesh.BlendShapeCount) throw new ArgumentOutOfRangeException(nameof(index), $"the mesh has {mesh.BlendShapeCount} blend shapes");
        if (weights.Length < mesh.BlendShapeCount) Array.Resize(ref weights, mesh.BlendShapeCount);
        weight = Math.Clamp(weight, 0f, 100f);
        if (weights[index] == weight) return;
        weights[index] = weight;
        dirty = true;
    }

    /// <summary>The mesh as drawn, with the current weights applied.</summary>
    public Mesh? BakedMesh => DrawnMesh();

    protected override Mesh? DrawnMesh()
    {
        var mesh = Mesh;
        if (mesh == null || mesh.BlendShapeCount == 0) return mesh;
        if (deformed == null || deformedFrom != mesh || deformedVersion != mesh.Version)
        {
            deformed = new Mesh(mesh.Name + " (deformed)")
            {
                Vertices = new Vector3[mesh.VertexCount],
                Normals = new Vector3[mesh.Normals.Length == mesh.VertexCount ? mesh.VertexCount : 0],
                Colors = mesh.Colors,
                Uv = mesh.Uv,
                Triangles = mesh.Triangles,
                Dynamic = true,
            };
            deformedFrom = mesh;
            deformedVersion = mesh.Version;
            dirty = true;
        }
        if (dirty)
        {
            mesh.ApplyBlendShapes(weights, deformed.Vertices, deformed.Normals);
            deformed.RecalculateBounds();
            deformed.MarkModified();
            dirty = false;
        }
        return deformed;
    }

    internal override Component CloneShallow()
    {
        var copy = (SkinnedMeshRenderer)base.CloneShallow();
        copy.weights = (float[])weights.Clone();
        copy.deformed = null;
        copy.deformedFrom = null;
        copy.dirty = true;
        return copy;
    }
}

/// <summary>Sorting layers by name, in drawing order; "Default" is always there.</summary>
public sealed class SortingLayers
{
    public const string Default = "Default";
    readonly List<string> names = [Default];
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal) { [Default] = 0 };

    /// <summary>Adds a layer drawn after those already known (a known name keeps its place).</summary>
    public void Add(string name)
    {
        if (values.ContainsKey(name)) return;
        values[name] = names.Count;
        names.Add(name);
    }

    /// <summary>Sets the whole order; "Default" goes where it is listed, or first if it is not.</summary>
    public void SetOrder(params string[] order)
    {
        names.Clear();
        values.Clear();
        if (Array.IndexOf(order, Default) < 0) Add(Default);
        foreach (var n in order) Add(n);
    }

    /// <summary>The drawing rank of the layer; unknown names draw with "Default".</summary>
    public int ValueOf(string name) => values.TryGetValue(name, out int v) ? v : values[Default];

    public IReadOnlyList<string> Names => names;
}
