/*
 * Runs the device scaling export against a real temporary folder and checks its exit status,
 * messages and files, then checks how the command line selects it. The constructor makes the
 * folder and Dispose deletes it with everything inside, once for each test. Run captures both
 * output streams, so a test can tell a success message from an error.
 */
namespace Vantor.Desktop.Tests;

public sealed class DeviceScalingCommandTests : IDisposable
{
    /// <summary>
    /// The GUID keeps concurrent or repeated runs from meeting in one folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-export-" + Guid.NewGuid().ToString("N"));

    public DeviceScalingCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int Status, string Out, string Error) Run(string folder)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int status = DeviceScalingCommand.Run(folder, output, error);
        return (status, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_command_writes_the_three_lists_into_the_folder()
    {
        var (status, output, error) = Run(dir);
        Assert.Equal(0, status);
        Assert.Equal("", error);
        Assert.Contains("DeviceScaling1.txt", output);
        // The pattern demands at least one line, each a device identifier of the form iPhone12,3
        // ended by a bare \n. An empty file, a blank line or a \r\n ending fails it.
        foreach (var file in new[] { "DeviceScaling1.txt", "DeviceScaling75.txt", "DeviceScaling50.txt" })
            Assert.Matches(@"^(iP(hone|ad|od)\d+,\d+\n)+$", File.ReadAllText(Path.Combine(dir, file)));
    }

    [Fact]
    public void A_folder_that_is_missing_is_a_file_or_cannot_take_the_files_is_a_message_and_a_failing_status()
    {
        // Status 2 reports a folder argument that cannot be used at all; status 1, further down,
        // reports a usable folder in which writing failed.
        var missing = Run(Path.Combine(dir, "nowhere"));
        Assert.Equal(2, missing.Status);
        Assert.Contains("no such folder", missing.Error);

        var file = Path.Combine(dir, "plain.txt");
        File.WriteAllText(file, "");
        var notFolder = Run(file);
        Assert.Equal(2, notFolder.Status);
        Assert.Contains("is a file", notFolder.Error);

        // A directory already bearing an output file's name makes that write fail whatever rights
        // the test runs with, which a read-only folder would not do for root.
        Directory.CreateDirectory(Path.Combine(dir, "DeviceScaling1.txt"));
        var blocked = Run(dir);
        Assert.Equal(1, blocked.Status);
        Assert.Contains("cannot write the device scaling files", blocked.Error);
    }

    /// <summary>
    /// The refused rows put --headless both after and before the export, so the verdict cannot hang
    /// on argument order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--export-device-scaling", "out" }, true)]
    [InlineData(new[] { "--export-device-scaling" }, false)]
    [InlineData(new[] { "--export-device-scaling", "out", "--headless" }, false)]
    [InlineData(new[] { "--headless", "--export-device-scaling", "out" }, false)]
    public void The_export_is_a_command_of_its_own(string[] args, bool accepted)
    {
        Assert.Equal(accepted, CommandLine.TryParse(args, out var options, out var error));
        if (accepted) Assert.Equal((RunMode.ExportDeviceScaling, "out"), (options.Mode, options.ExportDir));
        else Assert.Contains("--export-device-scaling", error);
    }

    [Fact]
    public void The_boards_file_is_an_option_of_every_run()
    {
        Assert.True(CommandLine.TryParse(["--headless", "--boards", "shared.db"], out var options, out _));
        Assert.Equal("shared.db", options.BoardsFile);
        Assert.False(CommandLine.TryParse(["--boards"], out _, out var error));
        Assert.Contains("--boards", error);
    }
}
