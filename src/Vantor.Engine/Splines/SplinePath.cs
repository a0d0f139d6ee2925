using System.Numerics;

namespace Vantor.Engine.Splines;

/// <summary>A spline placed in a scene: the level's climb path or its depth guide.</summary>
public sealed class SplinePath : Component
{
    Spline? spline;

    public Spline? Spline
    {
        get => spline;
        set => spline = value;
    }

    public float Length => spline?.Length ?? 0;

    /// <summary>Parameter 0..1 of the nearest point, or −1 when there is no path or no answer.</summary>
    public float GetClosestParameter(Vector2 position) => spline?.GetClosestParameter(position) ?? -1;

    public Vector3 GetPosition(float t) => spline?.GetPosition(t) ?? Transform.Position;

    public float GetDistance(float t) => spline?.GetDistance(t) ?? 0;

    public IReadOnlyList<Vector3> ControlPoints => spline?.ControlPoints ?? Array.Empty<Vector3>();
}
