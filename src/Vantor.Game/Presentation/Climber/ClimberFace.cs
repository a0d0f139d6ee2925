using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Presentation.Climber;

/// <summary>
/// The climber's face on a skinned renderer: eyes with lids, brows and a mouth. Its blend shapes are indexed
/// the way the voice drives them: 16 and 19 close the left and right eyelids, 23 opens the mouth and 38 knits
/// the brows and stretches the mouth with strain. The other indices hold empty shapes.
/// </summary>
static class ClimberFace
{
    public const int BlinkLeft = 16, BlinkRight = 19, MouthOpen = 23, Strain = 38;
    public const int ShapeCount = 39;

    public static readonly Vector3 SkullCentre = new(0, 0.19f, 0);
    public static readonly Vector3 SkullRadii = new(0.19f, 0.215f, 0.2f);

    /// <summary>How far each feature is moved: one value per shape the face has.</summary>
    readonly record struct Expression(float BlinkLeft = 0, float BlinkRight = 0, float Mouth = 0, float Strain = 0);

    public static SkinnedMeshRenderer Build(Host engine, Transform head, Material material)
    {
        var rest = Make(new Expression());
        var mesh = rest.ToMesh("Face");
        var baseline = rest.PositionsCopy();
        var empty = new Vector3[baseline.Length];
        for (int i = 0; i < ShapeCount; i++)
        {
            var shape = i switch
            {
                BlinkLeft => new Expression(BlinkLeft: 1),
                BlinkRight => new Expression(BlinkRight: 1),
                MouthOpen => new Expression(Mouth: 1),
                Strain => new Expression(Strain: 1),
                _ => (Expression?)null,
            };
            if (shape is not { } e)
            {
                mesh.AddBlendShape($"unused{i:00}", empty);
                continue;
            }
            var moved = Make(e).PositionsCopy();
            var delta = new Vector3[moved.Length];
            for (int v = 0; v < delta.Length; v++) delta[v] = moved[v] - baseline[v];
            mesh.AddBlendShape(NameOf(i), delta);
        }

        var go = new GameObject(engine, "Face", head);
        go.Transform.LocalScale = new Vector3(1 / head.LossyScale.X);
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    static string NameOf(int index) => index switch
    {
        BlinkLeft => "eyeClosedLeft",
        BlinkRight => "eyeClosedRight",
        MouthOpen => "mouthOpen",
        _ => "strain",
    };

    /// <summary>The face with its features moved by <paramref name="e"/>; every expression has the same vertices in the same order.</summary>
    static MeshKit Make(Expression e)
    {
        var k = new MeshKit();
        for (int side = 1; side >= -1; side -= 2)
        {
            float closed = side > 0 ? e.BlinkLeft : e.BlinkRight;
            var eye = EyeCentre(side);
            k.Ellipsoid(eye, new Vector3(0.036f, 0.033f, 0.02f), Palette.EyeWhite, 10, 6);
            k.Ellipsoid(eye + new Vector3(-0.004f * side, -0.003f, -0.017f), new Vector3(0.017f, 0.019f, 0.007f), Palette.Pupil, 8, 4);
            Lid(k, eye, closed);

            // Brows: level at rest, pulled down and together at the middle with strain.
            float s = e.Strain;
            var brow = eye + new Vector3(0.004f * side - 0.008f * s * side, 0.05f - 0.012f * s, -0.012f);
            k.Ellipsoid(brow, new Vector3(0.042f, 0.011f, 0.014f), Palette.Hair, 8, 4, Rotations.Euler(0, 0, (-6 - 18 * s) * side));
        }
        // The mouth in the beard: a dark slit that opens downward, and widens into a grimace with strain.
        float open = e.Mouth;
        var mouth = new Vector3(0, 0.108f - 0.018f * open - 0.004f * e.Strain, -0.207f + 0.004f * open);
        var radii = new Vector3(0.042f * (1 + 0.45f * e.Strain - 0.25f * open), 0.008f * (1 + 4.2f * open + 1.2f * e.Strain), 0.014f);
        k.Ellipsoid(mouth, radii, Palette.Mouth, 10, 5);
        return k;
    }

    static Vector3 EyeCentre(int side)
    {
        const float x = 0.07f, y = 0.228f;
        // On the skull's surface, sunk a little into it.
        var d = new Vector2(x / SkullRadii.X, (y - SkullCentre.Y) / SkullRadii.Y);
        float z = -SkullRadii.Z * MathF.Sqrt(MathF.Max(1 - d.LengthSquared(), 0));
        return new Vector3(x * side, y, z + 0.014f);
    }

    /// <summary>An upper lid: a shell over the eye, pulled from the top down over the front as it closes.</summary>
    static void Lid(MeshKit k, Vector3 eye, float closed)
    {
        const int rows = 4, columns = 8;
        var radii = new Vector3(0.041f, 0.038f, 0.026f);
        float reach = float.Lerp(0.7f, 2.9f, Math.Clamp(closed, 0, 1));   // from the top, in radians of latitude
        int first = k.Count;
        for (int r = 0; r <= rows; r++)
        {
            float lat = reach * r / rows;
            for (int c = 0; c <= columns; c++)
            {
                float lon = -1.9f + 3.8f * c / columns;
                var dir = new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), -MathF.Sin(lat) * MathF.Cos(lon));
                k.Vertex(eye + dir * radii, dir, Palette.Skin.Scaled(0.95f));
            }
        }
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < columns; c++)
        {
            int a = first + r * (columns + 1) + c, b = a + columns + 1;
            k.Triangle(a, a + 1, b + 1);
            k.Triangle(a, b + 1, b);
        }
    }
}
