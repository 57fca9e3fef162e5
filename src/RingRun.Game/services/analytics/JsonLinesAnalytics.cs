using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// The game's local analytics: every event is one JSON line,
/// {"time":"…","event":"…","params":{…}} with the parameters in their order, appended to
/// analytics.jsonl in the data folder. Each line is written whole as the event happens, so an
/// ended process loses no events. Without a data folder the lines go to the log instead.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    private readonly string? _path;
    private readonly Log _log;
    private readonly Clock _clock;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _json;
    private bool _failureLogged;

    public JsonLinesAnalytics(string? dataDirectory, Log log, Clock clock)
    {
        _path = dataDirectory == null ? null : Path.Combine(dataDirectory, FileName);
        _log = log;
        _clock = clock;
        // A file, not a web page: "+" and non-English names stay as they are.
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public string? FilePath => _path;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        _buffer.Clear();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteString("time", _clock.Now);
        _json.WriteString("event", name);
        _json.WriteStartObject("params");
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (!p.IsText) _json.WriteNumber(p.Name, p.IntegerValue);
            else if (p.TextValue == null) _json.WriteNull(p.Name);
            else _json.WriteString(p.Name, p.TextValue);
        }
        _json.WriteEndObject();
        _json.WriteEndObject();
        _json.Flush();

        if (_path == null)
        {
            _log.Info("analytics: " + Encoding.UTF8.GetString(_buffer.WrittenSpan));
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _buffer.Write("\n"u8);
            file.Write(_buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never stop the game; one line says they are being lost.
            if (_failureLogged) return;
            _failureLogged = true;
            _log.Error($"analytics events cannot be written to {_path}: {e.Message}; later events are dropped until it works again");
        }
    }
}
