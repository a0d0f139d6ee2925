namespace Vantor.Engine.Rendering;

/// <summary>A render backend that can save the picture it drew last: only a window's can.</summary>
public interface IScreenshotTaker
{
    /// <summary>Writes the latest frame to a PNG file at <paramref name="path"/>; false when it could not.</summary>
    bool SaveScreenshot(string path);
}
