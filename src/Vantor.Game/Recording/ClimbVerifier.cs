using System.Diagnostics;

namespace Vantor.Recording;

/// <summary>What the check of one recording found.</summary>
public readonly record struct Verdict(bool Confirmed, string Why);

/// <summary>Replays a recording and says whether it ends where it says. Called on a worker thread; may take minutes.</summary>
public interface IClimbVerifier
{
    Verdict Verify(string recordingPath, CancellationToken cancel);
}

/// <summary>
/// Checks a recording with this very program, started again as a child: `--headless --replay FILE`
/// ends with status 0 when the replay confirms the recording and 5 when it does not. A child and not
/// a thread, because the game keeps a few things in static state (the graphics level a replay sets,
/// the window's setters that a replayed menu would reach, single instances of the service objects),
/// and a replay run beside the player's climb in the same process would reach into it. The arguments
/// are a fixed list handed straight to the program; no shell ever reads them.
/// </summary>
public sealed class ChildProcessVerifier(string program, IReadOnlyList<string> leadingArguments) : IClimbVerifier
{
    /// <summary>A check that has not ended by then is given up (the claim stays for the next start).</summary>
    public TimeSpan Limit { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>The running program as it was started: the app host, or the dotnet host with the game's assembly.</summary>
    public static ChildProcessVerifier? ForThisProgram()
    {
        var host = Environment.ProcessPath;
        if (string.IsNullOrEmpty(host)) return null;
        var name = Path.GetFileNameWithoutExtension(host);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var assembly = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            return string.IsNullOrEmpty(assembly) ? null : new ChildProcessVerifier(host, [assembly]);
        }
        return new ChildProcessVerifier(host, []);
    }

    public Verdict Verify(string recordingPath, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in leadingArguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(Path.GetFullPath(recordingPath));
        Process child;
        try
        {
            child = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new Verdict(false, "the checker could not be started: " + e.Message);
        }
        using (child)
        {
            // Below the game's own priority: the check must never take a frame from the climb.
            try { child.PriorityClass = ProcessPriorityClass.BelowNormal; }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException) { }
            child.StandardInput.Close();
            var stderr = child.StandardError.ReadToEndAsync(cancel);
            var stdout = child.StandardOutput.ReadToEndAsync(cancel);
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                limit.CancelAfter(Limit);
                child.WaitForExitAsync(limit.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                try { child.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                throw;
            }
            string said = "";
            try { said = stderr.GetAwaiter().GetResult(); _ = stdout.GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { }
            var last = said.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith("vantor:", StringComparison.Ordinal)) ?? "";
            return child.ExitCode switch
            {
                0 => new Verdict(true, last),
                _ => new Verdict(false, last.Length > 0 ? last : $"the checker ended with status {child.ExitCode}"),
            };
        }
    }
}
