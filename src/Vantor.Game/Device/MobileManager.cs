using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Frontend;
using Vantor.Service;

namespace Vantor.Device;

/// <summary>
/// The device manager, so the game looks as good as this machine can afford. At the start it sorts the
/// machine into a tier by its memory and graphics, reads how that tier should look from the quality
/// content, brings back the mode the player picked in an earlier session, opens the scene's fade and only then lets the climber move. While the climb runs it
/// counts the frames and, in the beautiful mode, gives up cloud detail when the rate stays low.
/// The clouds, the post-processing and the renderer's quality levels are drawn elsewhere: this
/// holds what they should be and says when that changes.
/// </summary>
public sealed class MobileManager : Behaviour
{
    public const string DisplayModeKey = "DisplayMode";
    public const float fpsMeasurePeriod = 0.5f;
    /// <summary>Memory above this (megabytes) lifts a machine out of the low tier.</summary>
    public const int MemoryBar = 3100;
    /// <summary>A graphics level above this (with the memory) makes a high-tier machine.</summary>
    public const int GraphicsBar = 25;
    // The adaptation leaves the first seconds alone: loading and the fade make them slow anyway.
    const float AdaptAfter = 5f;

    /// <summary>True once start-up has finished; the rig ignores input until then.</summary>
    public bool Ready;

    /// <summary>The machine's memory in megabytes and its graphics level; 0 asks the system at the start.</summary>
    public int systemMemoryMb;
    public int graphicsLevel;
    /// <summary>Where the quality table is read from; null takes the content folder's.</summary>
    public string? qualityTablePath;

    /// <summary>Indicators of the display mode; exactly one is shown after each switch.</summary>
    public GameObject? PrettyButton, SixtyFPSButton, BatterySaverButton, StreamingButton;

    public Dictionary<AndroidSpecs, MobileQualitySettings>? AllMobileQualitySettings;
    public MobileQualitySettings? qs;
    public MobileQualitySettings? origSettings;
    public DisplayMode myDisplayMode;
    public DisplayMode lastDisplayMode;

    public float m_FpsAccumulator;
    public float m_FpsNextPeriod;
    /// <summary>The last measured frame rate, frames per second, refreshed twice a second.</summary>
    public float m_CurrentFps;
    public readonly CloudAdaptation adaptation = new();

    // What the renderer should draw; it reads these (or listens) when it draws clouds and effects.
    /// <summary>The fraction of the window's resolution the mode asks for (1 or 0.5).</summary>
    public float ResolutionRatio { get; private set; } = 1f;
    /// <summary>The renderer quality level the mode asks for, 0 to 4.</summary>
    public int QualityLevel { get; private set; } = 4;
    public bool CloudsOn { get; private set; }
    public bool PostProcessingOn { get; private set; }
    public bool DepthOfFieldOn { get; private set; }
    public float FilmGrain { get; private set; }
    public float Vignetting { get; private set; }
    /// <summary>Raised after the cloud steps or downsample change, with the working record.</summary>
    public event Action<MobileQualitySettings>? CloudSettingsChanged;

    float sceneStart;
    Coroutine? enabling;

    public AndroidSpecs AndroidSpec => Tier(systemMemoryMb, graphicsLevel);

    /// <summary>The tier for a memory size in megabytes and a graphics level.</summary>
    public static AndroidSpecs Tier(int memoryMb, int level) =>
        memoryMb > MemoryBar && level > GraphicsBar ? AndroidSpecs.High
        : memoryMb > MemoryBar ? AndroidSpecs.Medium
        : AndroidSpecs.Low;

    /// <summary>The table's record for this machine's tier: the record itself, not a copy.</summary>
    public MobileQualitySettings getMobileQualitySettings()
    {
        AllMobileQualitySettings ??= qualityTablePath != null ? QualityTable.Load(qualityTablePath) : QualityTable.Load();
        return AllMobileQualitySettings[AndroidSpec];
    }

    public MobileScale getDeviceScale()
    {
        if (qs == null)
        {
            if (systemMemoryMb <= 0) systemMemoryMb = SystemMemory.Megabytes();
            if (graphicsLevel <= 0) graphicsLevel = DesktopVersions.GraphicsLevel;
            qs = getMobileQualitySettings();
        }
        return qs.Scale;
    }

    public override void Start()
    {
        sceneStart = Time.UnscaledTime;
        StartUp();
    }

    // All in the first frame: the climber's first physics step must already be driven, or the
    // recorded climbs would no longer replay. Nothing here needs a frame of its own on the
    // desktop; the clouds still come on a frame later (see EnableClouds).
    void StartUp()
    {
        m_FpsNextPeriod = SinceLoad + fpsMeasurePeriod;
        adaptation.Reset();
        DisableClouds();
        if (systemMemoryMb <= 0) systemMemoryMb = SystemMemory.Megabytes();
        if (graphicsLevel <= 0) graphicsLevel = DesktopVersions.GraphicsLevel;
        qs = origSettings = getMobileQualitySettings();
        SetPostProcessing(qs, grain: 0.12f);
        PostProcessingOn = DepthOfFieldOn = qs.DOF != MobileDOF.Off;
        if (qs.CloudIterations != MobileCloudIterations.Disabled) ToggleClouds(true);
        RestoreDisplayMode();
        FindWithTag("MainCamera")?.GetComponent<ScreenFader>()?.StartScene();
        Ready = true;
    }

    void RestoreDisplayMode()
    {
        if (Settings.HasKey(DisplayModeKey))
        {
            switch (Settings.GetInt(DisplayModeKey))
            {
                case 0: BeautifulOn(); break;
                case 1: SixtyFramesOn(); break;
                case 2: BatterySaverOn(); break;
                case 3: Log.Warning("Streaming mode at start"); BeautifulOn(); break;
                // Anything else is a store written by something else: leave the scene as it is;
                // the menu's next switch stores a good value again.
            }
            return;
        }
        Log.Info("[MobileManager] systemMemorySize = " + systemMemoryMb.ToString(CultureInfo.InvariantCulture));
        switch (AndroidSpec)
        {
            case AndroidSpecs.High: BeautifulOn(); break;
            case AndroidSpecs.Medium: SixtyFramesOn(); break;
            default: BatterySaverOn(); break;
        }
    }

    float SinceLoad => Time.UnscaledTime - sceneStart;

    // ---- display modes ------------------------------------------------------------------------

    public void BeautifulOn()
    {
        if (myDisplayMode == DisplayMode.Streaming) return;
        myDisplayMode = DisplayMode.Beautiful;
        ToggleClouds(true);
        TogglePostProc(true);
        Pace(60, 1f, 4, vSyncOff: true);
        Store(0);
        Indicate(PrettyButton);
    }

    public void SixtyFramesOn()
    {
        if (myDisplayMode == DisplayMode.Streaming) return;
        myDisplayMode = DisplayMode.SixtyFrames;
        ToggleClouds(false);
        TogglePostProc(false);
        Pace(60, 1f, 2, vSyncOff: true);
        Store(1);
        Indicate(SixtyFPSButton);
    }

    public void OneTwentyFramesOn()
    {
        if (myDisplayMode == DisplayMode.Streaming) return;
        myDisplayMode = DisplayMode.OneTwentyFrames;
        ToggleClouds(false);
        TogglePostProc(false);
        Screen.TargetFrameRate = 120;
        // Stored as sixty: the next start comes up in the steady mode, not the demanding one.
        Store(1);
        Indicate(SixtyFPSButton);
    }

    public void BatterySaverOn()
    {
        if (myDisplayMode == DisplayMode.Streaming) return;
        myDisplayMode = DisplayMode.BatterySaver;
        ToggleClouds(false);
        TogglePostProc(false);
        Pace(30, 0.5f, 0, vSyncOff: true);
        Store(2);
        Indicate(BatterySaverButton);
    }

    public void StreamingOn()
    {
        if (myDisplayMode == DisplayMode.Streaming) return;
        lastDisplayMode = myDisplayMode;
        myDisplayMode = DisplayMode.Streaming;
        ToggleClouds(false);
        TogglePostProc(false);
        Screen.TargetFrameRate = 30;
        Store(3);
        Indicate(StreamingButton);
    }

    public void StreamingOff()
    {
        DisplayMode again;
        if (myDisplayMode == DisplayMode.Streaming) again = lastDisplayMode;
        else
        {
            Log.Warning("Attempting to turn of streaming before turning it on.");
            again = myDisplayMode;
        }
        myDisplayMode = again;
        switch (again)
        {
            case DisplayMode.Beautiful: BeautifulOn(); break;
            case DisplayMode.SixtyFrames: SixtyFramesOn(); break;
            case DisplayMode.BatterySaver: BatterySaverOn(); break;
        }
    }

    void Pace(int frameRate, float ratio, int qualityLevel, bool vSyncOff)
    {
        Screen.TargetFrameRate = frameRate;
        ResolutionRatio = ratio;
        QualityLevel = qualityLevel;
        // The modes want the frame rate, not the display's blank, to set the pace; on the desktop
        // the player's own vertical-sync choice on the Display tab still has the last word.
        bool on = !vSyncOff || DesktopOptions.ReadVSync(Settings);
        Screen.VSyncCount = on ? 1 : 0;
        DesktopDisplay.SetVSync(on);
    }

    void Store(int value)
    {
        Settings.SetInt(DisplayModeKey, value);
        Settings.Flush();
    }

    void Indicate(GameObject? shown)
    {
        foreach (var b in new[] { PrettyButton, SixtyFPSButton, BatterySaverButton, StreamingButton })
            b?.SetActive(b == shown);
    }

    // ---- clouds and effects -------------------------------------------------------------------

    public void ToggleClouds(bool enabled)
    {
        if (origSettings != null && origSettings.CloudIterations != MobileCloudIterations.Disabled && enabled)
        {
            StopCoroutine(enabling);
            enabling = StartCoroutine(EnableClouds());
        }
        else DisableClouds();
    }

    public void DisableClouds()
    {
        StopCoroutine(enabling);
        enabling = null;
        CloudsOn = false;
    }

    IEnumerator EnableClouds()
    {
        // The cloud pass comes on a frame after the surrogate, as the volumes do, so a frame
        // never shows the sky without either.
        yield return null;
        CloudsOn = true;
        enabling = null;
    }

    public void TogglePostProc(bool enabled)
    {
        if (!enabled) { PostProcessingOn = false; return; }
        PostProcessingOn = true;
        if (origSettings == null) return;
        DepthOfFieldOn = origSettings.DOF != MobileDOF.Off;
        SetPostProcessing(origSettings, grain: 0.012f);
    }

    void SetPostProcessing(MobileQualitySettings r, float grain)
    {
        FilmGrain = r.Grain ? grain : 0f;
        Vignetting = r.Vignetting ? 0.671f : 0f;
    }

    /// <summary>The blur size of depth of field for the working record.</summary>
    public float BlurSize => CloudSteps.BlurSize(qs?.Scale ?? MobileScale.One);

    public void RefreshCloudSettings()
    {
        if (qs != null) CloudSettingsChanged?.Invoke(qs);
        ToggleClouds(true);
    }

    /// <summary>Applies the tier's record again (after the shader tour); the argument is not used.</summary>
    public void SetNewQualitySettings(int SettingsInt)
    {
        var r = getMobileQualitySettings();
        DepthOfFieldOn = r.DOF != MobileDOF.Off;
        FilmGrain = r.Grain ? 0.099f : 0f;
        Vignetting = r.Vignetting ? 0.671f : 0f;
        QualityLevel = (int)r.LOD;
        CloudSettingsChanged?.Invoke(r);
    }

    // ---- frame rate ---------------------------------------------------------------------------

    public override void Update()
    {
        m_FpsAccumulator += 1;
        float since = SinceLoad;
        if (since <= m_FpsNextPeriod) return;
        m_CurrentFps = m_FpsAccumulator / fpsMeasurePeriod;
        m_FpsAccumulator = 0;
        m_FpsNextPeriod += fpsMeasurePeriod;

        if (since < AdaptAfter || myDisplayMode != DisplayMode.Beautiful || qs == null || origSettings == null
            || origSettings.CloudIterations == MobileCloudIterations.Disabled) return;
        if (adaptation.Period(m_CurrentFps, qs, origSettings)) RefreshCloudSettings();
    }
}
