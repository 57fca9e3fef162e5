using RingRun.Engine;
using RingRun.Replays;

namespace RingRun.Services;

/// <summary>
/// The score leaderboard through the game-services client: signs the player in before the
/// first frame, submits new best scores, opens the leaderboard screen. Best effort: without a
/// signed-in player submissions are dropped and the screen is not shown.
/// </summary>
public sealed class LeaderBoardManager : Manager<LeaderBoardManager>, IContentRules
{
    // The score leaderboard's id as the game-services console issued it; the scene holds it.
    private string _leaderboardId = "";
    private IGameServicesClient? _client;

    // The online board, when a server is configured; without one nothing of it exists.
    private OnlineLeaderboard? _online;
    private Replay? _seenRecording;
    private bool _runTicketed;

    public OnlineLeaderboard? Online => _online;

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
        StartOnline();
    }

    private void StartOnline()
    {
        var server = OnlineLeaderboard.Configured(null, Scene.Preferences.GetString(OnlineLeaderboard.PreferenceKey, ""));
        if (server == null || Scene.DataDirectory == null || Scene.IsEditorPreview) return;
        var name = GetComponent<LocalGameServices>()?.PlayerName ?? PlayerName.FromEnvironment();
        ConnectOnline(new OnlineLeaderboard(server, Scene.DataDirectory, name));
    }

    /// <summary>Sends this launch's runs to <paramref name="online"/> from now on (the configured server, or a test's).</summary>
    public void ConnectOnline(OnlineLeaderboard online)
    {
        _online?.Dispose();
        _online = online;
        _online.StartSending();
        _seenRecording = ReplayRecorder.Instance?.LastRecording;
        Log.Info("online leaderboard: " + online.Server);
    }

    // A ticket as each recording starts, the replay queued as it ends with a death or a win.
    protected override void Update()
    {
        if (_online == null) return;
        while (_online.Messages.TryDequeue(out var line)) Log.Info(line);
        var recorder = ReplayRecorder.Instance;
        if (recorder == null) return;
        if (recorder.LastRecording != _seenRecording)
        {
            _seenRecording = recorder.LastRecording;
            _runTicketed = false;
            if (_seenRecording is { Header: var h } replay && h.RunPlayed && h.Kind != ReplayKind.Scenario && h.Outcome != ReplayOutcome.Quit)
                _online.RunEnded(replay);
        }
        if (recorder.IsRecording && !_runTicketed && recorder.Kind != ReplayKind.Scenario)
        {
            _runTicketed = true;
            _online.RunStarted();
        }
        else if (!recorder.IsRecording) _runTicketed = false;
    }

    protected override void OnDestroy() => _online?.Dispose();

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
