/*
 * Checks how TamberSingleton finds, makes, keeps and discards its one instance, with Keeper as the
 * type under test. The constructor builds an engine, registers scenes A and B, hands the engine to
 * TamberLibrary and loads A, in that order, so a test starts inside a loaded scene. Objects wake
 * in engine.Frame, not when AddComponent is called, so the tests run a frame before they look at
 * `setUp`. Warnings from this engine's log gather in one list, which shows what was reported.
 */
using Vantor.Engine;
using Vantor.Service;

namespace Vantor.Game.Tests.Service;

/// <summary>A singleton that notes whether its own set-up ran, as the library's users do.</summary>
public sealed class Keeper : TamberSingleton<Keeper>
{
    public bool setUp;

    public override void Awake()
    {
        base.Awake();
        // base.Awake settles whether this object is the kept one, so it has to run first; a
        // duplicate returns here and its `setUp` stays false.
        if (!IsValidSingleton) return;
        setUp = true;
    }
}

public sealed class TamberSingletonTests : IDisposable
{
    readonly List<string> warnings = new();
    readonly Host engine;

    public TamberSingletonTests()
    {
        var log = Log.Silent();
        log.LineWritten += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        engine = new Host(new EngineOptions { Log = log, ThreadedBackground = false });
        engine.Scenes.Register("A", e => new GameObject(e, "scenery of A"));
        engine.Scenes.Register("B", e => new GameObject(e, "scenery of B"));
        TamberLibrary.Use(engine);
        engine.Scenes.LoadNow("A");
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Leaves out destroyed objects, so that a count after a load tells what lives on.
    /// </summary>
    int Count(string name) => engine.Objects.Count(o => !o.IsDestroyed && o.Name == name);

    [Fact]
    public void ReadingInstanceBeforeAnyExistsMakesOneObjectNamedAfterTheTypeWithOneWarning()
    {
        var first = Instance();
        var second = Instance();
        Assert.Same(first, second);
        Assert.Equal(1, Count(nameof(Keeper)));
        Assert.Equal(new[] { "[TamberSingleton<Keeper>] nothing of this kind exists yet, so reading Instance makes a new scene object for one" }, warnings);

        // Made between frames and loaded over before it woke: still there, set up, and the same one.
        engine.Scenes.LoadNow("B");
        engine.Frame(0.02f);
        Assert.False(first.IsDestroyed);
        Assert.True(first.setUp);
        Assert.Same(first, Instance());
        // Still the one warning from the first read: the object was found again after the load,
        // not made anew.
        Assert.Single(warnings);
    }

    [Fact]
    public void AnObjectFoundBeforeItsOwnCreationStepIsKeptAndSurvivesLoads()
    {
        var placed = new GameObject(engine, "placed in the scene").AddComponent<Keeper>();
        Assert.Same(placed, Instance()); // found before it has woken
        engine.Frame(0.02f);
        Assert.True(placed.setUp);
        Assert.Empty(warnings);

        engine.Scenes.LoadNow("B");
        engine.Frame(0.02f);
        Assert.False(placed.IsDestroyed);
        Assert.Same(placed, Instance());
        // The object of scene A is gone, which shows that the load did clear the scene and that
        // `placed` was spared.
        Assert.Equal(0, Count("scenery of A"));
    }

    [Fact]
    public void ALaterDuplicateRemovesItselfAndSkipsItsSetUpWhileTheFirstStays()
    {
        var first = new GameObject(engine, "first").AddComponent<Keeper>();
        engine.Frame(0.02f);
        var duplicate = new GameObject(engine, "second").AddComponent<Keeper>();
        engine.Frame(0.02f);

        Assert.True(duplicate.IsDestroyed);
        Assert.False(duplicate.setUp);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Instance());
        Assert.Equal(new[] { "[TamberSingleton] Keeper was a duplicate singleton!" }, warnings);
    }

    [Fact]
    public void AnInstanceOfAnEarlierEngineDoesNotCountInTheNextOne()
    {
        var old = Instance();
        using var next = new Host(new EngineOptions { ThreadedBackground = false });
        TamberLibrary.Use(next);
        var fresh = Instance();
        Assert.NotSame(old, fresh);
        Assert.Same(next, fresh.Engine);
        // The library is pointed back at the fixture's engine before `next` is disposed at the end
        // of the method.
        TamberLibrary.Use(engine);
    }

    static Keeper Instance() => TamberSingleton<Keeper>.Instance;
}
