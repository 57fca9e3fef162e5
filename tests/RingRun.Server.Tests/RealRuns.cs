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
    /// <summary>Held by whatever makes or steps a game scene in this process.</summary>
    public static readonly Lock Gate = new();

    public static string ContentDir => GameBoot.FindContentDir();

    /// <summary>Steps the game a frame at a time until <paramref name="done"/>; the network works on the thread pool meanwhile, as in the game.</summary>
    public static async Task StepUntil(HeadlessGame game, Func<bool> done)
    {
        for (var i = 0; i < 2000; i++)
        {
            lock (Gate)
            {
                game.Step();
                if (done()) return;
            }
            await Task.Delay(5);
        }
        throw new TimeoutException("it never came");
    }

    public static Replay Play(int seed)
    {
        lock (Gate) return Drill.DrillRuns.Play(ContentDir, seed);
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

    public static double Seconds(Replay replay) => Verification.GameVerifier.Seconds(replay);
}
