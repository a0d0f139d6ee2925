using Vantor.Engine;
using Vantor.Hosting;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Presentation;

public class SoundTestSceneTests
{
    /// <summary>
    /// The scene exists to be heard: every family a committed climb seldom or never plays must play in it, once
    /// each for the climber's cries (his quiet periods keep them apart), with the splashes of the water.
    /// </summary>
    [Fact]
    public void TheSceneSoundsEveryFamilyAClimbSeldomDoes()
    {
        using var engine = new Host(new EngineOptions { ThreadedBackground = false, Log = Log.Silent() });
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(SoundTestScene.Name);
        for (int i = 0; i < 9 * 60; i++) engine.Frame(1f / 60);

        var plays = engine.Audio.PlayCounts;
        foreach (var family in new[] { "climber/whuh", "climber/impact", "climber/pain", "climber/sad" })
            Assert.True(plays.GetValueOrDefault(family) == 1, $"{family} played {plays.GetValueOrDefault(family)} times");
        foreach (var family in new[] { "water/splashsmall", "water/splashlarge", "pot/clunk" })
            Assert.True(plays.GetValueOrDefault(family) >= 1, $"{family} never played");
        // He ends in the water at the foot of the shaft, not stuck on the trapdoor.
        Assert.True(engine.FindWithTag("Player")!.Transform.Position.Y < SoundTestScene.WaterTop);
    }
}
