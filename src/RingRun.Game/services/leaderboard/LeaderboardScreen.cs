using System.Globalization;
using System.Text;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// The local game-services client's leaderboard, over the menu: rank, name and score in three
/// columns, always as many lines as the table shows so the rows start at the top. A modal
/// screen: while it is open the menu below takes no input.
/// </summary>
public sealed class LeaderboardScreen : Component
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

    public int Rows => _rows;
    public string Ranks => _ranksText?.Text ?? "";
    public string Names => _namesText?.Text ?? "";
    public string Scores => _scoresText?.Text ?? "";
    public bool IsOpen => GameObject.ActiveInHierarchy;

    public void Show(IReadOnlyList<LeaderboardEntry> ranking, string playerName)
    {
        var ranks = new StringBuilder();
        var names = new StringBuilder();
        var scores = new StringBuilder();
        for (var i = 0; i < _rows; i++)
        {
            if (i > 0)
            {
                ranks.Append('\n');
                names.Append('\n');
                scores.Append('\n');
            }
            if (i >= ranking.Count) continue;
            ranks.Append((i + 1).ToString(CultureInfo.InvariantCulture));
            names.Append(ranking[i].Name);
            scores.Append(ranking[i].Score.ToString(CultureInfo.InvariantCulture));
        }
        if (_ranksText != null) _ranksText.Text = ranks.ToString();
        if (_namesText != null) _namesText.Text = names.ToString();
        if (_scoresText != null) _scoresText.Text = scores.ToString();
        if (_playerText != null) _playerText.Text = string.Format(CultureInfo.InvariantCulture, _signedInAs, playerName);
        _emptyText?.GameObject.SetActive(ranking.Count == 0);
        _bestRun = BestRun(playerName);
        _watchButton?.SetActive(_bestRun != null);
        GameObject.SetActive(true);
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
}
