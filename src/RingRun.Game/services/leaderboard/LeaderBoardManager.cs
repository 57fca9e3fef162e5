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
    // Runs started on a ticket and not yet ended, found again by their seed (a restart ends one run as the next starts).
    private readonly List<RunTicket> _ticketed = new(MaxTicketed);
    private const int MaxTicketed = 4;
    private bool _saidLocal;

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
        _online.PrepareTicket();
        _ticketed.Clear();
        _seenRecording = ReplayRecorder.Instance?.LastRecording;
        if (Scene.StateMachine != null)
        {
            Scene.StateMachine.StateChanged -= StateChanged;
            Scene.StateMachine.StateChanged += StateChanged;
        }
        Log.Info("online leaderboard: " + online.Server);
    }

    /// <summary>The player's name for a recording's header: the one the server knows, once registered, so its runs are found to be the ticket holder's.</summary>
    public string? RunPlayerName => _online?.PlayerName ?? GetComponent<LocalGameServices>()?.PlayerName;

    /// <summary>
    /// A run of <paramref name="scene"/> is about to draw its seed: with a ticket in hand the run
    /// is played on the ticket's seed and goes to the server as it ends; without one it keeps
    /// its own seed and stays local. A practice never takes a ticket.
    /// </summary>
    public void RunStarting(Scene scene, bool practice)
    {
        if (_online == null || practice || scene != Scene || ReplayRecorder.Instance == null) return;
        var ticket = _online.TakeTicket();
        if (ticket == null)
        {
            if (!_saidLocal) Log.Info("online leaderboard: no ticket in hand (the server has not answered yet), so this run stays local");
            _saidLocal = true;
            return;
        }
        _saidLocal = false;
        Scene.Random.UseRunSeed(ticket.Seed);
        if (_ticketed.Count == MaxTicketed) _ticketed.RemoveAt(0);
        _ticketed.Add(ticket);
    }

    // The replay of a ticketed run is queued as it ends with a death or a win; the next ticket is asked for.
    protected override void Update()
    {
        if (_online == null) return;
        while (_online.Messages.TryDequeue(out var line)) Log.Info(line);
        var recorder = ReplayRecorder.Instance;
        if (recorder == null || recorder.LastRecording == _seenRecording) return;
        _seenRecording = recorder.LastRecording;
        if (_seenRecording is { Header: var h } replay && TakeTicketed(h.Seed) is { } ticket &&
            h.RunPlayed && h.Kind != ReplayKind.Scenario && h.Outcome != ReplayOutcome.Quit)
            _online.RunEnded(replay, ticket);
        _online.PrepareTicket();
    }

    private RunTicket? TakeTicketed(int seed)
    {
        for (var i = 0; i < _ticketed.Count; i++)
        {
            if (_ticketed[i].Seed != seed) continue;
            var ticket = _ticketed[i];
            _ticketed.RemoveAt(i);
            return ticket;
        }
        return null;
    }

    private void StateChanged(MachineState? from, MachineState to)
    {
        if (to.Name == "Menu") _online?.PrepareTicket();
    }

    protected override void OnDestroy()
    {
        if (Scene.StateMachine != null) Scene.StateMachine.StateChanged -= StateChanged;
        _online?.Dispose();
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
