using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Hosting;
using Vantor.Presentation;
using Vantor.Scenes;

namespace Vantor.Bench;

/// <summary>
/// The climb path's shade on the terrain: a settled frame of every section's caster (what each frame of
/// the climb pays), a frame in which every piece has to be worked out again (what the first frame pays,
/// or a scene whose pieces all move), and the slot search of one piece over the whole path. Run from the
/// source tree so the level is found.
/// </summary>
[MemoryDiagnoser]
public class ShadowRaycasterBench
{
    Host engine = null!;
    readonly List<ShadowRaycaster> casters = new();
    readonly List<MeshRenderer> pieces = new();
    Vector3[] points = [];
    readonly int[] slots = new int[ShadowRaycaster.SlotCount];

    [GlobalSetup]
    public void Setup()
    {
        engine = ClimbScene.Settled();
        engine.FindObjectsOfType(casters);
        foreach (var c in casters) c.GameObject.GetComponentsInChildren(pieces);
        points = [.. engine.Find("ClimbPath")!.GetComponent<Vantor.Engine.Splines.SplinePath>()!.ControlPoints];
    }

    [Benchmark]
    public int SettledFrame()
    {
        foreach (var c in casters) c.LateUpdate();
        return casters.Count;
    }

    [Benchmark]
    public int EveryPieceAgain()
    {
        // Rewriting the overrides of each piece makes each caster work it out again.
        foreach (var p in pieces) p.SetPropertyBlock(null);
        foreach (var c in casters) c.LateUpdate();
        return pieces.Count;
    }

    [Benchmark]
    public int OnePieceSlots()
    {
        ShadowRaycaster.NearestSlots(points, new Vector3(60, 55, 0), slots);
        return slots[0];
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
