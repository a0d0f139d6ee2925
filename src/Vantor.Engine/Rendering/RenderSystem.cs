using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>Draws the render list: raylib on the desktop, nothing when headless.</summary>
public interface IRenderBackend
{
    void Draw(RenderList list);
}

/// <summary>Draws nothing, but counts what it was given.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    /// <summary>
    /// Asks the render system not to fill the list at all: for a run that only simulates, where walking
    /// every renderer each frame would cost more than the physics. The cameras' pre- and post-render
    /// calls and the level-of-detail choices still happen; no renderer counts as visible.
    /// </summary>
    public bool SkipList { get; init; }

    public long Frames { get; private set; }
    public int LastItemCount { get; private set; }
    public int LastCameraCount { get; private set; }
    public long TotalItems { get; private set; }

    public void Draw(RenderList list)
    {
        Frames++;
        LastItemCount = list.ItemCount;
        LastCameraCount = list.Cameras.Length;
        TotalItems += list.ItemCount;
    }
}

/// <summary>What the latest render put in the list.</summary>
public struct RenderStats
{
    public int Cameras;
    public int Renderers;
    /// <summary>Items in the list over all cameras (one renderer seen by two cameras counts twice).</summary>
    public int ItemsDrawn;
    /// <summary>
    /// Items a camera's layers took in but that lay outside its view (merged static parts filed under
    /// cells the view does not reach are not even looked at, and not counted).
    /// </summary>
    public int ItemsCulled;
}

/// <summary>
/// Keeps the cameras and renderers of the running scene and, once a frame, builds the render list and
/// hands it to the backend.
/// </summary>
public sealed class RenderSystem
{
    readonly Host engine;
    readonly List<Renderer> renderers = new();
    readonly List<Camera> cameras = new();
    readonly List<LODGroup> lodGroups = new();
    readonly List<CloudVolume> clouds = new();
    readonly RenderList list = new();
    RenderItem[] prepared = new RenderItem[256];
    bool[] preparedOk = new bool[256];
    Camera[] cameraOrder = new Camera[4];
    SortKey[] keys = new SortKey[256];
    RenderItem[] scratch = new RenderItem[256];
    readonly StaticBatcher batcher = new();
    RenderItem[] staticItems = new RenderItem[16];
    StaticBatcher.Chunk[] staticChunks = new StaticBatcher.Chunk[16];
    int staticCount;
    int staticVersion = -1;
    readonly StaticGrid staticGrid = new(StaticBatcher.CellSize);
    int[] staticSeen = new int[16];
    int staticQuery;
    int nextSerial;

    internal static readonly Material DefaultLit = new("lit") { Name = "Default lit" };
    internal static readonly Material DefaultSprite = new("sprite") { Name = "Default sprite" };
    internal static readonly Material DefaultText = new("text") { Name = "Default text", RenderQueue = Material.TransparentQueue };

    public RenderSystem(Host engine, IRenderBackend? backend)
    {
        this.engine = engine;
        Backend = backend;
        list.overlay = Overlay;
    }

    public IRenderBackend? Backend { get; set; }

    /// <summary>Interface text and rectangles for this frame.</summary>
    public ScreenOverlay Overlay { get; } = new();

    public SortingLayers SortingLayers { get; } = new();

    public RenderStats Stats { get; private set; }

    /// <summary>The list built by the latest render (its arrays are reused by the next).</summary>
    public RenderList List => list;

    /// <summary>Counts renders; a renderer drawn in the latest one is visible.</summary>
    internal int RenderSerial { get; private set; }

    /// <summary>Cameras of the running scene (on active objects), in the order they appeared.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public int RendererCount => renderers.Count;

    /// <summary>
    /// Static mesh renderers (<see cref="MeshRenderer.IsStatic"/>) sharing a material are merged into a few
    /// world-space meshes per region. On by default.
    /// </summary>
    public bool StaticBatching { get; set; } = true;

    /// <summary>How many merged regions the static renderers make now.</summary>
    public int StaticBatchCount => batcher.ChunkCount;

    /// <summary>The first enabled camera whose object is tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].Enabled && cameras[i].GameObject.Tag == "MainCamera") return cameras[i];
            return null;
        }
    }

    internal void Register(Renderer r)
    {
        if (!Join(renderers, r)) return;
        r.system = this;
        r.serial = nextSerial++;
    }

    internal void Unregister(Renderer r) => Leave(renderers, r);

    internal void Register(LODGroup g)
    {
        if (Join(lodGroups, g)) g.system = this;
    }

    internal void Unregister(LODGroup g)
    {
        if (Leave(lodGroups, g)) g.CurrentLevel = -1;
    }

    /// <summary>Level-of-detail groups of the running scene (on active objects).</summary>
    public int LODGroupCount => lodGroups.Count;

    internal void Register(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Unregister(Camera c) => cameras.Remove(c);

    internal void Register(CloudVolume v)
    {
        if (Join(clouds, v)) v.system = this;
    }

    internal void Unregister(CloudVolume v) => Leave(clouds, v);

    // Each registry keeps a member's place on the member itself, so joining is an append and leaving
    // a swap with the last: no search, however many renderers a level has.
    static bool Join<T>(List<T> list, T member) where T : class, IRegistered
    {
        if (member.RegistryIndex >= 0) return false;
        member.RegistryIndex = list.Count;
        list.Add(member);
        return true;
    }

    static bool Leave<T>(List<T> list, T member) where T : class, IRegistered
    {
        int i = member.RegistryIndex;
        if (i < 0 || i >= list.Count || list[i] != member) return false;
        var last = list[^1];
        list[i] = last;
        last.RegistryIndex = i;
        list.RemoveAt(list.Count - 1);
        member.RegistryIndex = -1;
        return true;
    }

    /// <summary>Cloud volumes on active objects.</summary>
    public int CloudVolumeCount => clouds.Count;

    static readonly Action<Behaviour> CallPreRender = b => b.OnPreRender();
    static readonly Action<Behaviour> CallPostRender = b => b.OnPostRender();

    /// <summary>Builds this frame's list (step 6 of the frame) and gives it to the backend.</summary>
    internal void Render()
    {
        Build();
        try
        {
            Backend?.Draw(list);
        }
        finally
        {
            Overlay.Clear();
        }
    }

    /// <summary>
    /// Builds the list without drawing it. A backend that wants no list (headless) still gets a frame
    /// of everything a behaviour can notice of a render: the serial, the level choices and the
    /// cameras' calls in depth order; only the walk over the renderers and clouds is left out.
    /// </summary>
    internal void Build()
    {
        bool items = Backend is not NullRenderBackend { SkipList: true };
        RenderSerial++;
        list.Clear();
        var screen = engine.Screen;
        list.ScreenWidth = screen.Width;
        list.ScreenHeight = screen.Height;
        list.Frame = engine.Time.FrameCount;
        list.Time = engine.Time.UnscaledTime;

        ChooseLevels();
        if (items) PrepareRenderers();
        list.StaticVersion = batcher.Version;
        int camCount = OrderCameras();
        var stats = new RenderStats { Renderers = renderers.Count };
        for (int c = 0; c < camCount; c++)
        {
            var cam = cameraOrder[c];
            cameraOrder[c] = null!;
            if (cam.IsDestroyed || !cam.Enabled || !cam.GameObject.ActiveInHierarchy) continue;
            CallCameraBehaviours(cam, CallPreRender);
            if (cam.Enabled && !cam.IsDestroyed && cam.GameObject.ActiveInHierarchy)
            {
                if (items)
                {
                    ref var entry = ref list.AddCamera();
                    FillCamera(ref entry, cam);
                    CollectItems(ref entry);
                    CollectClouds(ref entry);
                    stats.ItemsDrawn += entry.ItemCount;
                    stats.ItemsCulled += entry.Culled;
                }
                stats.Cameras++;
            }
            CallCameraBehaviours(cam, CallPostRender);
        }
        Stats = stats;
    }

    void CallCameraBehaviours(Camera cam, Action<Behaviour> call)
    {
        var comps = cam.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled) engine.Call(b, call);
    }

    /// <summary>
    /// Picks each group's level for this frame and marks the renderers of its other levels as hidden for it.
    /// One choice serves every camera: the size on screen is measured with the main camera (or the first
    /// camera when none is tagged), which is the view the player looks at. A static renderer that a level
    /// change hides simply is not handed to the batcher this frame, so its merged cells are built again
    /// without it (and with it when its level comes back).
    /// </summary>
    void ChooseLevels()
    {
        if (lodGroups.Count == 0) return;
        var view = MainCamera;
        if (view == null)
            for (int i = 0; i < cameras.Count && view == null; i++)
                if (cameras[i].Enabled) view = cameras[i];
        int serial = RenderSerial;
        for (int g = 0; g < lodGroups.Count; g++)
        {
            var group = lodGroups[g];
            var levels = group.GetLODs();
            int chosen = ChooseLevel(group, levels, view);
            group.CurrentLevel = chosen;
            // Hide every level's renderers, then show the chosen level's: a renderer listed in two
            // levels stays drawn while either of them is in use.
            for (int l = 0; l < levels.Length; l++)
            {
                var rs = levels[l]?.Renderers;
                if (rs == null) continue;
                for (int k = 0; k < rs.Length; k++)
                    if (rs[k] != null) rs[k].lodHiddenSerial = serial;
            }
            if (chosen < 0 || levels[chosen]?.Renderers is not { } shown) continue;
            for (int k = 0; k < shown.Length; k++)
                if (shown[k] != null) shown[k].lodHiddenSerial = -1;
        }
    }

    static int ChooseLevel(LODGroup group, LOD[] levels, Camera? view)
    {
        if (levels.Length == 0) return -1;
        if (group.ForcedLevel >= 0) return Math.Min(group.ForcedLevel, levels.Length - 1);
        if (view == null) return 0;
        float height = ScreenRelativeHeight(group, view);
        for (int l = 0; l < levels.Length; l++)
            if (levels[l] != null && height >= levels[l].ScreenRelativeHeight) return l;
        return -1;
    }

    /// <summary>The group's height on <paramref name="view"/>'s picture as a fraction of the picture's height.</summary>
    static float ScreenRelativeHeight(LODGroup group, Camera view)
    {
        var t = group.Transform;
        var scale = t.LossyScale;
        float worldHeight = group.Size * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (view.Orthographic)
            return view.OrthographicSize > 0f ? worldHeight / (2f * view.OrthographicSize) : float.MaxValue;
        var ct = view.Transform;
        float distance = Vector3.Dot(t.Position - ct.Position, ct.Forward);
        if (distance <= 1e-4f) return float.MaxValue;
        return worldHeight / (2f * distance * MathF.Tan(view.FieldOfView * Mathf.Deg2Rad / 2f));
    }

    void PrepareRenderers()
    {
        batcher.BeginFrame();
        int n = renderers.Count;
        if (prepared.Length < n)
        {
            int size = Math.Max(n, prepared.Length * 2);
            prepared = new RenderItem[size];
            preparedOk = new bool[size];
        }
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            ref var item = ref prepared[i];
            item = default;
            preparedOk[i] = false;
            if (!r.Enabled || r.IsDestroyed || r.lodHiddenSerial == RenderSerial) continue;
            if (StaticBatching && r is MeshRenderer { batchMember: not null } kept && batcher.TryKeep(kept, kept.DrawnMaterial)) continue;
            bool ok;
            try
            {
                ok = r.Prepare(ref item);
            }
            catch (Exception e)
            {
                engine.Log.Error($"{r}: could not be drawn: {e.GetType().Name}: {e.Message}");
                ok = false;
            }
            if (!ok) continue;
            r.FillCommon(ref item);
            item.SortingLayer = SortingLayers.ValueOf(r.SortingLayerName);
            if (StaticBatching && r is MeshRenderer mr && StaticBatcher.CanBatch(mr, item))
            {
                batcher.Track(mr, item);
                continue;
            }
            preparedOk[i] = true;
        }
        batcher.EndFrame();
        PrepareStaticItems();
    }

    /// <summary>The merged parts as items, and the grid of cells that finds those a camera may see.</summary>
    void PrepareStaticItems()
    {
        if (batcher.Version == staticVersion) return;
        staticVersion = batcher.Version;
        Array.Clear(staticItems, 0, staticCount);
        Array.Clear(staticChunks, 0, staticCount);
        staticCount = 0;
        foreach (var chunk in batcher.Chunks)
        {
            for (int p = 0; p < chunk.Parts.Count; p++)
            {
                if (staticCount == staticItems.Length)
                {
                    Array.Resize(ref staticItems, staticCount * 2);
                    Array.Resize(ref staticChunks, staticCount * 2);
                }
                var material = chunk.Key.Material;
                staticChunks[staticCount] = chunk;
                staticItems[staticCount++] = new RenderItem
                {
                    Kind = RenderItemKind.Mesh,
                    Renderer = chunk.Members[0].Renderer,
                    Material = material,
                    Mesh = chunk.Parts[p],
                    World = Matrix4x4.Identity,
                    Bounds = chunk.PartBounds[p],
                    Color = Color.White,
                    Static = true,
                    Queue = material.RenderQueue,
                    Layer = chunk.Key.Layer,
                    Serial = chunk.Serial,
                };
            }
        }
        if (staticSeen.Length < staticItems.Length) staticSeen = new int[staticItems.Length];
        staticGrid.Build(staticItems.AsSpan(0, staticCount));
    }

    int OrderCameras()
    {
        int n = cameras.Count;
        if (cameraOrder.Length < n) cameraOrder = new Camera[Math.Max(n, cameraOrder.Length * 2)];
        // Insertion sort: stable, so cameras of equal depth keep the order they appeared in.
        for (int i = 0; i < n; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameraOrder[j].Depth > c.Depth)
            {
                cameraOrder[j + 1] = cameraOrder[j];
                j--;
            }
            cameraOrder[j + 1] = c;
        }
        return n;
    }

    void FillCamera(ref CameraEntry e, Camera cam)
    {
        var t = cam.Transform;
        e.Camera = cam;
        e.Position = t.Position;
        e.Forward = t.Forward;
        e.Up = t.Up;
        e.Orthographic = cam.Orthographic;
        e.OrthographicSize = cam.OrthographicSize;
        e.FieldOfView = cam.FieldOfView;
        e.Aspect = cam.Aspect;
        e.NearClip = cam.NearClip;
        e.FarClip = cam.FarClip;
        e.View = cam.WorldToCameraMatrix;
        e.Projection = cam.ProjectionMatrix;
        e.ViewProjection = e.View * e.Projection;
        e.ClearFlags = cam.ClearFlags;
        e.BackgroundColor = cam.BackgroundColor;
        e.Viewport = cam.Rect;
        e.Environment = engine.RenderSettings.Snapshot();
        e.FirstPass = list.passCount;
        var passes = cam.Passes;
        for (int i = 0; i < passes.Count; i++)
            if (passes[i] is { Enabled: true } p) list.AddPass(p);
        e.PassCount = list.passCount - e.FirstPass;
    }

    void CollectItems(ref CameraEntry e)
    {
        var frustum = new Frustum(e.ViewProjection);
        int mask = e.Camera.CullingMask;
        int n = renderers.Count;
        if (keys.Length < n + staticCount)
        {
            keys = new SortKey[Math.Max(n + staticCount, keys.Length * 2)];
            scratch = new RenderItem[keys.Length];
        }
        int count = 0, culled = 0;
        // A camera whose static picture may be kept gets the static things of its wider picture: the
        // merged parts, and the static pieces that are not merged (those with overrides of their own).
        var staticView = StaticViewProjection(e);
        var staticFrustum = new Frustum(staticView);
        for (int i = 0; i < n; i++)
        {
            if (!preparedOk[i]) continue;
            if (!Accept(ref e, prepared[i].Static ? staticFrustum : frustum, mask, prepared[i], ref count, ref culled)) continue;
            renderers[i].visibleSerial = RenderSerial;
        }
        // The merged parts: only those filed under the cells the view reaches are looked at.
        staticQuery++;
        var cells = staticGrid.Query(staticView);
        if (cells.All) culled += CollectStatic(ref e, staticFrustum, mask, 0, staticCount, null, ref count);
        else
            for (int cy = cells.MinY; cy <= cells.MaxY; cy++)
                for (int cx = cells.MinX; cx <= cells.MaxX; cx++)
                    if (staticGrid.TryGet(cx, cy, out var filed)) culled += CollectStatic(ref e, staticFrustum, mask, 0, filed.Count, filed, ref count);
        keys.AsSpan(0, count).Sort(CompareKeys);
        e.FirstItem = list.itemCount;
        for (int k = 0; k < count; k++) list.AddItem() = scratch[keys[k].Index];
        Array.Clear(scratch, 0, count);
        e.ItemCount = count;
        e.Culled = culled;
    }

    /// <summary>
    /// The view the camera's static items are gathered for: its own, or for a camera with a
    /// <see cref="Camera.StaticCacheMargin"/> one wider by that share on every side (and a little more,
    /// so a backend's rounding of the border to whole pixels never leaves a part out).
    /// </summary>
    public static Matrix4x4 StaticViewProjection(in CameraEntry e)
    {
        float margin = e.Orthographic ? e.Camera.StaticCacheMargin : 0f;
        if (margin <= 0f) return e.ViewProjection;
        float shrink = 1f / (1f + 2f * (margin + 0.01f));
        return e.ViewProjection * Matrix4x4.CreateScale(shrink, shrink, 1f);
    }

    /// <summary>
    /// The cloud boxes for a camera that carries an enabled <see cref="CloudRenderer"/>: those on its layers
    /// and in its view, farthest first so each is laid over the ones behind it.
    /// </summary>
    void CollectClouds(ref CameraEntry e)
    {
        e.FirstCloud = list.cloudCount;
        e.CloudCount = 0;
        if (clouds.Count == 0) return;
        var cloudRenderer = EnabledCloudRenderer(e.Camera);
        if (cloudRenderer == null) return;
        e.CloudDownsample = Math.Max(1, cloudRenderer.Downsample);
        var frustum = new Frustum(e.ViewProjection);
        int mask = e.Camera.CullingMask;
        for (int i = 0; i < clouds.Count; i++)
        {
            var v = clouds[i];
            if (v.IsDestroyed || !v.GameObject.ActiveInHierarchy) continue;
            if ((mask & (1 << (v.GameObject.Layer & 31))) == 0) continue;
            var bounds = v.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            var t = v.Transform;
            var rotation = t.Rotation;
            ref var c = ref list.AddCloud();
            c.Volume = v;
            c.Center = t.Position;
            c.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
            c.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
            c.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
            c.Size = v.Size;
            c.Bounds = bounds;
            c.Iterations = v.Iterations;
            c.InScattering = v.InScattering;
            c.DirectionalLighting = v.DirectionalLighting;
            c.Density = v.Density;
            c.Coverage = v.Coverage;
            c.Heap = v.Heap;
            c.Seed = v.Seed;
            c.NoiseScale = v.NoiseScale;
            c.Drift = v.Drift;
            c.Tint = v.Tint;
            c.Depth = Vector3.Dot(bounds.Center - e.Position, e.Forward);
            // Insertion by depth, farthest first: there are only ever a few.
            int j = list.cloudCount - 1;
            while (j > e.FirstCloud && list.clouds[j - 1].Depth < list.clouds[j].Depth)
            {
                (list.clouds[j - 1], list.clouds[j]) = (list.clouds[j], list.clouds[j - 1]);
                j--;
            }
        }
        e.CloudCount = list.cloudCount - e.FirstCloud;
    }

    static CloudRenderer? EnabledCloudRenderer(Camera cam)
    {
        var comps = cam.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CloudRenderer r && r.IsActiveAndEnabled) return r;
        return null;
    }

    /// <summary>Takes the merged parts <paramref name="from"/>..<paramref name="to"/> (of <paramref name="filed"/> when given) not yet seen by this camera; returns how many lay outside its view.</summary>
    int CollectStatic(ref CameraEntry e, in Frustum frustum, int mask, int from, int to, List<int>? filed, ref int count)
    {
        int culled = 0;
        for (int k = from; k < to; k++)
        {
            int i = filed == null ? k : filed[k];
            if (staticSeen[i] == staticQuery) continue;
            staticSeen[i] = staticQuery;
            if (!Accept(ref e, frustum, mask, staticItems[i], ref count, ref culled)) continue;
            var members = staticChunks[i].Members;
            for (int m = 0; m < members.Count; m++) members[m].Renderer.visibleSerial = RenderSerial;
        }
        return culled;
    }

    /// <summary>Copies the item into this camera's candidates if its layer is drawn and it lies in view.</summary>
    bool Accept(ref CameraEntry e, in Frustum frustum, int mask, in RenderItem item, ref int count, ref int culled)
    {
        if ((mask & (1 << (item.Layer & 31))) == 0) return false;
        if (item.Queue < e.Camera.MinRenderQueue || item.Queue > e.Camera.MaxRenderQueue) return false;
        if (!frustum.Intersects(item.Bounds)) { culled++; return false; }
        ref var s = ref scratch[count];
        s = item;
        s.Depth = Vector3.Dot(item.Bounds.Center - e.Position, e.Forward);
        keys[count] = new SortKey(s, count);
        count++;
        return true;
    }

    readonly struct SortKey(in RenderItem item, int index)
    {
        public readonly int Queue = item.Queue;
        public readonly int SortingLayer = item.SortingLayer;
        public readonly int SortingOrder = item.SortingOrder;
        public readonly float Depth = item.Depth;
        public readonly int Serial = item.Serial;
        public readonly int Index = index;
    }

    static readonly Comparison<SortKey> CompareKeys = Compare;

    static int Compare(SortKey a, SortKey b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        if (a.Queue <= Material.TransparentThreshold)
        {
            c = a.Depth.CompareTo(b.Depth);                 // opaque: nearest first
        }
        else
        {
            c = a.SortingLayer.CompareTo(b.SortingLayer);
            if (c == 0) c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c == 0) c = b.Depth.CompareTo(a.Depth);     // transparent: farthest first
        }
        if (c == 0) c = a.Serial.CompareTo(b.Serial);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    /// <summary>The six planes of a view-projection (row vectors, depth −1..1).</summary>
    readonly struct Frustum
    {
        readonly Vector4 left, right, bottom, top, near, far;

        public Frustum(in Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            left = c4 + c1;
            right = c4 - c1;
            bottom = c4 + c2;
            top = c4 - c2;
            near = c4 + c3;
            far = c4 - c3;
        }

        public bool Intersects(in Bounds b) =>
            Inside(left, b) && Inside(right, b) && Inside(bottom, b) && Inside(top, b) && Inside(near, b) && Inside(far, b);

        static bool Inside(Vector4 p, in Bounds b)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float reach = Vector3.Dot(Vector3.Abs(n), b.Extents);
            return Vector3.Dot(n, b.Center) + p.W + reach >= 0f;
        }
    }
}

/// <summary>A member of one of the render system's registries, which keeps its place in it.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}
