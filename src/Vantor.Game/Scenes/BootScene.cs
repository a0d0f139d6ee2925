using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Service;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// "Boot", the scene the game opens on: the service manager, which lives on and loads the title a
/// moment later, and a black title card that stays over the next scene's black opening until that
/// scene has been built, then fades.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";
    public const string ManagerName = "TamberManager";
    public const string TitleCardName = "Title Card";

    /// <param name="dataFolder">Where the manager keeps the events file; null keeps none.</param>
    public static void Build(Host engine, string? dataFolder)
    {
        TamberLibrary.Use(engine);
        var cam = SceneKit.MainCamera(engine, Vector3.Zero, 7f);
        cam.GetComponent<Camera>()!.BackgroundColor = new Color(0, 0, 0);

        var manager = new GameObject(engine, ManagerName).AddComponent<TamberManager>();
        // A player who starts the game is greeted by the title; the climb is one press away.
        manager.firstScene = LoaderScene.Name;
        if (dataFolder != null) manager.events = new TamberEventFile(dataFolder, engine.Log);

        var canvas = Canvas.Create(engine, "Boot");
        var version = InterfaceKit.Text(canvas.RectTransform, "Version", "", 16, TextAnchor.LowerRight);
        version.RectTransform.Pin(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 12), new Vector2(400, 24));
        version.color = new Color(0.6f, 0.6f, 0.62f, 1f);
        version.GameObject.AddComponent<VersionReadout>();

        TitleCard(engine);
    }

    /// <summary>
    /// The game's name on its own canvas, above the climb's fade, kept through the load; its fade
    /// starts only once another scene has been built, so it covers the time the build takes.
    /// </summary>
    static void TitleCard(Host engine)
    {
        var canvas = Canvas.Create(engine, TitleCardName, sortingOrder: 60);
        engine.DontDestroyOnLoad(canvas.GameObject);
        var title = InterfaceKit.Text(canvas.RectTransform, "Title", "VANTOR", 64, TextAnchor.MiddleCenter);
        title.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(900, 100));
        title.wrap = false;
        title.color = new Color(0.93f, 0.90f, 0.82f, 1f);
        var fade = title.GameObject.AddComponent<LoadingIndicatorFadeout>();
        fade.Enabled = false;

        void Loaded(string scene)
        {
            if (scene == Name) return;
            engine.Scenes.SceneLoaded -= Loaded;
            if (!fade.IsDestroyed) fade.Enabled = true;
        }
        engine.Scenes.SceneLoaded += Loaded;
    }
}
