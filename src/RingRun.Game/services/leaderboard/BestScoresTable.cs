using System.Buffers;
using System.Text.Json;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// Each player's best score per leaderboard, kept in leaderboard.json in the data folder and
/// written by the <see cref="BackgroundWriter"/> through <see cref="CrashSafeFile"/> with a
/// backup. A damaged row costs that row: the others load, and the file is set aside so nothing in it is lost. A file that cannot be read
/// at all is set aside and the backup loads, else the table starts empty; each with a log line.
/// Without a data folder the table lives in memory.
/// </summary>
public sealed class BestScoresTable : IWriteOutcome
{
    public const string FileName = "leaderboard.json";

    // In rank order: higher scores first, and of equal scores the one reached first.
    private readonly Dictionary<string, List<LeaderboardEntry>> _boards = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    // Once damage was found the backup is the last table known whole: this session leaves it be.
    private bool _keepBackupAsIs;
    private readonly ArrayBufferWriter<byte> _bytes = new(4096);
    private Utf8JsonWriter? _json;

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

    /// <summary>Keeps the score if it beats the player's best and hands the table to the writer (a disk that refuses it is logged from there).</summary>
    public bool Report(string leaderboardId, string name, long score)
    {
        if (!_boards.TryGetValue(leaderboardId, out var list)) _boards[leaderboardId] = list = new();
        // Searched by hand: a new best at a run's end allocates nothing.
        var i = 0;
        while (i < list.Count && list[i].Name != name) i++;
        if (i < list.Count && list[i].Score >= score) return true;
        if (i < list.Count) list.RemoveAt(i);
        var at = 0;
        while (at < list.Count && list[at].Score >= score) at++;
        list.Insert(at, new LeaderboardEntry(name, score));
        return Save();
    }

    private bool Save()
    {
        if (_path == null) return true;
        var buffer = _bytes;
        buffer.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else _json.Reset(buffer);
        var w = _json;
        w.WriteStartObject();
        w.WriteStartObject("leaderboards");
        foreach (var (id, list) in _boards)
        {
            w.WriteStartArray(id);
            foreach (var e in list)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteNumber("score", e.Score);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        BackgroundWriter.Write(_path, buffer.WrittenSpan, keepBackup: !_keepBackupAsIs, this);
        return true;
    }

    void IWriteOutcome.Written(string path, Exception? failure)
    {
        if (failure != null) _log.Error($"the leaderboard could not be saved to {path}: {failure.Message}");
    }

    private void Load()
    {
        var path = _path!;
        BackgroundWriter.WaitFor(path);
        if (!File.Exists(path))
        {
            var backup = CrashSafeFile.BackupOf(path);
            if (!File.Exists(backup)) return;
            _keepBackupAsIs = true;
            var (ok, why) = Read(backup);
            if (ok) _log.Info($"the leaderboard was restored from the backup {backup}");
            else _log.Error($"the leaderboard's backup {backup} could not be read ({why}); starting an empty one");
            return;
        }
        var (readable, reason) = Read(path);
        if (readable && _skipped.Count == 0) return;
        _keepBackupAsIs = true;
        var aside = CrashSafeFile.SetAside(path) ?? path;
        if (readable)
        {
            foreach (var s in _skipped) _log.Error($"the leaderboard {path}: {s}; that row is left out");
            _log.Error($"the leaderboard {path} had damaged rows; kept the file as {aside} and every row that could be read");
            return;
        }
        var fromBackup = File.Exists(CrashSafeFile.BackupOf(path)) && Read(CrashSafeFile.BackupOf(path)).Readable;
        _log.Error($"the leaderboard {path} could not be read ({reason}); kept it as {aside} and "
            + (fromBackup ? "loaded the backup" : "started an empty one"));
    }

    private readonly List<string> _skipped = new();

    /// <summary>
    /// Reads a table, keeping every row that reads and each player's best; one pass, so a long
    /// table costs no more than its length. Not readable: nothing of the file is kept.
    /// </summary>
    private (bool Readable, string Reason) Read(string file)
    {
        _boards.Clear();
        _skipped.Clear();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return (false, e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("leaderboards", out var boards) || boards.ValueKind != JsonValueKind.Object)
                return (false, "expected an object with a \"leaderboards\" object");
            foreach (var board in boards.EnumerateObject())
            {
                if (_boards.ContainsKey(board.Name)) { _skipped.Add($"$.leaderboards.{board.Name}: appears twice, the second"); continue; }
                if (board.Value.ValueKind != JsonValueKind.Array) { _skipped.Add($"$.leaderboards.{board.Name}: not a list of rows"); continue; }
                var best = new Dictionary<string, int>(StringComparer.Ordinal);
                var list = new List<LeaderboardEntry>();
                var i = 0;
                foreach (var row in board.Value.EnumerateArray())
                {
                    var at = $"$.leaderboards.{board.Name}[{i++}]";
                    if (row.ValueKind != JsonValueKind.Object
                        || !row.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var score)
                        || (row.TryGetProperty("name", out var n) && n.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)))
                    {
                        _skipped.Add($"{at}: expected {{\"name\": text, \"score\": whole number}}");
                        continue;
                    }
                    var name = PlayerName.Clean(row.TryGetProperty("name", out var nm) ? nm.GetString() : null);
                    if (best.TryGetValue(name, out var index))
                    {
                        if (list[index].Score < score) list[index] = new LeaderboardEntry(name, score);
                        continue;
                    }
                    best[name] = list.Count;
                    list.Add(new LeaderboardEntry(name, score));
                }
                // A hand-edited file may be out of order; ties keep the file's order.
                _boards[board.Name] = [.. list.OrderByDescending(e => e.Score)];
            }
        }
        return (true, "");
    }
}
