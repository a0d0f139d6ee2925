using Vantor.Engine;

namespace Vantor.Service;

/// <summary>
/// A native alert with one or two buttons. The game runs on the desktop, where there is no Android
/// dialog to show: the text goes to the log and no callback runs, so a caller never waits on an
/// answer that cannot come.
/// </summary>
public static class AndroidNativePopup
{
    /// <summary>A one-button alert; <paramref name="onClose"/> would run when it goes away.</summary>
    public static void Show(Log log, string title, string message, string buttonText, Action? onClose)
    {
        ArgumentNullException.ThrowIfNull(log);
        log.Info($"{title} : {message}");
    }

    /// <summary>
    /// A two-button alert; <paramref name="onClose"/> would hear true for the positive button,
    /// false for the negative one and null when the alert is dismissed.
    /// </summary>
    public static void Show(Log log, string title, string message, string positiveButtonText, string negativeButtonText, Action<bool?>? onClose)
    {
        ArgumentNullException.ThrowIfNull(log);
        log.Info($"{title} : {message}");
    }
}
