using System.Globalization;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Replays;
using RingRun.Testing;

namespace RingRun.Tools;

/// <summary>
/// bot [SEED...]: the solver's bot plays whole seeded runs headless, from PLAY to the win or
/// its first lost heart, at a sixtieth of a second a frame as the window plays; per seed the
/// outcome, the minutes of play, the score and the coins taken, and the run as a replay. What
/// a good player's run takes and yields, measured.
/// </summary>
public static class BotRunCommand
{
    /// <summary>A run that has not ended after this many minutes of play is given up.</summary>
    public const int MaxMinutes = 20;

    /// <param name="Bioms">Each biom the run reached, with the frame it started in.</param>
    public sealed record Outcome(int Seed, bool Won, int Frames, float Score, int Coins, string Where, string? Replay, IReadOnlyList<(string Biom, int Frame)> Bioms)
    {
        public float Minutes => Frames / 60f / 60f;
    }

    /// <param name="replays">Where each run goes as a replay (bot-SEED.ringreplay, bot-SEED-lost.ringreplay for one lost); null writes none.</param>
    public static int Run(string contentDir, IReadOnlyList<int> seeds, string? replays, TextWriter output)
    {
        var content = GameBoot.LoadContent(contentDir);
        if (content.HasErrors)
        {
            foreach (var e in content.Errors) output.WriteLine(e);
            output.WriteLine("bot: the content has faults (see above); nothing was played");
            return 1;
        }
        var outcomes = new List<Outcome>();
        foreach (var seed in seeds)
        {
            var o = Play(contentDir, seed, replays);
            outcomes.Add(o);
            output.WriteLine(Say($"seed {seed}: {(o.Won ? "won without losing a heart" : "hit in " + o.Where)} in {o.Minutes:F2} minutes of play ({o.Frames} frames), score {o.Score:F1}, {o.Coins} coins") + (o.Replay == null ? "" : $"  -> {o.Replay}"));
            output.WriteLine("  bioms from frame " + string.Join(", ", o.Bioms.Select(b => Say($"{b.Frame} ({b.Frame / 3600}:{b.Frame / 60 % 60:00}) {b.Biom}"))));
        }
        var won = outcomes.Where(o => o.Won).ToList();
        if (won.Count > 0)
            output.WriteLine(Say($"bot: {won.Count} of {outcomes.Count} runs won; {won.Min(o => o.Minutes):F2} to {won.Max(o => o.Minutes):F2} minutes, {won.Average(o => o.Coins):F1} coins a run on average ({won.Min(o => o.Coins)} to {won.Max(o => o.Coins)})"));
        else output.WriteLine($"bot: none of {outcomes.Count} runs won");
        return won.Count == outcomes.Count ? 0 : 1;
    }

    public static Outcome Play(string contentDir, int seed, string? replays)
    {
        var data = Path.Combine(Path.GetTempPath(), "ringrun-bot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = HeadlessGame.Load(contentDir, data, seed);
            game.Step(2);
            TutorialManager.Instance.CompleteTutorial();
            game.Click("MenuUI.StartButton");
            var bot = new RunBot(game.Scene);
            var frames = 0;
            var bumps = 0;
            var bioms = new List<(string, int)>();
            void Bumped() => bumps++;
            PlayerHealth.OnPlayerBumped += Bumped;
            try
            {
                while (!game.Scene.StateMachine!.IsIn("Win") && frames < MaxMinutes * 60 * 60 && bumps == 0)
                {
                    if (game.Scene.StateMachine.IsIn("GamePlay")) bot.BeforeFrame();
                    game.Step();
                    frames++;
                    if (GamePlayManager.Instance.LastBiom is { } biom && (bioms.Count == 0 || bioms[^1].Item1 != biom)) bioms.Add((biom, frames));
                }
            }
            finally { PlayerHealth.OnPlayerBumped -= Bumped; }
            var won = bumps == 0 && game.Scene.StateMachine.IsIn("Win");
            var where = $"{GamePlayManager.Instance.LastBiom}/{GamePlayManager.Instance.LastScenario}";
            var score = ScoreManager.Instance.CurrentScore;
            var coins = CurrencyManager.Instance.CollectedCurrency;
            string? written = null;
            // A lost run is ended where the heart was lost, so its replay shows where the bot failed.
            if (!won) ReplayRecorder.Instance?.End();
            if (replays != null && ReplayRecorder.Instance?.LastRecording is { } recording)
            {
                Directory.CreateDirectory(replays);
                written = Path.Combine(replays, $"bot-{seed.ToString(CultureInfo.InvariantCulture)}{(won ? "" : "-lost")}{Replay.Extension}");
                CrashSafeFile.Write(written, recording.ToBytes());
            }
            return new Outcome(seed, won, frames, score, coins, where, written, bioms);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
