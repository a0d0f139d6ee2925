using System.Numerics;

namespace Vantor.Progress;

/// <summary>
/// Snapshot of a climb in progress: the rig's joints and bodies, the player object, the camera,
/// the narration heard so far and the play clock. A new record holds the defaults of a climb that
/// has not been saved; its one-element rig arrays are placeholders that never match a rig.
/// The fields are declared in the order of the elements of the saved text
/// (<see cref="SaveStateText"/>).
/// </summary>
/// <remarks>
/// Equality compares every field and every array element by value; floats compare as
/// <see cref="float.Equals(float)"/> does, so NaN equals NaN and 0 equals -0. The record is mutable
/// plain data: do not change one while it is used as a dictionary key.
/// </remarks>
public sealed class SaveState : IEquatable<SaveState>
{
    /// <summary>Joint angle of the hammer's hinge, degrees.</summary>
    public float hingePos;
    /// <summary>Joint speed of the hinge, degrees per second.</summary>
    public float hingeVel;
    /// <summary>Joint translation of the hammer's slider, world units.</summary>
    public float sliderPos;
    /// <summary>Joint speed of the slider.</summary>
    public float sliderVel;
    /// <summary>Position of the main camera; by default where the camera starts a new climb.</summary>
    public Vector3 camPos = new(-43.57285f, -1.28937566f, -20f);
    public Vector3 playerPos;
    public Quaternion playerRot = Quaternion.Identity;
    /// <summary>Velocity of each rig body, in the order of the rig's body list.</summary>
    public Vector2[] rbLinearVelocities = new Vector2[1];
    /// <summary>Angular velocity of each rig body, degrees per second.</summary>
    public float[] rbAngularVelocities = new float[1];
    /// <summary>Position of each rig body.</summary>
    public Vector2[] rbPositions = new Vector2[1];
    /// <summary>Rotation of each rig body, degrees, not wrapped.</summary>
    public float[] rbAngles = new float[1];
    /// <summary>Sequence number; the newer of two records has the higher one.</summary>
    public int saveNum = -1;
    /// <summary>Kept in the text for old saves; always written as 0 and never used.</summary>
    public int currentCondolence;
    /// <summary>Kept in the text for old saves; always written as 0 and never used.</summary>
    public int currentObservation;
    /// <summary>Heard flags of the key dialog lines: Base64 of one byte per line, 1 for heard.</summary>
    public string keyDialogDone = "";
    /// <summary>Heard flags of the condolence lines, Base64.</summary>
    public string condolenceDialogDone = "";
    /// <summary>Heard flags of the observation lines, Base64.</summary>
    public string observationDialogDone = "";
    /// <summary>Seconds played in this climb.</summary>
    public float timePlayed;
    /// <summary>The application's version text when saved; informative only.</summary>
    public string version = "";
    public bool speedrun;

    public bool Equals(SaveState? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return hingePos.Equals(other.hingePos)
            && hingeVel.Equals(other.hingeVel)
            && sliderPos.Equals(other.sliderPos)
            && sliderVel.Equals(other.sliderVel)
            && SameVector(camPos, other.camPos)
            && SameVector(playerPos, other.playerPos)
            && SameRotation(playerRot, other.playerRot)
            && SameVectors(rbLinearVelocities, other.rbLinearVelocities)
            && SameFloats(rbAngularVelocities, other.rbAngularVelocities)
            && SameVectors(rbPositions, other.rbPositions)
            && SameFloats(rbAngles, other.rbAngles)
            && saveNum == other.saveNum
            && currentCondolence == other.currentCondolence
            && currentObservation == other.currentObservation
            && keyDialogDone == other.keyDialogDone
            && condolenceDialogDone == other.condolenceDialogDone
            && observationDialogDone == other.observationDialogDone
            && timePlayed.Equals(other.timePlayed)
            && version == other.version
            && speedrun == other.speedrun;
    }

    public override bool Equals(object? obj) => Equals(obj as SaveState);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(hingePos);
        h.Add(hingeVel);
        h.Add(sliderPos);
        h.Add(sliderVel);
        h.Add(camPos.X);
        h.Add(camPos.Y);
        h.Add(camPos.Z);
        h.Add(playerPos.X);
        h.Add(playerPos.Y);
        h.Add(playerPos.Z);
        h.Add(playerRot.W);
        h.Add(rbLinearVelocities?.Length ?? -1);
        h.Add(rbAngularVelocities?.Length ?? -1);
        h.Add(saveNum);
        h.Add(keyDialogDone);
        h.Add(timePlayed);
        h.Add(speedrun);
        return h.ToHashCode();
    }

    static bool SameVector(Vector3 a, Vector3 b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z);

    static bool SameRotation(Quaternion a, Quaternion b) =>
        a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z) && a.W.Equals(b.W);

    static bool SameVectors(Vector2[]? a, Vector2[]? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!a[i].X.Equals(b[i].X) || !a[i].Y.Equals(b[i].Y)) return false;
        return true;
    }

    static bool SameFloats(float[]? a, float[]? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }
}
