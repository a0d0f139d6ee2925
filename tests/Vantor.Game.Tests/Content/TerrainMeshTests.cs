using System.Numerics;
using Vantor.Content;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Game.Tests.Content;

/// <summary>How finely a piece's face is cut: fine enough for its colour to wander, no finer than the software renderer can afford.</summary>
public class TerrainMeshTests
{
    static readonly MaterialLook Metal = new()
    {
        Material = GroundCol.SoundMaterial.metal, Color = Color.White, Variation = 0.1f, Rim = Color.White, RimWidth = 0.2f,
        Debris = Color.White, Detail = 0.1f, DetailScale = 0.5f, Bevel = 0.08f, Friction = 0.3f, Bounciness = 0,
    };

    static Vector2[] Box(float w, float h) => [new(0, 0), new(w, 0), new(w, h), new(0, h)];

    static int Triangles(Vector2[] outline, float cellSize) =>
        TerrainMesh.Build("piece", outline, 2f, Color.White, Color.White, Metal, cellSize: cellSize).TriangleCount;

    [Theory]
    // A cable 20 long and 5 cm thick: a few dozen triangles, not thousands of slivers.
    [InlineData(20f, 0.05f, 0f, 200)]
    // A leg of the mast, a narrow band material: cut by its area, not down to the band's width along its length.
    [InlineData(0.4f, 20f, 0f, 1200)]
    // A backdrop 80 by 60 well behind the play plane.
    [InlineData(80f, 60f, 10f, TerrainMesh.MaxBackdropFaceTriangles + 400)]
    public void AFaceIsCutNoFinerThanItsSizeAndDistanceNeed(float w, float h, float z, int most)
    {
        int n = Triangles(Box(w, h), TerrainMesh.CellSizeAt(z));
        Assert.True(n <= most, $"{n} triangles for a {w} x {h} face at z {z}");
    }

    [Fact]
    public void APieceOnThePlayPlaneIsCutFinerThanTheSameBehindIt()
    {
        var face = Box(6, 4);
        int near = Triangles(face, TerrainMesh.CellSizeAt(0));
        int far = Triangles(face, TerrainMesh.CellSizeAt(10));
        Assert.True(near > 2 * far, $"{near} near, {far} far");
        // On the play plane the face is cut to cells of about the narrowest allowed size.
        Assert.True(near >= 6 * 4 / (TerrainMesh.MinCellSize * TerrainMesh.MinCellSize) / 2, $"{near} triangles");
    }
}
