using System.Text.Json;
using RingRun.Replays;

namespace RingRun.Server.Verification;

/// <summary>
/// A verification worker process: loads the content once, says it is ready, then plays every
/// replay it is sent again and answers with the verdict. One run at a time, as the game's
/// scene is one per process.
/// </summary>
public static class VerifyWorker
{
    public const string ReadyMessage = "ready";

    public static async Task<int> RunAsync(string contentDir)
    {
        var output = Console.OpenStandardOutput();
        var input = Console.OpenStandardInput();
        // The game logs to the console; the protocol owns standard output.
        Console.SetOut(Console.Error);
        var content = GameBoot.LoadContent(contentDir);
        await WorkerProtocol.WriteAsync(output, System.Text.Encoding.UTF8.GetBytes(ReadyMessage));
        while (await WorkerProtocol.ReadAsync(input) is { } request)
            await WorkerProtocol.WriteAsync(output, JsonSerializer.SerializeToUtf8Bytes(Judge(content, request)));
        return 0;
    }

    public static ReplayCheck Judge(RingRun.Engine.ContentLibrary content, byte[] bytes)
    {
        try
        {
            var verdict = ReplayVerifier.Verify(content, Replay.Read(bytes));
            if (verdict.Matches) return ReplayCheck.Match;
            return ReplayCheck.Refused(verdict.ContentMismatch ? "content-mismatch" : "replay-differs", [.. verdict.Problems]);
        }
        catch (ReplayFormatException e) { return ReplayCheck.Refused("malformed", e.Message); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a crafted replay makes the game do, the worker lives on to judge the next.
            return ReplayCheck.Refused("replay-differs", "the run could not be played again: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
