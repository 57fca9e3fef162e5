using System.Buffers;
using System.Text.Json;

namespace RingRun.Engine;

/// <summary>
/// Integers and strings by key, kept in the data folder as preferences.json. Writes are
/// gathered and handed to the <see cref="BackgroundWriter"/> once at the end of the frame,
/// which puts them on disk through <see cref="CrashSafeFile"/> (the file replaced becoming the
/// backup) while the game goes on; when the application is paused the save waits for the disk.
/// Reading keeps every value that reads: a damaged value falls back to its default with a log
/// line naming it, a damaged file is set aside and the backup loads instead. A disk that
/// refuses writes is reported once and retried with back-off. Without a data folder
/// everything stays in memory.
/// </summary>
public sealed class Preferences : IWriteOutcome
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private readonly Func<double> _now;
    private readonly WriteRetry _retry = new();
    // Once damage was found the backup is the last file known whole: this session leaves it be.
    private bool _keepBackupAsIs;
    private bool _dirty;
    // Reused for every save, so a save allocates nothing once the file's size was reached.
    private readonly ArrayBufferWriter<byte> _bytes = new(1024);
    private readonly List<string> _keys = new();
    // A comparer would be wrapped in a new delegate by every sort.
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;
    private Utf8JsonWriter? _json;
    // How the writer's jobs went: counted on its thread, heard on the game's.
    private readonly object _outcomeGate = new();
    private int _finished;
    private int _heard;
    private Exception? _lastFailure;

    /// <param name="now">Seconds for the retry back-off (the scene's unscaled time); none: the process's.</param>
    public Preferences(string? dataDirectory, Log log, Func<double>? now = null)
    {
        _log = log;
        _now = now ?? (() => Environment.TickCount64 / 1000.0);
        if (dataDirectory == null) return;
        _path = Path.Combine(dataDirectory, FileName);
        Load();
    }

    /// <summary>Something changed since the last save, or the writer has news of one not heard yet.</summary>
    public bool IsDirty => _dirty || Volatile.Read(ref _finished) != _heard;
    public string? FilePath => _path;
    /// <summary>Saves handed to the writer (each on disk within its latency).</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>
    /// A value that read but makes no sense to its owner (negative coins): it is logged with
    /// the file and key (<paramref name="reason"/> says what and what it reads as instead), the
    /// file is set aside as other damage is, and the backup is left be.
    /// </summary>
    public void ReportDamaged(string key, string reason)
    {
        var file = _path ?? FileName;
        _log.Error($"saved progress {file}: \"{key}\" {reason}");
        if (_path == null || _keepBackupAsIs && !File.Exists(_path)) return;
        _keepBackupAsIs = true;
        if (File.Exists(_path) && CrashSafeFile.SetAside(_path) is { } aside)
            _log.Error($"saved progress {_path} was damaged; kept it as {aside}");
    }

    /// <summary>
    /// Hands what changed since the last save to the writer; nothing when nothing did, and
    /// nothing while a refusing disk waits for its next retry unless <paramref name="now"/> asks
    /// for a try at once (the application going to the background may be the last chance), in
    /// which case the save also waits until the file is on disk.
    /// </summary>
    public void Save(bool now = false)
    {
        var time = _now();
        Hear(time);
        if (!_dirty) return;
        if (_path == null)
        {
            _dirty = false;
            return;
        }
        if (!now && !_retry.IsDue(time)) return;
        BackgroundWriter.Write(_path, Serialize(), keepBackup: !_keepBackupAsIs, this);
        _dirty = false;
        WriteCount++;
        if (!now) return;
        BackgroundWriter.WaitFor(_path);
        Hear(time);
    }

    void IWriteOutcome.Written(string path, Exception? failure)
    {
        lock (_outcomeGate)
        {
            _lastFailure = failure;
            _finished++;
        }
    }

    /// <summary>Takes the writer's news on the game's thread: a last write that failed is tried again when due.</summary>
    private void Hear(double time)
    {
        Exception? failure;
        lock (_outcomeGate)
        {
            if (_finished == _heard) return;
            _heard = _finished;
            failure = _lastFailure;
        }
        if (failure != null)
        {
            _dirty = true;
            if (_retry.Failed(time))
                _log.Error($"progress could not be saved to {_path}: {failure.Message}; the game goes on and tries again later");
        }
        else if (_retry.Succeeded()) _log.Info($"progress is saved to {_path} again");
    }

    private ReadOnlySpan<byte> Serialize()
    {
        _bytes.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_bytes, new JsonWriterOptions { Indented = true });
        else _json.Reset(_bytes);
        var w = _json;
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var k in SortedKeys(_ints.Keys)) w.WriteNumber(k, _ints[k]);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var k in SortedKeys(_strings.Keys)) w.WriteString(k, _strings[k]);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _bytes.WrittenSpan;
    }

    private List<string> SortedKeys<TValue>(Dictionary<string, TValue>.KeyCollection keys)
    {
        _keys.Clear();
        foreach (var k in keys) _keys.Add(k);
        _keys.Sort(Ordinal);
        return _keys;
    }

    private void Load()
    {
        var path = _path!;
        BackgroundWriter.WaitFor(path);
        var backup = CrashSafeFile.BackupOf(path);
        if (!File.Exists(path))
        {
            if (!File.Exists(backup)) return;
            _keepBackupAsIs = true;
            var found = Read(backup, out var why);
            foreach (var p in found.Problems) _log.Error($"saved progress {backup}: {p}");
            _log.Info(found.Readable ? $"progress restored from the backup {backup}" : $"the backup {backup} could not be read either ({why}); starting from defaults");
            return;
        }
        var main = Read(path, out var reason);
        if (main.Readable && main.Problems.Count == 0) return;

        _keepBackupAsIs = true;
        var aside = CrashSafeFile.SetAside(path) ?? path;
        if (main.Readable)
        {
            // What could be read stays; only the damaged values start from their defaults.
            foreach (var p in main.Problems) _log.Error($"saved progress {path}: {p}");
            _log.Error($"saved progress {path} was damaged; kept it as {aside}, and every value that could be read");
            return;
        }
        if (File.Exists(backup))
        {
            var fromBackup = Read(backup, out var backupReason);
            foreach (var p in fromBackup.Problems) _log.Error($"saved progress {backup}: {p}");
            if (fromBackup.Readable)
            {
                _log.Error($"saved progress {path} could not be read ({reason}); kept it as {aside} and loaded the backup");
                return;
            }
            reason += $"; the backup neither: {backupReason}";
        }
        _log.Error($"saved progress {path} could not be read ({reason}); kept it as {aside} and started from defaults");
    }

    private readonly record struct ReadResult(bool Readable, List<string> Problems);

    /// <summary>
    /// Reads a file into the store, keeping every value that reads. Not readable: the file is
    /// not JSON or not an object, and nothing of it is kept.
    /// </summary>
    private ReadResult Read(string file, out string reason)
    {
        _ints.Clear();
        _strings.Clear();
        var problems = new List<string>();
        reason = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file)); }
        catch (JsonException e)
        {
            reason = e.Message;
            return new(false, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return new(false, problems);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = $"expected an object with \"ints\" and \"strings\", found {JsonText.Kind(doc.RootElement)}";
                return new(false, problems);
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                var at = "$." + section.Name;
                if (!seen.Add(section.Name)) { problems.Add($"{at}: appears twice; the first is kept"); continue; }
                var isInts = section.Name == "ints";
                if (!isInts && section.Name != "strings") { problems.Add($"{at}: unknown section, ignored"); continue; }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"{at}: expected an object of {(isInts ? "whole numbers" : "texts")}, found {JsonText.Kind(section.Value)}; its values are lost");
                    continue;
                }
                foreach (var p in section.Value.EnumerateObject())
                {
                    var key = $"{at}.{p.Name}";
                    if (isInts ? _ints.ContainsKey(p.Name) : _strings.ContainsKey(p.Name)) { problems.Add($"{key}: appears twice; the first is kept"); continue; }
                    if (isInts)
                    {
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _ints[p.Name] = v;
                        else problems.Add($"{key}: {JsonText.Shown(p.Value)} is not a whole number from {int.MinValue} to {int.MaxValue}; it reads as its default");
                    }
                    else if (p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
                    else problems.Add($"{key}: {JsonText.Shown(p.Value)} is not a text; it reads as its default");
                }
            }
        }
        return new(true, problems);
    }
}
