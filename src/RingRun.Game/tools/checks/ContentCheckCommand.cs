using RingRun.Director;
using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Tools;

/// <summary>
/// The designers' content check: every malformed-file fault, then every missing reference
/// and broken rule of the run's content, one a line. Exit code 1 if there is any, 0 if none.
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
        if (lib.Errors.Any(e => e.Reason is "content folder not found" or "scene file not found")) return lines;
        try
        {
            // What failed to load counts as missing, so the addresses are still worth listing.
            var scene = SceneLoader.Load(lib, new SceneOptions(Seed: 0, BuildDespiteErrors: true));
            var director = scene.FindObjectOfType<GamePlayManager>(includeInactive: true);
            if (director == null) lines.Add($"{lib.Setup.SceneFile}: the scene has no GamePlayManager");
            else lines.AddRange(director.ContentFaults());
            var avatars = scene.FindObjectOfType<RingRun.Progress.AvatarsManager>(includeInactive: true);
            if (avatars == null) lines.Add($"{lib.Setup.SceneFile}: the scene has no AvatarsManager");
            else lines.AddRange(avatars.ContentFaults());
            var ads = scene.FindObjectOfType<AdMobManager>(includeInactive: true);
            if (ads != null) lines.AddRange(ads.ContentFaults());
            var leaderboard = scene.FindObjectOfType<LeaderBoardManager>(includeInactive: true);
            if (leaderboard != null) lines.AddRange(leaderboard.ContentFaults());
            lines.AddRange(TextFitCheck.Faults(lib, scene));
            lines.AddRange(ModalOrderCheck.Faults(lib, scene));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            lines.Add($"{lib.Setup.SceneFile}: the scene could not be built: {e.Message}");
        }
        return lines;
    }
}
