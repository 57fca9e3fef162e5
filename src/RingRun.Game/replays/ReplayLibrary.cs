using System.Globalization;
using System.Text;
using RingRun.Engine;

namespace RingRun.Replays;

/// <summary>
/// The replays folder of a data folder: the last runs (each its own file, named by when it
/// ended, oldest removed beyond the number kept) and each player's best run, each written
/// through <see cref="CrashSafeFile"/>. A run's end only hands the recording over: the
/// <see cref="BackgroundWriter"/> encodes it, writes it and prunes the folder in its turn, and
/// every read of the folder waits for it.
/// </summary>
public sealed class ReplayLibrary(string dataDirectory, Log log) : IWriteOutcome
{
    public const string FolderName = "replays";
    private const string RunPrefix = "run-";
    private const string BestPrefix = "best-";

    public string Folder { get; } = Path.Combine(dataDirectory, FolderName);

    /// <summary>Hands a finished recording to the writer (a failure to write it is logged from there).</summary>
    public void Save(Replay replay, int keepRuns)
    {
        if (replay.Header.Kind == ReplayKind.Scenario) return;
        BackgroundWriter.Run(Folder, () => WriteNow(replay, keepRuns), this);
    }

    private void WriteNow(Replay replay, int keepRuns)
    {
        Directory.CreateDirectory(Folder);
        var bytes = replay.ToBytes();
        var path = FreeName(RunPrefix + replay.Header.Date.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
        Write(path, bytes);
        log.Info($"replay: {Replay.Describe(replay.Header)}; written to {path} ({bytes.Length} bytes)");
        Prune(keepRuns);
        if (replay.Header.RunPlayed) KeepIfBest(replay, bytes);
    }

    // A refusing disk, or any fault of the encoding, costs this recording only: the game has gone on.
    void IWriteOutcome.Written(string path, Exception? failure)
    {
        if (failure != null) log.Error($"replay: could not be written to {Folder}: {failure.Message}");
    }

    /// <summary>The recorded runs kept, oldest first.</summary>
    public List<string> Runs()
    {
        BackgroundWriter.WaitFor(Folder);
        if (!Directory.Exists(Folder)) return [];
        var files = Directory.GetFiles(Folder, RunPrefix + "*" + Replay.Extension).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    public string BestPath(string player) => Path.Combine(Folder, BestPrefix + FileToken(player) + Replay.Extension);

    /// <summary>The player's best run, when there is one.</summary>
    public string? Best(string player)
    {
        var path = BestPath(player);
        BackgroundWriter.WaitFor(path);
        return File.Exists(path) ? path : null;
    }

    private void KeepIfBest(Replay replay, byte[] bytes)
    {
        var path = BestPath(replay.Header.Player);
        if (File.Exists(path))
        {
            try
            {
                var old = Replay.Load(path).Header;
                if (old.Score >= replay.Header.Score) return;
            }
            catch (ReplayFormatException e)
            {
                log.Error($"replay: the best run {path} is unreadable ({e.Message}); replaced by this run");
            }
        }
        Write(path, bytes);
        log.Info($"replay: a new best run for {replay.Header.Player}, kept as {path}");
    }

    private void Prune(int keep)
    {
        var runs = Runs();
        for (var i = 0; i < runs.Count - Math.Max(0, keep); i++)
        {
            try { File.Delete(runs[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error($"replay: could not remove the old {runs[i]}: {e.Message}"); }
        }
    }

    private string FreeName(string stem)
    {
        var path = Path.Combine(Folder, stem + Replay.Extension);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stem}-{n}{Replay.Extension}");
        return path;
    }

    private static void Write(string path, byte[] bytes) => CrashSafeFile.Write(path, bytes);

    /// <summary>A player's name as a file name: letters, digits, '-' and '_' stay, anything else is spelt in hex, so no name reaches outside the folder.</summary>
    public static string FileToken(string player)
    {
        var sb = new StringBuilder();
        foreach (var c in player)
        {
            if (sb.Length >= 64) break;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_') sb.Append(c);
            else sb.Append('~').Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.Length == 0 ? "player" : sb.ToString();
    }
}
