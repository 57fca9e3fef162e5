/*
 * Starts the game from the shipped menu, by a click or by the confirm key, and expects both to
 * lead to the same state: the tutorial as long as it is not completed, otherwise the run. It then
 * holds force to show that the control works in either state.
 */
using RingRun.Player;
using RingRun.Flow;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

public class MenuControlTests
{
    [Theory]
    [InlineData("click", false, "Tutorial")]
    [InlineData("confirm key", false, "Tutorial")]
    [InlineData("click", true, "GamePlay")]
    [InlineData("confirm key", true, "GamePlay")]
    public void PlayOnTheShippedMenuStartsTheTutorialFirstThenRuns(string how, bool tutorialDone, string expected)
    {
        var game = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        game.Step(2);
        Assert.True(game.Scene.StateMachine!.IsIn("Menu"));
        if (tutorialDone) TutorialManager.Instance.CompleteTutorial();
        if (how == "click") game.Click("MenuUI.StartButton");
        else { game.Press("confirm"); game.Release("confirm"); }
        game.Step();
        Assert.True(game.Scene.StateMachine.IsIn(expected));
        // The force control is shown in both; holding it speeds the run clock.
        game.Press("force");
        game.Step(60);
        // Sixty frames are about one second, worth TimeScale seconds of scaled time: at a scale of
        // 2 the bar is 1.8. The tenth left over allows for a few frames that do not count.
        Assert.True(RingRun.Director.GlobalTimeManager.Instance.ForcingTime > 0.9f * game.Scene.Clock.TimeScale);
    }
}
