using Vantor.Engine;

namespace Vantor.Service;

/// <summary>The climb's game-service link, on the device manager's object, with the menu's leaderboards button in its care.</summary>
public static class GameServiceRigging
{
    public const string LeaderboardsButtonName = "Leaderboards";

    /// <summary>Adds the manager; null when the scene has no device manager to carry it.</summary>
    public static GamecenterManager? Install(Host engine)
    {
        var owner = engine.FindWithTag("MobileManager");
        if (owner == null) return null;
        var manager = owner.AddComponent<GamecenterManager>();
        manager.leaderboardsButton = engine.Find(Vantor.Scenes.MenuRigging.CanvasName)?.Transform.FindDeep(LeaderboardsButtonName)?.GameObject;
        return manager;
    }
}
