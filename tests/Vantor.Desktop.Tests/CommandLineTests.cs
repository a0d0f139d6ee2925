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
        Assert.Equal(ok, CommandLine.TryParse(args, out var options, out var error));
        if (ok)
        {
            Assert.True(options.ShaderTour);
            Assert.Equal(RunMode.Window, options.Mode);
        }
        else Assert.Contains("--shader-tour", error, StringComparison.Ordinal);
    }
}
