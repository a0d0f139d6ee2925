using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Vantor.Device;
using Vantor.Engine;

namespace Vantor.Debug;

/// <summary>
/// A development run through the whole mountain: one debug spawn point a second, all of them in
/// each pass, and the device's quality applied afresh (with the renderer's quality level stepped)
/// before every pass, so that everything the level draws is drawn at least once under each
/// setting. The log follows it stop by stop, with the longest frame of each stop, which is where
/// a first-visit hitch (a shader or a mesh made on first use) would show. Switched off, it only
/// waits its two seconds and ends.
/// </summary>
public sealed class ShaderTour : Behaviour
{
    public const int Passes = 22, Stops = 24;
    /// <summary>The renderer's quality levels, 0 to 4, taken in turn by the passes.</summary>
    public const int QualityLevels = 5;

    public bool doTour;
    /// <summary>Ask the program to quit when the tour is complete (a tour run from the command line).</summary>
    public bool quitWhenDone;
    public DebugSpawn? debugSpawner;
    public MobileManager? mobileMan;
    public int i;
    public int j;
    /// <summary>True once "Tour Complete" has been logged.</summary>
    public bool complete;

    readonly Stopwatch frameClock = new();
    double longestFrame;

    public override void Start() => StartCoroutine(Begin());

    IEnumerator Begin()
    {
        debugSpawner = FindWithTag(DebugSpawn.ObjectTag)?.GetComponent<DebugSpawn>();
        mobileMan = FindWithTag("MobileManager")?.GetComponent<MobileManager>();
        yield return new WaitForSeconds(2);
        if (!doTour) yield break;
        // The tour exists to move the climber; outside a development run the spawner only counts.
        if (debugSpawner != null) debugSpawner.jumps = true;
        StartCoroutine(nameof(Tour));
    }

    IEnumerator Tour()
    {
        while (j <= Passes - 1)
        {
            Log.Info("Next Quality Settings: " + j.ToString(CultureInfo.InvariantCulture));
            mobileMan?.SetNewQualitySettings(j);
            RenderSettings.QualityLevel = j % QualityLevels;
            while (i <= Stops - 1)
            {
                longestFrame = 0;
                yield return new WaitForSeconds(1);
                debugSpawner?.GoRight();
                i++;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Spawn {0} of {1} (quality {2}, longest frame {3:0.0} ms)",
                    i, Stops, RenderSettings.QualityLevel, longestFrame * 1000));
            }
            i = 0;
            j++;
        }
        Log.Info("Tour Complete");
        complete = true;
        yield return null;
        if (quitWhenDone) Engine.RequestQuit();
    }

    public override void Update()
    {
        // Real time between frames, as the player would feel it.
        if (frameClock.IsRunning) longestFrame = Math.Max(longestFrame, frameClock.Elapsed.TotalSeconds);
        frameClock.Restart();
    }
}
