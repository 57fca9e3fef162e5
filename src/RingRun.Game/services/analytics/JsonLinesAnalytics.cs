using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// The game's local analytics: every event is one JSON line,
/// {"time":"…","event":"…","params":{…}} with the parameters in their order, appended to
/// analytics.jsonl in the data folder through one <see cref="LineFile"/> kept open while the
/// game runs (whole lines, each on its own line, rotated past <see cref="MaxBytes"/>). Each line
/// is built in one reused buffer, so an event allocates nothing. Without a data folder the
/// lines go to the log instead.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsSdk, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long MaxBytes = 4 << 20;

    private readonly LineFile? _file;
    private readonly Log _log;
    private readonly Clock _clock;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _json;

    public JsonLinesAnalytics(string? dataDirectory, Log log, Clock clock, long maxBytes = MaxBytes)
    {
        _log = log;
        _clock = clock;
        if (dataDirectory != null)
            _file = new LineFile(Path.Combine(dataDirectory, FileName), maxBytes, m => log.Error("analytics: " + m), () => clock.UnscaledTime);
        // A file, not a web page: "+" and non-English names stay as they are.
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Engine.WarmUp.OnWorker(ref _warmedUp, WriteOnce);
    }

    private static int _warmedUp;

    /// <summary>
    /// A line written into a buffer of its own, and both cleared as the game clears its own, so
    /// the first real event finds the writing compiled.
    /// </summary>
    private static void WriteOnce()
    {
        // Names as long as the game's, so the writer's search for characters to escape runs as it will.
        var parameters = new List<AnalyticsParameter> { AnalyticsParameter.Integer("ParameterNumber", 1), AnalyticsParameter.Text("ParameterText", "a text of some length") };
        var buffer = new ArrayBufferWriter<byte>(64);
        using var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Write(json, DateTime.UnixEpoch, "WARM_UP_EVENT_NAME", parameters);
        buffer.Write("\n"u8);
        buffer.ResetWrittenCount();
        parameters.Clear();
    }

    public string? FilePath => _file?.Path;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        _buffer.Clear();
        _json.Reset(_buffer);
        Write(_json, _clock.Now, name, parameters);

        if (_file == null)
        {
            _log.Info("analytics: " + Encoding.UTF8.GetString(_buffer.WrittenSpan));
            return;
        }
        _buffer.Write("\n"u8);
        _file.Write(_buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter json, DateTime time, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        json.WriteStartObject();
        json.WriteString("time", time);
        json.WriteString("event", name);
        json.WriteStartObject("params");
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (!p.IsText) json.WriteNumber(p.Name, p.IntegerValue);
            else if (p.TextValue == null) json.WriteNull(p.Name);
            else json.WriteString(p.Name, p.TextValue);
        }
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
    }

    public void Dispose() => _file?.Dispose();
}
