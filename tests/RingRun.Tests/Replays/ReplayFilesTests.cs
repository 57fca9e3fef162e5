/*
 * Covers replays as files on disk: the verify command's exit code and text, which runs the data
 * folder keeps, and what happens when that folder cannot be written. The tests play real runs on
 * temporary content and then read the results back through ReplayLibrary, Replay and Preferences.
 * Runs are written in the background, so a test that needs a write's outcome waits for it before
 * looking.
 */
using System.Text.Json.Nodes;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Replays;
using RingRun.Testing;

namespace RingRun.Tests.Replays;

public class ReplayFilesTests
{
    [Fact]
    public void ChangingOneArcsSpeedMakesAnOldReplayAContentMismatch()
    {
        using var trial = new TrialContent();
        var replay = RecordedRun.Play(trial.Root, 6, 1f / 60).Replay;
        // Placed beside the content folder and not inside it, so the file cannot itself alter the
        // content being compared.
        var file = Path.Combine(Path.GetDirectoryName(trial.Root)!, "old" + Replay.Extension);
        File.WriteAllBytes(file, replay.ToBytes());
        var before = new StringWriter();
        // Has to succeed before the edit, or the later failure could not be put down to the
        // changed arc.
        Assert.Equal(0, VerifyReplayCommand.Run(file, trial.Root, before));

        trial.EditArc("trial-a", 1, "rotatingSpeed", 0.9);
        var after = new StringWriter();
        var code = VerifyReplayCommand.Run(file, trial.Root, after);

        Assert.Equal(1, code);
        Assert.Contains("mismatch: content mismatch: the replay was recorded on content", after.ToString());
        Assert.Contains("verified: the replay matches its header", before.ToString());
        Assert.Contains("recomputed: death, score", before.ToString());
    }

    /// <summary>
    /// The command turns an unreadable file into exit code 1 and a line of text. An exception
    /// escaping from it would fail this test.
    /// </summary>
    [Fact]
    public void VerifyingAFileThatIsNoReplaySaysWhyAndFails()
    {
        using var dir = new TempContent();
        dir.With("x" + Replay.Extension, "hello");
        var output = new StringWriter();

        var code = VerifyReplayCommand.Run(Path.Combine(dir.Root, "x" + Replay.Extension), GameBoot.FindContentDir(), output);

        Assert.Equal(1, code);
        Assert.Contains("refused: not a RingRun replay", output.ToString());
    }

    [Fact]
    public void TheDataFolderKeepsTheLastRunsAndEachPlayersBest()
    {
        using var trial = new TrialContent();
        // Must happen before the game is loaded, as the recorder takes the limit from the scene.
        // Three kept out of five runs forces two to be dropped.
        trial.EditScene(o => o["type"]?.GetValue<string>() == "ReplayRecorder", "_keepRuns", JsonValue.Create(3));
        var data = Path.Combine(Path.GetDirectoryName(trial.Root)!, "data");
        var scores = new List<float>();
        var game = HeadlessGame.Load(trial.Root, data, seed: 9);
        game.Step(2);
        TutorialManager.Instance.CompleteTutorial();
        var rng = new Random(2);
        game.Click("MenuUI.StartButton");
        for (var run = 0; run < 5; run++)
        {
            // Remembered so that the check after the run can tell a new recording from the
            // previous one. It may be null before the first run, which still differs from the new
            // one.
            var recorded = ReplayRecorder.Instance.LastRecording;
            game.Step();
            // Runs after the first start from the coins screen's PLAY AGAIN, once its advert is closed.
            var network = game.Find<RingRun.Services.HouseAdNetwork>()!;
            while (network.IsShowing && !network.WatchedToEnd) game.Step();
            // The close button is only clicked once the advert has been watched to its end, which
            // the loop above waits for.
            if (network.IsShowing) game.Click("HouseAdCard.CloseButton");
            while (!game.Scene.StateMachine!.IsIn("GamePlay")) game.Step();
            PlayToTheCoinsScreen(game, rng);
            var replay = ReplayRecorder.Instance.LastRecording!;
            Assert.NotSame(recorded, replay);
            Assert.Equal(ReplayOutcome.Death, replay.Header.Outcome);
            scores.Add(replay.Header.Score);
            game.Click("GetCoinsUI.PlayAgainButton");
        }
        // Runs are identified by score from here on, so two equal scores would make the
        // comparisons below ambiguous.
        Assert.Equal(5, scores.Distinct().Count());

        var library = new ReplayLibrary(data, new Log());
        var kept = library.Runs();
        Assert.Equal(3, kept.Count);
        // Of runs 0 to 4 the slice leaves 2, 3 and 4, so this pins both which runs survive and
        // their order, oldest first.
        Assert.Equal(scores[2..], kept.Select(f => Replay.Load(f).Header.Score));
        var best = library.Best("Player");
        Assert.NotNull(best);
        // The best is taken over all five scores, so it must outlive the trimming even when it
        // came from one of the two dropped runs.
        Assert.Equal(scores.Max(), Replay.Load(best!).Header.Score);
        // A leftover .tmp file would mean that a write was left half done.
        Assert.DoesNotContain(Directory.GetFiles(library.Folder), f => f.EndsWith(".tmp"));
        var content = GameBoot.LoadContent(trial.Root);
        foreach (var file in kept)
        {
            var verdict = ReplayVerifier.Verify(content, Replay.Load(file));
            Assert.True(verdict.Matches, file + ": " + string.Join("\n", verdict.Problems));
        }
    }

    /// <summary>Plays the run under way with force pressed and let go at random until the player dies, then leaves the death screen.</summary>
    private static void PlayToTheCoinsScreen(HeadlessGame game, Random rng)
    {
        // Stops after 7,200 frames so that a run which does not end cannot hang the test.
        for (var f = 0; f < 60 * 120 && !game.Scene.StateMachine!.IsIn("Death"); f++)
        {
            // Press and release are drawn separately, each about once in thirty frames, so some
            // repeat the state the key is already in.
            if (rng.Next(30) == 0) game.Press("force");
            if (rng.Next(30) == 0) game.Release("force");
            game.Step();
        }
        // The death screen shows different buttons depending on whether a rebirth is offered, so
        // the one to click has to be looked up.
        game.Click(game.Find<RingRun.Flow.DeathUI>()!.OfferShown ? "DeathUI.NoThanks" : "DeathUI.Continue");
        game.Step(2);
    }

    [Fact]
    public void ARunWhoseReplayCannotBeWrittenSaysSoOnceAndItsProgressIsStillSaved()
    {
        using var trial = new TrialContent();
        var data = Path.Combine(Path.GetDirectoryName(trial.Root)!, "data");
        Directory.CreateDirectory(data);
        // A file where the replays folder should be: every write into it is refused.
        var folder = Path.Combine(data, ReplayLibrary.FolderName);
        File.WriteAllText(folder, "not a folder");
        var game = HeadlessGame.Load(trial.Root, data, seed: 9);
        game.Step(2);
        TutorialManager.Instance.CompleteTutorial();
        game.Click("MenuUI.StartButton");
        PlayToTheCoinsScreen(game, new Random(2));
        Assert.NotNull(ReplayRecorder.Instance.LastRecording);
        // The failure happens on the background writer. Waiting for it and then stepping gives the
        // game the chance to report it before the log is read.
        BackgroundWriter.WaitFor(folder);
        game.Step(120);
        game.Pause(true);

        // The pair of checks works together: exactly one line names the replay folder, and it is
        // the only error of any kind.
        Assert.Single(game.Log, l => l.StartsWith("error: replay: could not be written to " + folder, StringComparison.Ordinal));
        Assert.Single(game.Log, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Equal("not a folder", File.ReadAllText(folder));
        var best = RingRun.Progress.ScoreManager.Instance.BestScore;
        Assert.True(best > 0);
        // A fresh Preferences reads the data folder again, so the score is shown to be on disk and
        // not just in the running game's memory.
        Assert.Equal(best, new Preferences(data, new Log()).GetInt("BestHighScore"));
    }

    /// <summary>
    /// Letters, digits, hyphen and underscore pass through in these cases. Others become a tilde
    /// and four hex digits: a dot is ~002e, a slash ~002f and a space ~0020, so no path separator
    /// is left in the name.
    /// </summary>
    [Theory]
    [InlineData("Player", "Player")]
    [InlineData("ann-2_b", "ann-2_b")]
    [InlineData("../../etc", "~002e~002e~002f~002e~002e~002fetc")]
    [InlineData("a b", "a~0020b")]
    [InlineData("", "player")]
    public void APlayersNameBecomesAFileNameThatStaysInTheFolder(string player, string token) =>
        Assert.Equal(token, ReplayLibrary.FileToken(player));
}
