using RingRun.Arcs;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Progress;

namespace RingRun.Replays;

/// <summary>
/// Where a run stands, in the values its outcome is made of: score, run clock, health, coins,
/// the player's angle and every live arc's scale and rotation. Two runs that agree here to
/// the bit have played the same.
/// </summary>
public sealed record RunState(
    string State,
    float Score,
    float WholeTime,
    float ForcingTime,
    int Health,
    int Coins,
    float PlayerAngle,
    bool Reborned,
    IReadOnlyList<ArcState> Arcs)
{
    public static RunState Capture(Scene scene)
    {
        var arcs = new List<ArcState>();
        foreach (var obj in scene.Objects)
        {
            if (!obj.IsAlive || obj.IsDestroying || obj.Tag != "Arc" || !obj.ActiveInHierarchy) continue;
            var m = obj.GetComponent<ArcMovment>();
            if (m != null) arcs.Add(new ArcState(obj.Name, m.CurrentScale, m.CurrentAngle));
        }
        var clock = GlobalTimeManager.Instance;
        var player = PlayerManager.Instance?.CurrentPlayer;
        var alive = player is { IsAlive: true };
        return new RunState(
            scene.StateMachine?.Current?.Name ?? "",
            clock?.CurrentTime ?? 0,
            clock?.WholeTime ?? 0,
            clock?.ForcingTime ?? 0,
            alive ? player!.GetComponent<PlayerHealth>()?.CurrentHealth ?? 0 : 0,
            CurrencyManager.Instance?.CollectedCurrency ?? 0,
            alive ? player!.GetComponent<PlayerMovement>()?.CurrentAngle ?? 0 : 0,
            GamePlayManager.Instance?.WasReborned ?? false,
            arcs);
    }

    /// <summary>A 64-bit digest of every value above, bit for bit.</summary>
    public ulong Digest()
    {
        var h = new Fnv64();
        h.Add(State);
        h.Add(Score);
        h.Add(WholeTime);
        h.Add(ForcingTime);
        h.Add(Health);
        h.Add(Coins);
        h.Add(PlayerAngle);
        h.Add(Reborned ? 1 : 0);
        h.Add(Arcs.Count);
        foreach (var a in Arcs)
        {
            h.Add(a.Scale);
            h.Add(a.Angle);
        }
        return h.Value;
    }

    public bool Equals(RunState? other) =>
        other is not null && Digest() == other.Digest() && State == other.State && Arcs.SequenceEqual(other.Arcs);

    public override int GetHashCode() => Digest().GetHashCode();

    public override string ToString() =>
        $"{State}: score {Score:R}, clock {WholeTime:R}+{ForcingTime:R} forced, health {Health}, coins {Coins}, angle {PlayerAngle:R}, {Arcs.Count} arcs";
}

public readonly record struct ArcState(string Name, float Scale, float Angle)
{
    // Bit for bit: two NaNs of the same bits are the same arc, 0 and -0 are not.
    public bool Equals(ArcState other) =>
        Name == other.Name && BitConverter.SingleToInt32Bits(Scale) == BitConverter.SingleToInt32Bits(other.Scale)
        && BitConverter.SingleToInt32Bits(Angle) == BitConverter.SingleToInt32Bits(other.Angle);

    public override int GetHashCode() => HashCode.Combine(Name, BitConverter.SingleToInt32Bits(Scale), BitConverter.SingleToInt32Bits(Angle));
}
