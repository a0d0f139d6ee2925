using System.Diagnostics;
using Vantor.Engine;

namespace Vantor.Service;

/// <summary>
/// Opens a web page or a mail to someone with the system's own program for it. Only "https:" and
/// "mailto:" addresses go out, each as a single argument to the opener and never through a shell,
/// so an address cannot run anything else.
/// </summary>
public sealed class WebOpener
{
    /// <summary>Starts the opener with one argument; replaced in tests.</summary>
    public Func<string, string, bool> start = StartProcess;

    /// <summary>The program that opens addresses: xdg-open on Linux, open on macOS.</summary>
    public string program = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    readonly Log log;

    public WebOpener(Log log) => this.log = log;

    /// <summary>Opens <paramref name="address"/>; false (with a log line) when it is refused or the opener cannot start.</summary>
    public bool Open(string address)
    {
        if (!IsAllowed(address, out var why))
        {
            log.Warning($"not opening '{Shorten(address)}': {why}");
            return false;
        }
        bool started = start(program, address);
        if (!started) log.Warning($"could not start {program} to open '{Shorten(address)}'");
        return started;
    }

    /// <summary>An address the game may hand to the opener: https or mailto, with no spaces or control characters.</summary>
    public static bool IsAllowed(string? address, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(address)) { why = "the address is empty"; return false; }
        if (address.Length > 2000) { why = "the address is too long"; return false; }
        foreach (char c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { why = "the address holds spaces or control characters"; return false; }
        if (address.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) && address.Length > 7) return true;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host)) return true;
        why = "only https: and mailto: addresses are opened";
        return false;
    }

    static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "...";

    static bool StartProcess(string program, string address)
    {
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(address);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}
