/*
 * Checks that OutputCheck reports an unusable output path with a reason, returns null for a usable
 * one, and leaves nothing of its own behind. Each test works in a fresh temporary folder, while
 * the /dev paths need a Unix-like system.
 */
namespace Vantor.Desktop.Tests;

public sealed class OutputCheckTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vantor-output-check-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void OutputsThatCannotBeWrittenAreNamedWithWhy()
    {
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "kept");

        Assert.Equal("is a directory", OutputCheck.FileProblem(dir));
        // A path below a regular file can never be created, since its parent is not a directory.
        Assert.StartsWith("cannot be created", OutputCheck.FileProblem(Path.Combine(file, "report.json")));
        // Linux opens /dev/full normally and fails only the writes, so this problem shows up only
        // if the check really writes something.
        Assert.Equal("no space left on its disk", OutputCheck.FileProblem("/dev/full"));
        Assert.Equal("is a file, not a folder", OutputCheck.FolderProblem(file));
        Assert.StartsWith("cannot be created", OutputCheck.FolderProblem(Path.Combine(file, "data")));
    }

    [Fact]
    public void WritableOutputsPassAndAreLeftAsTheyWere()
    {
        string existing = Path.Combine(dir, "old-report.json");
        File.WriteAllText(existing, "old");

        Assert.Null(OutputCheck.FileProblem(existing));
        // The parent folder "new" does not exist yet; that alone must not count as a problem.
        Assert.Null(OutputCheck.FileProblem(Path.Combine(dir, "new", "report.json")));
        Assert.Null(OutputCheck.FolderProblem(Path.Combine(dir, "data")));
        Assert.Null(OutputCheck.FileProblem("/dev/null"));

        Assert.Equal("old", File.ReadAllText(existing));
        Assert.False(File.Exists(Path.Combine(dir, "new", "report.json")));
        // The scratch files of the checks are gone.
        Assert.Empty(Directory.GetFiles(dir, ".vantor-check-*", SearchOption.AllDirectories));
    }
}
