/*
 * Checks mesh geometry: blend shapes on a skinned renderer, extruded outlines, triangulation, the
 * built-in solids, and the version and bounds of an edited mesh. The blend shape tests run frames
 * and look at the mesh that is drawn, while the others call the builders directly and need no
 * engine. Winding is tested by comparing a triangle's computed normal with the stored one, and
 * position by testing points against the outline. The outline L is shared by several tests and
 * must not be changed in place. MeshWithShapes also serves the render list tests.
 */
using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>A quad with two shapes: "lift" raises the top edge by 1, "widen" pushes the right edge out by 2.</summary>
    internal static Mesh MeshWithShapes()
    {
        // The corners lie at ±1, so the undeformed top and right edges are both at 1.
        var mesh = MeshBuilder.Quad(2, 2, Color.White);
        // A shape holds one offset for each vertex; those not set below stay zero and so do not
        // move.
        var lift = new Vector3[mesh.VertexCount];
        var widen = new Vector3[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            if (mesh.Vertices[i].Y > 0) lift[i] = new Vector3(0, 1, 0);
            if (mesh.Vertices[i].X > 0) widen[i] = new Vector3(2, 0, 0);
        }
        mesh.AddBlendShape("lift", lift);
        mesh.AddBlendShape("widen", widen);
        return mesh;
    }

    /// <summary>
    /// An offset counts by its weight in percent, and the shapes add up. For weights 50 and 25 the
    /// top is 1 + 0.5 · 1 = 1.5 and the right edge is 1 + 0.25 · 2 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(100f, 0f, 2f, 1f)]
    [InlineData(50f, 0f, 1.5f, 1f)]
    [InlineData(50f, 25f, 1.5f, 1.5f)]
    [InlineData(100f, 100f, 2f, 3f)]
    [InlineData(250f, -10f, 2f, 1f)]   // weights are held to 0..100
    public void BlendShapeWeightsMoveTheDrawnVertices(float lift, float widen, float top, float right)
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine);
        var r = new GameObject(engine, "face").AddComponent<SkinnedMeshRenderer>();
        r.Mesh = MeshWithShapes();
        // Draws once undeformed, so the weights below have to reach a mesh that has already been
        // drawn.
        engine.Frame(1 / 60f);

        r.SetBlendShapeWeight(r.Mesh.GetBlendShapeIndex("lift"), lift);
        r.SetBlendShapeWeight(r.Mesh.GetBlendShapeIndex("widen"), widen);
        engine.Frame(1 / 60f);

        var drawn = engine.Rendering.List.AllItems[0].Mesh!;
        Assert.Equal(top, drawn.Vertices.Max(v => v.Y), 4);
        Assert.Equal(right, drawn.Vertices.Max(v => v.X), 4);
        // The bottom edge stays put, since "lift" has offsets for the top vertices only.
        Assert.Equal(-1f, drawn.Vertices.Min(v => v.Y), 4);
        Assert.Equal(top, drawn.Bounds.Max.Y, 4);
        // Index 0 is "lift", the shape added first. The weight is stored clamped, so 250 reads
        // back as 100.
        Assert.Equal(Math.Clamp(lift, 0, 100), r.GetBlendShapeWeight(0));
        // The shared mesh itself never moves.
        Assert.Equal(1f, r.Mesh.Vertices.Max(v => v.Y));
    }

    [Fact]
    public void TheDeformedMeshIsRewrittenInPlaceOnlyWhenAWeightChanges()
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine);
        var r = new GameObject(engine, "face").AddComponent<SkinnedMeshRenderer>();
        r.Mesh = MeshWithShapes();
        engine.Frame(1 / 60f);
        // Keeps the mesh, its vertex array and its version, to tell a rewrite in place from a
        // replacement.
        var drawn = r.BakedMesh!;
        var vertices = drawn.Vertices;
        int version = drawn.Version;

        engine.Frame(1 / 60f);
        // A frame without a new weight leaves the version alone, so the deformation was not
        // written again.
        Assert.Equal(version, drawn.Version);

        r.SetBlendShapeWeight(0, 40);
        engine.Frame(1 / 60f);
        Assert.Same(drawn, r.BakedMesh);
        // The same array with a new version means that the vertices were overwritten without a new
        // buffer.
        Assert.Same(vertices, drawn.Vertices);
        Assert.NotEqual(version, drawn.Version);
    }

    /// <summary>
    /// Counter-clockwise, with its inward corner at (1, 1). The area is 3 · 1 + 1 · 2 = 5.
    /// </summary>
    static readonly Vector2[] L = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)];

    /// <summary>
    /// Counts the edges crossed by a ray from p towards +x; an odd number means inside. An edge
    /// counts only if its ends lie on different sides of p.Y, which also skips level edges and so
    /// avoids a division by zero. Either winding works. A point exactly on an edge may come out
    /// either way, so callers keep away from edges.
    /// </summary>
    static bool InsidePolygon(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>
    /// The bevelled face area is the L drawn in by 0.2: a foot of 2.6 · 0.6 = 1.56 and an upright
    /// of 0.6 · 2 = 1.2, together 2.76.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0f, 5f)]
    [InlineData(true, true, 0f, 5f)]       // the same outline given clockwise
    [InlineData(false, false, 0f, 5f)]     // no back face
    [InlineData(false, true, 0.2f, 2.76f)] // the front rim bevelled: the face is the L moved in by 0.2
    public void ExtrudingAConcaveLGivesFacesAndOutwardWalls(bool clockwise, bool backFace, float bevel, float faceArea)
    {
        var outline = clockwise ? L.Reverse().ToArray() : L;
        var mesh = MeshBuilder.ExtrudePolygon(outline, 2f, Color.White, Color.Gray, backFace: backFace, bevel: bevel);

        int faces = backFace ? 2 : 1, rings = bevel > 0 ? 2 : 1;
        // A face of n corners takes n − 2 triangles, and a ring of walls takes two for each edge.
        // The plain L has 2 · 4 + 12 = 20; with a bevel, a second ring makes it 32.
        Assert.Equal(faces * (L.Length - 2) + rings * 2 * L.Length, mesh.TriangleCount);
        // The depth of 2 is centred on z = 0, and the bevel cuts into the outline without making
        // it larger.
        Assert.Equal(new Bounds(new Vector3(1.5f, 1.5f, 0), new Vector3(3, 3, 2)), mesh.Bounds);

        float frontArea = 0;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            var normal = mesh.Normals[t[i]];
            // Each triangle winds to face the way its normal points.
            Assert.True(Vector3.Dot(face, normal) > 0, $"triangle {i / 3} winds against its normal");
            // The front looks towards −z and lies at z = −1. The face normal is not of unit
            // length: its length is twice the triangle's area, hence the half.
            if (normal.Z < -0.99f)
            {
                Assert.Equal(-1f, v[t[i]].Z);
                frontArea += face.Length() / 2;
            }
            else if (normal.Z < 0.99f)
            {
                // A wall or the bevel: a step out along its normal leaves the outline, a step back enters it.
                var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
                var m2 = new Vector2(mid.X, mid.Y);
                var n2 = Vector2.Normalize(new Vector2(normal.X, normal.Y));
                // The middle of a bevel triangle can lie inside the outline by up to nearly the
                // bevel's width, so the outward step adds that width before it is sure to be out.
                Assert.False(InsidePolygon(L, m2 + n2 * (bevel + 0.01f)), $"wall at {m2} faces inwards");
                Assert.True(InsidePolygon(L, m2 - n2 * 0.01f), $"wall at {m2} is not on the outline");
                // A straight wall has a normal z of 0 and the front bevel a negative one, so a
                // positive value would mean a slope towards the back.
                Assert.True(normal.Z <= 1e-6f, $"wall at {m2} leans away from the camera");
            }
        }
        Assert.Equal(faceArea, frontArea, 4);
    }

    /// <summary>
    /// The cases cover inward corners, a clockwise outline, and points along a straight edge, which
    /// can yield triangles without area.
    /// </summary>
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "triangle", [new(0, 0), new(1, 0), new(0, 1)] },
        { "L", L },
        { "U", [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)] },
        { "star", Enumerable.Range(0, 10).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 5), MathF.Sin(i * MathF.PI / 5)) * (i % 2 == 0 ? 2f : 0.8f)).ToArray() },
        { "comb, clockwise", [new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 2), new(3, 2), new(3, 1), new(4, 1), new(4, 0)] },
        { "collinear points", [new(0, 0), new(1, 0), new(2, 0), new(2, 1), new(2, 2), new(0, 2)] },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void TriangulationCoversThePolygonExactlyOnce(string name, Vector2[] polygon)
    {
        var tris = new List<int>();
        Triangulator.Triangulate(polygon, tris);

        // Triangles without area count too, so n points give n − 2 triangles even where some of
        // the points are collinear.
        Assert.Equal(3 * (polygon.Length - 2), tris.Count);
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            Vector2 a = polygon[tris[i]], b = polygon[tris[i + 1]], c = polygon[tris[i + 2]];
            // Twice the signed area, positive when counter-clockwise: (0, 0), (1, 0), (0, 1) gives
            // 1. The result must wind this way even for a clockwise outline.
            float twice = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(twice >= -1e-5f, $"{name}: triangle {i / 3} is clockwise");
            area += twice / 2;
            // A triangle without area has its middle on a line, where the inside test may go
            // either way, so it is left out.
            if (twice > 1e-5f) Assert.True(InsidePolygon(polygon, (a + b + c) / 3), $"{name}: triangle {i / 3} lies outside");
        }
        // With the triangles inside the outline, a gap would make the sum too small and an overlap
        // too large. SignedArea2 is twice the area and carries a sign, hence the half and the
        // absolute value.
        Assert.Equal(MathF.Abs(Triangulator.SignedArea2(polygon)) / 2, area, 4);
    }

    public static TheoryData<string, Mesh> Solids => new()
    {
        { "box", MeshBuilder.Box(new Vector3(1, 2, 3), Color.White) },
        { "quad", MeshBuilder.Quad(2, 1, Color.White) },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2, 8, Color.White) },
        { "cone", MeshBuilder.Cone(0.5f, 1, 6, Color.White) },
        { "sphere", MeshBuilder.Sphere(0.3f, 10, 8, Color.White) },
        { "round bevelled slab", MeshBuilder.ExtrudePolygon(RegularPolygon(20, 1f), 1f, Color.White, Color.Gray, bevel: 0.1f) },
    };

    /// <summary>
    /// Runs counter-clockwise from (radius, 0), and the first corner is not repeated at the end.
    /// </summary>
    static Vector2[] RegularPolygon(int sides, float radius) =>
        Enumerable.Range(0, sides).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / sides), MathF.Sin(i * MathF.Tau / sides)) * radius).ToArray();

    // Faces have one vertex a corner; a wall has a pair of vertices at a smooth corner and two pairs at a
    // sharp one (the first corner always splits, where the wall's texture wraps).
    [Theory]
    [InlineData(20, 30f, 20 + 20 + 2 * 21)]    // 18° corners: smooth
    [InlineData(20, 10f, 20 + 20 + 4 * 20)]    // a smaller smoothing angle: all sharp
    [InlineData(9, 30f, 9 + 9 + 4 * 9)]        // 40° corners: sharp
    [InlineData(9, 45f, 9 + 9 + 2 * 10)]
    public void GentleCornersShareTheirWallVertices(int sides, float smoothAngle, int vertices)
    {
        // A corner turns by 360° / sides. With 20 sides and a limit of 30° the walls need 2 · 21
        // vertices, 82 in all; the extra pair is the split at the first corner.
        var mesh = MeshBuilder.ExtrudePolygon(RegularPolygon(sides, 2f), 1f, Color.White, Color.Gray, smoothAngle: smoothAngle);

        Assert.Equal(vertices, mesh.VertexCount);
        // Two faces of n − 2 and two triangles for each wall make 4n − 4, which is 76 for 20
        // sides. Smoothing shares vertices but changes no triangles.
        Assert.Equal(4 * sides - 4, mesh.TriangleCount);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void SolidsFaceOutwardsAndWindTheWayTheirNormalsPoint(string name, Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Facing away from the centre means facing outwards only for convex shapes, so a solid
        // with a hollow cannot be added to this test.
        var centre = mesh.Bounds.Center;
        Assert.True(mesh.TriangleCount > 0, name);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            if (face.LengthSquared() < 1e-12f) continue;   // a sliver at a pole
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0, $"{name}: triangle {i / 3} winds against its normal");
            // The quad is flat and its centre lies in its own plane, so this product would be 0
            // whichever way it faced.
            if (name != "quad") Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
        if (name == "quad") Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void EditsBumpTheVersionAndSettingPositionsMovesTheBounds()
    {
        var mesh = MeshBuilder.Box(Vector3.One, Color.White);
        int v0 = mesh.Version;
        // Assigning the array recomputes the bounds: the corners go from ±0.5 to ±1, so the
        // extents become 1.
        mesh.Vertices = mesh.Vertices.Select(p => p * 2).ToArray();
        Assert.True(mesh.Version > v0);
        Assert.Equal(new Vector3(1, 1, 1), mesh.Bounds.Extents);
        int v1 = mesh.Version;
        mesh.MarkModified();
        Assert.True(mesh.Version > v1);
        // Two indices do not make a whole triangle, and the setter throws.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
    }
}
