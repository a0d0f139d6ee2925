using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with ordered children.
/// World values are cached and recomputed lazily when something above changes.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    bool worldDirty = true;
    /// <summary>Bumped whenever this transform's world pose may have changed (its own or an ancestor's move).</summary>
    internal int poseVersion;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;

    /// <summary>Told when game code moves this transform directly (physics keeps bodies in step).</summary>
    internal Action<Transform>? Moved;

    /// <summary>
    /// Told when the world pose goes stale (this transform or one above it moved) after it was
    /// last read; a watcher that reads the pose is told again on the next move after that.
    /// </summary>
    internal Action<Transform>? PoseDirtied;

    public Transform? Parent => parent;
    public Transform Root => parent == null ? this : parent.Root;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public int SiblingIndex => parent?.children.IndexOf(this) ?? -1;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); Moved?.Invoke(this); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Invalidate(); Moved?.Invoke(this); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(); Moved?.Invoke(this); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set { SetWorldPositionSilently(value); Moved?.Invoke(this); }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set { SetWorldRotationSilently(value); Moved?.Invoke(this); }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Vector3 LossyScale
    {
        get { Refresh(); return lossyScale; }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Sets the world position without telling the physics (used by the physics itself).</summary>
    internal void SetWorldPositionSilently(Vector3 value)
    {
        if (parent == null) localPosition = value;
        else
        {
            var p = parent;
            var rel = value - p.Position;
            var inv = Quaternion.Inverse(p.Rotation);
            var local = Vector3.Transform(rel, inv);
            var s = p.LossyScale;
            localPosition = new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
        }
        Invalidate();
    }

    internal void SetWorldRotationSilently(Quaternion value)
    {
        localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
        Invalidate();
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        SetWorldPositionSilently(position);
        SetWorldRotationSilently(rotation);
        Moved?.Invoke(this);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var pos = Position;
        var rot = Rotation;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            SetWorldPositionSilently(pos);
            SetWorldRotationSilently(rot);
        }
        Invalidate();
        Engine.RefreshActive(GameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant with this name anywhere below, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(local * lossyScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var rel = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(Div(rel.X, lossyScale.X), Div(rel.Y, lossyScale.Y), Div(rel.Z, lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Local-to-world matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(lossyScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    void Invalidate()
    {
        poseVersion++;
        // A dirty transform's whole subtree is dirty already, and each was bumped when it became
        // so: a transform is only made clean by reading it, which cleans its ancestors first. So
        // moving a parent again before anything below was read need not walk the subtree again
        // (the climber's pose moves each bone many times a frame).
        if (worldDirty) return;
        worldDirty = true;
        PoseDirtied?.Invoke(this);
        foreach (var c in children) c.Invalidate();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            parent.Refresh();
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.lossyScale, parent.worldRotation);
            lossyScale = parent.lossyScale * localScale;
        }
        worldDirty = false;
    }

    internal override Component CloneShallow() => throw new InvalidOperationException("transforms are cloned with their object");

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Invalidate();
    }

    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}

/// <summary>Euler angles in degrees, applied z first, then x, then y (the usual game-engine order).</summary>
public static class Rotations
{
    const float Deg = MathF.PI / 180f;

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    public static Quaternion Euler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Rotation about z by the angle in degrees.</summary>
    public static Quaternion FromZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg);

    /// <summary>Angle about z in degrees, in [0, 360), of a rotation assumed to be about z.</summary>
    public static float ZAngle(Quaternion q) => ToEuler(q).Z;

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz (column vectors).
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2 * (y * z - w * x);   // row 1, col 2 (0-based)
        float sx = -m12;
        sx = Math.Clamp(sx, -1f, 1f);
        float ex, ey, ez;
        ex = MathF.Asin(sx);
        if (MathF.Abs(sx) < 0.9999995f)
        {
            float m02 = 2 * (x * z + w * y);
            float m22 = 1 - 2 * (x * x + y * y);
            float m10 = 2 * (x * y + w * z);
            float m11 = 1 - 2 * (x * x + z * z);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            float m01 = 2 * (x * y - w * z);
            float m00 = 1 - 2 * (y * y + z * z);
            ey = 0;
            ez = MathF.Atan2(-m01, m00);
        }
        return new Vector3(Wrap(ex / Deg), Wrap(ey / Deg), Wrap(ez / Deg));
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }
}
