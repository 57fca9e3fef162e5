using System.Globalization;
using RingRun.Engine;

namespace RingRun.Replays;

/// <summary>
/// verify-replay FILE: re-simulates a replay headless and prints what it recomputes against
/// what the file says. Exit 0 when everything matches; 1 when it does not, or when the file
/// is malformed, truncated or from other content.
/// </summary>
public static class VerifyReplayCommand
{
    public static int Run(string file, string contentDir, TextWriter output)
    {
        Replay replay;
        try { replay = Replay.Load(file); }
        catch (ReplayFormatException e)
        {
            output.WriteLine($"{file}: refused: {e.Message}");
            return 1;
        }
        var content = GameBoot.LoadContent(contentDir);
        if (content.HasErrors)
        {
            output.WriteLine($"{file}: cannot verify: the content at {contentDir} has faults (see check-content)");
            return 1;
        }
        output.WriteLine($"{file}: {Replay.Describe(replay.Header)}");
        var v = ReplayVerifier.Verify(content, replay);
        foreach (var note in v.Notes) output.WriteLine($"  note: {note}");
        if (v.Outcome is { } outcome && v.Score is { } score)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  recomputed: {outcome.ToString().ToLowerInvariant()}, score {(int)score} ({score:R}), {v.Hits} hits"));
        foreach (var p in v.Problems) output.WriteLine($"  mismatch: {p}");
        output.WriteLine(v.Matches ? "  verified: the replay matches its header" : "  NOT verified");
        return v.Matches ? 0 : 1;
    }
}
