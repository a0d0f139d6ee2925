using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Engine.Splines;

namespace Vantor.Presentation;

/// <summary>
/// Tells the shaders of the renderers under its object where the climb path passes them: four points of
/// the path, the nearest to the renderer's middle first, as the vector array "_Nearest". The lit shader
/// darkens a renderer's surface softly around those points, so the rock the climber works his way over
/// looks worn and shaded against the rest.
/// </summary>
/// <remarks>
/// The four slots follow the running minimum along the path: each time a point is nearer than every
/// point before it, the slots shift down and it takes the first, so they hold the nearest point and up to
/// three of the points that led to it. A renderer is worked out again only when its middle moves or
/// someone else rewrites its overrides; the level's static pieces cost a bounds check a frame.
/// </remarks>
public sealed class ShadowRaycaster : Behaviour
{
    public static readonly int NearestId = ShaderProperty.ToId("_Nearest");
    public const int SlotCount = 4;
    /// <summary>The running minimum starts here: any point of the level is nearer.</summary>
    const float StartDistance = 999999f;

    readonly List<SkinnedMeshRenderer> skrns = new();
    readonly List<MeshRenderer> mrns = new();
    /// <summary>The climb path.</summary>
    public SplinePath? spline;
    Vector3[] points = [];
    MaterialPropertyBlock? propBlock;
    readonly Vector4[] vectorOut = new Vector4[SlotCount];

    struct Written
    {
        public Vector3 Centre;
        public int BlockVersion;
        public bool Done;
    }

    Written[] written = [];

    /// <summary>The renderers it serves: the skinned ones first, then the others.</summary>
    public int RendererCount => skrns.Count + mrns.Count;

    public override void Start()
    {
        skrns.Clear();
        mrns.Clear();
        var found = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        foreach (var r in found)
        {
            if (r is SkinnedMeshRenderer s) skrns.Add(s);
            else mrns.Add(r);
        }
        var control = spline?.ControlPoints;
        points = control == null ? [] : [.. control];
        if (spline == null) Log.Warning($"{this}: no climb path; its renderers get no nearest points");
        propBlock = new MaterialPropertyBlock();
        Array.Clear(vectorOut);
        written = new Written[RendererCount];
    }

    public override void LateUpdate()
    {
        if (points.Length == 0 || propBlock == null) return;
        // A run that draws nothing (headless) has no shader to tell; the walk over every piece of
        // the level was a twentieth of its frame.
        if (Engine.Rendering.Backend is NullRenderBackend { SkipList: true }) return;
        for (int i = 0; i < skrns.Count; i++) Serve(skrns[i], ref written[i]);
        for (int i = 0; i < mrns.Count; i++) Serve(mrns[i], ref written[skrns.Count + i]);
    }

    void Serve(MeshRenderer r, ref Written w)
    {
        if (r.IsDestroyed) return;
        var c = r.Bounds.Center;
        if (w.Done && w.Centre == c && w.BlockVersion == r.PropertyBlockVersion) return;

        Span<int> slots = stackalloc int[SlotCount];
        NearestSlots(points, c, slots);
        r.GetPropertyBlock(propBlock!);
        for (int k = 0; k < SlotCount; k++)
        {
            var p = points[slots[k]];
            vectorOut[k] = new Vector4(p.X, p.Y, p.Z, 0f);
        }
        propBlock!.SetVectorArray(NearestId, vectorOut);
        r.SetPropertyBlock(propBlock);

        w.Centre = c;
        w.BlockVersion = r.PropertyBlockVersion;
        w.Done = true;
    }

    /// <summary>
    /// Fills <paramref name="slots"/> (four) with point indices: every time a point along the path is
    /// nearer to <paramref name="centre"/> than all before it, the earlier entries shift down one and it
    /// goes first. Slots never filled stay at point 0.
    /// </summary>
    public static void NearestSlots(ReadOnlySpan<Vector3> points, Vector3 centre, Span<int> slots)
    {
        slots.Clear();
        float best = StartDistance;
        for (int j = 0; j < points.Length; j++)
        {
            float d = Vector3.DistanceSquared(centre, points[j]);
            if (d >= best) continue;
            for (int k = slots.Length - 1; k > 0; k--) slots[k] = slots[k - 1];
            slots[0] = j;
            best = d;
        }
    }
}
