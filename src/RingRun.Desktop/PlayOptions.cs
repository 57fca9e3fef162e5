namespace RingRun.Desktop;

/// <summary>The root command's options: the game's window, or a script, a screenshot or a measure of it.</summary>
public sealed record PlayOptions(string? Content, string? DataDir, string? LeaderboardServer, int? Seed, string? Screenshot, int? Frames,
    string? Script, string? Size, int? Measure, bool FirstFrame, int? Arcs)
{
    public const string ContentName = "--content";
    public const string DataDirName = "--data-dir";
    public const string LeaderboardServerName = "--leaderboard-server";
    public const string SeedName = "--seed";
    public const string ScreenshotName = "--screenshot";
    public const string FramesName = "--frames";
    public const string ScriptName = "--script";
    public const string SizeName = "--size";
    public const string MeasureName = "--measure";
    public const string FirstFrameName = "--first-frame";
    public const string ArcsName = "--arcs";

    /// <summary>
    /// The usual launch read without building the whole command line, which cost the launch some
    /// 25 ms before the window could open: no arguments, or the root command's options each given
    /// once as "--name value" (numbers in plain digits), and "--first-frame" alone. Null for
    /// anything else, even when valid, which the command line then reads, with its help and its errors.
    /// </summary>
    public static PlayOptions? TryReadPlain(IReadOnlyList<string> args, IReadOnlyCollection<string> commandNames)
    {
        string? content = null, dataDir = null, server = null, screenshot = null, script = null, size = null;
        int? seed = null, frames = null, measure = null, arcs = null;
        var firstFrame = false;
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!given.Add(name)) return null;
            if (name == FirstFrameName)
            {
                // A flag may take "true" or "false" after it: the command line's to read.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                firstFrame = true;
                continue;
            }
            // A value that could be read as anything else (an option, a response file, a command) is the command line's to judge.
            if (i + 1 >= args.Count) return null;
            var value = args[++i];
            if (value.Length == 0 || value[0] is '-' or '@' || commandNames.Contains(value)) return null;
            switch (name)
            {
                case ContentName: content = value; break;
                case DataDirName: dataDir = value; break;
                case LeaderboardServerName: server = value; break;
                case ScreenshotName: screenshot = value; break;
                case ScriptName: script = value; break;
                case SizeName: size = value; break;
                case SeedName when Digits(value) is { } n: seed = n; break;
                case FramesName when Digits(value) is { } n: frames = n; break;
                case MeasureName when Digits(value) is { } n: measure = n; break;
                case ArcsName when Digits(value) is { } n: arcs = n; break;
                default: return null;
            }
        }
        return new PlayOptions(content, dataDir, server, seed, screenshot, frames, script, size, measure, firstFrame, arcs);
    }

    // One to nine digits, so that it fits; anything else is the command line's to read or refuse.
    private static int? Digits(string text) =>
        text.Length <= 9 && int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
}
