using System.Buffers;
using System.Text.Json;

namespace RingRun.Engine;

/// <summary>
/// The player's settings, kept in the data folder as settings.json: volumes, full screen,
/// the accessibility switches and the controls. Read when the scene is made; a missing file
/// gives the defaults, a damaged value its default, a file that cannot be read the backup or
/// the defaults, each with one log line. Keys this version does not know are kept and written
/// back as they were, for the version that does. A change is written at the end of its frame
/// through <see cref="CrashSafeFile"/>, the file replaced becoming the backup.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    public const int MaxVolume = 100;
    public const int VolumeStep = 10;
    /// <summary>How much larger every UI text is drawn with <see cref="LargerText"/>.</summary>
    public const float LargerTextScale = 1.25f;

    private const string MusicKey = "musicVolume", EffectsKey = "effectsVolume", FullScreenKey = "fullScreen",
        ReducedMotionKey = "reducedMotion", ColourSafeKey = "colourSafe", LargerTextKey = "largerText",
        PauseOnFocusLossKey = "pauseOnFocusLoss", ControlsKey = "controls", KeysKey = "keys", PadKey = "pad";

    private static readonly string[] KnownKeys = [MusicKey, EffectsKey, FullScreenKey, ReducedMotionKey, ColourSafeKey, LargerTextKey, PauseOnFocusLossKey, ControlsKey];

    private readonly string? _path;
    private readonly Log _log;
    private readonly Func<double> _now;
    private readonly WriteRetry _retry = new();
    // Keys of a later version, in the order read, with their JSON as it was.
    private readonly List<(string Key, string Json)> _unknown = new();
    private readonly List<(string Key, string Json)> _unknownControls = new();
    private readonly Dictionary<string, List<(string Key, string Json)>> _unknownInAction = new(StringComparer.Ordinal);

    private int _musicVolume = MaxVolume;
    private int _effectsVolume = MaxVolume;
    private bool _fullScreen;
    private bool _reducedMotion;
    private bool _colourSafe;
    private bool _largerText;
    private bool _pauseOnFocusLoss = true;

    /// <param name="dataDirectory">Where settings.json lives; null keeps the settings in memory only (tests, replays, tools).</param>
    /// <param name="now">Seconds for the retry back-off; none: the process's.</param>
    public Settings(string? dataDirectory, Log log, Func<double>? now = null)
    {
        _log = log;
        _now = now ?? (() => Environment.TickCount64 / 1000.0);
        Controls.Changed = Touch;
        if (dataDirectory == null) return;
        _path = Path.Combine(dataDirectory, FileName);
        Load();
        IsDirty = false;
    }

    /// <summary>A copy held in memory only: a replay shows what the player chose, and what it changes is not saved.</summary>
    public Settings CopyInMemory()
    {
        var copy = new Settings(null, _log)
        {
            _musicVolume = _musicVolume,
            _effectsVolume = _effectsVolume,
            _fullScreen = _fullScreen,
            _reducedMotion = _reducedMotion,
            _colourSafe = _colourSafe,
            _largerText = _largerText,
            _pauseOnFocusLoss = _pauseOnFocusLoss,
        };
        var table = new (string[]?, string?, bool)[InputBindings.Bindable.Count];
        for (var i = 0; i < table.Length; i++)
        {
            var action = InputBindings.Bindable[i];
            table[i] = ([.. Controls.KeysOf(action)], Controls.PadOf(action), true);
        }
        copy.Controls.TrySetAll(table, out _);
        return copy;
    }

    public string? FilePath => _path;
    /// <summary>Whether the settings came from a file (or its backup), rather than being the defaults of a first start.</summary>
    public bool WasRead { get; private set; }
    public bool IsDirty { get; private set; }
    public int WriteCount { get; private set; }
    /// <summary>Goes up at every change, so a host can see at a glance that something is to be applied.</summary>
    public int Version { get; private set; }

    public InputBindings Controls { get; } = new();

    /// <summary>0 to 100.</summary>
    public int MusicVolume { get => _musicVolume; set => Set(ref _musicVolume, Math.Clamp(value, 0, MaxVolume)); }
    public int EffectsVolume { get => _effectsVolume; set => Set(ref _effectsVolume, Math.Clamp(value, 0, MaxVolume)); }
    public bool FullScreen { get => _fullScreen; set => Set(ref _fullScreen, value); }
    /// <summary>No shake, no blink, no flash, a still sky: the game plays the same.</summary>
    public bool ReducedMotion { get => _reducedMotion; set => Set(ref _reducedMotion, value); }
    /// <summary>Hazards, pickups, the player and the background in colours told apart under colour blindness, with outlines.</summary>
    public bool ColourSafe { get => _colourSafe; set => Set(ref _colourSafe, value); }
    public bool LargerText { get => _largerText; set => Set(ref _largerText, value); }
    public bool PauseOnFocusLoss { get => _pauseOnFocusLoss; set => Set(ref _pauseOnFocusLoss, value); }

    public float TextScale => _largerText ? LargerTextScale : 1f;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Touch();
    }

    private void Touch()
    {
        Version++;
        IsDirty = true;
    }

    /// <summary>Writes a change; nothing when nothing changed, or while a refusing disk waits for its next try unless <paramref name="now"/>.</summary>
    public void Save(bool now = false)
    {
        if (!IsDirty) return;
        if (_path == null)
        {
            IsDirty = false;
            return;
        }
        var time = _now();
        if (!now && !_retry.IsDue(time)) return;
        try
        {
            CrashSafeFile.Write(_path, Serialize(), keepBackup: true);
            IsDirty = false;
            WriteCount++;
            if (_retry.Succeeded()) _log.Info($"settings are saved to {_path} again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_retry.Failed(time)) _log.Error($"settings could not be saved to {_path}: {e.Message}; the game goes on and tries again later");
        }
    }

    // ---- the file ---------------------------------------------------------------------

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber(MusicKey, _musicVolume);
            w.WriteNumber(EffectsKey, _effectsVolume);
            w.WriteBoolean(FullScreenKey, _fullScreen);
            w.WriteBoolean(ReducedMotionKey, _reducedMotion);
            w.WriteBoolean(ColourSafeKey, _colourSafe);
            w.WriteBoolean(LargerTextKey, _largerText);
            w.WriteBoolean(PauseOnFocusLossKey, _pauseOnFocusLoss);
            w.WriteStartObject(ControlsKey);
            foreach (var action in InputBindings.Bindable)
            {
                w.WriteStartObject(action);
                w.WriteStartArray(KeysKey);
                foreach (var k in Controls.KeysOf(action)) w.WriteStringValue(k[InputNames.KeyPrefix.Length..]);
                w.WriteEndArray();
                if (Controls.PadOf(action) is { } pad) w.WriteString(PadKey, pad[InputNames.PadPrefix.Length..]);
                else w.WriteNull(PadKey);
                WriteRaw(w, _unknownInAction.GetValueOrDefault(action));
                w.WriteEndObject();
            }
            WriteRaw(w, _unknownControls);
            w.WriteEndObject();
            WriteRaw(w, _unknown);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteRaw(Utf8JsonWriter w, List<(string Key, string Json)>? entries)
    {
        if (entries == null) return;
        foreach (var (key, json) in entries)
        {
            w.WritePropertyName(key);
            w.WriteRawValue(json, skipInputValidation: true);
        }
    }

    private void Load()
    {
        var path = _path!;
        var backup = CrashSafeFile.BackupOf(path);
        if (!File.Exists(path))
        {
            if (File.Exists(backup) && TryRead(backup, out var fromBackup, out _))
            {
                WasRead = true;
                _log.Info($"settings: {path} is missing; restored them from the backup {backup}{Problems(fromBackup)}");
            }
            else _log.Info($"settings: {path} does not exist yet; using the defaults");
            return;
        }
        if (TryRead(path, out var problems, out var reason))
        {
            WasRead = true;
            if (problems.Count > 0) _log.Error($"settings {path}: {string.Join("; ", problems)}; these read as their defaults");
            return;
        }
        var aside = CrashSafeFile.SetAside(path) ?? path;
        if (File.Exists(backup) && TryRead(backup, out var backupProblems, out _))
        {
            WasRead = true;
            _log.Error($"settings {path} could not be read ({reason}); kept it as {aside} and loaded the backup {backup}{Problems(backupProblems)}");
            return;
        }
        _log.Error($"settings {path} could not be read ({reason}); kept it as {aside} and started from the defaults");
    }

    private static string Problems(List<string> problems) => problems.Count == 0 ? "" : $" ({string.Join("; ", problems)}; these read as their defaults)";

    /// <summary>
    /// Reads a file into the settings, value by value. False when it is not a JSON object at
    /// all: then nothing of it is taken and the defaults stay.
    /// </summary>
    private bool TryRead(string file, out List<string> problems, out string reason)
    {
        problems = new List<string>();
        reason = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = $"expected an object of settings, found {JsonText.Kind(root)}";
                return false;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    problems.Add($"$.{p.Name}: appears twice; the first is kept");
                    continue;
                }
                if (Array.IndexOf(KnownKeys, p.Name) < 0)
                {
                    _unknown.Add((p.Name, p.Value.GetRawText()));
                    continue;
                }
                switch (p.Name)
                {
                    case MusicKey: _musicVolume = Volume(p, problems, _musicVolume); break;
                    case EffectsKey: _effectsVolume = Volume(p, problems, _effectsVolume); break;
                    case FullScreenKey: _fullScreen = Flag(p, problems, _fullScreen); break;
                    case ReducedMotionKey: _reducedMotion = Flag(p, problems, _reducedMotion); break;
                    case ColourSafeKey: _colourSafe = Flag(p, problems, _colourSafe); break;
                    case LargerTextKey: _largerText = Flag(p, problems, _largerText); break;
                    case PauseOnFocusLossKey: _pauseOnFocusLoss = Flag(p, problems, _pauseOnFocusLoss); break;
                    case ControlsKey: ReadControls(p.Value, problems); break;
                }
            }
        }
        return true;
    }

    private static int Volume(JsonProperty p, List<string> problems, int fallback)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) && v is >= 0 and <= MaxVolume) return v;
        problems.Add($"$.{p.Name}: {JsonText.Shown(p.Value)} is not a whole number from 0 to {MaxVolume}");
        return fallback;
    }

    private static bool Flag(JsonProperty p, List<string> problems, bool fallback)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return p.Value.GetBoolean();
        problems.Add($"$.{p.Name}: {JsonText.Shown(p.Value)} is not true or false");
        return fallback;
    }

    private void ReadControls(JsonElement controls, List<string> problems)
    {
        if (controls.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"$.controls: expected an object of force, spin and pause, found {JsonText.Kind(controls)}");
            return;
        }
        var table = new (string[]? Keys, string? Pad, bool PadGiven)[InputBindings.Bindable.Count];
        foreach (var a in controls.EnumerateObject())
        {
            var at = -1;
            for (var i = 0; i < InputBindings.Bindable.Count; i++)
                if (InputBindings.Bindable[i] == a.Name) at = i;
            if (at < 0)
            {
                _unknownControls.Add((a.Name, a.Value.GetRawText()));
                continue;
            }
            var where = $"$.controls.{a.Name}";
            if (a.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{where}: expected an object with keys and pad, found {JsonText.Kind(a.Value)}");
                continue;
            }
            foreach (var f in a.Value.EnumerateObject())
            {
                if (f.Name == KeysKey) table[at].Keys = ReadKeys(f.Value, $"{where}.keys", problems);
                else if (f.Name == PadKey)
                {
                    if (f.Value.ValueKind == JsonValueKind.Null) table[at] = (table[at].Keys, null, true);
                    else if (f.Value.ValueKind == JsonValueKind.String && InputNames.IsWellFormed(InputNames.PadPrefix + f.Value.GetString()))
                        table[at] = (table[at].Keys, InputNames.PadPrefix + f.Value.GetString(), true);
                    else problems.Add($"{where}.pad: {JsonText.Shown(f.Value)} is not a pad button");
                }
                else
                {
                    if (!_unknownInAction.TryGetValue(a.Name, out var list)) _unknownInAction[a.Name] = list = new();
                    list.Add((f.Name, f.Value.GetRawText()));
                }
            }
        }
        if (!Controls.TrySetAll(table, out var fault))
            problems.Add($"$.controls: {fault}, so every control");
    }

    private static string[]? ReadKeys(JsonElement keys, string where, List<string> problems)
    {
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() > 2)
        {
            problems.Add($"{where}: {JsonText.Shown(keys)} is not a list of one or two keys");
            return null;
        }
        var list = new string[keys.GetArrayLength()];
        var i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            var input = k.ValueKind == JsonValueKind.String ? InputNames.KeyPrefix + k.GetString() : "";
            if (!InputNames.IsWellFormed(input) || Array.IndexOf(list, input) >= 0)
            {
                problems.Add($"{where}: {JsonText.Shown(k)} is not a key");
                return null;
            }
            list[i++] = input;
        }
        return list;
    }
}
