using RingRun.Director;
using RingRun.Progress;

namespace RingRun.Tests.Engine;

/// <summary>The managers' one contract: Instance is set when the manager is made and cleared when another scene loads.</summary>
public sealed class ManagerContractTests
{
    [Fact]
    public void A_later_scene_finds_no_manager_of_an_earlier_one()
    {
        using (var fx = new GameFixture())
        {
            var game = fx.Load();
            Assert.Same(game.Find<GamePlayManager>(), GamePlayManager.Instance);
            Assert.Same(game.Find<CurrencyManager>(), CurrencyManager.Instance);
        }

        using var bare = new TempContent().With("scene.json", """{ "objects": [ { "name": "Cam", "components": [ { "type": "Camera" } ] } ] }""");
        bare.LoadFragment();

        Assert.Null(GamePlayManager.Instance);
        Assert.Null(CurrencyManager.Instance);
    }
}
