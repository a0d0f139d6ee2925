/*
 * Checks how handheld identifiers are sorted into the three scale files, and how the table that
 * decides the scale is read. The export tests pass PopulateDeviceScaling a function from device
 * name to MobileScale and a folder, then compare the text of the files it leaves there. The last
 * two go through DeviceScalingTable instead: one feeds the shipped table into a real export, the
 * other gives the parser broken JSON. No files are shared between tests, because each instance
 * works in a temporary folder of its own.
 */
using Vantor.Device;

namespace Vantor.Game.Tests.Device;

public sealed class DeviceScalingExportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives every case its
    /// own folder and parallel runs cannot meet.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-scaling-" + Guid.NewGuid().ToString("N"));

    public DeviceScalingExportTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Read(string file) => File.ReadAllText(Path.Combine(dir, file));

    [Fact]
    public void The_identifier_table_has_one_list_per_handheld_in_the_names_order()
    {
        // 25 names against 22 lists leaves three names without a list. AndroidLow is one of them,
        // and IdentifiersOf answers it with an empty sequence.
        Assert.Equal(22, DeviceNames.DeviceIDsbyDeviceNameList.Count);
        Assert.Equal(25, Enum.GetValues<iOSDeviceNames>().Length);
        Assert.Equal(["iPhone10,3", "iPhone10,6"], DeviceNames.IdentifiersOf(iOSDeviceNames.iPhoneX));
        Assert.Equal(["iPad4,1", "iPad4,2", "iPad4,3"], DeviceNames.IdentifiersOf(iOSDeviceNames.iPadAir));
        Assert.Equal(["iPod7,1"], DeviceNames.IdentifiersOf(iOSDeviceNames.iPod6));
        Assert.Empty(DeviceNames.IdentifiersOf(iOSDeviceNames.AndroidLow));
        var all = DeviceNames.DeviceIDsbyDeviceNameList.SelectMany(l => l).ToList();
        Assert.Equal(41, all.Count);
        // A repeated identifier would be exported twice, or into two classes at once.
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void Each_class_gets_the_identifiers_of_its_devices_one_to_a_line()
    {
        // Old content in a class that gets no devices shows that the export rewrites that file
        // too, leaving it empty.
        File.WriteAllText(Path.Combine(dir, DeviceScalingExport.FileSeventyFive), "left over\n");
        var export = new DeviceScalingExport();
        export.PopulateDeviceScaling(n => n switch
        {
            iOSDeviceNames.iPhoneX => MobileScale.One,
            iOSDeviceNames.iPadAir => MobileScale.PtFifty,
            iOSDeviceNames.AndroidHigh => MobileScale.One,     // the tiers have no identifiers to add
            _ => MobileScale.None,
        }, dir);
        Assert.Equal("iPhone10,3\niPhone10,6\n", Read(DeviceScalingExport.FileOne));
        Assert.Equal("iPad4,1\niPad4,2\niPad4,3\n", Read(DeviceScalingExport.FileFifty));
        Assert.Equal("", Read(DeviceScalingExport.FileSeventyFive));

        // The same exporter again: its lists only grow.
        export.PopulateDeviceScaling(n => n == iOSDeviceNames.iPhoneX ? MobileScale.One : MobileScale.None, dir);
        // Four lines, not six: the file is replaced on each run, while the exporter still holds
        // the two identifiers from the first.
        Assert.Equal("iPhone10,3\niPhone10,6\niPhone10,3\niPhone10,6\n", Read(DeviceScalingExport.FileOne));
    }

    [Fact]
    public void A_table_of_nothing_but_none_empties_all_three_files()
    {
        foreach (var file in new[] { DeviceScalingExport.FileOne, DeviceScalingExport.FileSeventyFive, DeviceScalingExport.FileFifty })
            File.WriteAllText(Path.Combine(dir, file), "old\n");
        new DeviceScalingExport().PopulateDeviceScaling(_ => MobileScale.None, dir);
        // Joined text is empty only if all three are, and reading would throw if a file were
        // missing.
        Assert.Equal("", Read(DeviceScalingExport.FileOne) + Read(DeviceScalingExport.FileSeventyFive) + Read(DeviceScalingExport.FileFifty));
    }

    [Fact]
    public void A_file_that_cannot_be_written_stops_the_export_and_keeps_those_written_before_it()
    {
        // A folder with the file's name makes the write fail. FileOne is written before it and
        // FileFifty after it, so one exists and the other does not.
        Directory.CreateDirectory(Path.Combine(dir, DeviceScalingExport.FileSeventyFive));
        var export = new DeviceScalingExport();
        Assert.ThrowsAny<Exception>(() => export.PopulateDeviceScaling(_ => MobileScale.One, dir));
        Assert.StartsWith("iPhone10,3\n", Read(DeviceScalingExport.FileOne));
        Assert.False(File.Exists(Path.Combine(dir, DeviceScalingExport.FileFifty)));
    }

    [Fact]
    public void The_shipped_table_names_every_handheld_and_every_identifier_lands_in_one_file()
    {
        var table = DeviceScalingTable.Load(DeviceScalingTable.DefaultPath());
        var classes = DeviceScalingTable.Classes(table, QualityTable.Load());
        var export = new DeviceScalingExport();
        export.PopulateDeviceScaling(classes, dir);
        var written = new[] { DeviceScalingExport.FileOne, DeviceScalingExport.FileSeventyFive, DeviceScalingExport.FileFifty }
            .SelectMany(file => Read(file).Split('\n', StringSplitOptions.RemoveEmptyEntries)).Order().ToArray();
        // Both sides are sorted, so the class does not matter, but a handheld left at None or an
        // identifier written twice breaks the equality.
        Assert.Equal(DeviceNames.DeviceIDsbyDeviceNameList.SelectMany(l => l).Order().ToArray(), written);
    }

    /// <summary>
    /// The rows cover an unknown scale, a tier where only handhelds belong, a missing handheld, a
    /// number in quotes (which Enum.TryParse would accept) and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{"devices": {"iPhoneX": "Huge"}}""", "\"iPhoneX\" must be one of")]
    [InlineData("""{"devices": {"AndroidLow": "One"}}""", "not a handheld")]
    [InlineData("""{"devices": {"iPhoneX": "One"}}""", "\"iPhone8\" is missing")]
    [InlineData("""{"devices": {"iPhoneX": "0"}}""", "must be one of")]
    [InlineData("""[1]""", "expected an object")]
    public void A_damaged_scaling_table_is_refused_with_the_file_and_the_problem(string json, string problem)
    {
        var e = Assert.Throws<DeviceScalingTableException>(() => DeviceScalingTable.Parse(json, "scaling.json"));
        Assert.StartsWith("scaling.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
