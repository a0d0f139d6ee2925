namespace Vantor.Engine;

/// <summary>Scenes by name: each is put together by a builder; loads happen at the end of the frame.</summary>
public sealed class SceneManager
{
    readonly Host engine;
    readonly Dictionary<string, Action<Host>> builders = new(StringComparer.Ordinal);
    string? pending;

    public SceneManager(Host engine) => this.engine = engine;

    /// <summary>The scene most recently loaded ("" before the first).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene's builder has run.</summary>
    public event Action<string>? SceneLoaded;

    public IEnumerable<string> Names => builders.Keys;

    public bool Has(string name) => builders.ContainsKey(name);

    public void Register(string name, Action<Host> builder) => builders[name] = builder;

    /// <summary>Asks for the scene to be loaded at the end of this frame. Unknown names are logged.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"Scene '{name}' couldn't be loaded: no such scene");
            return;
        }
        pending = name;
    }

    public bool IsLoadPending => pending != null;

    /// <summary>Unloads the current scene and builds the named one now (start-up, tests).</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        pending = null;
        engine.UnloadSceneObjects();
        ActiveSceneName = name;
        builder(engine);
        SceneLoaded?.Invoke(name);
    }

    internal void ProcessPending()
    {
        if (pending == null) return;
        var name = pending;
        LoadNow(name);
    }
}
