/*
 * Feeds whole argument lines to CommandLine.TryParse and checks which combinations of options it
 * accepts. Two tables drive the two theories, one row per run: the first covers the shader tour,
 * the second replaying, recording and the virtual pad. A refused line must also yield an error
 * that names the option at fault, so the player can tell what to change.
 */
namespace Vantor.Desktop.Tests;

public sealed class CommandLineTests
{
    public static TheoryData<string[], bool> ShaderTourLines => new()
    {
        { ["--shader-tour"], true },
        { ["--shader-tour", "--scene", "Mian", "--data-dir", "d"], true },
        { ["--shader-tour", "--headless"], false },                  // the tour is for a window: it draws
        { ["--screenshot", "f.png", "--shader-tour"], false },
        { ["--shader-tour", "--scene", "RigTest"], false },          // only the climb has spawn points
    };

    [Theory]
    [MemberData(nameof(ShaderTourLines))]
    public void TheShaderTourRunsInAWindowOnTheClimbOnly(string[] args, bool ok)
    {
        // The expected verdict is compared first; the parsed options are looked at only for
        // accepted lines, and the error only for refused ones.
        Assert.Equal(ok, CommandLine.TryParse(args, out var options, out var error));
        if (ok)
        {
            Assert.True(options.ShaderTour);
            Assert.Equal(RunMode.Window, options.Mode);
        }
        else Assert.Contains("--shader-tour", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds the arguments, whether they parse, and the option the error must name.
    /// Accepted rows carry an empty name, which the test never looks at. An option missing its
    /// value, such as a bare --replay, is refused under its own name.
    /// </summary>
    public static TheoryData<string[], bool, string> ReplayLines => new()
    {
        { ["--replay", "r.txt"], true, "" },
        { ["--replay", "r.txt", "--headless", "--report", "r.json"], true, "" },
        { ["--replay", "r.txt", "--input", "i.txt", "--headless"], false, "--replay" },   // the recording is the input
        { ["--replay", "r.txt", "--scene", "RigTest"], false, "--replay" },
        { ["--replay", "r.txt", "--headless", "--seconds", "3"], false, "--replay" },
        { ["--replay"], false, "--replay" },
        { ["--record"], false, "--record" },                                             // a window always records
        { ["--record", "--headless"], true, "" },
        { ["--virtual-pad", "pad.txt"], true, "" },                                      // a window played with a pad from a file
        { ["--virtual-pad", "pad.txt", "--scene", "Mian", "--seconds", "40"], true, "" },
        { ["--virtual-pad", "pad.txt", "--headless"], false, "--virtual-pad" },            // headless, the pad lines go in --input
        { ["--virtual-pad", "pad.txt", "--screenshot", "s.png"], false, "--virtual-pad" },
        { ["--virtual-pad", "pad.txt", "--replay", "r.txt"], false, "--virtual-pad" },
        { ["--virtual-pad"], false, "--virtual-pad" },
    };

    [Theory]
    [MemberData(nameof(ReplayLines))]
    public void AReplayTakesItsSceneFramesAndInputFromItsRecording(string[] args, bool ok, string named)
    {
        Assert.Equal(ok, CommandLine.TryParse(args, out _, out var error));
        if (!ok) Assert.Contains(named, error, StringComparison.Ordinal);
    }
}
