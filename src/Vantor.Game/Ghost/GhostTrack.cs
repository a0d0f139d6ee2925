using Vantor.Recording;

namespace Vantor.Ghost;

/// <summary>
/// The poses of one recorded climb, in the order of its clock, and the pose at any moment between
/// them. A recording may hold the start of more than one climb (a new game in the same sitting):
/// the clock going back starts the track over, so the track is the last climb it holds.
/// </summary>
public sealed class GhostTrack
{
    readonly ClimbPose[] poses;
    int at;

    public GhostTrack(IReadOnlyList<ClimbPose> poses)
    {
        var kept = new List<ClimbPose>(poses.Count);
        foreach (var p in poses)
        {
            if (kept.Count > 0 && p.Time < kept[^1].Time) kept.Clear();
            kept.Add(p);
        }
        this.poses = [.. kept];
    }

    public int Count => poses.Length;
    /// <summary>The clock of the last pose: the ghost's climb is over after it.</summary>
    public float End => poses.Length > 0 ? poses[^1].Time : 0;

    /// <summary>
    /// The poses of the recording at <paramref name="path"/> (all its parts), read line by line: only
    /// the pose lines are looked at, and one that does not read is skipped. Null when there are none.
    /// </summary>
    public static GhostTrack? Read(string path)
    {
        var poses = new List<ClimbPose>();
        const string prefix = RecordingFiles.Mark + " pose ";
        foreach (var part in RecordingFiles.Parts(path))
        {
            foreach (var line in File.ReadLines(part))
            {
                if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (ClimbPose.TryParse(w, 2, out var pose)) poses.Add(pose);
            }
        }
        return poses.Count > 0 ? new GhostTrack(poses) : null;
    }

    /// <summary>
    /// The pose at <paramref name="time"/> on the climb's clock, drawn straight between the two poses
    /// around it (the angles count whole turns, so a straight line between them is the short way
    /// the body really turned). Before the first pose it is the first; false after the last.
    /// </summary>
    public bool Sample(float time, out ClimbPose pose)
    {
        pose = default;
        if (poses.Length == 0 || time > End) return false;
        if (time <= poses[0].Time)
        {
            pose = poses[0];
            return true;
        }
        // Time mostly moves on by a frame: look from where the last sample was, and search only after a jump.
        if (at >= poses.Length - 1 || poses[at].Time > time || poses[at + 1].Time < time)
        {
            if (at + 2 < poses.Length && poses[at + 1].Time <= time && poses[at + 2].Time >= time) at++;
            else at = Below(time);
        }
        if (at >= poses.Length - 1)
        {
            pose = poses[^1];
            return true;
        }
        var a = poses[at];
        var b = poses[at + 1];
        float span = b.Time - a.Time;
        float f = span > 0 ? Math.Clamp((time - a.Time) / span, 0, 1) : 1;
        pose = new ClimbPose(time,
            System.Numerics.Vector2.Lerp(a.Body, b.Body, f), a.BodyAngle + (b.BodyAngle - a.BodyAngle) * f, a.Depth + (b.Depth - a.Depth) * f,
            System.Numerics.Vector2.Lerp(a.Hammer, b.Hammer, f), a.HammerAngle + (b.HammerAngle - a.HammerAngle) * f);
        return true;
    }

    /// <summary>The last pose at or before <paramref name="time"/>.</summary>
    int Below(float time)
    {
        int lo = 0, hi = poses.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (poses[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
