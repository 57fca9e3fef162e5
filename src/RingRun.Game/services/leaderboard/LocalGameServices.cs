using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// The game's own stand-in for a game-services client: a local profile that signs in (named by
/// RINGRUN_PLAYER, else "Player"; <c>_declineSignIn</c> plays a player who says no), a table
/// of each profile's best score kept in the data folder, and a leaderboard screen over the menu.
/// </summary>
public sealed class LocalGameServices : Component, IGameServicesClient
{
    private bool _declineSignIn;
    private LeaderboardScreen? _screen;

    private BestScoresTable? _table;
    private bool _active;
    private string? _player;

    public bool DebugLogEnabled { get; set; }
    private readonly LineBuilder _line = new();
    public bool IsAuthenticated => _player != null;
    public string? PlayerName => _player;

    /// <summary>The kept table in rank order; empty before the client is initialised.</summary>
    public IReadOnlyList<LeaderboardEntry> Ranking(string leaderboardId) => _table?.Ranking(leaderboardId) ?? [];

    public void Initialize(GameServicesConfiguration configuration)
    {
        _table ??= new BestScoresTable(Scene.DataDirectory, Log);
        Debug("initialised");
    }

    public void Activate()
    {
        _active = true;
        Debug("active");
    }

    public void Authenticate(Action<bool> callback)
    {
        if (_table == null || !_active)
        {
            Debug("sign-in refused: the client is not initialised and active");
            callback(false);
            return;
        }
        if (_declineSignIn)
        {
            Debug("the player declined to sign in");
            callback(false);
            return;
        }
        _player = Services.PlayerName.FromEnvironment();
        Debug("signed in as " + _player);
        callback(true);
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        if (_player == null || _table == null) return;
        if (_screen == null)
        {
            Log.Error("game services: there is no leaderboard screen (_screen) to show");
            return;
        }
        _screen.Show(_table.Ranking(leaderboardId), _player);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (_player == null || _table == null)
        {
            callback(false);
            return;
        }
        var saved = _table.Report(leaderboardId, _player, score);
        // Built in place: a new best's line is the only string it makes.
        if (DebugLogEnabled)
            Log.Info(saved
                ? _line.Clear().Append("game services: score ").Append(score).Append(" of ").Append(_player).Append(" reported to ").Append(leaderboardId).Text
                : _line.Clear().Append("game services: score ").Append(score).Append(" could not be kept").Text);
        callback(saved);
    }

    private void Debug(string message)
    {
        if (DebugLogEnabled) Log.Info("game services: " + message);
    }
}
