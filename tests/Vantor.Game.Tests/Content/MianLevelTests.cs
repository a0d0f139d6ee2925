using System.Numerics;
using Vantor.Content;
using Vantor.Engine.Splines;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Content;

/// <summary>The committed climb, as the loader reads it.</summary>
public class MianLevelTests
{
    static readonly Level Mian = LevelLoader.Load(MianScene.LevelPath());

    [Fact]
    public void StartsWhereAResetPutsTheClimber()
    {
        Assert.Equal(new Vector2(-44.2925949f, -2.42181444f), Mian.Start);
        Assert.Equal(new Vector2(-42.46717f, -1.342597f), Mian.StartCamera);
    }

    [Fact]
    public void IsBuiltFromAtLeastFiveMaterialsEachWithItsOwnLook()
    {
        var used = Mian.Terrain.Select(p => p.Material).Distinct().ToList();
        Assert.True(used.Count >= 5, $"terrain uses {string.Join(", ", used)}");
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
        Assert.Equal(0f, path.GetClosestParameter(Mian.Start), 2);
        Assert.True(Mian.DepthSpline[^1].Y - Mian.DepthSpline[0].Y > 55f, "the depth spline runs the height of the stretch");
    }

    [Fact]
    public void TheWaterLiesJustBelowTheGroundAtTheStart()
    {
        // The pot's bottom is 0.6 below the body; the ground under it is that far down.
        float ground = Mian.Start.Y - 0.6f;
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
            foreach (var piece in Mian.Terrain.Where(p => DistanceTo(p.Outline, at) < 2f))
                Assert.True(point.Z < piece.Z - piece.Depth / 2, $"at {at} the climber (z {point.Z}) is behind the face of '{piece.Name}'");
        }
    }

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
        for (float t = 0; t <= 1; t += 0.002f)
        {
            var p = path.GetPosition(t);
            var at = new Vector2(p.X, p.Y);
            foreach (var piece in Mian.Terrain)
                Assert.False(OutlineCheck.Contains(piece.Outline, at), $"the path at {at} (t {t:0.000}) is inside '{piece.Name}'");
        }
    }
}
