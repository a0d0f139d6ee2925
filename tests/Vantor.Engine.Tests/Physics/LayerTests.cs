/*
 * Checks which colliders may touch: layer names and masks first, then three ways to switch
 * collisions off. Those are the layer matrix, a change of an object's layer, and a rule for one
 * pair of colliders. The physics tests share one setup: Resting puts a ball just above a ground
 * box, a rule is changed, time runs, and FellThrough tells whether the ground still held the ball.
 */
using System.Numerics;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Physics;

public class LayerTests
{
    /// <summary>
    /// These numbers have to match the default names in LayerNames, which the first test checks.
    /// </summary>
    const int Terrain = 8, Player = 9;

    [Fact]
    public void LayerNamesHaveTheDefaultsAndCanBeDefined()
    {
        var names = new LayerNames();
        Assert.Equal(0, names.NameToLayer("Default"));
        Assert.Equal(2, names.NameToLayer("Ignore Raycast"));
        Assert.Equal(Terrain, names.NameToLayer("Terrain"));
        Assert.Equal(Player, names.NameToLayer("Player"));
        // The far scenery, the bats and the gift each have a layer of their own, never shared.
        Assert.Equal((10, 11, 12), (names.NameToLayer("Background"), names.NameToLayer("Bats"), names.NameToLayer("Gift")));
        Assert.Equal(-1, names.NameToLayer("Lava"));
        Assert.Equal("", names.LayerToName(20));
        names.DefineLayer(20, "Lava");
        Assert.Equal(20, names.NameToLayer("Lava"));
        Assert.Equal("Lava", names.LayerToName(20));
        // An unknown name adds no bit to the mask: the result is bits 20 and 8, or 1048832.
        Assert.Equal((1 << 20) | (1 << Terrain), names.GetMask("Lava", "Terrain", "nothing"));
        Assert.Throws<ArgumentException>(() => names.DefineLayer(21, "Lava"));
        // Layers run from 0 to 31, one for each bit of an int mask.
        Assert.Throws<ArgumentOutOfRangeException>(() => names.DefineLayer(32, "Sky"));
    }

    /// <summary>A ball resting on ground at y 0 (or on its way through it).</summary>
    static (PhysicsScene scene, Rigidbody2D ball, BoxCollider2D ground) Resting(int ballLayer = Player, int groundLayer = Terrain)
    {
        var s = new PhysicsScene();
        var ground = s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1), layer: groundLayer);
        // The ball's lowest point starts at y 0.1, just clear of the ground. The caller has to
        // dispose the returned scene.
        var ball = s.Ball(new Vector2(0, 0.6f), 0.5f, layer: ballLayer);
        return (s, ball, ground);
    }

    /// <summary>
    /// The ground spans y −1 to 0 and a resting ball's centre is near 0.5, so a centre below −1
    /// means it went through.
    /// </summary>
    static bool FellThrough(Rigidbody2D ball) => ball.Position.Y < -1f;

    [Theory]
    [InlineData(Player, Terrain, true)]
    [InlineData(Terrain, Player, true)]
    [InlineData(Player, 0, false)]
    [InlineData(31, Terrain, false)]
    public void TheMatrixDecidesWhichLayersCollide(int ignoredA, int ignoredB, bool fallsThrough)
    {
        var (s, ball, _) = Resting();
        using var _ = s;
        s.Physics.IgnoreLayerCollision(ignoredA, ignoredB);
        // Asked with the layers swapped, because a rule holds for a pair in either order.
        Assert.True(s.Physics.GetIgnoreLayerCollision(ignoredB, ignoredA));
        s.Seconds(1);
        Assert.Equal(fallsThrough, FellThrough(ball));
    }

    [Fact]
    public void AMatrixChangeReachesAContactAlreadyTouchingAndCanBeUndone()
    {
        var (s, ball, ground) = Resting();
        using var _ = s;
        // Lets the ball settle first, so that the rule has to break a contact that already exists.
        s.Seconds(1);
        Assert.False(FellThrough(ball));
        s.Physics.IgnoreLayerCollision(Player, Terrain);
        s.Seconds(0.5f);
        Assert.True(FellThrough(ball));

        s.Physics.IgnoreLayerCollision(Player, Terrain, false);
        // The ball is below the ground by now, so it has to be lifted above it before the restored
        // rule can catch it.
        ball.Transform.Position = new Vector3(0, 2, 0);
        s.Seconds(1);
        Assert.False(FellThrough(ball));
        Assert.True(ball.GetComponent<CircleCollider2D>()!.IsTouching(ground));
        Assert.True(ball.GetComponent<CircleCollider2D>()!.IsTouchingLayers(1 << Terrain));
    }

    [Fact]
    public void ChangingAnObjectsLayerAtRunTimeRefilters()
    {
        var (s, ball, _) = Resting();
        using var _ = s;
        // Has no effect yet, as the ground is on Terrain.
        s.Physics.IgnoreLayerCollision(Player, 20);
        s.Seconds(1);
        Assert.False(FellThrough(ball));
        ball.GameObject.Layer = 20;
        // A ball at rest may be asleep, so it is woken for the new layer to be put to the test.
        ball.WakeUp();
        s.Seconds(0.5f);
        Assert.False(FellThrough(ball)); // 20 still collides with Terrain
        s.Physics.IgnoreLayerCollision(20, Terrain);
        s.Seconds(0.5f);
        Assert.True(FellThrough(ball));
    }

    [Fact]
    public void IgnoreCollisionSeparatesOnePairOnly()
    {
        var (s, ball, ground) = Resting();
        using var _ = s;
        // Shares the first ball's layer, so a rule made for layers would drop both balls.
        var other = s.Ball(new Vector2(3, 0.6f), 0.5f, layer: Player);
        s.Seconds(1);
        var ballCollider = ball.GetComponent<CircleCollider2D>()!;
        s.Physics.IgnoreCollision(ballCollider, ground);
        Assert.True(s.Physics.GetIgnoreCollision(ground, ballCollider));
        s.Seconds(0.5f);
        Assert.True(FellThrough(ball));
        Assert.False(FellThrough(other));
    }
}
