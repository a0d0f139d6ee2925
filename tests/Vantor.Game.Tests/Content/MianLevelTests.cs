/*
 * Guards the shape of the committed level: the distances, heights, gaps and materials that the
 * climb depends on. The tests read one shared Level and never change it, so their order doesn't
 * matter. Where the route matters they rebuild a Spline from the climb path's points at z 0 and
 * measure along it by a parameter from 0 to 1. Solid ground is judged from the pieces' outlines,
 * by point-in-outline checks and the helpers here, with no physics running. Several tests find
 * pieces by name or name prefix, so renaming a piece in the level can break them.
 */
using System.Numerics;
using Vantor.Content;
using Vantor.Engine.Splines;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Content;

/// <summary>The committed climb, as the loader reads it.</summary>
public class MianLevelTests
{
    /// <summary>
    /// Static, so the file is parsed once though xUnit makes a new instance for each test. If
    /// loading throws, the tests here fail together with a type initialization error.
    /// </summary>
    static readonly Level Mian = LevelLoader.Load(MianScene.LevelPath());

    [Fact]
    public void StartsWhereAResetPutsTheClimber()
    {
        // Exact values, with no tolerance: moving the start or its camera in the level means
        // changing these too.
        Assert.Equal(new Vector2(-44.2925949f, -2.42181444f), Mian.Start);
        Assert.Equal(new Vector2(-42.46717f, -1.342597f), Mian.StartCamera);
    }

    [Fact]
    public void IsBuiltFromAtLeastFiveMaterialsEachWithItsOwnLook()
    {
        var used = Mian.Terrain.Select(p => p.Material).Distinct().ToList();
        Assert.True(used.Count >= 5, $"terrain uses {string.Join(", ", used)}");
        // Compares colour and debris as a pair. Two materials may share one of them, but sharing
        // both makes the looks fewer than the materials.
        var looks = used.Select(m => (Mian.Materials[m].Color, Mian.Materials[m].Debris)).Distinct().Count();
        Assert.Equal(used.Count, looks);
    }

    [Fact]
    public void TheClimbPathStartsAtTheClimberAndRisesToTheSummitAboutThreeHundredAndFiftyUnitsUp()
    {
        var path = new Spline(Mian.ClimbPath.Select(p => new Vector3(p, 0)).ToArray());
        var first = path.GetPosition(0);
        var last = path.GetPosition(1);
        Assert.True(Vector2.Distance(new Vector2(first.X, first.Y), Mian.Start) < 1f);
        Assert.InRange(last.Y - first.Y, 340f, 360f);
        // Compared to two decimals, so the point of the path nearest the start must lie at its
        // very beginning and not on a later stretch that passes close by.
        Assert.Equal(0f, path.GetClosestParameter(Mian.Start), 2);
        Assert.True(Mian.DepthSpline[^1].Y - Mian.DepthSpline[0].Y > 55f, "the depth spline runs the height of the stretch");
    }

    [Fact]
    public void TheWaterLiesJustBelowTheGroundAtTheStart()
    {
        // The pot's bottom is 0.6 below the body; the ground under it is that far down.
        float ground = Mian.Start.Y - 0.6f;
        // With the start at -2.42 the ground is at -3.02, so the water's top must lie between
        // -5.02 and -3.22.
        Assert.InRange(ground - Mian.Water.Top, 0.2f, 2f);
        Assert.True(Mian.Water.Left < Mian.Start.X - 10, "the sea reaches out to the left of the start");
    }

    [Fact]
    public void EveryPieceHasALookForItsMaterial()
    {
        foreach (var piece in Mian.Terrain.Concat(Mian.Scenery))
            Assert.True(Mian.Materials.ContainsKey(piece.Material), piece.Name);
        foreach (var prop in Mian.Props)
            Assert.True(Mian.Materials.ContainsKey(prop.Material), prop.Name);
        Assert.NotEmpty(Mian.Props);
    }

    [Fact]
    public void TheClimberIsDrawnInFrontOfTheFacesHePasses()
    {
        foreach (var point in Mian.DepthSpline)
        {
            var at = new Vector2(point.X, point.Y);
            // Smaller z is nearer the viewer, and a piece's front face is half its depth before
            // its centre. A piece at z 1 with depth 4 has its face at -1, so the point must be
            // below -1. Pieces 2 or more away from the point are not compared.
            foreach (var piece in Mian.Terrain.Where(p => DistanceTo(p.Outline, at) < 2f))
                Assert.True(point.Z < piece.Z - piece.Depth / 2, $"at {at} the climber (z {point.Z}) is behind the face of '{piece.Name}'");
        }
    }

    [Fact]
    public void EverySectionHasOneKeyLineInSectionOrder()
    {
        Assert.Equal(Mian.Sections.Select(s => s.KeyLine), Mian.KeyLines);
        Assert.True(Mian.KeyLines.Count >= 24, $"{Mian.KeyLines.Count} key lines");
        Assert.Equal("Core", Mian.KeyLines[0].Name);
        // A key line stands by the climb (on the ground under it, or at the body's height), so its narration comes as he gets there.
        var path = new Spline(Mian.ClimbPath.Select(p => new Vector3(p, 0)).ToArray());
        foreach (var line in Mian.KeyLines)
        {
            // Measures to the nearest place on the curve, not to the nearest control point, which
            // may be much further off.
            var on = path.GetPosition(path.GetClosestParameter(line.Position));
            Assert.True(Vector2.Distance(new Vector2(on.X, on.Y), line.Position) < 2.5f, $"key line '{line.Name}' is off the climb");
        }
    }

    [Fact]
    public void DeadlyPiecesLieFarFromTheClimb()
    {
        var deadly = Mian.Terrain.Concat(Mian.Scenery).Where(p => p.Deadly).ToList();
        // Without this, a level with no deadly pieces would pass the loop below unchecked.
        Assert.NotEmpty(deadly);
        foreach (var piece in deadly)
        {
            foreach (var at in Mian.ClimbPath)
                Assert.True(DistanceTo(piece.Outline, at) > 20f, $"'{piece.Name}' is near the climb at {at}");
            Assert.True(piece.Outline.Max(p => p.Y) < Mian.Water.Top, $"'{piece.Name}' rises out of the water");
        }
    }

    [Fact]
    public void ThePortalsStandOnGroundAtTheWatersEdgeOffTheClimb()
    {
        var portals = Mian.Objects.OfType<LevelPortal>().ToDictionary(p => p.Name);
        Assert.Equal("Portal B", portals["Portal A"].To);
        Assert.Equal("Portal A", portals["Portal B"].To);
        foreach (var portal in portals.Values)
        {
            // Ground under the middle of the box, inside its lower part, and the box itself clear of the rock above that.
            var centre = portal.Centre;
            // Together with the check half a unit higher, this puts the ground's surface in the
            // lowest 0.5 of the box: the bottom centre is inside rock, and the point above it is
            // inside none.
            var ground = Mian.Terrain.FirstOrDefault(p => OutlineCheck.Contains(p.Outline, new Vector2(centre.X, portal.Min.Y)));
            Assert.True(ground != null, $"{portal.Name} has no ground under it");
            Assert.DoesNotContain(Mian.Terrain, p => OutlineCheck.Contains(p.Outline, new Vector2(centre.X, portal.Min.Y + 0.5f)));
            Assert.True(portal.Min.Y > Mian.Water.Top, $"{portal.Name} is under water");
            Assert.True(Mian.ClimbPath.All(p => Vector2.Distance(p, centre) > 3f), $"{portal.Name} is on the climb");
        }
        Assert.True(MathF.Abs(portals["Portal A"].Centre.Y - portals["Portal B"].Centre.Y) < 1f, "the portals lead sideways, not up");
    }

    [Fact]
    public void TheBatTriggerLiesAcrossTheClimbWithItsSpawnBesideIt()
    {
        var bat = Mian.Objects.OfType<LevelZone>().Single(z => z.Name == "Bat trigger");
        var path = new Spline(Mian.ClimbPath.Select(p => new Vector3(p, 0)).ToArray());
        bool crossed = false;
        // Steps along the curve until a sample falls strictly inside the box. The climb rises
        // about 350, so a step averages at least 0.17 units, and a much thinner trigger could slip
        // between two samples.
        for (float t = 0; t <= 1 && !crossed; t += 0.0005f)
        {
            var p = path.GetPosition(t);
            crossed = p.X > bat.Min.X && p.X < bat.Max.X && p.Y > bat.Min.Y && p.Y < bat.Max.Y;
        }
        Assert.True(crossed, "the climb does not pass through the bat trigger");
        var spawn = Assert.Single(bat.Points);
        Assert.Equal("Bat spawn", spawn.Name);
        Assert.True(Vector2.Distance(spawn.Position, bat.Centre) < 3f);
        Assert.DoesNotContain(Mian.Terrain, p => OutlineCheck.Contains(p.Outline, spawn.Position));
    }

    [Fact]
    public void TreesOfBothModelsStandOnTheGroundBehindTheClimber()
    {
        var trees = Mian.Objects.OfType<LevelTree>().ToList();
        Assert.True(trees.Count(t => t.Model == "Broadleaf_Desktop") >= 2);
        Assert.True(trees.Count(t => t.Dead) >= 2);
        foreach (var tree in trees)
        {
            Assert.True(tree.Z > 0, $"{tree.Name} stands in front of the play plane");
            // A point just under the tree's position has to be inside a piece, so the position
            // must sit on the surface or at most 0.15 above it.
            var foot = tree.Position - new Vector2(0, 0.15f);
            Assert.True(Mian.Terrain.Any(p => OutlineCheck.Contains(p.Outline, foot)), $"{tree.Name} has no ground at its foot");
        }
    }

    // The pot is 1.3 across; a hold that asks for a technique is one it only just fits on, or cannot.
    const float PotWidth = 1.3f;

    /// <summary>
    /// Finds the flat part of a piece: the highest vertex, and the leftmost and rightmost vertices
    /// within 0.3 below it. For corners (0,0), (0.2,5), (1.6,4.9) and (2,0) it gives 0.2, 1.6 and
    /// 5, a top 1.4 wide. Only vertices count, not where a sloping side crosses the band.
    /// </summary>
    static (float Left, float Right, float Top) TopOf(TerrainPiece piece)
    {
        float top = piece.Outline.Max(p => p.Y);
        var near = piece.Outline.Where(p => p.Y > top - 0.3f).Select(p => p.X).ToList();
        return (near.Min(), near.Max(), top);
    }

    [Fact]
    public void TheLonePillarsAreCrossedTopToTopOverGapsWiderThanThePot()
    {
        // The pinnacles of the traverse stand at one height: the ones after the first step.
        var first = Mian.Terrain.First(p => p.Name == "Pillar 1");
        // Keeps the pillars level with the first one to within 0.3. The first is left out here, so
        // its width isn't checked, but it joins the row again for the gaps.
        var tops = Mian.Terrain.Where(p => p.Name.StartsWith("Pillar ") && p != first)
            .Select(TopOf).Where(t => MathF.Abs(t.Top - TopOf(first).Top) < 0.3f).OrderBy(t => t.Left).ToList();
        Assert.Equal(3, tops.Count);
        foreach (var t in tops)
            Assert.InRange(t.Right - t.Left, PotWidth, PotWidth + 0.25f);
        var all = tops.Prepend(TopOf(first)).OrderBy(t => t.Left).ToList();
        // Needs the tops sorted from left to right. A gap must exceed 1.7: one from 10 to 11.6
        // fails.
        for (int i = 1; i < all.Count; i++)
            Assert.True(all[i].Left - all[i - 1].Right > PotWidth + 0.4f, $"the gap before pinnacle {i} is {all[i].Left - all[i - 1].Right:0.00}");
        // and a slip lands in a saddle well below, not on a ledge just under the tops
        foreach (var saddle in Mian.Terrain.Where(p => p.Name.StartsWith("Saddle ")))
            Assert.True(TopOf(first).Top - TopOf(saddle).Top > 2.4f, saddle.Name);
    }

    [Fact]
    public void TheEdgeOfSpaceHasTwoGapsOfOpenAirWithNothingUnderThemForThirtyMetres()
    {
        var lumps = Mian.Terrain.Where(p => p.Name.StartsWith("Space debris ")).Select(p => (Min: p.Outline.Min(q => q.X), Max: p.Outline.Max(q => q.X), Top: p.Outline.Max(q => q.Y)))
            .OrderBy(l => l.Min).ToList();
        // Pairs each lump with its right-hand neighbour. Overlaps and cracks up to 0.5 drop out,
        // while a gap of 0.8 is kept so that the width check below rejects it. The lower of the
        // two tops is where the open air starts.
        var gaps = lumps.Zip(lumps.Skip(1), (a, b) => (From: a.Max, To: b.Min, Top: MathF.Min(a.Top, b.Top))).Where(g => g.To - g.From > 0.5f).ToList();
        Assert.Equal(2, gaps.Count);
        foreach (var g in gaps)
        {
            Assert.True(g.To - g.From > 1.0f, $"a gap of {g.To - g.From:0.00} is a stride, not a swing");
            float mid = (g.From + g.To) / 2;
            // Probes straight down the middle of the gap, 120 points a quarter unit apart.
            for (float y = g.Top; y > g.Top - 30; y -= 0.25f)
                Assert.DoesNotContain(Mian.Terrain, p => OutlineCheck.Contains(p.Outline, new Vector2(mid, y)));
        }
    }

    /// <summary>
    /// Throws unless exactly one piece has the name, so a renamed or doubled piece stops the test
    /// here.
    /// </summary>
    static TerrainPiece Piece(string name) => Mian.Terrain.Single(p => p.Name == name);

    [Fact]
    public void TheCrateLidRoofsTheBucketSoItIsHookedFromBelow()
    {
        // The bucket's narrow top is the tread; the lid of the tall crate beyond it sticks out over
        // that top with room for the pot underneath, so the way on is round the lid's edge.
        var bucket = TopOf(Piece("Upturned bucket"));
        var lid = Piece("Crate lid");
        float lidLeft = lid.Outline.Min(p => p.X), lidUnder = lid.Outline.Min(p => p.Y);
        // The overlap is measured from the lid's left edge to the bucket's right, so the lid has
        // to come in from the right. A lid starting at 9.2 over a bucket ending at 10 overlaps by
        // 0.8.
        Assert.True(bucket.Right - lidLeft > 0.5f, $"the lid reaches {bucket.Right - lidLeft:0.00} over the bucket");
        Assert.InRange(lidUnder - bucket.Top, 1.2f + 0.6f, 3.0f);
        // and the crate under the lid is the tallest step of the crates
        Assert.True(TopOf(lid).Top - bucket.Top > 2.4f);
    }

    [Fact]
    public void TheSewerPipeHasABareSlickStretchTooLongToStopOn()
    {
        // The flanges are the only holds on the pipe; between the two there is more bare metal than
        // one shove of the hammer covers, sloping more steeply than metal's grip holds.
        var pipe = Piece("Sewer pipe");
        // The first two outline points must be the ends of one long side, since their direction is
        // taken as the pipe's slope.
        var along = Vector2.Normalize(pipe.Outline[1] - pipe.Outline[0]);
        float tan = MathF.Abs(along.Y / along.X);
        // A body on an incline slides when the slope's tangent exceeds the friction coefficient,
        // so the two can be compared directly.
        Assert.True(tan > Mian.Materials[GroundCol.SoundMaterial.metal].Friction, $"the pipe slopes {tan:0.00} a metre");
        // Places each flange by the average of its vertices, projected on the pipe's direction
        // from its first corner. Sorted, the difference is the bare length between them, centre to
        // centre.
        var stops = Mian.Terrain.Where(p => p.Name.StartsWith("Pipe flange "))
            .Select(p => Vector2.Dot(p.Outline.Aggregate(Vector2.Zero, (a, q) => a + q) / p.Outline.Length - pipe.Outline[0], along))
            .Order().ToList();
        Assert.Equal(2, stops.Count);
        Assert.True(stops[1] - stops[0] > 3.5f, $"{stops[1] - stops[0]:0.00} between the flanges");
    }

    /// <summary>
    /// Distance from a point to a closed outline, 0 when the point is inside. Otherwise it is the
    /// least distance to an edge, the modulo joining the last vertex to the first. The clamp keeps
    /// the nearest point on the edge: from (6,0) to the edge (0,0)-(4,0), t is 1.5, cut to 1, and
    /// the distance is 2.
    /// </summary>
    static float DistanceTo(Vector2[] outline, Vector2 p)
    {
        if (OutlineCheck.Contains(outline, p)) return 0;
        float best = float.MaxValue;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var ab = outline[(i + 1) % outline.Length] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + t * ab));
        }
        return best;
    }

    [Fact]
    public void ThePathRunsAboveTheTerrainNotThroughIt()
    {
        // Sample the path and check that none of it lies inside a solid piece.
        var path = new Spline(Mian.ClimbPath.Select(p => new Vector3(p, 0)).ToArray());
        // Some 500 samples of the curve itself, since it can bend into rock between control points
        // that are clear of it.
        for (float t = 0; t <= 1; t += 0.002f)
        {
            var p = path.GetPosition(t);
            var at = new Vector2(p.X, p.Y);
            foreach (var piece in Mian.Terrain)
                Assert.False(OutlineCheck.Contains(piece.Outline, at), $"the path at {at} (t {t:0.000}) is inside '{piece.Name}'");
        }
    }
}
