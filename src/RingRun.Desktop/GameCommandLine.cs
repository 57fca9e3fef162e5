/*
 * Turns parsed command-line values into runs of the game and hands back the process exit code.
 * Build ties the static option and argument objects to commands, and the same objects are then the
 * keys by which an action asks the ParseResult for its values, so an object must be added to a
 * command before its value can be given there. The root action goes through ReadPlayOptions and
 * Play to PlayIn, which loads on workers while the window opens. Preview and replay load their
 * scene first and share RunWindow, while checking, solving, the bot and verification write to the
 * console. Faulty arguments end in Usage, whose result the callers return.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using RingRun.Desktop.Rendering;
using RingRun.Engine;
using RingRun.Replays;
using RingRun.Services;
using RingRun.Tools;

namespace RingRun.Desktop;

/// <summary>
/// The program's commands and options. The root command plays the game (or follows a script,
/// or takes a screenshot); check-content checks the designers' data. Exit codes: 0 done,
/// 1 content or window failure, 2 bad arguments or a bad script.
/// </summary>
public static class GameCommandLine
{
    /// <summary>The subcommands' names, apart from the options so that reading them builds nothing of the command line.</summary>
    public static class Commands
    {
        /// <summary>
        /// Build takes its command names from these constants, so a new subcommand needs a constant
        /// here, an entry in All and a registration in Build.
        /// </summary>
        public const string CheckContent = "check-content";
        public const string Solve = "solve";
        public const string Bot = "bot";
        public const string Preview = "preview";
        public const string Replay = "replay";
        public const string VerifyReplay = "verify-replay";

        /// <summary>No option's value, for <see cref="PlayOptions.TryReadPlain"/>.</summary>
        public static readonly IReadOnlyCollection<string> All = [CheckContent, Solve, Bot, Preview, Replay, VerifyReplay];
    }

    /// <summary>
    /// Recursive lets the option stand after a subcommand too, although Build adds it to the root
    /// alone. It has no default value: null means not given, and the actions then fall back to
    /// GameBoot.FindContentDir.
    /// </summary>
    private static readonly Option<string?> ContentOption = new(PlayOptions.ContentName)
    {
        Description = "The content folder to load (default: the repository's or the one beside the program)",
        HelpName = "DIR",
        Recursive = true,
    };

    /// <summary>
    /// Null or blank is passed on to DataFolder.Resolve, which then tries the environment variable
    /// and last the user's local folder.
    /// </summary>
    private static readonly Option<string?> DataDirOption = new(PlayOptions.DataDirName)
    {
        Description = $"Where progress, settings and {LogFile.FileName} are kept (default: ${DataFolder.EnvironmentVariable}, else the user's local data folder/RingRun)",
        HelpName = "DIR",
        Recursive = true,
    };

    /// <summary>
    /// PlayIn hands a non-empty value on through the process environment, so it outranks a variable
    /// that was already set.
    /// </summary>
    private static readonly Option<string?> LeaderboardServerOption = new(PlayOptions.LeaderboardServerName)
    {
        Description = $"The online leaderboard server to send runs to (default ${OnlineLeaderboard.Variable}, else the {OnlineLeaderboard.PreferenceKey} setting; without any the leaderboard is local only)",
        HelpName = "URL",
        Recursive = true,
    };

    /// <summary>
    /// Nullable so that a given seed of 0 stays distinct from no seed at all.
    /// </summary>
    private static readonly Option<int?> SeedOption = new(PlayOptions.SeedName)
    {
        Description = "Seed for the game's random numbers, for repeatable runs",
        HelpName = "N",
    };

    /// <summary>
    /// Has no drawing path of its own: the windowed commands translate it into a three-step script
    /// of wait, shot and quit.
    /// </summary>
    private static readonly Option<string?> ScreenshotOption = new(PlayOptions.ScreenshotName)
    {
        Description = "Render --frames frames of 1/60 s, write the picture to FILE as PNG and exit",
        HelpName = "FILE",
    };

    /// <summary>
    /// Stays null when absent, so that PlayIn and ShowReplay can refuse it without --screenshot;
    /// the default of 1 is filled in where the script is built.
    /// </summary>
    private static readonly Option<int?> FramesOption = new(PlayOptions.FramesName)
    {
        Description = "Frames to render before --screenshot (default 1)",
        HelpName = "N",
    };

    /// <summary>
    /// Kept as text and parsed in PlayIn, so a malformed size gets a message that states the
    /// allowed range.
    /// </summary>
    private static readonly Option<string?> SizeOption = new(PlayOptions.SizeName)
    {
        Description = "The window's size in pixels for this launch, e.g. 1080x1920 (default: the remembered size, or 540x960 for --screenshot and --script)",
        HelpName = "WxH",
    };

    /// <summary>
    /// N counts the measured frames only. FrameMeasure first lets 300 warm-up frames pass, so
    /// --measure 600 shows 900 frames before its line of times is printed.
    /// </summary>
    private static readonly Option<int?> MeasureOption = new(PlayOptions.MeasureName)
    {
        Description = "For the benchmark: a run that never ends (force and spin held, --arcs arcs in play), N frames of 1/60 s drawn as fast as the screen takes them; prints \"first-frame\" once the first is shown, then the frame times in milliseconds and the bytes allocated a frame. It plays in a data folder of its own, removed at its end, unless --data-dir names one",
        HelpName = "N",
    };

    private static readonly Option<bool> FirstFrameOption = new(PlayOptions.FirstFrameName)
    {
        Description = "For the benchmark: opens the game as a player does (its first screen), prints \"first-frame\" once the first frame is on screen, and closes it",
    };

    /// <summary>
    /// Null when absent, which lets PlayIn tell a stray --arcs from its default; 0 is a valid
    /// count.
    /// </summary>
    private static readonly Option<int?> ArcsOption = new(PlayOptions.ArcsName)
    {
        Description = "Arcs kept in play during --measure (default 50)",
        HelpName = "N",
    };

    private static readonly Option<string?> ScriptOption = new(PlayOptions.ScriptName)
    {
        Description = "Follow a script, one command a line: wait N, press NAME, release NAME, click Type.Method, shot FILE.png, quit; frames are exactly 1/60 s",
        HelpName = "FILE",
    };

    /// <summary>
    /// A string? is a plain string at run time, so the nullable type cannot make the argument
    /// optional; the arity has to say so.
    /// </summary>
    private static readonly Argument<string?> CheckDirArgument = new("DIR")
    {
        Description = "The content folder to check (default: --content, else the game's content folder)",
        Arity = ArgumentArity.ZeroOrOne,
    };

    /// <summary>
    /// Without an arity of its own a string argument is required, which is why Preview can read it
    /// with a null-forgiving operator.
    /// </summary>
    private static readonly Argument<string> ScenarioArgument = new("SCENARIO")
    {
        Description = "The scenario's name: its file in content/scenarios without .json",
    };

    private static readonly Option<bool> PlayableOption = new("--playable")
    {
        Description = "Also prove every scenario passable, as solve does (without writing its plays)",
    };

    /// <summary>
    /// Shares its display name with the single-scenario argument but belongs to another command, so
    /// the two never meet in one parse.
    /// </summary>
    private static readonly Argument<string[]> ScenariosArgument = new("SCENARIO")
    {
        Description = "Scenarios to solve by name (their files in content/scenarios without .json); none: all that the run and the tutorial play",
        Arity = ArgumentArity.ZeroOrMore,
    };

    /// <summary>
    /// The bot has an --out of its own. Neither is recursive and each is added to one command, so
    /// the equal names do not clash.
    /// </summary>
    private static readonly Option<string?> SolutionsOption = new("--out")
    {
        Description = "Where the passing plays are written as replays (default: replays/solved in the data folder)",
        HelpName = "DIR",
    };

    private static readonly Option<string?> ChartOption = new("--chart")
    {
        Description = "Where the difficulty chart of the whole run is written as a PNG (default: difficulty.png beside the plays); only when no scenario is named",
        HelpName = "FILE",
    };

    /// <summary>
    /// An empty list is turned into the single seed 1 by the bot's action.
    /// </summary>
    private static readonly Argument<int[]> SeedsArgument = new("SEED")
    {
        Description = "The runs' seeds (default: 1)",
        Arity = ArgumentArity.ZeroOrMore,
    };

    private static readonly Option<string?> BotOutOption = new("--out")
    {
        Description = "Where each won run is written as a replay (default: replays/bot in the data folder)",
        HelpName = "DIR",
    };

    /// <summary>
    /// One object serves both replay and verify-replay; each parse holds the value for the command
    /// that was called.
    /// </summary>
    private static readonly Argument<string> ReplayFileArgument = new("FILE")
    {
        Description = "A replay file (the data folder's replays/ keeps the last runs and the best)",
    };

    /// <summary>
    /// Opens one scenario in a window and returns the exit code. The scenario is loaded before the
    /// data folder is resolved, because resolving creates the folder: a scenario that fails to load
    /// ends with 1 and leaves no folder behind.
    /// </summary>
    private static int Preview(ParseResult r)
    {
        var contentDir = Path.GetFullPath(r.GetValue(ContentOption) ?? GameBoot.FindContentDir());
        var name = r.GetValue(ScenarioArgument)!;
        var (scene, error) = PreviewBoot.Load(contentDir, name);
        if (scene == null)
        {
            Console.Error.WriteLine($"ringrun: {error}");
            return 1;
        }
        string dataDir;
        try { dataDir = DataFolder.Resolve(r.GetValue(DataDirOption)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Usage($"cannot use the data folder: {e.Message}");
        }
        // No log file is opened for a preview, so the scene's log lines go to stderr.
        scene.Log.AddSink(Console.Error.WriteLine);
        var audio = AudioOutput.Initialize();
        var shot = r.GetValue(ScreenshotOption);
        // The order is the meaning: --frames 30 waits 30 frames, then takes the picture, then
        // quits. Without --screenshot the runner is null and nothing scripted closes the window.
        GameScriptRunner? runner = shot == null ? null
            : new GameScriptRunner(scene, [new(1, GameScriptVerb.Wait, Frames: r.GetValue(FramesOption) ?? 1), new(1, GameScriptVerb.Shot, shot), new(1, GameScriptVerb.Quit)]);
        using var game = new RingRunGame(scene, contentDir, dataDir, audio, runner, "--screenshot")
        {
            Sounds = SoundLoader.Start(contentDir, audio),
            Reload = () =>
            {
                // Loads the same scenario again from the folder. A failed load returns null after
                // saying why, so an editor's half-finished save does not end the preview. A good
                // one brings a scene with its own log, which needs the stderr sink attached anew
                // or its lines would go unseen.
                var (fresh, why) = PreviewBoot.Load(contentDir, name);
                if (fresh == null) Console.Error.WriteLine($"ringrun: the preview keeps the last good content: {why}");
                else fresh.Log.AddSink(Console.Error.WriteLine);
                return fresh;
            },
        };
        return RunWindow(game);
    }

    /// <summary>
    /// Shows a recorded run in the window. Option conflicts and script faults are settled first and
    /// give 2, before any content is read; broken content or a replay that cannot be opened gives
    /// 1.
    /// </summary>
    private static int ShowReplay(ParseResult r)
    {
        var file = r.GetValue(ReplayFileArgument)!;
        var screenshot = r.GetValue(ScreenshotOption);
        var scriptFile = r.GetValue(ScriptOption);
        if (screenshot != null && scriptFile != null) return Usage("use --screenshot or --script, not both (a script can take shots)");
        if (r.GetValue(FramesOption) != null && screenshot == null) return Usage("--frames goes with --screenshot");
        IReadOnlyList<GameScriptCommand>? commands = null;
        // Commands stay null when neither option is given, and the viewer then gets no runner and
        // is left to the person watching.
        if (screenshot != null) commands = [new(1, GameScriptVerb.Wait, Frames: r.GetValue(FramesOption) ?? 1), new(1, GameScriptVerb.Shot, screenshot), new(1, GameScriptVerb.Quit)];
        else if (scriptFile != null)
        {
            // A script that does not parse and one that cannot be read are both treated as bad
            // arguments; other exceptions pass through.
            try { commands = GameScript.Load(scriptFile); }
            catch (GameScriptException e) { return Usage($"{scriptFile}: {e.Message}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Usage($"cannot read the script {scriptFile}: {e.Message}"); }
        }
        var contentDir = Path.GetFullPath(r.GetValue(ContentOption) ?? GameBoot.FindContentDir());
        string dataDir;
        try { dataDir = DataFolder.Resolve(r.GetValue(DataDirOption)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Usage($"cannot use the data folder: {e.Message}");
        }
        var content = GameBoot.LoadContent(contentDir);
        if (content.HasErrors)
        {
            // The exception is built only for the message it makes of the error list and is never
            // thrown.
            Console.Error.WriteLine(new ContentLoadException(content.Errors).Message);
            return 1;
        }
        // Shown as the player sees the game: reduced motion, colours, text size; their faults are the game's to report.
        var viewer = ReplayViewer.Open(content, file, out var error, new Settings(dataDir, new Log()));
        if (viewer == null)
        {
            Console.Error.WriteLine($"ringrun: {error}");
            return 1;
        }
        // The replayed run logs as it did when played; only its faults are worth a viewer's attention.
        viewer.Scene.Log.AddSink(line => { if (line.StartsWith("error:", StringComparison.Ordinal)) Console.Error.WriteLine(line); });
        var audio = AudioOutput.Initialize();
        // The runner is given the viewer's controls, not the replayed scene, so a script works the
        // viewer and leaves the recorded run alone.
        var runner = commands == null ? null : new GameScriptRunner(viewer.Controls, commands, viewer.Update);
        using var game = new RingRunGame(viewer.Scene, contentDir, dataDir, audio, runner, scriptFile ?? "--screenshot") { Sounds = SoundLoader.Start(contentDir, audio) };
        // Must come before RunWindow, which returns only once the window has closed.
        game.StartViewing(viewer);
        return RunWindow(game);
    }

    /// <summary>Runs a window to its end; its exit code, with why it failed (or why there was no window) said on stderr.</summary>
    private static int RunWindow(RingRunGame game)
    {
        // Only a missing display is turned into a message here. The exception filter lets every
        // other fault travel on to the caller untouched.
        try { game.Run(); }
        catch (Exception e) when (NoDisplay(e) is { } why)
        {
            Console.Error.WriteLine($"ringrun: {why}");
            return 1;
        }
        // Failure supplies the words and ExitCode the result; printing the one does not change the
        // other.
        if (game.Failure != null) Console.Error.WriteLine($"ringrun: {game.Failure}");
        return game.ExitCode;
    }

    /// <summary>
    /// Why the window could not be made, when SDL found no display: its stand-in driver may have
    /// no way to draw either (no EGL), and then the device fails before the window can say so.
    /// Null for any other fault.
    /// </summary>
    private static string? NoDisplay(Exception e) =>
        e is NoSuitableGraphicsDeviceException && SdlLibrary.CurrentVideoDriver() is var driver && SdlLibrary.IsHeadlessDriver(driver)
            ? SdlLibrary.NoDisplay(driver)
            : null;

    /// <summary>
    /// Builds the whole command tree without running any of it; the actions run when a parse result
    /// is invoked, and the int they return is the exit code.
    /// </summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("RingRun: slip through the gaps of the growing rings. Without options, opens the game window.\n"
            + $"Environment: {HouseAdNetwork.ModeVariable}=online|fail|offline makes the house adverts load, fail to load, or act as if offline;\n"
            + $"{PlayerName.Variable}=NAME names the local profile on the leaderboard (default {PlayerName.Default}).")
        {
            ContentOption, DataDirOption, LeaderboardServerOption, SeedOption, ScreenshotOption, FramesOption, ScriptOption, SizeOption, MeasureOption, FirstFrameOption, ArcsOption,
        };
        // Goes through PlayOptions, so Play does not depend on the parser and treats options alike
        // however they were read.
        root.SetAction(r => Play(ReadPlayOptions(r)));

        var check = new Command(Commands.CheckContent, "List every missing or malformed reference in the content; exit 1 if there is any")
        {
            CheckDirArgument, PlayableOption,
        };
        check.SetAction(r =>
        {
            // The positional folder wins over --content, and both win over the search:
            // check-content a --content b checks a. A relative path is taken from the working
            // directory.
            var dir = Path.GetFullPath(r.GetValue(CheckDirArgument) ?? r.GetValue(ContentOption) ?? GameBoot.FindContentDir());
            var code = ContentCheckCommand.Run(dir, Console.Out);
            // The solver runs only on content that passed: a check result of 1 is returned as it
            // is, even with --playable. The empty list asks for all scenarios, and the null folder
            // means no plays are written.
            return code != 0 || !r.GetValue(PlayableOption) ? code : SolveCommand.Run(dir, [], null, Console.Out);
        });
        root.Subcommands.Add(check);

        var solve = new Command(Commands.Solve, "Prove scenarios passable: each is played headless from a clean start in every biom that plays it, from four start angles, by a search whose plays the game then plays; prints each verdict with the tightest clearance of its best play, and writes that play as a replay; over the whole run also each biom's difficulty and a chart of it; exit 1 naming the scenario and the arc where every play fails, or the biom where the run does not rise smoothly")
        {
            ScenariosArgument, SolutionsOption, ChartOption,
        };
        solve.SetAction(r =>
        {
            var contentDir = Path.GetFullPath(r.GetValue(ContentOption) ?? GameBoot.FindContentDir());
            string solutions;
            // The right side of ?? is evaluated only without --out, so naming an output folder
            // neither resolves nor creates the data folder. That is also why the data folder's
            // exceptions are caught around this one line.
            try { solutions = r.GetValue(SolutionsOption) ?? Path.Combine(DataFolder.Resolve(r.GetValue(DataDirOption)), ReplayLibrary.FolderName, "solved"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return Usage($"cannot use the data folder: {e.Message}");
            }
            // Follows the plays wherever they go: with --out plays the chart becomes
            // plays/difficulty.png unless --chart names a file.
            var chart = r.GetValue(ChartOption) ?? Path.Combine(solutions, "difficulty.png");
            return SolveCommand.Run(contentDir, r.GetValue(ScenariosArgument) ?? [], solutions, Console.Out, chart: chart);
        });
        root.Subcommands.Add(solve);

        var bot = new Command(Commands.Bot, "The solver's bot plays whole seeded runs headless, from PLAY to the win or its first lost heart; prints per seed the outcome, the minutes of play, the score and the coins taken, and writes each won run as a replay; exit 1 unless every run is won")
        {
            SeedsArgument, BotOutOption,
        };
        bot.SetAction(r =>
        {
            var contentDir = Path.GetFullPath(r.GetValue(ContentOption) ?? GameBoot.FindContentDir());
            string folder;
            // As in solve, the data folder is touched only when --out is absent.
            try { folder = r.GetValue(BotOutOption) ?? Path.Combine(DataFolder.Resolve(r.GetValue(DataDirOption)), ReplayLibrary.FolderName, "bot"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return Usage($"cannot use the data folder: {e.Message}");
            }
            // The pattern covers both null and an empty array, so the bot always has at least one
            // seed to play.
            var seeds = r.GetValue(SeedsArgument) is { Length: > 0 } given ? given : [1];
            return BotRunCommand.Run(contentDir, seeds, folder, Console.Out);
        });
        root.Subcommands.Add(bot);

        var preview = new Command(Commands.Preview, "Show a scenario's arcs laid out as they stand when its last arc is spawned, with the player's path guides; reloads when the content changes")
        {
            ScenarioArgument, ScreenshotOption, FramesOption,
        };
        preview.SetAction(Preview);
        root.Subcommands.Add(preview);

        var replay = new Command(Commands.Replay, "Play a replay in the window at real speed: Space or P pauses, N steps a frame, F goes x2 and x4, Esc leaves (or the buttons at the top, by mouse, touch or pad)")
        {
            ReplayFileArgument, ScreenshotOption, FramesOption, ScriptOption,
        };
        replay.SetAction(ShowReplay);
        root.Subcommands.Add(replay);

        var verify = new Command(Commands.VerifyReplay, "Re-simulate a replay headless and check its score and outcome; exit 0 when they match the file, 1 when not or when the file is damaged or from other content")
        {
            ReplayFileArgument,
        };
        // Content is resolved as for the other commands, since the replay is simulated again
        // against it; no window or data folder is involved.
        verify.SetAction(r => VerifyReplayCommand.Run(r.GetValue(ReplayFileArgument)!,
            Path.GetFullPath(r.GetValue(ContentOption) ?? GameBoot.FindContentDir()), Console.Out));
        root.Subcommands.Add(verify);
        return root;
    }

    /// <summary>What the root command's options ask for, however they were read.</summary>
    internal static PlayOptions ReadPlayOptions(ParseResult r) => new(
        r.GetValue(ContentOption), r.GetValue(DataDirOption), r.GetValue(LeaderboardServerOption), r.GetValue(SeedOption),
        r.GetValue(ScreenshotOption), r.GetValue(FramesOption), r.GetValue(ScriptOption), r.GetValue(SizeOption),
        r.GetValue(MeasureOption), r.GetValue(FirstFrameOption), r.GetValue(ArcsOption));

    /// <summary>Plays the game, or follows a script, takes a screenshot or measures frames.</summary>
    public static int Play(PlayOptions o)
    {
        // The benchmark's endless run banks its coins and best score, completes the tutorial and
        // keeps its replays: unless a folder is named for it, it plays in one of its own, not in
        // the player's (the environment's folder included), which goes when it ends.
        if (o.Measure == null || !string.IsNullOrWhiteSpace(o.DataDir)) return PlayIn(o);
        // The process id keeps two benchmarks running at the same time out of each other's folder.
        // PlayIn creates it through DataFolder.Resolve.
        var own = Path.Combine(Path.GetTempPath(), $"ringrun-measure-{Environment.ProcessId}");
        // Passing the folder as if --data-dir had named it also overrides the environment
        // variable. By the time the finally block runs, PlayIn has returned and closed its log
        // file, which could otherwise block the deletion.
        try { return PlayIn(o with { DataDir = own }); }
        finally
        {
            // If PlayIn refused its arguments, the folder was never created and Delete throws
            // DirectoryNotFoundException. That is an IOException and is swallowed, so cleaning up
            // never replaces the exit code.
            try { Directory.Delete(own, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Checks every option first, then resolves the folders, starts the background loading and runs
    /// the window on the calling thread. Keep new checks in the first part: they return before a
    /// folder is created, the environment changed or a worker started.
    /// </summary>
    private static int PlayIn(PlayOptions o)
    {
        var screenshot = o.Screenshot;
        var frames = o.Frames;
        var scriptFile = o.Script;
        if (frames != null && screenshot == null) return Usage("--frames goes with --screenshot");
        // A null never matches a relational pattern, so this refuses 0 and below but lets an
        // absent option through. The --measure check works the same way.
        if (frames is < 1) return Usage("--frames must be 1 or more");
        if (screenshot != null && scriptFile != null) return Usage("use --screenshot or --script, not both (a script can take shots)");
        if (screenshot != null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return Usage($"--screenshot writes PNG files only: \"{screenshot}\" does not end in .png");

        var measureFrames = o.Measure;
        if (measureFrames is < 1) return Usage("--measure must be 1 or more");
        if (measureFrames != null && (screenshot != null || scriptFile != null)) return Usage("--measure runs on its own, without --screenshot or --script");
        var firstFrame = o.FirstFrame;
        if (firstFrame && (measureFrames != null || screenshot != null || scriptFile != null)) return Usage("--first-frame runs on its own, without --measure, --screenshot or --script");
        // With --measure, --arcs 0 passes and --arcs -1 is refused; without --measure any value is
        // refused.
        if (o.Arcs is { } arcsAsked && (measureFrames == null || arcsAsked < 0)) return Usage("--arcs goes with --measure and is 0 or more");
        (int, int)? size = null;
        // When --size is absent, size stays null and the game chooses.
        if (o.Size is { } sizeText)
        {
            size = WindowSettings.ParseSize(sizeText);
            if (size == null) return Usage($"--size takes WIDTHxHEIGHT in pixels, each {WindowSettings.MinSide} to {WindowSettings.MaxSide}, not \"{sizeText}\"");
        }

        // Null here later means both no runner and, without --measure, an ordinary game; a
        // screenshot is simply a short script.
        IReadOnlyList<GameScriptCommand>? commands = null;
        var scriptName = scriptFile ?? "--screenshot";
        if (screenshot != null)
        {
            commands = [new(1, GameScriptVerb.Wait, Frames: frames ?? 1), new(1, GameScriptVerb.Shot, screenshot), new(1, GameScriptVerb.Quit)];
        }
        else if (scriptFile != null)
        {
            try { commands = GameScript.Load(scriptFile); }
            catch (GameScriptException e) { return Usage($"{scriptFile}: {e.Message}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Usage($"cannot read the script {scriptFile}: {e.Message}");
            }
        }

        // Made absolute once, because the loading task, the read-ahead workers and a later Rebuild
        // all use it.
        var contentDir = Path.GetFullPath(o.Content ?? GameBoot.FindContentDir());
        // The leaderboard manager reads its server as the scene starts.
        if (o.LeaderboardServer is { Length: > 0 } server) Environment.SetEnvironmentVariable(OnlineLeaderboard.Variable, server);
        string dataDir;
        try { dataDir = DataFolder.Resolve(o.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Usage($"cannot use the data folder: {e.Message}");
        }

        // Opened before the loading task, which writes to it, and closed when the method returns,
        // so it is still open for the catch block and while the game is disposed.
        using var logFile = LogFile.Open(dataDir);
        var seed = o.Seed;
        // Tried while the window opens, and answered before anything could load a sound: OpenAL fails for good once it has failed.
        var audio = AudioOutput.StartInitializing();
        // The content loads off the main thread while the window opens on it; the first frame waits for it.
        var loading = Task.Run(() =>
        {
            var scene = GameBoot.Load(contentDir, dataDir, seed);
            // Lines logged while the scene loaded came before the sink existed. Written here, the
            // log's first lines (and the clock's time zone) cost the window's thread nothing.
            foreach (var line in scene.Log.Lines) logFile.Write(line);
            // Attached after the loop, so the lines from loading stand ahead of those the sink
            // writes from here on.
            logFile.Attach(scene.Log);
            scene.Log.Info($"content {contentDir}, data {dataDir}");
            scene.Log.Info(audio.IsAvailable ? "sound on" : $"running silent: {audio.Reason}");
            return scene;
        });
        // Decoding starts before there is a window to show anything; the game receives these
        // loaders below.
        var pictures = PictureDecoder.Start(contentDir);
        var sounds = SoundLoader.Start(contentDir, audio);
        TextDrawer.ReadAhead(contentDir);
        ControlBindings.Prepare();
        var arcs = o.Arcs ?? 50;
        (GameScriptRunner?, FrameMeasure?) Start(Scene scene)
        {
            // The game calls this with the loaded scene, which does not exist yet when the game is
            // constructed. The checks above keep --measure apart from scripts and screenshots, so
            // at most one of the two results is not null.
            var runner = commands == null ? null : new GameScriptRunner(scene, commands);
            var measure = measureFrames is int n ? new FrameMeasure(scene, n, arcs, Console.Out) : null;
            return (runner, measure);
        }

        // Declared outside the try so that the finally block can dispose it, and null until then
        // in case the constructor throws.
        RingRunGame? game = null;
        try
        {
            // A --first-frame launch has neither commands nor a measure, so it runs in Play mode
            // like a player's own start.
            var mode = commands == null && measureFrames == null ? RunMode.Play : RunMode.Scripted;
            game = new RingRunGame(loading, Start, mode, contentDir, dataDir, audio, scriptName, size)
            {
                Pictures = pictures,
                Sounds = sounds,
                CloseAfterFirstFrame = firstFrame,
                // Back from a replay watched from the leaderboard: the game again, as at launch.
                Rebuild = () =>
                {
                    // Uses the launch's folders and seed again. The new scene has its own log, so
                    // without attaching the file once more its lines would not be written there.
                    var fresh = GameBoot.Load(contentDir, dataDir, seed);
                    logFile.Attach(fresh.Log);
                    return fresh;
                },
            };
            // Ctrl+C in a terminal or a session logging out closes the game as the window's close button does, so progress is saved.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOn(game));
            // Both registrations end on leaving the try block, which is before the finally block
            // disposes the game they point to.
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOn(game));
            game.Run();
            // Reached only when Run returned without throwing, while the game is still undisposed.
            game.SendExitPause();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // After the load's own lines, which its worker may still be writing.
            try { loading.Wait(); }
            catch (AggregateException) { }
            // A missing display is a condition of the machine, so it gets one line on stderr and
            // no stack trace in the log.
            if (NoDisplay(e) is { } why)
            {
                Console.Error.WriteLine($"ringrun: {why}");
                return 1;
            }
            // The file gets the full exception with its stack, the terminal only its type, message
            // and the path to the rest.
            logFile.Write($"error: the game stopped: {e}");
            Console.Error.WriteLine($"ringrun: the game stopped: {e.GetType().Name}: {e.Message} (details in {logFile.Path})");
            return 1;
        }
        finally { game?.Dispose(); }

        // The catch block always returns, so game is set here. It has been disposed by now; only
        // its outcome is read.
        if (game.Failure != null) Console.Error.WriteLine($"ringrun: {game.Failure}");
        return game.ExitCode;
    }

    private static Action<PosixSignalContext> QuitOn(RingRunGame game) => context =>
    {
        // Cancel stops the runtime's default handling, which would end the process at once. The
        // handler does not run on the window's thread, so it only asks the game to quit and lets
        // Run return normally.
        context.Cancel = true;
        game.RequestQuit();
    };

    /// <summary>
    /// A command line that cannot be read: each fault on a line of its own, in the words a player
    /// reads (a number is "a whole number", not the runtime's name for it), and exit code 2, as
    /// the program's own checks of what it was given.
    /// </summary>
    public static int Refuse(ParseResult parsed)
    {
        // A command line can have several faults, and all are printed before the hint about
        // --help.
        foreach (var error in parsed.Errors) Console.Error.WriteLine($"ringrun: {Plain(error.Message)}");
        return Usage("--help lists the commands and options");
    }

    /// <summary>
    /// Rewrites the parser's wording for both int and int?, since the pattern accepts any quoted
    /// type name containing Int32: "as expected type 'System.Int32'" becomes "as a whole number".
    /// Messages without that phrase come back unchanged.
    /// </summary>
    private static string Plain(string message) =>
        System.Text.RegularExpressions.Regex.Replace(message, @"as expected type '[^']*Int32[^']*'", "as a whole number");

    /// <summary>
    /// Returns the code as well as printing, so a check can refuse and leave its method in one
    /// statement.
    /// </summary>
    private static int Usage(string message)
    {
        Console.Error.WriteLine($"ringrun: {message}");
        return 2;
    }
}
