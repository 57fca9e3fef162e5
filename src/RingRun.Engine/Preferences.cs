using System.Text.Json;
using System.Text.Json.Nodes;

namespace RingRun.Engine;

/// <summary>
/// Integers and strings by key, kept in the data folder as preferences.json. Writes are
/// gathered and reach disk once at the end of the frame (and at once when the application
/// is paused), through a temporary file and an atomic rename, so a crash leaves the old file
/// or the new one, never a torn one. The previous good file is kept as a backup. A file that
/// cannot be read is set aside and the game starts from the backup or from defaults, with
/// one clear log line. Without a data folder everything stays in memory.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;

    public Preferences(string? dataDirectory, Log log)
    {
        _log = log;
        if (dataDirectory == null) return;
        _path = Path.Combine(dataDirectory, FileName);
        Load();
    }

    public bool IsDirty { get; private set; }
    public string? FilePath => _path;
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>Writes what changed since the last save; nothing when nothing did.</summary>
    public void Save()
    {
        if (!IsDirty) return;
        IsDirty = false;
        if (_path == null) return;
        try
        {
            var dir = Path.GetDirectoryName(_path)!;
            Directory.CreateDirectory(dir);
            var tmp = _path + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, ToJson(), new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(_path)) File.Copy(_path, _path + ".bak", overwrite: true);
            File.Move(tmp, _path, overwrite: true);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            _log.Error($"progress could not be saved to {_path}: {e.Message}");
        }
    }

    private JsonObject ToJson()
    {
        var ints = new JsonObject();
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) ints[k] = v;
        var strings = new JsonObject();
        foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) strings[k] = v;
        return new JsonObject { ["ints"] = ints, ["strings"] = strings };
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path))
        {
            if (_path != null && File.Exists(_path + ".bak") && TryRead(_path + ".bak", out _))
                _log.Info($"progress restored from the backup {_path}.bak");
            return;
        }
        if (TryRead(_path, out var reason)) return;
        var aside = $"{_path}.unreadable-{DateTime.Now:yyyyMMdd-HHmmss}";
        try { File.Move(_path, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = _path; }
        if (File.Exists(_path + ".bak") && TryRead(_path + ".bak", out _))
            _log.Error($"saved progress {_path} could not be read ({reason}); kept it as {aside} and loaded the backup");
        else
            _log.Error($"saved progress {_path} could not be read ({reason}); kept it as {aside} and started from defaults");
    }

    private bool TryRead(string file, out string reason)
    {
        _ints.Clear();
        _strings.Clear();
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new JsonException("not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) _ints[k] = v!.GetValue<int>();
            if (root["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) _strings[k] = v!.GetValue<string>();
            reason = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or NullReferenceException)
        {
            _ints.Clear();
            _strings.Clear();
            reason = e.Message;
            return false;
        }
    }
}
