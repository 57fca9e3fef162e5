/*
 * Checks that Click refuses an operation when its button is hidden, unusable, covered or missing,
 * and names the reason. Each case loads the game, spoils the Start button in one way, and expects
 * an exception and an unchanged menu. Invoke then runs the same operation past those checks, which
 * shows that the click was stopped by the button's state and not by the operation.
 */
using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Tests.Tools;

/// <summary>The harness clicks as a player does: through a shown, usable, uncovered button, or not at all.</summary>
public sealed class HarnessTests
{
    [Theory]
    [InlineData("hidden", "its button \"Start\" is not shown")]
    [InlineData("not usable", "its button \"Start\" is not usable")]
    [InlineData("covered", "its button \"Start\" is covered by \"Leaderboard\"")]
    [InlineData("unbound", "no button is bound to it")]
    public void A_click_that_no_player_could_make_fails_and_runs_nothing(string how, string why)
    {
        using var fx = new GameFixture();
        var game = fx.Load();
        game.Step();
        RingRun.Player.TutorialManager.Instance.CompleteTutorial();
        var start = game.Scene.FindByPath("UI/Menu/Start")!;
        // Each case breaks one condition, so the message can name just one reason. The last points
        // Start at another operation, which leaves none bound to the one clicked.
        switch (how)
        {
            case "hidden": start.SetActive(false); break;
            case "not usable": start.GetComponent<Button>()!.Interactable = false; break;
            case "covered": LeaderBoardManager.Instance.ShowLeaderboards(); break;
            case "unbound": start.GetComponent<Button>()!.OnClick = "MenuUI.AvatarsButton"; break;
        }

        var e = Assert.Throws<InvalidOperationException>(() => game.Click("MenuUI.StartButton"));
        // Gives a start that had slipped through a frame to take effect before the state is
        // checked.
        game.Step();

        Assert.Equal($"cannot click \"MenuUI.StartButton\": {why}", e.Message);
        Assert.True(game.Scene.StateMachine!.IsIn("Menu"));
        // The designer's shortcut runs the operation whatever is shown.
        game.Invoke("MenuUI.StartButton");
        game.Step();
        Assert.True(game.Scene.StateMachine.IsIn("GamePlay"));
    }
}
