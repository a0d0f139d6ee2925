using Vantor.Engine;
using Vantor.Scenes;

namespace Vantor.Hosting;

using Engine = Vantor.Engine.Engine;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the program opens on.</summary>
    public const string First = MianScene.Name;

    /// <summary>Registers every scene and reads the localization tables the scenes' text comes from.</summary>
    public static void RegisterAll(Engine engine)
    {
        GameText.Load(engine);
        engine.Scenes.Register(RigTestScene.Name, RigTestScene.Build);
        engine.Scenes.Register(SoundTestScene.Name, SoundTestScene.Build);
        engine.Scenes.Register(RigTestScene.HammerTestName, RigTestScene.BuildHammerTest);
        engine.Scenes.Register(MianScene.Name, MianScene.Build);
        engine.Scenes.Register(RewardScene.Name, RewardScene.Build);
        engine.Scenes.Register(TitlePlaceholderScene.Name, TitlePlaceholderScene.Build);
        engine.Scenes.Register(InterfaceTestScene.Name, InterfaceTestScene.Build);
        engine.Scenes.Register(SceneryTestScene.Name, SceneryTestScene.Build);
        engine.Scenes.Register(VoiceTestScene.Name, VoiceTestScene.Build);
    }
}
