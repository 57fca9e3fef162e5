using RingRun.Testing;

namespace RingRun.Tests.Flow;

public class MenuControlTests
{
    [Theory]
    [InlineData("click")]
    [InlineData("confirm key")]
    public void PlayOnTheShippedMenuStartsARun(string how)
    {
        var game = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        game.Step(2);
        Assert.True(game.Scene.StateMachine!.IsIn("Menu"));
        if (how == "click") game.Click("MenuUI.StartButton");
        else { game.Press("confirm"); game.Release("confirm"); }
        game.Step();
        Assert.True(game.Scene.StateMachine.IsIn("GamePlay"));
        // The run's controls are shown now; holding force speeds the run clock.
        game.Press("force");
        game.Step(60);
        Assert.True(RingRun.Director.GlobalTimeManager.Instance.ForcingTime > 0.9f);
    }
}
