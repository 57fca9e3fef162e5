using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// The score leaderboard through the game-services client: signs the player in before the
/// first frame, submits new best scores, opens the leaderboard screen. Best effort: without a
/// signed-in player submissions are dropped and the screen is not shown.
/// </summary>
public sealed class LeaderBoardManager : Component, IContentRules
{
    public static LeaderBoardManager Instance { get; private set; } = null!;

    // The score leaderboard's id as the game-services console issued it; the scene holds it.
    private string _leaderboardId = "";
    private IGameServicesClient? _client;

    public LeaderBoardManager() => Instance = this;

    /// <summary>Asked of the client at each call.</summary>
    public bool Authenticated => _client?.IsAuthenticated == true;

    protected override void Awake()
    {
        _client = FindClient();
    }

    protected override void Start()
    {
        if (_client == null) return;
        var configuration = new GameServicesConfiguration.Builder().Build();
        _client.DebugLogEnabled = true;
        _client.Initialize(configuration);
        _client.Activate();
        // A failed or declined sign-in is neither retried nor reported: the game plays on without it.
        _client.Authenticate(static _ => { });
    }

    public void ShowLeaderboards()
    {
        if (Authenticated) _client!.ShowLeaderboardUI(_leaderboardId);
        else Log.Info("Cannot show leaderboard: not authenticated");
    }

    /// <summary>Submits a score; dropped without a word when the player is not signed in, lost if the client refuses it.</summary>
    public void AddScore(int score)
    {
        if (!Authenticated) return;
        _client!.ReportScore(score, _leaderboardId, static _ => { });
    }

    public void CheckContent(ContentReport report)
    {
        if (string.IsNullOrWhiteSpace(_leaderboardId)) report.Field("_leaderboardId", "the score leaderboard has no id");
        if (FindClient() == null) report.Component("the scene has no game-services client (LocalGameServices)");
    }

    private IGameServicesClient? FindClient() => GetComponent<IGameServicesClient>() ?? Scene.FindObjectOfType<IGameServicesClient>(includeInactive: true);
}
