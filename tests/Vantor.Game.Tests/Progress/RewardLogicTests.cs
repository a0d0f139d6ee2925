/*
 * Checks that RewardLogic settles the best time when it starts and opens the right addresses.
 * Logic builds the component with an opener that only records what it is asked to open and then
 * runs a frame, so the times must be in the settings before it is called.
 */
using Vantor.Engine;
using Vantor.Progress;
using Vantor.Rig;
using Vantor.Service;

namespace Vantor.Game.Tests.Progress;

public sealed class RewardLogicTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });
    readonly List<string> opened = new();

    public void Dispose() => engine.Dispose();

    RewardLogic Logic()
    {
        var logic = new GameObject(engine, "Reward").AddComponent<RewardLogic>();
        logic.opener = new WebOpener(engine.Log) { start = (_, a) => { opened.Add(a); return true; } };
        engine.Frame(0.02f);
        return logic;
    }

    [Theory]
    [InlineData(500f, 400f, 400f)]
    [InlineData(300f, 400f, 300f)]
    [InlineData(null, 400f, 400f)]
    public void TheBestTimeIsTheLowerOfTheBestAndTheLast(float? best, float last, float expected)
    {
        if (best is { } b) engine.Settings.SetFloat(GravityControl.BestTimeKey, b);
        engine.Settings.SetFloat(GravityControl.LastTimeKey, last);
        Logic();
        Assert.Equal(expected, engine.Settings.GetFloat(GravityControl.BestTimeKey));
    }

    [Fact]
    public void TheMailCarriesTheTimeAndTheGiftShopOpensOncePerVisit()
    {
        engine.Settings.SetFloat(GravityControl.LastTimeKey, 3723.4567f);
        var logic = Logic();

        logic.SendEmail();
        logic.GiftShop();
        logic.GiftShop();

        // 3723.4567 s is 1 h, 2 min and 3.457 s, with spaces and colons percent-encoded. Two
        // GiftShop calls leave a single entry.
        Assert.Equal([$"mailto:{GameAddresses.DesignerMail}?subject=I%20Vantor%20with%20a%20time%20of%2001h%3a02m%3a03.457s", GameAddresses.GiftShop], opened);
    }
}
