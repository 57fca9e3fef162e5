using RingRun.Flow;
using RingRun.Player;
using RingRun.Replays;
using RingRun.Testing;

namespace RingRun.Server.Tests;

/// <summary>
/// Genuine runs of the shipped game, played headless from PLAY to the coins screen with force
/// held and spin tapped now and then (from the seed), so each is a real death with a score.
/// Scenes are the process's, so only this class makes them, one at a time.
/// </summary>
public static class RealRuns
{
    private static readonly Lock Gate = new();

    public static string ContentDir => GameBoot.FindContentDir();

    public static Replay Play(int seed, float dt = 1f / 60)
    {
        lock (Gate)
        {
            var game = HeadlessGame.Load(ContentDir, null, seed);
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
                {
                    var death = game.Find<DeathUI>()!;
                    game.Click(death.OfferShown ? "DeathUI.NoThanks" : "DeathUI.Continue");
                }
                game.Step(1, dt);
            }
            return recorder.LastRecording ?? throw new InvalidOperationException("the run did not end in ten minutes");
        }
    }

    /// <summary>The replay with every frame's time step scaled: the same presses, played faster or slower.</summary>
    public static Replay Scaled(Replay replay, float factor)
    {
        var reader = replay.OpenFrames();
        var writer = new FrameWriter();
        for (var i = 0; i < replay.Header.Frames; i++)
        {
            reader.Next();
            writer.Frame(reader.Step * factor, reader.Events);
            if (reader.Checkpoint is { } digest) writer.Checkpoint(digest);
        }
        return new Replay(replay.Header, writer.Written.ToArray());
    }

    /// <summary>The replay with its header made to agree with what its frames really play to, as a careful cheat would.</summary>
    public static Replay Agreeing(Replay replay)
    {
        lock (Gate)
        {
            var player = ReplayPlayer.Start(GameBoot.LoadContent(ContentDir), replay);
            player.PlayToEnd();
            var again = player.Rerecorded ?? throw new InvalidOperationException("the run did not start");
            return again;
        }
    }

    public static double Seconds(Replay replay)
    {
        var reader = replay.OpenFrames();
        double s = 0;
        for (var i = 0; i < replay.Header.Frames; i++)
        {
            reader.Next();
            s += reader.Step;
        }
        return s;
    }
}
