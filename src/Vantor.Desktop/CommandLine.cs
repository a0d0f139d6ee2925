/*
 * Turns the argument array into an Options object in two passes. TryParse first walks the
 * arguments left to right, filling fields and checking each value by itself; then it checks the
 * combinations, which can only be judged once everything has been read, and picks the run mode
 * last. Every rejection goes through Fail, which sets the message and returns false, so the first
 * problem found is the one reported. Nothing here opens a file or looks up a scene: names are
 * passed on as typed.
 */
using System.Globalization;

namespace Vantor.Desktop;

/// <summary>
/// TryParse settles on one of these: Help as soon as its flag is read, ExportDeviceScaling right
/// after the arguments are read, and the other three only after the combination checks pass.
/// </summary>
public enum RunMode { Window, Headless, Screenshot, Help, ExportDeviceScaling }

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    /// <summary>
    /// Stays at Window when parsing fails, since TryParse assigns it only on the paths that return
    /// true; check the return value before using it.
    /// </summary>
    public RunMode Mode = RunMode.Window;
    public string? DataDir;
    public string? Scene;
    /// <summary>
    /// TryParse sets both or neither, so testing one for null is enough, as the check against
    /// --headless does with the width.
    /// </summary>
    public int? WindowWidth, WindowHeight;
    public bool FullScreen;
    /// <summary>
    /// Null means not given, which differs from any value a user can type, since the parser accepts
    /// only 1 or more. TryParse refuses Frames and Seconds together.
    /// </summary>
    public long? Frames;
    public double? Seconds;
    public float Dt = 1f / 60f;
    /// <summary>
    /// Dt always holds a usable step, so its value cannot tell a typed 1/60 from the default; this
    /// flag lets the combination checks refuse --dt where it has no meaning.
    /// </summary>
    public bool DtGiven;
    public string? InputFile;
    public string? ReportFile;
    public string? AudioOut;
    public string? ScreenshotFile;
    public bool Development;
    /// <summary>A main camera held still at (x, y) with this orthographic size, instead of following the climber.</summary>
    public (float X, float Y, float Size)? Camera;
    /// <summary>Window runs: draw as fast as the machine goes instead of pacing at the display's rate.</summary>
    public bool Unpaced;
    /// <summary>The boards file of the local game service; null keeps it in the data folder.</summary>
    public string? BoardsFile;
    /// <summary>The folder the device scaling lists are written to.</summary>
    public string? ExportDir;
    /// <summary>Tour the climb's spawn points under every quality setting, then quit.</summary>
    public bool ShaderTour;
    /// <summary>A speedrun timer application to feed for this run.</summary>
    public string? TimerHost;
    /// <summary>
    /// Meaningful only when TimerHost is not null; the two are set together, and without
    /// --livesplit this stays 0.
    /// </summary>
    public int TimerPort;
    /// <summary>A climb recording to play (in a window) or to verify (headless).</summary>
    public string? ReplayFile;
    /// <summary>Headless runs: record the climb into the data folder as a window run does.</summary>
    public bool Record;
    /// <summary>Window runs: a pad played from this file of pad events stands in for a plugged-in one.</summary>
    public string? VirtualPad;
}

/// <summary>Reads the program's arguments; every mistake becomes a message, never an exception.</summary>
public static class CommandLine
{
    /// <summary>
    /// The parser does not read this text, so an option added to the switch in TryParse, or a
    /// changed default or limit, has to be written here by hand as well.
    /// </summary>
    public const string Usage =
"""
usage:
  vantor [--data-dir DIR] [--scene NAME] [--windowed W H] [--fullscreen] [--dev]
         [--seconds S] [--unpaced] [--camera X Y SIZE] [--shader-tour] [--virtual-pad FILE]
  vantor --headless [--frames N | --seconds S] [--dt SECONDS] [--input FILE] [--report FILE.json]
                    [--audio-out FILE.wav] [--data-dir DIR] [--scene NAME] [--dev]
  vantor --screenshot FILE.png [--frames N] [--input FILE] [--data-dir DIR] [--scene NAME]
                    [--windowed W H] [--camera X Y SIZE] [--dev]
  any of these also takes [--livesplit HOST:PORT]
  vantor --replay FILE [--headless --report FILE.json]
  vantor --export-device-scaling DIR

  --headless        run without a window, sound card or GPU, as fast as it goes
  --frames N        run N frames (headless default: until the input file ends, else 600)
  --seconds S       run S seconds of game time at the frame step; in a window, play S seconds
                    of real time, then quit and print the frame rate
  --dt SECONDS      the frame step of a headless or screenshot run (default 1/60)
  --input FILE      replay timed input events from FILE (see docs/input-format.md)
  --report FILE     write a JSON summary of the run
  --audio-out FILE  write everything the mixer plays to a WAV file (headless)
  --screenshot FILE render in a window, save the game image after the frames and exit
  --data-dir DIR    keep the settings, saved climb and log in DIR
  --scene NAME      start in the named scene (default: Boot, which goes on to the title "Loader");
                    the others: Mian (the climb), Credits, Reward Loader Mobile, and the test
                    scenes RigTest, HammerTest, ControlsTest, InterfaceTest, SceneryTest,
                    VoiceTest, SoundTest, CloudTest, CloudTestMedium and CloudTestOff
  --windowed W H    open the window at W x H pixels (default 1280 x 720)
  --fullscreen      start full screen
  --dev             development keys and tools; in a window, the frame rate and draw calls go
                    to the log every 5 seconds
  --camera X Y SIZE hold the main camera still, centred on (X, Y), showing SIZE units above and
                    below the centre (the climb's camera shows 7.5)
  --unpaced         in a window, draw as many frames as the machine can (for measuring)
  --boards FILE     keep the leaderboards in FILE instead of the data folder (several data
                    folders may share one)
  --replay FILE     play a recorded climb (the data folder's recordings/climb-*.txt) from the
                    state it began in; with --headless, verify it: the report's "replay" says
                    where it ended and whether that is where the recording says. Window keys:
                    Space pause, 1 2 4 the speed, N on to the next section
  --record          headless: record the climb into the data folder, as window runs always do
  --virtual-pad FILE
                    in a window, play a gamepad from FILE's pad lines (the input-file format)
                    as if one were plugged in, for machines without one; the mouse and keys
                    still work, and the climb is recorded as any played in a window
  --export-device-scaling DIR
                    write the handhelds' identifiers by resolution class to DeviceScaling1.txt,
                    DeviceScaling75.txt and DeviceScaling50.txt in the existing folder DIR, and exit
  --shader-tour     in a window, start in the climb and jump the climber through its debug spawn
                    points, one a second, in 22 passes under the quality settings in turn (about
                    nine minutes), logging each stop; the program ends when the tour is complete
  --livesplit HOST:PORT
                    send the climb's start, splits and game time to a speedrun timer
                    application's TCP server for this run (its usual port is 16834); only this
                    machine, unless HOST is the one typed into the game's settings
""";

    /// <summary>
    /// On true, error is empty and options is complete. On false, error holds one message and
    /// options may be half filled, so it should not be used. An option given twice keeps its last
    /// value: --frames 10 --frames 20 runs 20 frames.
    /// </summary>
    public static bool TryParse(string[] args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        // Kept outside Options because both can be given at once; the mode is derived from them
        // only after that conflict has been ruled out.
        bool headless = false, screenshot = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the value after an option by moving the loop's own index, so the loop then
            // steps past it: for --frames 10 at index 0, i becomes 1 here and 2 at the next turn.
            // Returns null without moving at the end of the arguments. The value is not inspected,
            // which lets -25 through as a coordinate but also means --scene --dev takes "--dev" as
            // the scene name.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                // Returns at once, so later arguments are not even read and no combination check
                // runs. A mistake before it still wins: an unknown argument followed by --help is
                // reported as an error.
                case "--help" or "-h":
                    options.Mode = RunMode.Help;
                    return true;
                case "--headless":
                    headless = true;
                    break;
                case "--dev":
                    options.Development = true;
                    break;
                case "--unpaced":
                    options.Unpaced = true;
                    break;
                case "--shader-tour":
                    options.ShaderTour = true;
                    break;
                case "--camera":
                {
                    // All three values are taken before any is tested; a missing one stays null,
                    // which Finite rejects, so a short list ends in the same message as a bad
                    // number.
                    var x = Next();
                    var y = Next();
                    var size = Next();
                    if (!Finite(x, out var cx) || !Finite(y, out var cy) || !Finite(size, out var cs) || cs <= 0)
                        return Fail(out error, "--camera needs a centre X Y and an orthographic size above 0");
                    options.Camera = (cx, cy, cs);
                    break;
                }
                case "--livesplit":
                {
                    var v = Next();
                    if (v == null) return Fail(out error, "--livesplit needs HOST:PORT, for example 127.0.0.1:16834");
                    // The reason in why is placed straight after the quoted value, so it has to
                    // read as the rest of that sentence.
                    if (!Vantor.Speedrun.SpeedrunSettings.TryParseEndpoint(v, out var host, out var port, out var why))
                        return Fail(out error, $"--livesplit '{v}' {why}");
                    options.TimerHost = host;
                    options.TimerPort = port;
                    break;
                }
                case "--fullscreen":
                    options.FullScreen = true;
                    break;
                case "--screenshot":
                    screenshot = true;
                    // Assigns and tests in one step: the field ends up null only when no argument
                    // follows, and the other options that take a file, folder or scene name work
                    // the same way.
                    if ((options.ScreenshotFile = Next()) == null) return Fail(out error, "--screenshot needs a file name");
                    break;
                case "--boards":
                    if ((options.BoardsFile = Next()) == null) return Fail(out error, "--boards needs a file name");
                    break;
                case "--export-device-scaling":
                    if ((options.ExportDir = Next()) == null) return Fail(out error, "--export-device-scaling needs a folder");
                    break;
                case "--data-dir":
                    if ((options.DataDir = Next()) == null) return Fail(out error, "--data-dir needs a folder");
                    break;
                case "--scene":
                    if ((options.Scene = Next()) == null) return Fail(out error, "--scene needs a scene name");
                    break;
                case "--replay":
                    if ((options.ReplayFile = Next()) == null) return Fail(out error, "--replay needs a recording's file name");
                    break;
                case "--record":
                    options.Record = true;
                    break;
                case "--virtual-pad":
                    if ((options.VirtualPad = Next()) == null) return Fail(out error, "--virtual-pad needs a file of pad events");
                    break;
                case "--input":
                    if ((options.InputFile = Next()) == null) return Fail(out error, "--input needs a file name");
                    break;
                case "--report":
                    if ((options.ReportFile = Next()) == null) return Fail(out error, "--report needs a file name");
                    break;
                case "--audio-out":
                    if ((options.AudioOut = Next()) == null) return Fail(out error, "--audio-out needs a file name");
                    break;
                case "--frames":
                {
                    var v = Next();
                    // The invariant culture makes the accepted form independent of the machine's
                    // language settings. Zero, negative numbers, fractions and values too large
                    // for a long all end in the one message.
                    if (v == null || !long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail(out error, "--frames needs a whole number of frames, 1 or more");
                    options.Frames = n;
                    break;
                }
                case "--seconds":
                {
                    var v = Next();
                    // Written as !(s > 0) and not s <= 0 because every comparison with NaN is
                    // false: this form rejects "NaN", the other would let it through. Infinity is
                    // above 0 and so needs its own test.
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
                        return Fail(out error, "--seconds needs a number of seconds above 0");
                    options.Seconds = s;
                    break;
                }
                case "--dt":
                {
                    var v = Next();
                    // The same negated test rejects NaN here; infinity needs no separate test
                    // because the upper limit of 1 already excludes it.
                    if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0) || dt > 1)
                        return Fail(out error, "--dt needs a frame step in seconds, above 0 and at most 1");
                    options.Dt = dt;
                    options.DtGiven = true;
                    break;
                }
                case "--windowed":
                {
                    var w = Next();
                    var h = Next();
                    // Accepts widths from 160 to 16384 and heights from 120 to 16384, ends
                    // included. The fields are written only after both numbers pass, which keeps
                    // them set as a pair.
                    if (w == null || h == null || !int.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wi) ||
                        !int.TryParse(h, NumberStyles.Integer, CultureInfo.InvariantCulture, out var hi) || wi < 160 || hi < 120 || wi > 16384 || hi > 16384)
                        return Fail(out error, "--windowed needs a width and a height in pixels, at least 160 x 120");
                    options.WindowWidth = wi;
                    options.WindowHeight = hi;
                    break;
                }
                // Matching is exact and case-sensitive, and there are no bare positional
                // arguments, so "--Dev" or a lone file name ends here.
                default:
                    return Fail(out error, $"unknown argument '{a}'");
            }
        }
        // Comes before the other combination checks because this command has no run to configure.
        // Exactly two arguments, the option and its folder, are allowed, so counting them rules
        // out every other option without naming any.
        if (options.ExportDir != null)
        {
            if (args.Length != 2) return Fail(out error, "--export-device-scaling DIR is a command of its own and takes no other options");
            options.Mode = RunMode.ExportDeviceScaling;
            return true;
        }
        // The recording supplies the scene, frames and input, so anything that would also set them
        // is refused. Placed first among the run checks, it gives --replay with --record this
        // message and not the one about --record. --headless, --report, --camera and --unpaced are
        // not refused here.
        if (options.ReplayFile != null && (options.InputFile != null || options.Scene != null || options.Frames != null || options.Seconds != null || options.DtGiven || screenshot || options.Record || options.ShaderTour))
            return Fail(out error, "--replay plays its recording's own scene, frames and input: it takes no --input, --scene, --frames, --seconds, --dt, --screenshot, --record or --shader-tour");
        // Tests the flags and not options.Mode, which still holds its default at this point.
        if (options.VirtualPad != null && (headless || screenshot || options.ReplayFile != null))
            return Fail(out error, "--virtual-pad stands in for a pad in a played window; a headless or screenshot run takes pad lines in its --input file");
        if (options.Record && !headless) return Fail(out error, "--record applies to --headless runs; window runs always record the climb");
        if (headless && screenshot) return Fail(out error, "--headless and --screenshot cannot be used together");
        // Both say how long to run. Being ahead of the window-only check, it answers --frames 5
        // --seconds 2 with this message even when no headless or screenshot run was asked for.
        if (options.Frames != null && options.Seconds != null) return Fail(out error, "give --frames or --seconds, not both");
        if (!headless && !screenshot)
        {
            // Pairs each test with its option's name so that one message serves all five; with
            // several given, the first in this order is named. --seconds is left out because a
            // window run accepts it.
            foreach (var (given, name) in new[] { (options.Frames != null, "--frames"), (options.DtGiven, "--dt"),
                         (options.ReportFile != null, "--report"), (options.AudioOut != null, "--audio-out"), (options.InputFile != null, "--input") })
                if (given) return Fail(out error, $"{name} only applies to --headless or --screenshot runs");
        }
        // Frames, input and --dt stay allowed for a screenshot; a run measured in seconds, the
        // report, the WAV file and unpaced drawing do not.
        if (screenshot && (options.ReportFile != null || options.AudioOut != null || options.Seconds != null || options.Unpaced))
            return Fail(out error, "--screenshot takes --frames, --input, --data-dir, --scene, --windowed and --camera only");
        if (options.ShaderTour && (headless || screenshot))
            return Fail(out error, "--shader-tour runs in a window; it cannot be used with --headless or --screenshot");
        // Naming the climb's own scene is harmless and accepted, but the comparison is
        // case-sensitive: --scene mian is refused.
        if (options.ShaderTour && options.Scene != null && options.Scene != "Mian")
            return Fail(out error, "--shader-tour tours the climb; leave out --scene or give --scene Mian");
        if (headless && options.Unpaced) return Fail(out error, "--unpaced applies to window runs; --headless runs are never paced");
        // The width stands for the whole --windowed pair, since the height is never set without
        // it.
        if (headless && (options.WindowWidth != null || options.FullScreen))
            return Fail(out error, "--windowed and --fullscreen do not apply to --headless runs");
        // The order of the two tests does not matter, because having both flags set was refused
        // above; with neither, the run is a window.
        options.Mode = headless ? RunMode.Headless : screenshot ? RunMode.Screenshot : RunMode.Window;
        return true;
    }

    /// <summary>
    /// Parsing alone would accept "NaN" and "Infinity", so the result is tested too. Null text,
    /// meaning a missing argument, simply fails to parse and gives false.
    /// </summary>
    static bool Finite(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Always returns false, so a caller can set the message and leave TryParse in a single return
    /// statement, which also satisfies the rule that an out parameter is assigned before returning.
    /// </summary>
    static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
