using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Particles;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Rig;
using Vantor.Service;

namespace Vantor.Device;

/// <summary>
/// The device manager, so the game looks as good as this machine can afford. At the start it sorts the
/// machine into a tier by its memory and graphics, reads how that tier should look from the quality
/// content and sets the parts of the scene that draw it (the cameras, the cloud volumes and their
/// renderer, the finishing pass, the trees' levels of detail, the particle limits, the reflections),
/// draws every tree once, brings back the mode the player picked in an earlier session, opens the
/// scene's fade and only then lets the climber move. While the climb runs it counts the frames and, in
/// the beautiful mode, gives up cloud detail when the rate stays low. Every part is found by its tag;
/// a scene without one (a test scene has no clouds) simply goes without.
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

    // Tags of the parts this drives.
    public const string BackgroundCameraTag = "BackgroundCamera";
    public const string CumulusTag = "Cumulus", StratusTag = "Stratus", SpaceTag = "Space", CloudSurrogateTag = "CloudSurrogate";
    public const string PlayerMeshTag = "PlayerMesh", PotMeshTag = "PotMesh", HammerMeshTag = "HammerMesh";
    public const string SpaceParticlesTag = "SpaceParticles", SnowParticlesTag = "SnowParticles", WaterParticlesTag = "WaterParticles",
        DebrisParticlesTag = "DebrisParticles", SparkParticlesTag = "SparkParticles";

    /// <summary>Tree models whose level of detail does not follow the tier.</summary>
    public const string BroadleafModel = "Broadleaf_Desktop", DeadtreeModel = "Deadtree";

    /// <summary>True once start-up has finished; the rig ignores input until then.</summary>
    public bool Ready;

    /// <summary>The machine's memory in megabytes and its graphics level; 0 asks the system at the start.</summary>
    public int systemMemoryMb;
    public int graphicsLevel;
    /// <summary>Where the quality table is read from; null takes the content folder's.</summary>
    public string? qualityTablePath;

    /// <summary>Indicators of the display mode; exactly one is shown after each switch.</summary>
    public GameObject? PrettyButton, SixtyFPSButton, BatterySaverButton, StreamingButton;

    // The parts, found by tag at the start when the scene did not set them.
    public Camera? mainCam, bkgCam, BatCam, TreeCam, UICam;
    public CloudVolume? Cumulus, Stratus, Space;
    public MeshRenderer? cloudSurrogate;
    public CloudRenderer? fvr;
    public PostProcessEffect? postEffect;
    /// <summary>The climber's, the pot's and the hammer's drawn objects: every renderer under each picks up reflections.</summary>
    public GameObject? player, pot, hammer;
    public ParticleSystem? SpaceParticles, SnowParticles, WaterParticles, DebrisParticles, SparkParticles;
    public ScreenFader? sf;

    /// <summary>The trees drawn once each, alone, before the climb opens; their places before that.</summary>
    public GameObject[] Trees = [];
    public Vector3[] TreesOrigPos = [];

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

    // What the modes asked for, also set on the parts themselves; the menu and tests read them here.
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

    /// <summary>How many start-up frames the tree pass took (one per tree); for the log and tests.</summary>
    public int TreesDrawn { get; private set; }

    float sceneStart;
    Coroutine? enabling;
    // Each warmed tree's objects (itself first, then everything under it) with their own layers.
    List<(GameObject Go, int Layer)>?[] treeLayers = [];
    readonly List<LODGroup> groups = new();
    readonly List<MeshRenderer> meshRenderers = new();
    readonly List<Renderer> reflecting = new();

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

    /// <summary>
    /// Nothing is drawn: no backend, or the one that only counts. There is nothing to warm up then, and
    /// the whole start-up happens in the first frame, so the climber's first physics step is already
    /// driven and a recorded climb replays exactly as it was played.
    /// </summary>
    bool Headless => Engine.Rendering.Backend is null or NullRenderBackend;

    public override void Start()
    {
        sceneStart = Time.UnscaledTime;
        // With a window the start-up runs a step a frame (the trees need a frame each); the fade stays
        // black and the rig holds still until the last step, so none of it is seen or felt.
        StartCoroutine(StartUp(paced: !Headless));
    }

    IEnumerator StartUp(bool paced)
    {
        m_FpsNextPeriod = SinceLoad + fpsMeasurePeriod;
        adaptation.Reset();
        FindParts();
        DisableClouds();
        if (systemMemoryMb <= 0) systemMemoryMb = SystemMemory.Megabytes();
        if (graphicsLevel <= 0) graphicsLevel = DesktopVersions.GraphicsLevel;
        // The manager has no rectangle of its own here: its mode indicators live on the menu's Display tab.
        qs = origSettings = getMobileQualitySettings();
        ForceLevelsOfDetail(qs.DOF);
        if (bkgCam != null) fvr ??= bkgCam.GetComponent<CloudRenderer>();
        if (fvr != null) fvr.Downsample = CloudSteps.Downsample(qs.CloudDownsample);
        SetVolumes(qs.CloudIterations);
        LimitParticles(qs.MaxParticles);
        SetReflections();
        StartPostProcessing(qs);
        if (paced)
        {
            yield return null;
            // Drawing each tree once, alone, where the camera looks, gets its meshes to the graphics
            // card before the fade opens rather than in the middle of the climb.
            if (Trees.Length > 0)
            {
                BeginTreePass();
                yield return null;
                for (int i = 1; i < Trees.Length; i++)
                {
                    Trees[i - 1]?.SetActive(false);
                    Trees[i]?.SetActive(true);
                    TreesDrawn++;
                    yield return null;
                    PutBack(i);
                }
                PutBack(0);
                yield return null;
            }
        }
        ClearDepthOnly(BatCam);
        ClearDepthOnly(TreeCam);
        ClearDepthOnly(UICam);
        ClearDepthOnly(mainCam);
        if (paced) yield return null;
        if (qs.CloudIterations != MobileCloudIterations.Disabled) ToggleClouds(true);
        if (paced) yield return null;
        RestoreDisplayMode();
        foreach (var tree in Trees) tree?.SetActive(true);
        sf?.StartScene();
        Ready = true;
        // The log stays on: on the desktop its file is what a player sends with a bug report.
    }

    void FindParts()
    {
        mainCam ??= Tagged<Camera>("MainCamera");
        bkgCam ??= Tagged<Camera>(BackgroundCameraTag);
        BatCam ??= Tagged<Camera>("BatCam");
        TreeCam ??= Tagged<Camera>("TreeCam");
        UICam ??= Tagged<Camera>("UICam");
        Cumulus ??= Tagged<CloudVolume>(CumulusTag);
        Stratus ??= Tagged<CloudVolume>(StratusTag);
        Space ??= Tagged<CloudVolume>(SpaceTag);
        cloudSurrogate ??= Tagged<MeshRenderer>(CloudSurrogateTag);
        sf ??= mainCam?.GetComponent<ScreenFader>();
        player ??= FindWithTag(PlayerMeshTag);
        pot ??= FindWithTag(PotMeshTag);
        hammer ??= FindWithTag(HammerMeshTag);
        SpaceParticles ??= Tagged<ParticleSystem>(SpaceParticlesTag);
        SnowParticles ??= Tagged<ParticleSystem>(SnowParticlesTag);
        WaterParticles ??= Tagged<ParticleSystem>(WaterParticlesTag);
        DebrisParticles ??= Tagged<ParticleSystem>(DebrisParticlesTag);
        SparkParticles ??= Tagged<ParticleSystem>(SparkParticlesTag);
        postEffect ??= bkgCam?.GetComponent<PostProcessEffect>();
    }

    /// <summary>
    /// The first part of a kind on an object with the tag, switched off or not: the cloud volumes are
    /// shown by switching their objects on, so a scene may well start with them off.
    /// </summary>
    T? Tagged<T>(string tag) where T : Component
    {
        var found = new List<T>();
        Engine.FindObjectsOfType(found, includeInactive: true);
        foreach (var c in found)
            if (c.GameObject.Tag == tag && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// Every group at a fixed level: the broadleaf model always at its plainest, the dead tree always
    /// whole (its bare branches are what it is), any other by whether the tier can afford depth of field.
    /// </summary>
    void ForceLevelsOfDetail(MobileDOF dof)
    {
        int level = dof is MobileDOF.Off or MobileDOF.Low ? 2 : 1;
        groups.Clear();
        Engine.FindObjectsOfType(groups, includeInactive: true);
        foreach (var g in groups)
            g.ForceLOD(g.GameObject.Name switch
            {
                BroadleafModel => 2,
                DeadtreeModel => 0,
                _ => level,
            });
        groups.Clear();
    }

    void LimitParticles(MobileMaxParticles max)
    {
        int limit = CloudSteps.Particles(max);
        if (SnowParticles != null) SnowParticles.MaxParticles = limit;
        if (SpaceParticles != null) SpaceParticles.MaxParticles = limit;
        if (WaterParticles != null) WaterParticles.Collision.Enabled = false;
        if (DebrisParticles != null) DebrisParticles.Collision.Enabled = false;
        if (SparkParticles != null) SparkParticles.Collision.Enabled = false;
    }

    /// <summary>Only the climber, the pot and the hammer pick up the surroundings' reflection.</summary>
    void SetReflections()
    {
        meshRenderers.Clear();
        Engine.FindObjectsOfType(meshRenderers, includeInactive: true);
        foreach (var r in meshRenderers) r.ReflectionProbeUsage = ReflectionProbeUsage.Off;
        meshRenderers.Clear();
        foreach (var owner in new[] { player, pot, hammer })
        {
            if (owner == null) continue;
            reflecting.Clear();
            owner.GetComponentsInChildren(reflecting, includeInactive: true);
            foreach (var r in reflecting)
                if (r is MeshRenderer) r.ReflectionProbeUsage = ReflectionProbeUsage.BlendProbes;
        }
        reflecting.Clear();
    }

    void StartPostProcessing(MobileQualitySettings r)
    {
        SetPostProcessing(r, grain: 0.12f);
        PostProcessingOn = DepthOfFieldOn = r.DOF != MobileDOF.Off;
        if (postEffect == null) return;
        postEffect.BlurSize = CloudSteps.BlurSize(r.Scale);
        postEffect.FilmGrain = FilmGrain;
        postEffect.Vignetting = Vignetting;
        postEffect.Enabled = postEffect.DepthOfField = PostProcessingOn;
        postEffect.Reinitialise();
    }

    // ---- the tree pass ------------------------------------------------------------------------

    void BeginTreePass()
    {
        var at = player?.Transform.Position ?? FindWithTag("Player")?.Transform.Position;
        TreesOrigPos = new Vector3[Trees.Length];
        treeLayers = new List<(GameObject, int)>?[Trees.Length];
        for (int i = 0; i < Trees.Length; i++)
        {
            var tree = Trees[i];
            if (tree == null) continue;
            TreesOrigPos[i] = tree.Transform.Position;
            if (NeedsMainLayer(tree))
            {
                var own = new List<(GameObject, int)>();
                LayersOf(tree, own);
                treeLayers[i] = own;
                foreach (var (go, _) in own) go.Layer = 0;
            }
            if (at is { } p) tree.Transform.Position = p with { Z = tree.Transform.Position.Z };
            tree.SetActive(false);
        }
        if (Trees[0] != null) Trees[0].SetActive(true);
        TreesDrawn = 1;
    }

    /// <summary>
    /// A tree kept for a camera of its own (marked "(1)" in its name, or on a layer the main camera does
    /// not draw) goes on the default layer with everything under it for its frame, so the main camera
    /// draws it too, and gets its own layers back after it.
    /// </summary>
    bool NeedsMainLayer(GameObject tree) =>
        tree.Name.Contains("(1)", StringComparison.Ordinal) || (mainCam != null && (mainCam.CullingMask & (1 << (tree.Layer & 31))) == 0);

    // The whole tree, not just its first children: a tree may be drawn by renderers further down.
    static void LayersOf(GameObject go, List<(GameObject, int)> into)
    {
        into.Add((go, go.Layer));
        foreach (var child in go.Transform.Children) LayersOf(child.GameObject, into);
    }

    void PutBack(int i)
    {
        var tree = Trees[i];
        if (tree == null || tree.IsDestroyed) return;
        if (treeLayers[i] is { } own)
            foreach (var (go, layer) in own) go.Layer = layer;
        treeLayers[i] = null;
        tree.Transform.Position = TreesOrigPos[i];
    }

    /// <summary>
    /// A camera that draws over others keeps their picture and clears only the depth. The first camera of
    /// the climb's stack is the main one: it paints the sky and the background and overlay cameras draw
    /// over it without clearing anything, so there is nothing beneath it to keep and it goes on clearing
    /// the frame (a depth-only clear there would leave the last frame's picture wherever the sky sheet
    /// does not reach). A camera with another enabled camera below it in the same frame is switched.
    /// </summary>
    void ClearDepthOnly(Camera? cam)
    {
        if (cam == null) return;
        foreach (var other in Engine.Rendering.Cameras)
            if (other != cam && other.Enabled && other.Depth < cam.Depth)
            {
                cam.ClearFlags = CameraClearFlags.Depth;
                return;
            }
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
        RenderSettings.QualityLevel = qualityLevel;
        // The rendered resolution follows the ratio in a window with a climber (the change rereads the
        // rig's pointer density). Headless nothing is drawn, and that density must stay as the
        // recorded climbs had it.
        if (!Headless && PlayerControl.originalHeight > 0 && FindObjectOfType<PlayerControl>() != null)
        {
            // The size to scale from is the window as it is now: the player may have resized it since
            // the climb began, and a full ratio must give the whole window again.
            PlayerControl.originalWidth = Screen.NativeWidth;
            PlayerControl.originalHeight = Screen.NativeHeight;
            StartCoroutine(PlayerControl.AdjustScreenResolution(Engine, ratio));
        }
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
        Cumulus?.GameObject.SetActive(false);
        Stratus?.GameObject.SetActive(false);
        Space?.GameObject.SetActive(false);
        if (cloudSurrogate != null) cloudSurrogate.Enabled = false;
        if (bkgCam?.GetComponent<CloudRenderer>() is { } renderer) renderer.Enabled = false;
    }

    IEnumerator EnableClouds()
    {
        // The flat stand-in first, then the volumes, then the pass that draws them, a frame apart, so
        // no frame shows the sky with neither.
        if (cloudSurrogate != null) cloudSurrogate.Enabled = true;
        yield return WaitForEndOfFrame.Instance;
        Cumulus?.GameObject.SetActive(true);
        Stratus?.GameObject.SetActive(true);
        Space?.GameObject.SetActive(true);
        yield return WaitForEndOfFrame.Instance;
        if (bkgCam?.GetComponent<CloudRenderer>() is { } renderer) renderer.Enabled = true;
        CloudsOn = true;
        enabling = null;
    }

    public void TogglePostProc(bool enabled)
    {
        if (!enabled)
        {
            PostProcessingOn = false;
            if (postEffect != null) postEffect.Enabled = false;
            return;
        }
        PostProcessingOn = true;
        if (origSettings == null) return;
        DepthOfFieldOn = origSettings.DOF != MobileDOF.Off;
        SetPostProcessing(origSettings, grain: 0.012f);
        if (postEffect == null) return;
        postEffect.Enabled = true;
        postEffect.DepthOfField = DepthOfFieldOn;
        postEffect.FilmGrain = FilmGrain;
        postEffect.Vignetting = Vignetting;
        postEffect.Reinitialise();
    }

    void SetPostProcessing(MobileQualitySettings r, float grain)
    {
        FilmGrain = r.Grain ? grain : 0f;
        Vignetting = r.Vignetting ? 0.671f : 0f;
    }

    /// <summary>The blur size of depth of field for the working record.</summary>
    public float BlurSize => CloudSteps.BlurSize(qs?.Scale ?? MobileScale.One);

    /// <summary>
    /// The three volumes' ray-march steps for a value; with none, their scattering and sun shading are
    /// switched off and the steps are left as they were.
    /// </summary>
    void SetVolumes(MobileCloudIterations value)
    {
        bool on = value != MobileCloudIterations.Disabled;
        var (cumulus, stratus, space) = CloudSteps.Iterations(value);
        SetVolume(Cumulus, on, cumulus);
        SetVolume(Stratus, on, stratus);
        SetVolume(Space, on, space);
    }

    static void SetVolume(CloudVolume? volume, bool on, int iterations)
    {
        if (volume == null) return;
        volume.InScattering = on;
        volume.DirectionalLighting = on;
        if (on) volume.Iterations = iterations;
    }

    public void RefreshCloudSettings()
    {
        if (qs != null)
        {
            SetVolumes(qs.CloudIterations);
            if (bkgCam != null) fvr ??= bkgCam.GetComponent<CloudRenderer>();
            if (fvr != null) fvr.Downsample = CloudSteps.Downsample(qs.CloudDownsample);
            CloudSettingsChanged?.Invoke(qs);
        }
        ToggleClouds(true);
    }

    /// <summary>Applies the tier's record again (after the shader tour); the argument is not used.</summary>
    public void SetNewQualitySettings(int SettingsInt)
    {
        var r = getMobileQualitySettings();
        DepthOfFieldOn = r.DOF != MobileDOF.Off;
        FilmGrain = r.Grain ? 0.099f : 0f;
        Vignetting = r.Vignetting ? 0.671f : 0f;
        if (postEffect != null)
        {
            postEffect.DepthOfField = DepthOfFieldOn;
            postEffect.FilmGrain = FilmGrain;
            postEffect.Vignetting = Vignetting;
        }
        ForceLevelsOfDetail(r.DOF);
        SetVolumes(r.CloudIterations);
        QualityLevel = (int)r.LOD;
        RenderSettings.QualityLevel = QualityLevel;
        if (bkgCam != null) fvr = bkgCam.GetComponent<CloudRenderer>();
        if (fvr != null) fvr.Downsample = CloudSteps.Downsample(r.CloudDownsample);
        LimitParticles(r.MaxParticles);
        SetReflections();
        postEffect?.Reinitialise();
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
