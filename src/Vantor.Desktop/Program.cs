using System.Diagnostics;
using System.Runtime.InteropServices;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Input;
using Vantor.Engine.Rendering;
using Vantor.Desktop.Rendering;
using Vantor.Hosting;

namespace Vantor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"vantor: unexpected failure: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e.StackTrace);
            return 70;
        }
    }

    static int Run(string[] args)
    {
        StartTrace.Mark("main");
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"vantor: {error}");
            Console.Error.WriteLine("Run 'vantor --help' to see the options.");
            return 2;
        }
        if (options.Mode == RunMode.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (options.Mode == RunMode.ExportDeviceScaling) return DeviceScalingCommand.Run(options.ExportDir!, Console.Out, Console.Error);

        if (CheckOutputs(options) is { } outputProblem)
        {
            Console.Error.WriteLine($"vantor: {outputProblem}");
            return 2;
        }

        ScriptedInputSource? script = null;
        if (options.InputFile != null)
        {
            try
            {
                script = ScriptedInputSource.Load(options.InputFile);
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"vantor: {e.Message}");
                return 2;
            }
        }

        Vantor.Recording.ClimbRecording? recording = null;
        if (options.ReplayFile != null)
        {
            try
            {
                recording = Vantor.Recording.ClimbRecording.Load(options.ReplayFile);
            }
            catch (Vantor.Recording.RecordingException e)
            {
                Console.Error.WriteLine($"vantor: --replay '{options.ReplayFile}': {e.Message}");
                return 2;
            }
            script = recording.CreateInput();
        }

        // A replay saves as it climbs and may win: it keeps a data folder of its own, so the
        // player's saved climb, settings and boards are never touched by it.
        string dataDir = recording != null ? Directory.CreateTempSubdirectory("vantor-replay-").FullName : DataFolder.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"vantor: cannot use the data folder '{dataDir}': {e.Message}");
            return 2;
        }

        // What takes long to make at start (terrain meshes, the hammer's sounds) is kept between runs.
        Vantor.Content.CacheFolder.Use(Vantor.Content.CacheFolder.Resolve());

        if (options.Mode != RunMode.Headless && !GameWindow.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine($"vantor: {why}");
            Console.Error.WriteLine("Use --headless to run without a window.");
            return 3;
        }

        using var log = new Log(Console.Error, DataFolder.LogPath(dataDir));
        // The terminal hears of problems; what the game does as it starts is in the log file
        // (and on the terminal too in development runs).
        if (!options.Development) log.TerminalLevel = LogLevel.Warning;
        // The climb's level and meshes are read on a worker while the settings and the window open: the
        // climb (or the title that leads to it) takes them when it is built.
        var firstScene = options.Scene ?? (options.ShaderTour ? Vantor.Scenes.MianScene.Name : GameScenes.First);
        if (recording == null && (firstScene == Vantor.Scenes.MianScene.Name || firstScene == GameScenes.First)) Vantor.Scenes.ClimbAhead.Start(log);
        var settings = SettingsStore.Open(DataFolder.SettingsPath(dataDir), log);
        if (options.TimerHost is { } timerHost && !Vantor.Speedrun.SpeedrunSettings.CommandLineHostAllowed(settings, timerHost))
        {
            Console.Error.WriteLine($"vantor: --livesplit: '{timerHost}' is not this machine; the splits go to another one only when that host is typed into the game's settings ({Vantor.Speedrun.SpeedrunSettings.HostKey})");
            return 2;
        }

        try
        {
            return options.Mode switch
            {
                RunMode.Headless => RunHeadless(options, dataDir, log, settings, script, recording),
                _ => RunWindow(options, dataDir, log, settings, script, recording),
            };
        }
        finally
        {
            if (recording != null) TryDelete(dataDir);
        }
    }

    static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The first output of the run that cannot be written, said as a message; null when all can.</summary>
    static string? CheckOutputs(Options options)
    {
        foreach (var (flag, file) in new[] { ("--report", options.ReportFile), ("--audio-out", options.AudioOut), ("--screenshot", options.ScreenshotFile) })
            if (file != null && OutputCheck.FileProblem(file) is { } why) return $"{flag} '{file}' {why}";
        if (options.DataDir != null && OutputCheck.FolderProblem(options.DataDir) is { } folderWhy)
            return $"--data-dir '{options.DataDir}' {folderWhy}";
        return null;
    }

    /// <summary>A scene that could not be built as meant, said as a message; false when it was.</summary>
    static bool SceneFailed(Host engine, string scene)
    {
        if (engine.FindObjectOfType<Vantor.Scenes.SceneBuildFailure>() is not { } failure) return false;
        Console.Error.WriteLine($"vantor: the scene '{scene}' could not be built: {failure.message}");
        return true;
    }

    static Host CreateEngine(Options options, string dataDir, Log log, SettingsStore settings, IInputSource? input, IAudioOutput? audio, IRenderBackend? renderer, int width, int height, float dpi)
    {
        var engine = new Host(new EngineOptions
        {
            Log = log,
            Settings = settings,
            InputSource = input,
            AudioOutput = audio,
            Renderer = renderer,
            ScreenWidth = width,
            ScreenHeight = height,
            ScreenDpi = dpi,
            Development = options.Development,
        });
        GameScenes.RegisterAll(engine, dataDir);
        // The player's boards: in the data folder, or in a file several data folders share.
        Vantor.Service.GameServices.Use(engine, Vantor.Service.GameServices.Local(engine,
            options.BoardsFile != null ? Path.GetFullPath(options.BoardsFile) : Path.Combine(dataDir, Vantor.Service.BoardFile.FileName)));
        // The language first: the fonts loaded are those it needs. Headless runs measure text with
        // the same fonts a window draws with, so both lay it out alike.
        GameText.UseSystemLanguage(engine);
        var content = ContentPath();
        engine.Interface.Fonts.Configure(Path.Combine(content, "fonts"), Path.Combine(content, "localization"), engine.Localization.Language);
        // Over whichever scene runs, and through every load.
        if (options.Development) Vantor.Frontend.FrameRateOverlay.Install(engine);
        if (options.TimerHost != null) Vantor.Scenes.SpeedrunRigging.Connect(engine, options.TimerHost, options.TimerPort);
        return engine;
    }

    static bool CheckScene(Host engine, Options options, out string scene)
    {
        scene = options.Scene ?? (options.ShaderTour ? Vantor.Scenes.MianScene.Name : GameScenes.First);
        if (engine.Scenes.Has(scene)) return true;
        Console.Error.WriteLine($"vantor: there is no scene named '{scene}'. Scenes: {string.Join(", ", engine.Scenes.Names)}");
        return false;
    }

    static int RunHeadless(Options options, string dataDir, Log log, SettingsStore settings, ScriptedInputSource? script, Vantor.Recording.ClimbRecording? recording)
    {
        WavFileOutput? wav = null;
        if (options.AudioOut != null)
        {
            try
            {
                wav = new WavFileOutput(options.AudioOut);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"vantor: cannot write the audio file '{options.AudioOut}': {e.Message}");
                return 2;
            }
        }

        // Headless, nothing draws the render list, so none is built; a climb recorded in a window is
        // replayed against a backend that counts as drawn, as the window's was.
        IRenderBackend backend = recording is { Drawn: true } ? new Vantor.Recording.UnseenRenderBackend() : new NullRenderBackend { SkipList = true };
        using var engine = CreateEngine(options, dataDir, log, settings, script, wav, backend,
            recording?.Width ?? 1280, recording?.Height ?? 720, recording?.Dpi ?? 96);
        if (recording != null) return VerifyReplay(options, engine, recording, wav);
        if (options.Record)
        {
            Vantor.Scenes.RecordingRigging.RecordInto(engine, Vantor.Recording.RecordingFiles.Folder(dataDir));
            // A win is claimed as in the window; the check runs at the next start that checks wins, if this run ends first.
            if (Vantor.Recording.ChildProcessVerifier.ForThisProgram() is { } checker) Vantor.Scenes.RecordingRigging.CheckWinsWith(engine, checker);
        }
        if (!CheckScene(engine, options, out var scene)) { wav?.Dispose(); return 2; }
        engine.Scenes.LoadNow(scene);
        StartTrace.Mark("headless ready");
        if (SceneFailed(engine, scene)) { wav?.Dispose(); return 4; }
        if (!PinCamera(engine, options)) { wav?.Dispose(); return 2; }

        long frames = options.Frames
            ?? (options.Seconds is { } s ? (long)Math.Ceiling(s / options.Dt)
            : script != null ? (long)Math.Ceiling((script.EndTime + 1.0) / options.Dt) : 600);

        using var signals = QuitOnSignals(engine);
        var report = HeadlessRun.Run(engine, frames, options.Dt);
        engine.Quit();
        wav?.Dispose();
        int status = 0;
        // A boot goes on to the climb on its own; a climb that could not be built fails the run too.
        if (engine.Scenes.ActiveSceneName != scene && SceneFailed(engine, engine.Scenes.ActiveSceneName)) status = 4;

        if (options.ReportFile != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(options.ReportFile));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(options.ReportFile, report.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"vantor: cannot write the report '{options.ReportFile}': {e.Message}");
                status = 1;
            }
        }
        if (wav?.Failure is { } audioFailure)
        {
            Console.Error.WriteLine($"vantor: writing the audio file '{options.AudioOut}' failed: {audioFailure}");
            status = 1;
        }
        Console.Error.WriteLine($"vantor: {report.Frames} frames, {report.PhysicsSteps} physics steps, {report.SimulatedSeconds:0.##} s of game time in {report.WallSeconds:0.##} s");
        return status;
    }

    static bool WriteReport(string? file, RunReport report)
    {
        if (file == null) return true;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(file, report.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"vantor: cannot write the report '{file}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Plays a recording headless and says whether it ends where the recording says: 0 when it is
    /// confirmed, 5 when it is not (a changed recording, or a game that no longer plays it alike).
    /// </summary>
    static int VerifyReplay(Options options, Host engine, Vantor.Recording.ClimbRecording recording, WavFileOutput? wav)
    {
        if (!engine.Scenes.Has(recording.Scene))
        {
            Console.Error.WriteLine($"vantor: --replay: the recording is of a scene this game does not have: '{recording.Scene}'");
            wav?.Dispose();
            return 2;
        }
        using var signals = QuitOnSignals(engine);
        var (report, outcome) = Vantor.Recording.ClimbReplay.RunHeadless(engine, recording);
        engine.Quit();
        wav?.Dispose();
        int status = outcome.Confirmed ? 0 : 5;
        if (!WriteReport(options.ReportFile, report)) status = status == 0 ? 1 : status;
        Console.Error.WriteLine($"vantor: replayed {outcome.FramesPlayed} frames ({(outcome.Restored ? "from a saved climb" : "from a fresh start")}): {outcome.Verdict}");
        return status;
    }

    static int RunWindow(Options options, string dataDir, Log log, SettingsStore settings, ScriptedInputSource? script, Vantor.Recording.ClimbRecording? recording)
    {
        bool screenshot = options.Mode == RunMode.Screenshot;
        // A replay's window has the recorded screen's size: the recorded pointer is in its pixels.
        int width = recording?.Width ?? options.WindowWidth ?? 1280, height = recording?.Height ?? options.WindowHeight ?? 720;
        StartTrace.Mark("opening the window");
        using var window = GameWindow.Open("Vantor", width, height, resizable: true, fullscreen: options.FullScreen);
        StartTrace.Mark("window open");
        log.Info("[Window] GL renderer: " + (window.RendererName ?? "unknown") + ", graphics level " + Vantor.Service.DesktopVersions.GraphicsLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var renderer = new RaylibRenderer(ContentPath());
        Vantor.Device.DeviceDisplay.SetScaleFactor(window.Dpi / 96f);
        Vantor.Frontend.DesktopDisplay.RenderScaleSetter = percent => renderer.RenderScale = percent / 100f;
        var audio = screenshot ? null : new RaylibAudioOutput(log);
        var live = script == null ? new RaylibInputSource() : null;
        if (live != null && options.VirtualPad != null)
        {
            try
            {
                live.VirtualPad = RaylibInputSource.LoadVirtualPad(options.VirtualPad);
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"vantor: --virtual-pad: {e.Message}");
                return 2;
            }
        }
        IInputSource input = script != null ? script : live!;

        using var engine = CreateEngine(options, dataDir, log, settings, input, audio, renderer,
            recording?.Width ?? window.Width, recording?.Height ?? window.Height, window.Dpi);
        if (recording != null)
        {
            int shown = PlayReplay(engine, window, renderer, recording);
            engine.Quit();
            audio?.Dispose();
            Vantor.Frontend.DesktopDisplay.RenderScaleSetter = null;
            return shown;
        }
        // The player's own climbs are recorded; a scripted run's input is its file already.
        if (script == null && !screenshot) Vantor.Scenes.RecordingRigging.RecordInto(engine, Vantor.Recording.RecordingFiles.Folder(dataDir));
        // Their wins count on the boards once this program, started again headless, has replayed them.
        if (script == null && !screenshot && Vantor.Recording.ChildProcessVerifier.ForThisProgram() is { } checker) Vantor.Scenes.RecordingRigging.CheckWinsWith(engine, checker);
        Vantor.Scenes.GhostRigging.Use(engine, Vantor.Recording.RecordingFiles.Folder(dataDir));
        if (!CheckScene(engine, options, out var scene)) { audio?.Dispose(); return 2; }
        if (options.ShaderTour) TourEveryClimb(engine);
        int refresh = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        engine.Screen.RefreshRate = refresh > 0 ? refresh : 60;
        StartTrace.Mark("engine ready");
        engine.Scenes.LoadNow(scene);
        StartTrace.Mark("scene built");
        // A picture of a scene that failed still shows why; the run itself then counts as failed.
        bool failed = screenshot && SceneFailed(engine, scene);
        if (!PinCamera(engine, options)) { audio?.Dispose(); return 2; }
        int pacedAt = engine.Screen.TargetFrameRate;
        if (options.Unpaced) window.Unpace();
        else if (!screenshot) window.SetTargetFrameRate(pacedAt);
        // The player's window options before the first frame. A picture keeps the window and the
        // pace it was asked for, and --fullscreen decides for its own run.
        Vantor.Frontend.DesktopOptions.ApplyStored(settings, windowMode: !screenshot && !options.FullScreen, pace: !screenshot);

        long frames = options.Frames ?? (script != null ? (long)Math.Ceiling((script.EndTime + 0.5) / options.Dt) : 120);
        using var signals = QuitOnSignals(engine);
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool focused = true;
        long frame = 0;
        var rate = new FrameRateMeter(renderer, clock.Elapsed.TotalSeconds);
        while (!window.ShouldClose && !engine.QuitRequested)
        {
            if (engine.Screen.TargetFrameRate != pacedAt && !screenshot)
            {
                pacedAt = engine.Screen.TargetFrameRate;
                window.SetTargetFrameRate(pacedAt);
            }
            engine.Screen.SetNativeSize(window.Width, window.Height);
            bool nowFocused = window.IsFocused;
            if (nowFocused != focused)
            {
                focused = nowFocused;
                engine.SetApplicationFocus(focused);
            }
            double now = clock.Elapsed.TotalSeconds;
            float dt = screenshot ? options.Dt : (float)(now - last);
            last = now;
            engine.Frame(dt);
            frame++;
            // The full-screen key is the player's (rebindable) and read from the game's own input.
            if (!screenshot && Vantor.Frontend.KeyBindings.Pressed(engine, Vantor.Frontend.GameAction.FullScreen))
                Vantor.Frontend.DesktopOptions.ToggleFullScreen(settings, window.Mode);
            StartTrace.FrameShown(window.Width, window.Height);
            now = clock.Elapsed.TotalSeconds;
            rate.Count();
            if (options.Development && rate.WindowSeconds(now) >= 5) log.Info($"[Frames] {rate.TakeWindow(now)}");
            if (!screenshot && options.Seconds is { } seconds && now >= seconds) break;
            if (screenshot && frame >= frames)
            {
                if (!renderer.SaveScreenshot(options.ScreenshotFile!))
                {
                    Console.Error.WriteLine($"vantor: could not write the screenshot '{options.ScreenshotFile}'");
                    return 1;
                }
                Console.Error.WriteLine($"vantor: saved {options.ScreenshotFile} after {frame} frames");
                if (failed || (engine.Scenes.ActiveSceneName != scene && SceneFailed(engine, engine.Scenes.ActiveSceneName))) return 4;
                break;
            }
        }
        engine.Quit();
        audio?.Dispose();
        Vantor.Frontend.DesktopDisplay.RenderScaleSetter = null;
        // The frame rate is a measurement asked for with --seconds; a player's quit is silent.
        if (!screenshot && options.Seconds != null) Console.Error.WriteLine($"vantor: {rate.Total(clock.Elapsed.TotalSeconds)}");
        return 0;
    }

    /// <summary>
    /// Plays a recording in the window at its own frame lengths: Space pauses, 1, 2 and 4 set the
    /// speed (that many recorded frames a window frame), N runs on to the next section. The keys
    /// are read from the window itself: the game's input is the recording's.
    /// </summary>
    static int PlayReplay(Host engine, GameWindow window, RaylibRenderer renderer, Vantor.Recording.ClimbRecording recording)
    {
        if (!engine.Scenes.Has(recording.Scene))
        {
            Console.Error.WriteLine($"vantor: --replay: the recording is of a scene this game does not have: '{recording.Scene}'");
            return 2;
        }
        var replay = new Vantor.Recording.ClimbReplay(engine, recording);
        replay.Begin();
        var panel = new GameObject(engine, "ReplayControls").AddComponent<ReplayPanel>();
        var narrator = engine.FindWithTag("Narrator")?.GetComponent<Vantor.Progress.Narrator>();
        window.SetTargetFrameRate(60);
        using var signals = QuitOnSignals(engine);
        bool paused = false;
        int speed = 1;
        var unseen = new Vantor.Recording.UnseenRenderBackend();
        int skipFrom = -1;
        string said = "";
        var redrawn = new OverlayCommand[3];
        while (!window.ShouldClose && !engine.QuitRequested)
        {
            // The window's queue of presses: a tap shorter than a frame still counts.
            for (int key; (key = Raylib_cs.Raylib.GetKeyPressed()) != 0;)
            {
                switch ((Raylib_cs.KeyboardKey)key)
                {
                    case Raylib_cs.KeyboardKey.Space: paused = !paused; break;
                    case Raylib_cs.KeyboardKey.One: speed = 1; break;
                    case Raylib_cs.KeyboardKey.Two: speed = 2; break;
                    case Raylib_cs.KeyboardKey.Four: speed = 4; break;
                    case Raylib_cs.KeyboardKey.N when skipFrom < 0: skipFrom = Section(narrator); break;
                }
            }
            string state = replay.Finished ? "end of the recording" : skipFrom >= 0 ? "on to the next section" : paused ? "paused" : $"{speed}x";
            string text = $"REPLAY  {state}   frame {replay.FramesPlayed}/{recording.FrameCount}   section {Section(narrator) + 1}";
            if (text != said) panel.text = said = text;
            int steps = replay.Finished ? 0 : skipFrom >= 0 ? 600 : paused ? 0 : speed;
            int ran = 0;
            // Every recorded frame runs; only the last of a window frame's is drawn (and one in sixty
            // on the way to the next section), the others going to a backend that draws nothing
            // but is a window's to the game, as the headless verifier's is.
            for (; ran < steps; ran++)
            {
                bool draw = ran == steps - 1 || (skipFrom >= 0 && ran % 60 == 59);
                engine.Rendering.Backend = draw ? renderer : unseen;
                bool stepped = replay.Step();
                engine.Rendering.Backend = renderer;
                if (!stepped) break;
                if (skipFrom >= 0 && Section(narrator) > skipFrom) { skipFrom = -1; ran++; break; }
            }
            if (replay.Finished) skipFrom = -1;
            // A paused or finished replay shows its last frame again with its new state over the old
            // panel (which is opaque, so the old text does not show through).
            if (ran == 0) renderer.Redraw(ReplayPanel.Commands(redrawn, said));
        }
        return 0;
    }

    /// <summary>The replay's state and keys in a dark panel in the top-left corner, in the game's own type.</summary>
    sealed class ReplayPanel : Behaviour
    {
        public string text = "";
        readonly OverlayCommand[] commands = new OverlayCommand[3];

        public override void LateUpdate()
        {
            foreach (ref readonly var c in Commands(commands, text)) Engine.Rendering.Overlay.Add(c);
        }

        const string Keys = "Space pause    1  2  4 speed    N next section";

        public static ReadOnlySpan<OverlayCommand> Commands(OverlayCommand[] into, string state)
        {
            into[0] = new OverlayCommand { Kind = OverlayCommandKind.Rect, X = 8, Y = 8, Width = 660, Height = 62, Radius = 8, Color = new Vantor.Engine.Color(0.08f, 0.086f, 0.12f, 1f) };
            into[1] = new OverlayCommand { Kind = OverlayCommandKind.Text, Text = state, X = 20, Y = 14, Size = 22, Color = new Vantor.Engine.Color(1, 1, 1, 1), Anchor = TextAnchor.UpperLeft };
            into[2] = new OverlayCommand { Kind = OverlayCommandKind.Text, Text = Keys, X = 20, Y = 42, Size = 18, Color = new Vantor.Engine.Color(0.8f, 0.84f, 0.9f, 1), Anchor = TextAnchor.UpperLeft };
            return into;
        }
    }

    /// <summary>The section the climber is in by the narrator's key lines, 0 before the first.</summary>
    static int Section(Vantor.Progress.Narrator? narrator)
    {
        var keys = narrator?.KeyDialog;
        if (keys == null) return 0;
        int i = 0;
        while (i + 1 < keys.Count && narrator!.currentDistance > keys[i + 1].splinePos) i++;
        return i;
    }

    /// <summary>Every climb this run builds tours its spawn points, and the program ends with the tour.</summary>
    static void TourEveryClimb(Host engine)
    {
        engine.Scenes.SceneLoaded += _ =>
        {
            if (engine.FindObjectOfType<Vantor.Debug.ShaderTour>() is not { } tour) return;
            tour.doTour = true;
            tour.quitWhenDone = true;
        };
    }

    static bool PinCamera(Host engine, Options options)
    {
        if (options.Camera is not { } c) return true;
        var center = new System.Numerics.Vector2(c.X, c.Y);
        // The boot's own camera is gone 0.3 s later; the camera to hold is the one of the climb it opens.
        if (engine.Scenes.ActiveSceneName == GameScenes.First)
            engine.Scenes.SceneLoaded += _ => CameraPin.Install(engine, center, c.Size);
        if (CameraPin.Install(engine, center, c.Size)) return true;
        Console.Error.WriteLine($"vantor: --camera: the scene '{engine.Scenes.ActiveSceneName}' has no main camera to hold");
        return false;
    }

    /// <summary>
    /// A terminal's Ctrl+C, a logout or a `kill` end the game the way closing the window does, so the
    /// climb and the settings are written before the program goes.
    /// </summary>
    static IDisposable QuitOnSignals(Host engine)
    {
        void Quit(PosixSignalContext context)
        {
            context.Cancel = true;
            engine.RequestQuit();
        }
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Quit)); }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items) r.Dispose();
        }
    }

    /// <summary>The content folder: next to the program, or in the source tree when run from it.</summary>
    static string ContentPath() =>
        Vantor.Content.ContentFolder.Find("shaders") ?? Path.Combine(AppContext.BaseDirectory, "content");
}
