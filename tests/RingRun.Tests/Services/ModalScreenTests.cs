using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Services;

/// <summary>The advert card and the leaderboard lie over the shipped menu, whose PLAY button is bound to the same confirm key.</summary>
public class ModalScreenTests
{
    [Theory]
    [InlineData("advert")]
    [InlineData("leaderboard")]
    public void OnTheShippedMenuTheConfirmKeyClosesTheScreenOnTopInsteadOfStartingARun(string screen)
    {
        var game = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        game.Step(120);
        Func<bool> open;
        if (screen == "advert")
        {
            AdMobManager.Instance.ShowAd("OnLoss");
            open = () => game.Find<HouseAdNetwork>()!.IsShowing;
        }
        else
        {
            LeaderBoardManager.Instance.ShowLeaderboards();
            open = () => game.Find<LeaderboardScreen>()!.IsOpen;
        }
        Assert.True(open());

        game.Press("confirm");
        game.Release("confirm");
        game.Step();

        Assert.False(open());
        Assert.True(game.Scene.StateMachine!.IsIn("Menu"));
    }
}
