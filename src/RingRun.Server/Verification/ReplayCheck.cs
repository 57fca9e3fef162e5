namespace RingRun.Server.Verification;

/// <summary>The verdict of playing a replay again: it matches its header, or the reasons it does not.</summary>
public sealed record ReplayCheck(bool Matches, string Reason, IReadOnlyList<string> Problems)
{
    public static readonly ReplayCheck Match = new(true, "", []);

    public static ReplayCheck Refused(string reason, params string[] problems) => new(false, reason, problems);
}
