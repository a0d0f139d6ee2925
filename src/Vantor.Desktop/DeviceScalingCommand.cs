/*
 * Checks the target folder, builds a classifier from the handheld and quality tables, then has a
 * DeviceScalingExport fill its three lists and write the files. Folder and tables must both prove
 * usable before the export starts. The exit status names the stage that failed: 2 the folder, 3
 * the tables, 1 the writing.
 */
using Vantor.Device;

namespace Vantor.Desktop;

/// <summary>
/// `vantor --export-device-scaling DIR`: the handhelds' hardware identifiers, one file per
/// resolution class, for whoever builds the phone versions. Every failure is a message and an
/// exit status, never a crash.
/// </summary>
public static class DeviceScalingCommand
{
    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        string full;
        // A relative name resolves against the current directory; the export gets the absolute
        // path, while error messages quote what was typed.
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error.WriteLine($"vantor: --export-device-scaling '{folder}' is not a usable folder name: {e.Message}");
            return 2;
        }
        if (!Directory.Exists(full))
        {
            // Directory.Exists is false for a plain file too, so File.Exists picks the message.
            error.WriteLine(File.Exists(full)
                ? $"vantor: --export-device-scaling '{folder}' is a file, not a folder"
                : $"vantor: --export-device-scaling '{folder}': there is no such folder (make it first)");
            return 2;
        }

        // Loaded in its own try: FileNotFoundException is an IOException, so under the export's
        // catch a missing table would return 1, not 3.
        Func<iOSDeviceNames, MobileScale> classes;
        try
        {
            var handhelds = DeviceScalingTable.Load(DeviceScalingTable.DefaultPath());
            var tiers = QualityTable.Load();
            classes = DeviceScalingTable.Classes(handhelds, tiers);
        }
        catch (Exception e) when (e is DeviceScalingTableException or QualityTableException or FileNotFoundException)
        {
            error.WriteLine($"vantor: {e.Message}");
            return 3;
        }

        var export = new DeviceScalingExport();
        try
        {
            export.PopulateDeviceScaling(classes, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"vantor: cannot write the device scaling files in '{folder}': {e.Message}");
            return 1;
        }
        // Read after PopulateDeviceScaling, since a new export has nothing to count.
        output.WriteLine($"{DeviceScalingExport.FileOne}: {export.ScaleOne.Count}, {DeviceScalingExport.FileSeventyFive}: {export.ScalePtSeventyFive.Count}, " +
            $"{DeviceScalingExport.FileFifty}: {export.ScalePtFifty.Count} identifiers, in {full}");
        return 0;
    }
}
