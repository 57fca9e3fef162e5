using RingRun.Flow;
using RingRun.Player;
using RingRun.Replays;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Replays;

/// <summary>What a scripted run went through, so a test can say its replay covered it.</summary>
public sealed record RunLog(int Pauses, int FocusLosses, int Reborns, int Coins, int Hits, int Frames);

/// <summary>
/// Plays one run from PLAY to the coins screen the way a restless player would: force and
/// spin pressed and let go at random (from the seed), a pause with the pause button, a lost
/// window focus, the reborn advert watched to its end the first time the run dies, and no
/// thanks the second time. Frames last <paramref name="dt"/> seconds, with a jitter when asked.
/// </summary>
public static class RecordedRun
{
    public static (Replay Replay, RunState Final, RunLog Log) Play(string contentDir, int seed, float dt, bool jitter = false)
    {
        var game = HeadlessGame.Load(contentDir, null, seed);
        game.Step(2, dt);
        TutorialManager.Instance.CompleteTutorial();
        game.Click("MenuUI.StartButton");
        var rng = new Random(seed);
        var recorder = ReplayRecorder.Instance;
        var network = game.Find<HouseAdNetwork>()!;
        int pauses = 0, focus = 0, reborns = 0, frames = 0;
        var force = false;
        var spin = false;
        var t = 0.0;
        var pauseAt = 1.5 + rng.NextDouble();
        var focusAt = 4 + rng.NextDouble();
        while (recorder.LastRecording == null && frames < 60 * 600)
        {
            var machine = game.Scene.StateMachine!;
            if (machine.IsIn("GamePlay"))
            {
                // About two changes a second of each control, whatever the frame rate.
                if (rng.NextDouble() < 2 * dt) Toggle(game, "force", ref force, rng);
                if (rng.NextDouble() < 2 * dt) Toggle(game, "spin", ref spin, rng);
                if (pauses == 0 && t > pauseAt)
                {
                    game.Click("GamePlayUI.PauseButton");
                    pauses++;
                }
                else if (focus == 0 && t > focusAt)
                {
                    game.Pause(true);
                    focus++;
                }
            }
            else if (machine.IsIn("Pause") && rng.NextDouble() < 3 * dt)
            {
                if (focus == 1 && pauses == 1) game.Pause(false);
                game.Click("PauseUI.ContinueButton");
            }
            else if (machine.IsIn("Death"))
            {
                force = spin = false;
                if (network.IsShowing)
                {
                    if (network.WatchedToEnd) game.Click("HouseAdCard.CloseButton");
                }
                else if (reborns == 0 && game.Find<DeathUI>()!.OfferShown)
                {
                    game.Click("DeathUI.RebornButton");
                    reborns++;
                }
                else game.Click(game.Find<DeathUI>()!.OfferShown ? "DeathUI.NoThanks" : "DeathUI.Continue");
            }
            var step = jitter ? dt * (float)(0.8 + 0.4 * rng.NextDouble()) : dt;
            game.Step(1, step);
            t += step;
            frames++;
        }
        Assert.NotNull(recorder.LastRecording);
        var replay = recorder.LastRecording!;
        return (replay, recorder.LastFinalState!, new RunLog(pauses, focus, reborns, recorder.LastFinalState!.Coins, replay.Header.Hits, replay.Header.Frames));
    }

    // Half the time as the window delivers keys: queued between frames, applied as the next one starts.
    private static void Toggle(HeadlessGame game, string control, ref bool held, Random rng)
    {
        held = !held;
        if (rng.Next(2) == 0) game.Scene.Input.Edges.Action(control, held);
        else if (held) game.Press(control);
        else game.Release(control);
    }

    /// <summary>Plays the replay again and returns the state it ends in.</summary>
    public static (ReplayVerdict Verdict, RunState? Final) Verify(string contentDir, Replay replay)
    {
        var content = GameBoot.LoadContent(contentDir);
        var verdict = ReplayVerifier.Verify(content, replay);
        return (verdict, ReplayRecorder.Instance?.LastFinalState);
    }
}
