namespace RingRun.Services;

/// <summary>The game-services client as the leaderboard uses it. Callbacks come on the main thread.</summary>
public interface IGameServicesClient
{
    bool DebugLogEnabled { get; set; }
    void Initialize(GameServicesConfiguration configuration);
    /// <summary>Makes this client the one the game's social features go through.</summary>
    void Activate();
    /// <summary>Asks the local player to sign in; the callback says whether that worked.</summary>
    void Authenticate(Action<bool> callback);
    /// <summary>Whether the local player is signed in now.</summary>
    bool IsAuthenticated { get; }
    void ShowLeaderboardUI(string leaderboardId);
    /// <summary>Reports a score; the callback says whether the leaderboard took it.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);
}
