using RingRun.Engine;

namespace RingRun.Services;

/// <summary>One row of the leaderboard table as a button: pressing it watches that row's run on the world board.</summary>
public sealed class LeaderboardRow : Component
{
    private int _index;

    public int Index => _index;

    /// <summary>Bound to the row's own button.</summary>
    public void WatchButton()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<LeaderboardScreen>() is { } screen)
            {
                screen.WatchRow(_index);
                return;
            }
    }
}
