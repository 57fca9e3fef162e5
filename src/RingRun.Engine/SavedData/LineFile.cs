namespace RingRun.Engine;

/// <summary>
/// A file of lines appended while the game runs (the log, the analytics events): one stream
/// stays open, each line is one write with no buffer left in the process, so an ended process
/// loses nothing written. Every line starts on a line of its own, also after a torn last line
/// left by an earlier process. Past <see cref="MaxBytes"/> the file becomes FILE.1 (replacing
/// the older one) and a new file starts. A disk that refuses is reported once and retried with
/// back-off; lines written meanwhile are dropped. Writing allocates nothing.
/// </summary>
public sealed class LineFile : IDisposable
{
    private static readonly byte[] NewLine = "\n"u8.ToArray();

    private readonly Action<string> _report;
    private readonly Func<double> _now;
    private readonly WriteRetry _retry = new();
    private FileStream? _stream;
    private long _length;
    private bool _disposed;

    /// <param name="report">Where a refusing disk is reported (not this file itself).</param>
    /// <param name="now">Seconds for the retry back-off.</param>
    public LineFile(string path, long maxBytes, Action<string> report, Func<double> now)
    {
        Path = path;
        MaxBytes = maxBytes;
        _report = report;
        _now = now;
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public string RotatedPath => Path + ".1";

    /// <summary>Appends one line; <paramref name="line"/> ends with '\n'. False when it was dropped.</summary>
    public bool Write(ReadOnlySpan<byte> line)
    {
        if (_disposed) return false;
        var time = _now();
        if (_stream == null && !_retry.IsDue(time)) return false;
        try
        {
            _stream ??= Open();
            if (_length > 0 && _length + line.Length > MaxBytes)
            {
                Rotate();
                _stream = Open();
            }
            try { _stream.Write(line); }
            catch (IOException)
            {
                // A disk that filled up in the middle of the line keeps none of it.
                try { _stream.SetLength(_length); } catch (IOException) { }
                throw;
            }
            _length += line.Length;
            if (_retry.Succeeded()) _report($"{Path} is written again");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reopened on the next try, which looks again at how the file ends.
            Close();
            if (_retry.Failed(time)) _report($"cannot write {Path}: {e.Message}; lines are dropped until it works again");
            return false;
        }
    }

    private FileStream Open()
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tornLastLine = false;
        if (File.Exists(Path))
        {
            using var read = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            if (read.Length > 0)
            {
                read.Position = read.Length - 1;
                tornLastLine = read.ReadByte() != '\n';
            }
        }
        // Appending, so a second game on the same folder adds its lines instead of writing over ours.
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        try
        {
            _length = stream.Length;
            if (tornLastLine)
            {
                stream.Write(NewLine);
                _length++;
            }
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private void Rotate()
    {
        Close();
        File.Move(Path, RotatedPath, overwrite: true);
    }

    private void Close()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
    }

    public void Dispose()
    {
        _disposed = true;
        Close();
    }
}
