using Vantor.Engine;

namespace Vantor.Hosting;

/// <summary>
/// A pad's stick answers as the climber's rig says a stick should, in every scene that has one, and
/// the player picks which stick steers. Set as each scene is loaded, in every kind of run alike, so
/// a recorded pad replays headless through the same response it was played with.
/// </summary>
public static class GamepadHookup
{
    /// <summary>Which stick steers: 0 the right one (the default), 1 the left.</summary>
    public const string StickKey = "GamepadStick";

    public static void Install(Host engine)
    {
        engine.Scenes.SceneLoaded += _ =>
        {
            var curve = engine.FindObjectOfType<Vantor.Rig.PlayerControl>()?.stickCurve;
            engine.Input.Pad.Steering.Response = curve != null ? curve.Evaluate : null;
            engine.Input.Pad.LeftStick = engine.Settings.GetInt(StickKey, 0) == 1;
        };
    }
}
