using RingRun.Engine;

namespace RingRun.Desktop;

/// <summary>The scene's log written to stderr and to ringrun.log in the data folder.</summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "ringrun.log";
    /// <summary>A log past this size at start-up is moved aside, so it never grows without end.</summary>
    private const long MaxBytesKept = 1 << 20;

    private readonly StreamWriter? _file;

    private LogFile(StreamWriter? file, string path)
    {
        _file = file;
        Path = path;
    }

    public string Path { get; }

    public static LogFile Open(string dataDir)
    {
        var path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytesKept) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new LogFile(new StreamWriter(stream) { AutoFlush = true }, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ringrun: cannot write the log file {path}: {e.Message}");
            return new LogFile(null, path);
        }
    }

    public void Attach(Log log) => log.AddSink(Write);

    public void Write(string line)
    {
        Console.Error.WriteLine(line);
        _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
    }

    public void Dispose() => _file?.Dispose();
}
