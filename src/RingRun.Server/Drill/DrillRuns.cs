using RingRun.Flow;
using RingRun.Player;
using RingRun.Replays;
using RingRun.Testing;

namespace RingRun.Server.Drill;

/// <summary>Genuine runs of the game for the drill to submit: played headless with force held and spin tapped from the seed, to their death.</summary>
public static class DrillRuns
{
    public static Replay Play(string contentDir, int seed)
    {
        const float dt = 1f / 60;
        var game = HeadlessGame.Load(contentDir, null, seed);
        game.Step(2, dt);
        TutorialManager.Instance.CompleteTutorial();
        game.Click("MenuUI.StartButton");
        var rng = new Random(seed);
        var recorder = ReplayRecorder.Instance;
        bool spin = false, force = false;
        for (var frame = 0; recorder.LastRecording == null && frame < 60 * 600; frame++)
        {
            var machine = game.Scene.StateMachine!;
            if (machine.IsIn("GamePlay") && !force)
            {
                game.Press("force");
                force = true;
            }
            else if (machine.IsIn("GamePlay") && rng.NextDouble() < 2 * dt)
            {
                spin = !spin;
                if (spin) game.Press("spin"); else game.Release("spin");
            }
            else if (machine.IsIn("Death"))
                game.Click(game.Find<DeathUI>()!.OfferShown ? "DeathUI.NoThanks" : "DeathUI.Continue");
            game.Step(1, dt);
        }
        return recorder.LastRecording ?? throw new InvalidOperationException("the run did not end in ten minutes");
    }
}
