/*
 * Measures the scenery's synthesised clips, then plays the scenery test scene through from loading
 * to clean-up. The clip checks call no engine, while the scene test drives a full host frame by
 * frame and ends by requiring an empty warning and error log.
 */
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Hosting;
using Vantor.Presentation;
using Vantor.Presentation.Sounds;
using Vantor.Progress;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Presentation;

public sealed class ScenerySoundsTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        // The swarm's sound plays from the hollow, which goes when the last bat has flown (about
        // 77 frames): a longer sound would be cut off.
        { "bats", 0.8f, 77 / 60f },
        { "gift-open", 1f, 3f },
        { "well-done", 1f, 3f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EachSoundIsAudibleUnclippedAndFitsItsMoment(string name, float minSeconds, float maxSeconds)
    {
        // The last arm serves "well-done", so a new row in Clips needs its own arm or it would
        // measure the wrong clip.
        var clip = name switch { "bats" => ScenerySounds.Bats, "gift-open" => ScenerySounds.GiftOpened, _ => ScenerySounds.WellDone };
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = Synth.Peak(clip.Data);
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.All(clip.Data.ToArray(), s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void TheTestSceneSwarmsAndClearsAwayTwice()
    {
        using var engine = new Host(new EngineOptions { ThreadedBackground = false });
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(SceneryTestScene.Name);
        // Both objects are looked up before the first frame, because the test later asks these
        // same references whether they were destroyed.
        var hollow = engine.Find(SceneryRigging.BatTriggerName)!;
        var gift = engine.Find(SceneryRigging.GiftName)!;
        bool sawBats = false;
        for (int i = 0; i < 300; i++)
        {
            // 300 frames at 1/60 s make five seconds of play. The bats are gone by the end, so a
            // sighting in any frame is kept.
            engine.Frame(1 / 60f);
            sawBats |= engine.Objects.Any(o => o.ActiveInHierarchy && o.GetComponent<BatControl>() != null);
        }
        Assert.True(sawBats);
        Assert.True(hollow.IsDestroyed);
        Assert.True(gift.IsDestroyed);
        Assert.Equal(0, engine.Log.WarningCount + engine.Log.ErrorCount);
    }
}
