using Vantor.Frontend;

namespace Vantor.Service;

/// <summary>Sharing, as the desktop does it: the text goes to the clipboard for the player to paste where he likes.</summary>
public static class ios_sharesheet
{
    /// <summary>Copies <paramref name="textToShare"/>; false, and no error, where there is no clipboard.</summary>
    public static bool show(string textToShare) => SystemClipboard.Copy(textToShare ?? "");
}
