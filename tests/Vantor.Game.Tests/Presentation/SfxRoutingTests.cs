using Vantor.Engine.Audio;

namespace Vantor.Game.Tests.Presentation;

using RigFixture = Vantor.Game.Tests.Rig.RigFixture;

public class SfxRoutingTests
{
    [Fact]
    public void TheHammerAndThePotPlayThroughTheEffectsBus_SoItsLevelTurnsThemDown()
    {
        using var f = new RigFixture();
        var sources = new List<AudioSource>();
        f.Engine.FindObjectsOfType(sources, includeInactive: true);
        var sfx = f.Engine.Audio.Mixer.FindGroup("SFX");

        // The rig has the hammer head's source and the pot's; both must sit on the bus the settings turn down.
        Assert.True(sources.Count >= 2, $"only {sources.Count} sound sources in the rig scene");
        Assert.All(sources, s => Assert.Same(sfx, s.OutputGroup));
        Assert.Contains(sources, s => s.GetComponent<Vantor.Rig.HammerCollisions>() != null);
        Assert.Contains(sources, s => s.GetComponent<Vantor.Presentation.RattlePot>() != null);
    }
}
