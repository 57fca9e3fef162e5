using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>
/// The designers' content check: every malformed-file fault and every missing reference of
/// the run's content, one a line. Exit code 1 if there is any, 0 if none.
/// </summary>
public static class ContentCheckCommand
{
    public static int Run(string contentDir, TextWriter output)
    {
        var lines = Check(contentDir);
        foreach (var line in lines) output.WriteLine(line);
        return lines.Count == 0 ? 0 : 1;
    }

    public static List<string> Check(string contentDir)
    {
        var lib = GameBoot.LoadContent(contentDir);
        var lines = new List<string>();
        foreach (var e in lib.Errors) lines.Add(e.ToString());
        return lines;
    }
}
