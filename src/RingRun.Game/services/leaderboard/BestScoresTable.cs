using System.Text.Json;
using System.Text.Json.Nodes;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// Each player's best score per leaderboard, kept in leaderboard.json in the data folder. A
/// save goes through a temporary file and an atomic rename, so an ended process leaves the old
/// table or the new one. A file that cannot be read is set aside and the table starts empty,
/// with one log line. Without a data folder the table lives in memory.
/// </summary>
public sealed class BestScoresTable
{
    public const string FileName = "leaderboard.json";

    // In rank order: higher scores first, and of equal scores the one reached first.
    private readonly Dictionary<string, List<LeaderboardEntry>> _boards = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;

    public BestScoresTable(string? dataDirectory, Log log)
    {
        _log = log;
        if (dataDirectory == null) return;
        _path = Path.Combine(dataDirectory, FileName);
        Load();
    }

    public string? FilePath => _path;

    public IReadOnlyList<LeaderboardEntry> Ranking(string leaderboardId) =>
        _boards.TryGetValue(leaderboardId, out var list) ? list : [];

    /// <summary>Keeps the score if it beats the player's best; false only when the table could not be saved.</summary>
    public bool Report(string leaderboardId, string name, long score)
    {
        if (!_boards.TryGetValue(leaderboardId, out var list)) _boards[leaderboardId] = list = new();
        var i = list.FindIndex(e => e.Name == name);
        if (i >= 0 && list[i].Score >= score) return true;
        if (i >= 0) list.RemoveAt(i);
        var at = list.FindIndex(e => e.Score < score);
        list.Insert(at < 0 ? list.Count : at, new LeaderboardEntry(name, score));
        return Save();
    }

    private bool Save()
    {
        if (_path == null) return true;
        var boards = new JsonObject();
        foreach (var (id, list) in _boards)
        {
            var rows = new JsonArray();
            foreach (var e in list) rows.Add(new JsonObject { ["name"] = e.Name, ["score"] = e.Score });
            boards[id] = rows;
        }
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, new JsonObject { ["leaderboards"] = boards }, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"the leaderboard could not be saved to {_path}: {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject ?? throw new JsonException("not an object");
            if (root["leaderboards"] is not JsonObject boards) throw new JsonException("no \"leaderboards\" object");
            foreach (var (id, rows) in boards)
            {
                var list = new List<LeaderboardEntry>();
                foreach (var row in rows as JsonArray ?? throw new JsonException($"\"{id}\" is not a list"))
                {
                    var name = PlayerName.Clean(row?["name"]?.GetValue<string>());
                    var score = row?["score"]?.GetValue<long>() ?? throw new JsonException("a row has no score");
                    if (list.Exists(e => e.Name == name)) continue;
                    list.Add(new LeaderboardEntry(name, score));
                }
                // A hand-edited file may be out of order; ties keep the file's order.
                _boards[id] = [.. list.OrderByDescending(e => e.Score)];
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            _boards.Clear();
            var aside = $"{_path}.unreadable-{DateTime.Now:yyyyMMdd-HHmmss}";
            try { File.Move(_path, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = _path; }
            _log.Error($"the leaderboard {_path} could not be read ({e.Message}); kept it as {aside} and started an empty one");
        }
    }
}
