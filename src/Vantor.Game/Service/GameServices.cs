using System.Runtime.CompilerServices;
using Vantor.Engine;

namespace Vantor.Service;

/// <summary>
/// The game service each engine plays with. The program gives one to the engine it runs; tests
/// give theirs or none, and a scene without one simply never signs in.
/// </summary>
public static class GameServices
{
    public const string PumpObjectName = "GameService";

    static readonly ConditionalWeakTable<Host, IGameService> services = new();

    /// <summary>The engine's game service; null when it has none.</summary>
    public static IGameService? For(Host engine) => services.TryGetValue(engine, out var s) ? s : null;

    /// <summary>Gives <paramref name="engine"/> its service; a local one also gets an object that runs its completions every frame, through every scene load.</summary>
    public static void Use(Host engine, IGameService service)
    {
        services.AddOrUpdate(engine, service);
        if (service is LocalGameService local)
        {
            var go = new GameObject(engine, PumpObjectName);
            engine.DontDestroyOnLoad(go);
            go.AddComponent<GameServicePump>().service = local;
            local.showBoards ??= s => Vantor.Frontend.BoardScreen.Open(engine, s);
        }
    }

    /// <summary>A local service on <paramref name="boardsPath"/> that counts frames by the engine's clock.</summary>
    public static LocalGameService Local(Host engine, string boardsPath) =>
        new(boardsPath, engine.Log, () => engine.Time.FrameCount);
}

/// <summary>Delivers the local service's completions; late in the frame, so a request made in this frame's work is never answered in it.</summary>
public sealed class GameServicePump : Behaviour
{
    public LocalGameService? service;

    public override void LateUpdate() => service?.Pump();

    public override void OnDestroy() => service?.Dispose();
}
