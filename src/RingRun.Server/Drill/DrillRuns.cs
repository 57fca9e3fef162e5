using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Replays;
using RingRun.Testing;

namespace RingRun.Server.Drill;

/// <summary>Genuine runs of the game for the drill to submit: played headless on the given seed with force held and spin tapped (drawn from it too), to their death.</summary>
public static class DrillRuns
{
    public static Replay Play(string contentDir, int seed)
    {
        var game = HeadlessGame.Load(contentDir, null, seed);
        game.Step(2, Dt);
        TutorialManager.Instance.CompleteTutorial();
        game.Scene.Random.UseRunSeed(seed);
        return PlayRun(game, seed);
    }

    /// <summary>
    /// Starts a run from where the game waits (the menu, or the coins screen after a run) and
    /// plays it to its end; the presses are drawn from <paramref name="seed"/>.
    /// </summary>
    public static Replay PlayRun(HeadlessGame game, int seed)
    {
        var rng = new Random(seed);
        var recorder = ReplayRecorder.Instance;
        var before = recorder.LastRecording;
        // A run just ended goes on to its coins screen first, past an advert once its close button shows.
        for (var frame = 0; !game.Scene.StateMachine!.IsIn("Menu") && !game.Scene.StateMachine.IsIn("GetCoins") && frame < 60 * 60; frame++)
        {
            if (game.Scene.StateMachine.IsIn("Death")) game.Click(game.Find<DeathUI>()!.OfferShown ? "DeathUI.NoThanks" : "DeathUI.Continue");
            else InputState.ClickShown(game.Scene, "HouseAdCard.CloseButton", out _);
            game.Step(1, Dt);
        }
        game.Click(game.Scene.StateMachine.IsIn("GetCoins") ? "GetCoinsUI.PlayAgainButton" : "MenuUI.StartButton");
        bool spin = false, force = false;
        for (var frame = 0; recorder.LastRecording == before && frame < 60 * 600; frame++)
        {
            var machine = game.Scene.StateMachine!;
            if (machine.IsIn("GamePlay") && !force)
            {
                game.Press("force");
                force = true;
            }
            else if (machine.IsIn("GamePlay") && rng.NextDouble() < 2 * Dt)
            {
                spin = !spin;
                if (spin) game.Press("spin"); else game.Release("spin");
            }
            else if (machine.IsIn("Death"))
                game.Click(game.Find<DeathUI>()!.OfferShown ? "DeathUI.NoThanks" : "DeathUI.Continue");
            else if (!machine.IsIn("GamePlay")) InputState.ClickShown(game.Scene, "HouseAdCard.CloseButton", out _);
            game.Step(1, Dt);
        }
        if (force) game.Release("force");
        if (spin) game.Release("spin");
        return recorder.LastRecording != before ? recorder.LastRecording! : throw new InvalidOperationException($"the run did not end in ten minutes (the game is at {game.Where})");
    }

    private const float Dt = 1f / 60;
}
