using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Progress;
using Vantor.Scenes;

namespace Vantor.Bench;

/// <summary>
/// What one save of the climb costs: the capture on the main thread, the text on the worker,
/// storing it (in memory, and with the flush to disk), and reading a stored climb back into the
/// scene at start.
/// </summary>
[MemoryDiagnoser]
public class SaviourBench
{
    Host engine = null!;
    Saviour saviour = null!;
    SaveState record = null!;
    string text = null!, otherText = null!;
    string dir = null!;
    SettingsStore disk = null!;
    bool flip;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Host(new EngineOptions { ThreadedBackground = false });
        ClimberRig.ConfigureLayers(engine);
        new GameObject(engine, "MobileManager") { Tag = "MobileManager" }.AddComponent<MobileManager>();
        var rig = ClimberRig.Build(engine, Vector2.Zero);
        SceneKit.MainCamera(engine, new Vector3(0, 0, -20), 7);
        saviour = SaviourRigging.Install(engine, rig);
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60);
        record = saviour.Save();
        text = SaveStateText.Write(record);
        record.playerPos += Vector3.UnitX;
        otherText = SaveStateText.Write(record);

        dir = Path.Combine(Path.GetTempPath(), "vantor-saviour-bench-" + Guid.NewGuid().ToString("N"));
        disk = SettingsStore.Open(Path.Combine(dir, "settings.db"), engine.Log);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        disk.Dispose();
        engine.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>The main thread's part of a save: the rig, the camera and the narrator into a record.</summary>
    [Benchmark]
    public SaveState Capture() => saviour.Save();

    /// <summary>The worker's part: the record as text.</summary>
    [Benchmark]
    public string Text() => SaveStateText.Write(record);

    /// <summary>Storing a save's text and count in the settings, in memory.</summary>
    [Benchmark]
    public void Store()
    {
        flip = !flip;
        engine.Settings.SetString(Saviour.SaveKey1, flip ? text : otherText);
        engine.Settings.SetInt(Saviour.CountKey, flip ? 7 : 8);
    }

    /// <summary>Storing and flushing to disk, as every 101st save and a pause do.</summary>
    [Benchmark]
    public bool StoreAndFlush()
    {
        flip = !flip;
        disk.SetString(Saviour.SaveKey1, flip ? text : otherText);
        disk.SetInt(Saviour.CountKey, flip ? 7 : 8);
        return disk.Flush();
    }

    /// <summary>
    /// The write to disk every five seconds of play, whole: the copy of the changes taken on the
    /// main thread, the transaction the worker commits, and settling it back on the main thread.
    /// </summary>
    [Benchmark]
    public bool StoreAndWriteOnWorker()
    {
        flip = !flip;
        disk.SetString(Saviour.SaveKey1, flip ? text : otherText);
        disk.SetInt(Saviour.CountKey, flip ? 7 : 8);
        var write = disk.BeginFlush()!;
        write.Run();
        return disk.EndFlush(write);
    }

    /// <summary>A stored climb read back and put into the scene, as at start.</summary>
    [Benchmark]
    public void ReadAndLoad()
    {
        if (SaveStateText.TryRead(text, out var r)) saviour.Load(r);
    }
}
