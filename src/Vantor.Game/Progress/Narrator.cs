using Vantor.Engine;

namespace Vantor.Progress;

using Engine = Vantor.Engine.Engine;

/// <summary>
/// The narrator's memory: which lines have been heard and how long this climb has lasted. The
/// voice, the subtitles and what makes a line play are still to come; the save driver already
/// stores and restores what is kept here.
/// </summary>
/// <remarks>
/// Heard flags are one byte per line, 1 for heard, in three lists: key lines, observations and
/// condolences. Restored lists are applied on the next frame, and only when each has exactly as
/// many bytes as its list has lines.
/// </remarks>
public sealed class Narrator : Behaviour
{
    /// <summary>How many lines each list has; set in the scene.</summary>
    public int keyLineCount = 22;
    public int observationLineCount = 66;
    public int condolenceLineCount = 24;

    /// <summary>Seconds of this climb, on the game's clock (it stops while the time scale is 0).</summary>
    public float timePlayedThisGame;

    /// <summary>Speedrun mode: lines count as heard without playing.</summary>
    public bool speedrun;

    bool[] keyHeard = [], observationHeard = [], condolenceHeard = [];
    byte[] keyResult = [], observationResult = [], condolenceResult = [];
    byte[]? newKeyDialogDone, newObservationDialogDone, newCondolenceDialogDone;

    public override void Awake()
    {
        keyHeard = new bool[Math.Max(keyLineCount, 0)];
        observationHeard = new bool[Math.Max(observationLineCount, 0)];
        condolenceHeard = new bool[Math.Max(condolenceLineCount, 0)];
        keyResult = new byte[keyHeard.Length];
        observationResult = new byte[observationHeard.Length];
        condolenceResult = new byte[condolenceHeard.Length];
    }

    public override void Update()
    {
        if (newKeyDialogDone != null && newObservationDialogDone != null && newCondolenceDialogDone != null
            && newKeyDialogDone.Length == keyHeard.Length
            && newObservationDialogDone.Length == observationHeard.Length
            && newCondolenceDialogDone.Length == condolenceHeard.Length)
        {
            Apply(newKeyDialogDone, keyHeard);
            Apply(newObservationDialogDone, observationHeard);
            Apply(newCondolenceDialogDone, condolenceHeard);
            newKeyDialogDone = newObservationDialogDone = newCondolenceDialogDone = null;
        }
        timePlayedThisGame += Time.DeltaTime;
    }

    static void Apply(byte[] flags, bool[] heard)
    {
        for (int i = 0; i < heard.Length; i++) heard[i] = flags[i] == 1;
    }

    /// <summary>The heard flags of the key lines. The buffer is reused by the next call.</summary>
    public byte[] getKeyDialogDoneList() => Fill(keyHeard, keyResult);

    public byte[] getObservationDialogDoneList() => Fill(observationHeard, observationResult);

    public byte[] getCondolenceDialogDoneList() => Fill(condolenceHeard, condolenceResult);

    static byte[] Fill(bool[] heard, byte[] result)
    {
        for (int i = 0; i < heard.Length; i++) result[i] = heard[i] ? (byte)1 : (byte)0;
        return result;
    }

    /// <summary>Restored heard flags; they take effect on the next frame if their sizes fit.</summary>
    public void setDialogDoneLists(byte[] keyDialogDone, byte[] observationDialogDone, byte[] condolenceDialogDone)
    {
        newKeyDialogDone = keyDialogDone;
        newObservationDialogDone = observationDialogDone;
        newCondolenceDialogDone = condolenceDialogDone;
    }
}
