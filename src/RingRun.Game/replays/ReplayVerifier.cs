using System.Globalization;
using RingRun.Engine;

namespace RingRun.Replays;

/// <summary>What re-simulating a replay found.</summary>
/// <param name="Matches">The run played again ends as its header says, to the bit.</param>
/// <param name="Problems">Why it does not, in the order found; empty when it matches.</param>
/// <param name="Notes">Things worth saying that are not faults (another build recorded it).</param>
/// <param name="FirstDifferingFrame">The first frame whose state differed from the recording, where known.</param>
public sealed record ReplayVerdict(
    bool Matches,
    ReplayHeader Header,
    ReplayOutcome? Outcome,
    float? Score,
    int? Hits,
    int? FirstDifferingFrame,
    IReadOnlyList<string> Problems,
    IReadOnlyList<string> Notes)
{
    public bool ContentMismatch { get; init; }
}

/// <summary>
/// Re-simulates a replay headless and checks it against its header: the content it was
/// recorded on, the outcome, the score and the hits, the final state and the checkpoints on
/// the way. For the verify-replay command and for a server that checks submitted runs.
/// Verifications are taken one at a time: a game scene's managers are the process's.
/// </summary>
public static class ReplayVerifier
{
    private static readonly Lock Gate = new();

    public static ReplayVerdict Verify(ContentLibrary content, Replay replay)
    {
        lock (Gate) return Run(content, replay);
    }

    private static ReplayVerdict Run(ContentLibrary content, Replay replay)
    {
        var h = replay.Header;
        var problems = new List<string>();
        var notes = new List<string>();
        if (h.Game != ReplayRecorder.GameVersion)
            notes.Add($"recorded by build {h.Game}; this is build {ReplayRecorder.GameVersion}, and a run plays back exactly only on its own build");
        var fingerprint = ContentFingerprint.Of(content);
        if (fingerprint != h.Content)
        {
            problems.Add($"content mismatch: the replay was recorded on content {Short(h.Content)}, this content is {Short(fingerprint)} ({content.Root})");
            return new ReplayVerdict(false, h, null, null, null, null, problems, notes) { ContentMismatch = true };
        }

        ReplayPlayer player;
        try { player = ReplayPlayer.Start(content, replay); }
        catch (ReplayFormatException e)
        {
            problems.Add(e.Message);
            return new ReplayVerdict(false, h, null, null, null, null, problems, notes);
        }
        player.PlayToEnd();
        if (player.Failure != null) problems.Add($"frame {player.Frame}: {player.Failure}");
        var again = player.Rerecorded?.Header;
        var diff = player.FirstDifference;
        if (again == null)
        {
            problems.Add("the run did not start");
            return new ReplayVerdict(false, h, null, null, null, diff, problems, notes);
        }
        if (player.RerecordedEnd != h.Frames - 1)
        {
            problems.Add($"the run ended after frame {player.RerecordedEnd}; the recording after frame {h.Frames - 1}");
            diff ??= Math.Min(player.RerecordedEnd, h.Frames - 1);
        }
        if (again.Outcome != h.Outcome) problems.Add($"outcome {Word(again.Outcome)}, the header says {Word(h.Outcome)}");
        if (BitConverter.SingleToInt32Bits(again.Score) != BitConverter.SingleToInt32Bits(h.Score))
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"score {again.Score:R}, the header says {h.Score:R}"));
        if (again.Hits != h.Hits) problems.Add($"{again.Hits} hits, the header says {h.Hits}");
        if (again.FinalState != h.FinalState) problems.Add("the final state differs from the recorded one");
        if (player.FirstDifference is { } drift) problems.Add($"the state differs from the recording's checkpoint after frame {drift}");
        else if (problems.Count > 0 && diff != null) problems.Add($"the first frame that differs is frame {diff}");
        return new ReplayVerdict(problems.Count == 0, h, again.Outcome, again.Score, again.Hits, diff, problems, notes);
    }

    private static string Word(ReplayOutcome o) => o.ToString().ToLowerInvariant();
    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;
}
