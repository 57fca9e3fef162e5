using System.Diagnostics;
using System.Text;
using RingRun.Engine;

namespace RingRun.Desktop;

/// <summary>
/// The scene's log written to stderr and to ringrun.log in the data folder, one open
/// <see cref="LineFile"/> rotated past <see cref="MaxBytes"/>. A disk that refuses costs the
/// file's lines, never the game's start or exit: it is said once on stderr.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "ringrun.log";
    public const long MaxBytes = 1 << 20;

    private readonly LineFile _file;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    // Lines come from every scene's log (a rebuilt scene shares the file) and from the saved-data writer's thread.
    private readonly Lock _gate = new();

    private LogFile(string path)
    {
        _file = new LineFile(path, MaxBytes, m => Console.Error.WriteLine("ringrun: " + m), () => _clock.Elapsed.TotalSeconds);
    }

    public string Path => _file.Path;

    public static LogFile Open(string dataDir) => new(System.IO.Path.Combine(dataDir, FileName));

    public void Attach(Log log) => log.AddSink(Write);

    public void Write(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
        var bytes = Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}\n");
        lock (_gate) _file.Write(bytes);
    }

    public void Dispose()
    {
        lock (_gate) _file.Dispose();
    }
}
