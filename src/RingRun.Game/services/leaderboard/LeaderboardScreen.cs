using System.Globalization;
using System.Text;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// The leaderboard, over the menu: rank, name and score in three columns, always as many
/// lines as the table shows so the rows start at the top. With an online server configured
/// it shows GLOBAL (the world board from the server, your rank on it, and any listed run to
/// watch by its row) and LOCAL (this computer's profiles). A modal screen: while it is open
/// the menu below takes no input.
/// </summary>
public sealed class LeaderboardScreen : Component, IPlayerTexts
{
    private TextLabel? _ranksText;
    private TextLabel? _namesText;
    private TextLabel? _scoresText;
    private TextLabel? _playerText;
    private TextLabel? _emptyText;
    private GameObject? _watchButton;
    [ContentRange(0, 1000)]
    private int _rows = 10;
    private string _signedInAs = "signed in as {0}";
    private string _youMark = "  \u25C0 you";
    private GameObject? _tabs;
    private GameObject? _globalTab;
    private GameObject? _localTab;
    private string _worldRank = "{0} · world rank {1}";
    private string _worldUnranked = "{0} · no run on the world board yet";
    private string _worldFetching = "fetching the world board...";
    private string _worldAway = "the world board cannot be reached now";
    private string _runFetching = "fetching run {0}...";
    private string _runAway = "run {0} cannot be fetched now";
    private string _runElsewhere = "run {0} was played on another version of the game";
    /// <summary>A name at the longest the leaderboard takes, and a world rank and run number of many digits: what the check fits.</summary>
    private const string WidestName = "Wwwwwwwwwwwwwwww";
    private const long WidestNumber = 8888888;

    private IReadOnlyList<LeaderboardEntry> _local = [];
    private string _player = "";
    private int _shownBoard = -1;
    private string? _status;
    private long _fetchingRun;
    private volatile string? _fetchedRun;
    private readonly List<LeaderboardRow> _rowButtons = new();

    /// <summary>The world board is shown (else this computer's).</summary>
    public bool ShowingGlobal { get; private set; }
    public string PlayerLine => _playerText?.Text ?? "";

    public int Rows => _rows;
    public string Ranks => _ranksText?.Text ?? "";
    public string Names => _namesText?.Text ?? "";
    public string Scores => _scoresText?.Text ?? "";
    public bool IsOpen => GameObject.ActiveInHierarchy;

    public void Show(IReadOnlyList<LeaderboardEntry> ranking, string playerName)
    {
        _local = ranking;
        _player = playerName;
        ShowingGlobal = false;
        _status = null;
        _bestRun = BestRun(playerName);
        var online = Online;
        _tabs?.SetActive(online != null);
        if (online != null) _ = online.RefreshBoardAsync(_rows);
        Render();
        GameObject.SetActive(true);
    }

    /// <summary>Bound to the GLOBAL tab.</summary>
    public void GlobalTab()
    {
        var online = Online;
        if (online == null) return;
        ShowingGlobal = true;
        _status = null;
        _ = online.RefreshBoardAsync(_rows).ContinueWith(t => _status = t.Result ? null : _worldAway, TaskScheduler.Default);
        Render();
    }

    /// <summary>Bound to the LOCAL tab.</summary>
    public void LocalTab()
    {
        ShowingGlobal = false;
        _status = null;
        Render();
    }

    /// <summary>A row of the world board was pressed: its run is fetched and shown; the game comes back when it is left.</summary>
    public void WatchRow(int row)
    {
        var board = Online?.Board;
        if (!ShowingGlobal || board == null || row < 0 || row >= board.Rows.Count || Scene.DataDirectory == null) return;
        var run = board.Rows[row].Run;
        _fetchingRun = run;
        _status = string.Format(CultureInfo.InvariantCulture, _runFetching, run);
        var folder = Path.Combine(Scene.DataDirectory, Replays.ReplayLibrary.FolderName);
        var content = Replays.ContentFingerprint.Of(Scene.Content);
        _ = Task.Run(async () =>
        {
            var bytes = await Online!.FetchReplayAsync(run);
            if (bytes == null)
            {
                _status = string.Format(CultureInfo.InvariantCulture, _runAway, run);
                return;
            }
            // Said here rather than by a viewer that would refuse it after the screen closed.
            try
            {
                if (Replays.Replay.Read(bytes).Header.Content != content)
                {
                    _status = string.Format(CultureInfo.InvariantCulture, _runElsewhere, run);
                    return;
                }
            }
            catch (Replays.ReplayFormatException)
            {
                _status = string.Format(CultureInfo.InvariantCulture, _runAway, run);
                return;
            }
            var file = Path.Combine(folder, $"world-{run.ToString(CultureInfo.InvariantCulture)}{Replays.Replay.Extension}");
            try
            {
                Directory.CreateDirectory(folder);
                CrashSafeFile.Write(file, bytes);
                _fetchedRun = file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _status = string.Format(CultureInfo.InvariantCulture, _runAway, run) + ": " + e.Message;
            }
        });
        Render();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (_fetchedRun is { } file)
        {
            _fetchedRun = null;
            _status = null;
            GameObject.SetActive(false);
            Scene.RequestReplay(file);
            return;
        }
        // The board and the messages come from the network threads; the labels change here only.
        var version = Online?.BoardVersion ?? 0;
        if (version != _shownBoard || !ReferenceEquals(_status, _renderedStatus)) Render();
    }

    private string? _renderedStatus;

    // The player's own row says so, so it can be found at a glance.
    private void MarkIfOwn(StringBuilder names, string name, ref bool marked)
    {
        if (marked || !string.Equals(name, _player, StringComparison.Ordinal)) return;
        names.Append(_youMark);
        marked = true;
    }

    private static OnlineLeaderboard? Online => LeaderBoardManager.Instance?.Online;

    private void Render()
    {
        var online = Online;
        var board = online?.Board;
        _shownBoard = online?.BoardVersion ?? 0;
        _renderedStatus = _status;
        var global = ShowingGlobal && online != null;
        var count = global ? board?.Rows.Count ?? 0 : _local.Count;
        var ranks = new StringBuilder();
        var names = new StringBuilder();
        var scores = new StringBuilder();
        var marked = false;
        for (var i = 0; i < _rows; i++)
        {
            if (i > 0)
            {
                ranks.Append('\n');
                names.Append('\n');
                scores.Append('\n');
            }
            if (i >= count) continue;
            if (global)
            {
                var row = board!.Rows[i];
                ranks.Append(row.Rank.ToString(CultureInfo.InvariantCulture));
                names.Append(row.Name);
                MarkIfOwn(names, row.Name, ref marked);
                scores.Append(((long)row.Score).ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                ranks.Append((i + 1).ToString(CultureInfo.InvariantCulture));
                names.Append(_local[i].Name);
                MarkIfOwn(names, _local[i].Name, ref marked);
                scores.Append(_local[i].Score.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (_ranksText != null) _ranksText.Text = ranks.ToString();
        if (_namesText != null) _namesText.Text = names.ToString();
        if (_scoresText != null) _scoresText.Text = scores.ToString();
        var signedIn = string.Format(CultureInfo.InvariantCulture, _signedInAs, _player);
        if (_playerText != null)
            _playerText.Text = !global ? signedIn : _status ?? (board == null ? _worldFetching
                : board.Rank is { } rank ? string.Format(CultureInfo.InvariantCulture, _worldRank, signedIn, rank)
                : string.Format(CultureInfo.InvariantCulture, _worldUnranked, signedIn));
        _emptyText?.GameObject.SetActive(count == 0 && !(global && board == null));
        _watchButton?.SetActive(!global && _bestRun != null);
        _rowButtons.Clear();
        GameObject.GetComponentsInChildren(_rowButtons, includeInactive: true);
        foreach (var b in _rowButtons) b.GameObject.SetActive(global && b.Index < count);
        Tab(_globalTab, global);
        Tab(_localTab, !global);
    }

    // The tab in view is lit like the screen's main button, the other sits back.
    private static void Tab(GameObject? tab, bool lit)
    {
        if (tab == null) return;
        var image = tab.GetComponent<UiImage>();
        if (image != null) image.Color = lit ? new Color(0.98f, 0.78f, 0.3f, 1) : new Color(1, 1, 1, 0.16f);
        var label = tab.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (label != null) label.Color = lit ? new Color(0.12f, 0.08f, 0.2f, 1) : Color.White;
    }

    private string? _bestRun;

    /// <summary>The recorded best run the screen offers to watch; null when there is none.</summary>
    public string? BestRunFile => _bestRun;

    /// <summary>Asks the host to show the player's best recorded run; the game comes back when it is left.</summary>
    public void WatchBestRunButton()
    {
        if (_bestRun == null || !File.Exists(_bestRun)) return;
        GameObject.SetActive(false);
        Scene.RequestReplay(_bestRun);
    }

    private string? BestRun(string playerName) =>
        Scene.DataDirectory == null ? null : new Replays.ReplayLibrary(Scene.DataDirectory, Log).Best(playerName);

    /// <summary>Bound to the screen's close button.</summary>
    public void CloseButton() => GameObject.SetActive(false);

    public void ListPlayerTexts(List<(string Field, string Text, TextLabel? Label)> into)
    {
        string Say(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
        var signedIn = Say(_signedInAs, WidestName);
        into.Add((nameof(_signedInAs), signedIn, _playerText));
        into.Add((nameof(_worldRank), Say(_worldRank, signedIn, WidestNumber), _playerText));
        into.Add((nameof(_worldUnranked), Say(_worldUnranked, signedIn), _playerText));
        into.Add((nameof(_worldFetching), _worldFetching, _playerText));
        into.Add((nameof(_worldAway), _worldAway, _playerText));
        into.Add((nameof(_runFetching), Say(_runFetching, WidestNumber), _playerText));
        into.Add((nameof(_runAway), Say(_runAway, WidestNumber), _playerText));
        into.Add((nameof(_runElsewhere), Say(_runElsewhere, WidestNumber), _playerText));
        var rows = Math.Max(1, _rows);
        into.Add((nameof(_rows), string.Join('\n', Enumerable.Range(1, rows).Select(i => i.ToString(CultureInfo.InvariantCulture))), _ranksText));
        into.Add((nameof(_youMark), string.Join('\n', Enumerable.Range(1, rows).Select(i => i == 1 ? WidestName + _youMark : WidestName)), _namesText));
        into.Add((nameof(_rows), string.Join('\n', Enumerable.Repeat(WidestNumber.ToString(CultureInfo.InvariantCulture), rows)), _scoresText));
    }
}
