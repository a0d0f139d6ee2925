using System.Globalization;
using System.Net;
using Vantor.Engine;

namespace Vantor.Speedrun;

/// <summary>The speedrun timer's keys in the settings store, with their defaults: everything off.</summary>
public static class SpeedrunSettings
{
    /// <summary>1 when the timer runs and shows over the climb.</summary>
    public const string TimerKey = "SpeedrunTimer";
    /// <summary>The personal best, the best segments and the latest finished climb (see <see cref="SplitBook"/>).</summary>
    public const string BookKey = "SpeedrunSplits";
    /// <summary>The splits of the climb under way, so a climb restored after a restart keeps them.</summary>
    public const string RunKey = "SpeedrunRun";
    /// <summary>1 when the splits go out to a timer application.</summary>
    public const string OutputKey = "TimerOutput";
    public const string HostKey = "TimerOutputHost";
    public const string PortKey = "TimerOutputPort";

    public const string DefaultHost = "localhost";
    public const int DefaultPort = 16834;

    public static bool TimerOn(SettingsStore s) => s.GetInt(TimerKey, 0) == 1;
    public static void SetTimerOn(SettingsStore s, bool on) => s.SetInt(TimerKey, on ? 1 : 0);

    public static bool OutputOn(SettingsStore s) => s.GetInt(OutputKey, 0) == 1;

    /// <summary>The stored host and port; an empty host or a port out of range stands back for the default.</summary>
    public static (string Host, int Port) Endpoint(SettingsStore s)
    {
        string host = s.GetString(HostKey, DefaultHost).Trim();
        int port = s.GetInt(PortKey, DefaultPort);
        if (host.Length == 0) host = DefaultHost;
        if (port is < 1 or > 65535) port = DefaultPort;
        return (host, port);
    }

    /// <summary>
    /// Reads "HOST:PORT" (an IPv6 address in brackets: "[::1]:16834"); false with the reason when
    /// it is not one.
    /// </summary>
    public static bool TryParseEndpoint(string text, out string host, out int port, out string error)
    {
        host = "";
        port = 0;
        error = "";
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            error = "needs HOST:PORT, for example 127.0.0.1:16834";
            return false;
        }
        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':'))
        {
            error = "an IPv6 address goes in brackets: [::1]:16834";
            return false;
        }
        if (host.Length == 0 || host.Any(char.IsWhiteSpace))
        {
            error = "needs a host name or address before the port";
            return false;
        }
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            error = "needs a port from 1 to 65535";
            return false;
        }
        return true;
    }

    /// <summary>This machine by name or by a loopback address.</summary>
    public static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));

    /// <summary>
    /// Whether a host from the command line may be used: this machine always, another one only when
    /// the player has typed that same host into the settings. A command line is easily handed over
    /// (a shortcut, a script), and it must not be able to send the player's climbs elsewhere.
    /// </summary>
    public static bool CommandLineHostAllowed(SettingsStore s, string host) =>
        IsLoopback(host) || string.Equals(s.GetString(HostKey, "").Trim(), host, StringComparison.OrdinalIgnoreCase);
}
