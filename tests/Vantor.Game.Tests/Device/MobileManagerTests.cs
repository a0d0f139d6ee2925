/*
 * Checks how the device manager picks and switches display modes, how clouds are lowered on a slow
 * machine, and how the quality table and the memory size are read. The manager tests share one
 * engine per instance and a list that collects warning lines. A test builds a manager, steps the
 * engine by hand with Frames, and then reads the manager, the screen and the settings. Stored
 * modes and machine sizes must be in place before the first frame, since that is when the mode is
 * chosen. The table and CloudAdaptation tests need no engine and call their subjects directly.
 */
using Vantor.Content;
using Vantor.Device;
using Vantor.Engine;

namespace Vantor.Game.Tests.Device;

public sealed class MobileManagerTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });
    /// <summary>
    /// Filled by the constructor's log handler with warning lines only, so a test can assert both
    /// an exact text and that nothing was warned about.
    /// </summary>
    readonly List<string> warnings = [];

    public MobileManagerTests() =>
        engine.Log.LineWritten += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };

    public void Dispose() => engine.Dispose();

    /// <summary>A manager on a machine of the given size; four indicators, one per mode.</summary>
    MobileManager Manager(int memoryMb = 16000, int level = Vantor.Service.DesktopVersions.CapableGraphics)
    {
        var go = new GameObject(engine, "MobileManager") { Tag = "MobileManager" };
        var m = go.AddComponent<MobileManager>();
        // Set after AddComponent and still in time: the manager is not Ready until a frame has
        // run, and the mode is picked in that frame.
        m.systemMemoryMb = memoryMb;
        m.graphicsLevel = level;
        m.PrettyButton = new GameObject(engine, "Pretty");
        m.SixtyFPSButton = new GameObject(engine, "Sixty");
        m.BatterySaverButton = new GameObject(engine, "Battery");
        m.StreamingButton = new GameObject(engine, "Streaming");
        return m;
    }

    /// <summary>
    /// The frame length stands in for the machine's speed: 1/20 makes the manager measure 20 frames
    /// a second, however fast the test itself runs.
    /// </summary>
    void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) engine.Frame(dt);
    }

    /// <summary>
    /// Joins the names of the active indicators in a fixed order. Two lit at once would give
    /// "Pretty,Sixty", so comparing with a single name also proves that the others are off.
    /// </summary>
    static string Shown(MobileManager m) => string.Join(",",
        new[] { m.PrettyButton, m.SixtyFPSButton, m.BatterySaverButton, m.StreamingButton }.Where(b => b!.ActiveSelf).Select(b => b!.Name));

    /// <summary>
    /// Memory is judged first: at 3100 MB or less the tier is Low whatever the graphics level.
    /// Above that the level decides, with 26 enough for High and 25 giving Medium.
    /// </summary>
    [Theory]
    [InlineData(4096, 28, AndroidSpecs.High)]
    [InlineData(4096, 25, AndroidSpecs.Medium)]   // a software renderer reports 25
    [InlineData(3101, 26, AndroidSpecs.High)]
    [InlineData(3100, 28, AndroidSpecs.Low)]      // the bar itself is not above it
    [InlineData(3100, 25, AndroidSpecs.Low)]
    [InlineData(0, 28, AndroidSpecs.Low)]
    public void TheTierComesFromMemoryAndGraphics(int memoryMb, int level, AndroidSpecs tier) =>
        Assert.Equal(tier, MobileManager.Tier(memoryMb, level));

    /// <summary>
    /// A missing or empty name counts as software. The Radeon row holds "LLVM" as well, so that
    /// word alone must not be taken for llvmpipe.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("Mesa softpipe", true)]
    [InlineData("SwiftShader Device", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 19.1.7, DRM 3.61)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void ASoftwareRendererNeverReachesTheTopTier(string? renderer, bool software)
    {
        Assert.Equal(software, GraphicsRenderer.IsSoftware(renderer));
        // With 16000 MB memory is no limit, so the renderer's level alone separates Medium from
        // High.
        Assert.Equal(software ? AndroidSpecs.Medium : AndroidSpecs.High, MobileManager.Tier(16000, GraphicsRenderer.Level(renderer)));
    }

    [Theory]
    [InlineData(16000, 28, "Pretty", 60)]
    [InlineData(16000, 25, "Sixty", 60)]
    [InlineData(2048, 28, "Battery", 30)]
    public void AFirstStartPicksTheModeByTierAndIsReadyOnlyAfterIt(int memoryMb, int level, string shown, int frameRate)
    {
        var m = Manager(memoryMb, level);
        Assert.False(m.Ready);
        bool readyWithoutMode = false;
        // Latches to true if the manager logs a line while it is already Ready. Other code may
        // wait for Ready and then read the mode, so the mode has to be settled and logged first.
        engine.Log.LineWritten += (_, text) => readyWithoutMode |= text.StartsWith("[MobileManager]", StringComparison.Ordinal) && m.Ready;
        engine.Frame(1f / 60f);
        Assert.True(m.Ready);
        Assert.False(readyWithoutMode);
        Assert.Equal(shown, Shown(m));
        Assert.Equal(frameRate, engine.Screen.TargetFrameRate);
        // The key may be absent after a first start; if it is there, it must not hold 3, the
        // streaming mode.
        Assert.False(engine.Settings.HasKey(MobileManager.DisplayModeKey) && engine.Settings.GetInt(MobileManager.DisplayModeKey) == 3);
    }

    /// <summary>
    /// Modes 0 to 2 are taken as stored. Streaming (3) is not resumed at a start: it warns, falls
    /// back to Beautiful and rewrites the stored value to 0.
    /// </summary>
    [Theory]
    [InlineData(0, "Pretty", DisplayMode.Beautiful, false)]
    [InlineData(1, "Sixty", DisplayMode.SixtyFrames, false)]
    [InlineData(2, "Battery", DisplayMode.BatterySaver, false)]
    [InlineData(3, "Pretty", DisplayMode.Beautiful, true)]
    public void TheStoredModeWinsOverTheTierAtTheStart(int stored, string shown, DisplayMode mode, bool warned)
    {
        engine.Settings.SetInt(MobileManager.DisplayModeKey, stored);
        var m = Manager(2048, 25); // a low machine, which would otherwise save battery
        Frames(6);
        Assert.Equal(mode, m.myDisplayMode);
        Assert.Equal(shown, Shown(m));
        Assert.Equal(warned, warnings.Contains("Streaming mode at start"));
        Assert.Equal(stored == 3 ? 0 : stored, engine.Settings.GetInt(MobileManager.DisplayModeKey));
    }

    [Fact]
    public void AStoredModeOutOfRangeSwitchesNothingAndKeepsItsValue()
    {
        engine.Settings.SetInt(MobileManager.DisplayModeKey, 7);
        var m = Manager();
        // 75 is a rate that no mode sets, so finding it unchanged after the frames proves that no
        // mode was applied. Setting it before the first frame matters, because the choice is made
        // there.
        engine.Screen.TargetFrameRate = 75;
        Frames(6);
        Assert.True(m.Ready);
        Assert.Equal(75, engine.Screen.TargetFrameRate);
        Assert.Equal(7, engine.Settings.GetInt(MobileManager.DisplayModeKey));
    }

    /// <summary>
    /// Walks one manager through the modes in sequence, so each assertion depends on the calls
    /// before it. The tuples compare target rate, resolution ratio, quality level and stored mode
    /// in one go.
    /// </summary>
    [Fact]
    public void TheModesSetRateRatioAndStoreAndStreamingShutsTheOthersOut()
    {
        var m = Manager();
        Frames(6);

        m.BatterySaverOn();
        Assert.Equal((30, 0.5f, 0, 2), (engine.Screen.TargetFrameRate, m.ResolutionRatio, m.QualityLevel, engine.Settings.GetInt(MobileManager.DisplayModeKey)));
        m.OneTwentyFramesOn();
        Assert.Equal(120, engine.Screen.TargetFrameRate);
        Assert.Equal("Sixty", Shown(m));
        Assert.Equal(1, engine.Settings.GetInt(MobileManager.DisplayModeKey)); // the next start is steady sixty
        m.BeautifulOn();
        Assert.Equal((60, 1f, 4), (engine.Screen.TargetFrameRate, m.ResolutionRatio, m.QualityLevel));

        m.StreamingOn();
        Assert.Equal((DisplayMode.Streaming, 30, "Streaming"), (m.myDisplayMode, engine.Screen.TargetFrameRate, Shown(m)));
        // While streaming, all these calls are refused without a trace: mode, rate, indicator and
        // stored 3 stay, and the empty warning list further down shows that a refusal is silent.
        m.BatterySaverOn();
        m.SixtyFramesOn();
        m.OneTwentyFramesOn();
        m.BeautifulOn();
        m.StreamingOn();
        Assert.Equal((DisplayMode.Streaming, 30, "Streaming", 3), (m.myDisplayMode, engine.Screen.TargetFrameRate, Shown(m), engine.Settings.GetInt(MobileManager.DisplayModeKey)));

        m.StreamingOff();
        Assert.Equal((DisplayMode.Beautiful, 60, "Pretty"), (m.myDisplayMode, engine.Screen.TargetFrameRate, Shown(m)));
        Assert.Empty(warnings);
        // Leaving streaming a second time changes nothing but logs one warning, whose text is
        // compared to the letter.
        m.StreamingOff();
        Assert.Equal("Attempting to turn of streaming before turning it on.", Assert.Single(warnings));
        Assert.Equal(DisplayMode.Beautiful, m.myDisplayMode);
    }

    [Fact]
    public void TheFrameRateIsCountedPerHalfSecond()
    {
        var m = Manager();
        // The frame that ends a period is counted in it, so a count is within a frame of the rate.
        Frames(401, 1f / 40f);
        Assert.InRange(m.m_CurrentFps, 38f, 42f);
        // The rate is the number of frames in a half second, doubled, and therefore always even.
        // At 1/40 a period holds about 20 frames, giving 40; one frame more or less gives 42 or
        // 38, the ends of the range above.
        Assert.Equal(0f, m.m_CurrentFps % 2f);
    }

    [Fact]
    public void ThirtyOneLowPeriodsInARowLowerTheCloudsOneStep()
    {
        // The same object is passed as current settings and as upper bound, so each step down
        // lowers the bound too and a later good run has nothing to climb back to.
        var qs = new MobileQualitySettings { CloudIterations = MobileCloudIterations.TwentyTwentyFifteen, CloudDownsample = MobileRayMCloudDownsample.Eight };
        var a = new CloudAdaptation();
        bool Feed(float fps, int periods)
        {
            bool changed = false;
            // The |= does not short-circuit, so every period is fed even after one has reported a
            // change.
            for (int i = 0; i < periods; i++) changed |= a.Period(fps, qs, qs);
            return changed;
        }

        // Traced: 30 low periods reach -30, one good one moves back to -29, the next low one
        // returns to -30, and only -31 passes the bar and resets the count to 0.
        Assert.False(Feed(25, 30));
        Assert.False(Feed(40, 1));        // a good period only moves a bad run back by one
        Assert.Equal(-29, a.hysteresis);
        Assert.False(Feed(25, 1));        // -30 is the bar, not below it
        Assert.True(Feed(25, 1));         // below -30: one step down, both knobs
        Assert.Equal((MobileCloudIterations.FifteenFifteenFifteen, MobileRayMCloudDownsample.Ten), (qs.CloudIterations, qs.CloudDownsample));
        Assert.Equal(0, a.hysteresis);

        // A good run: the record is its own bound, so nine good periods only mark it maxed out.
        Assert.False(Feed(40, 8));
        // Period returns true here although the iterations stay the same: the ninth good period
        // passes a bar of 8, marks the clouds maxed out and leaves the bar at 16.
        Assert.True(Feed(40, 1));
        Assert.True(a.maxedOut);
        Assert.Equal(16, a.thresholdMax);
        Assert.Equal(MobileCloudIterations.FifteenFifteenFifteen, qs.CloudIterations);
        Assert.False(Feed(40, 100));      // nothing more to raise
        // The run directions differ: a good period takes a bad run back by one, while a low period
        // drops a good run of any length straight to -1.
        Assert.False(Feed(25, 1));        // one low period ends a good run at once
        Assert.Equal(-1, a.hysteresis);
    }

    [Fact]
    public void WithAHigherBoundAGoodRunRaisesTheCloudsBack()
    {
        // Here the bound is a separate object with better clouds than the current ones, which
        // leaves room for two steps of iterations and one of downsampling.
        var orig = new MobileQualitySettings { CloudIterations = MobileCloudIterations.TwentyTwentyFifteen, CloudDownsample = MobileRayMCloudDownsample.Ten };
        var qs = new MobileQualitySettings { CloudIterations = MobileCloudIterations.TenTenTen, CloudDownsample = MobileRayMCloudDownsample.Twelve };
        var a = new CloudAdaptation();
        for (int i = 0; i < 8; i++) Assert.False(a.Period(60, qs, orig));
        // The ninth good period passes the bar of 8 and raises both knobs. The downsampling is now
        // at its bound but the iterations are not, so maxedOut stays false until the second climb,
        // 17 periods later.
        Assert.True(a.Period(60, qs, orig));
        Assert.Equal((MobileCloudIterations.FifteenFifteenFifteen, MobileRayMCloudDownsample.Ten, false), (qs.CloudIterations, qs.CloudDownsample, a.maxedOut));
        for (int i = 0; i < 16; i++) Assert.False(a.Period(60, qs, orig)); // the bar has doubled
        Assert.True(a.Period(60, qs, orig));
        Assert.Equal((MobileCloudIterations.TwentyTwentyFifteen, true), (qs.CloudIterations, a.maxedOut));
    }

    [Fact]
    public void ASlowBeautifulClimbLowersTheCloudsUntilTheyAreOff()
    {
        var m = Manager();
        var changes = new List<MobileCloudIterations>();
        m.CloudSettingsChanged += r => changes.Add(r.CloudIterations);
        Frames(6);
        Assert.Equal(DisplayMode.Beautiful, m.myDisplayMode);
        Frames(2);
        Assert.True(m.CloudsOn);
        var start = m.qs!.CloudIterations;
        Assert.NotEqual(MobileCloudIterations.Disabled, start);

        // 20 frames a second: every half-second period measures 10 × 2 = 20.
        Frames(20 * 5, 1f / 20f);
        Assert.Empty(changes);            // nothing before five seconds
        // 16 seconds hold 32 periods of 10 frames. 31 low ones are needed for a step, so there is
        // room for exactly one, with one period to spare.
        Frames(20 * 16, 1f / 20f);        // 32 periods
        Assert.Equal([start - 1], changes);
        Assert.Same(m.origSettings, m.qs); // the bound went down with it

        // Allows another 16 seconds for each unit of the starting value, enough to walk down one
        // step at a time until the clouds are Disabled.
        Frames(20 * 16 * (int)start, 1f / 20f);
        Assert.Equal(MobileCloudIterations.Disabled, m.qs.CloudIterations);
        Frames(2);
        Assert.False(m.CloudsOn);
        int count = changes.Count;
        // 40 seconds are 80 more low periods, enough for two further steps if Disabled did not end
        // the adaptation.
        Frames(20 * 40, 1f / 20f);
        Assert.Equal(count, changes.Count); // it has stopped
    }

    [Fact]
    public void OutsideTheBeautifulModeNothingAdapts()
    {
        // Level 25 gives the Medium tier and so SixtyFrames. The same 20 frames a second that
        // lower the clouds in Beautiful must then raise no change event.
        var m = Manager(16000, 25);
        var changes = 0;
        m.CloudSettingsChanged += _ => changes++;
        Frames(20 * 40, 1f / 20f);
        Assert.Equal(DisplayMode.SixtyFrames, m.myDisplayMode);
        Assert.Equal(0, changes);
    }
}

public sealed class QualityTableTests
{
    /// <summary>
    /// The tests below cut and replace exact pieces of this text, so its spacing counts. The raw
    /// string drops the indentation of its closing quotes, which leaves two spaces before each tier
    /// name.
    /// </summary>
    const string Good = """
        { "tiers": {
          "High":   { "name": "H", "scale": "One", "dof": "High", "grain": true, "vignetting": true, "lod": "OnePtFive", "shadow": "High", "cloudIterations": "FourtySixtyFourty", "cloudDownsample": "Six", "maxParticles": "OneThousand" },
          "Medium": { "name": "M", "scale": "One", "dof": "Low", "grain": true, "vignetting": false, "lod": "PtSeven", "shadow": "Low", "cloudIterations": "TenTenTen", "cloudDownsample": "Ten", "maxParticles": "OneThousand" },
          "Low":    { "name": "L", "scale": "PtFifty", "dof": "Off", "grain": false, "vignetting": false, "lod": "PtThree", "shadow": "None", "cloudIterations": "Disabled", "cloudDownsample": "Twelve", "maxParticles": "FiveHundred" }
        } }
        """;

    /// <summary>
    /// Reading every tier through the indexer shows that the shipped table loads complete. The
    /// comparisons use the numeric order of the enums and allow neighbouring tiers to be equal.
    /// </summary>
    [Fact]
    public void TheCommittedTableHasEveryTierAndTheTiersGoDown()
    {
        var t = QualityTable.Load();
        Assert.True(t[AndroidSpecs.High].CloudIterations >= t[AndroidSpecs.Medium].CloudIterations);
        Assert.True(t[AndroidSpecs.Medium].CloudIterations >= t[AndroidSpecs.Low].CloudIterations);
        Assert.True(t[AndroidSpecs.High].LOD >= t[AndroidSpecs.Low].LOD);
    }

    [Fact]
    public void ATableIsReadField()
    {
        var t = QualityTable.Parse(Good, "q.json");
        var low = t[AndroidSpecs.Low];
        Assert.Equal(("L", MobileScale.PtFifty, MobileDOF.Off, MobileCloudIterations.Disabled, MobileMaxParticles.FiveHundred),
            (low.DeviceName, low.Scale, low.DOF, low.CloudIterations, low.MaxParticles));
        Assert.False(t[AndroidSpecs.Medium].Vignetting);
        Assert.Equal(MobileRayMCloudDownsample.Six, t[AndroidSpecs.High].CloudDownsample);
    }

    /// <summary>
    /// Each row spoils the good table in one place. Renaming "Low" or "shadow" also makes the
    /// proper name missing, yet the unknown name is what gets reported, which points to the typing
    /// error itself.
    /// </summary>
    [Theory]
    [InlineData("\"Six\"", "\"Sixx\"", "q.json: tier 'High': \"cloudDownsample\" must be one of")]
    [InlineData("\"Six\"", "3", "q.json: tier 'High': \"cloudDownsample\" must be one of")]
    [InlineData("\"grain\": false", "\"grain\": 0", "q.json: tier 'Low': \"grain\" must be true or false")]
    [InlineData("\"Low\":", "\"Lower\":", "q.json: unknown tier \"Lower\"")]
    [InlineData("\"shadow\": \"None\",", "", "q.json: tier 'Low': missing \"shadow\"")]
    [InlineData("\"shadow\": \"None\",", "\"shadows\": \"None\",", "q.json: tier 'Low': unknown field \"shadows\"")]
    [InlineData("} }", "}", "q.json: not valid JSON")]
    public void ABadTableSaysWhereAndWhat(string from, string to, string message)
    {
        var text = Good.Replace(from, to);
        // Guards the test data: if a search text no longer occurs in Good, Replace returns it
        // unchanged and the row would test nothing.
        Assert.NotEqual(Good, text);
        var e = Assert.Throws<QualityTableException>(() => QualityTable.Parse(text, "q.json"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void AMissingTierIsNamed()
    {
        // Cuts just before the comma that follows the Medium tier and closes the two open braces,
        // so the JSON stays valid and only the tier is missing.
        var text = Good[..Good.IndexOf(",\n  \"Low\"", StringComparison.Ordinal)] + "} }";
        var e = Assert.Throws<QualityTableException>(() => QualityTable.Parse(text, "q.json"));
        Assert.Equal("q.json: tier 'Low' is missing", e.Message);
    }

    [Fact]
    public void MemoryIsReadFromMeminfo()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "MemFree:  100 kB\nMemTotal:       16316412 kB\n");
            // The line is found by its name, not its place, and kilobytes are divided by 1024 and
            // rounded down: 16316412 / 1024 is 15933.99, giving 15933. Without a MemTotal line the
            // result is null.
            Assert.Equal(15933, SystemMemory.FromMeminfo(path));
            File.WriteAllText(path, "MemFree:  100 kB\n");
            Assert.Null(SystemMemory.FromMeminfo(path));
        }
        finally { File.Delete(path); }
        Assert.True(SystemMemory.Megabytes() > 0);
    }
}
