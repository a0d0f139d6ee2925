using Vantor.Engine;
using Vantor.Scenes;

namespace Vantor.Hosting;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the program opens on when no other is asked for: the boot, which goes on to the climb.</summary>
    public const string First = BootScene.Name;

    /// <summary>Registers every scene and reads the localization tables the scenes' text comes from.</summary>
    /// <param name="dataFolder">The player's data folder, where the boot keeps the events file; null keeps none.</param>
    public static void RegisterAll(Host engine, string? dataFolder = null)
    {
        GameText.Load(engine);
        Vantor.Service.TamberLibrary.Use(engine);
        engine.Scenes.Register(BootScene.Name, e => BootScene.Build(e, dataFolder));
        engine.Scenes.Register(RigTestScene.Name, RigTestScene.Build);
        engine.Scenes.Register(SoundTestScene.Name, SoundTestScene.Build);
        engine.Scenes.Register(RigTestScene.HammerTestName, RigTestScene.BuildHammerTest);
        engine.Scenes.Register(MianScene.Name, MianScene.Build);
        engine.Scenes.Register(RewardScene.Name, RewardScene.Build);
        engine.Scenes.Register(LoaderScene.Name, LoaderScene.Build);
        engine.Scenes.Register(CreditsScene.Name, CreditsScene.Build);
        engine.Scenes.Register(ControlsTestScene.Name, ControlsTestScene.Build);
        engine.Scenes.Register(InterfaceTestScene.Name, InterfaceTestScene.Build);
        engine.Scenes.Register(SceneryTestScene.Name, SceneryTestScene.Build);
        engine.Scenes.Register(VoiceTestScene.Name, VoiceTestScene.Build);
        CloudTestScene.Register(engine);
        GamepadHookup.Install(engine);
    }
}
