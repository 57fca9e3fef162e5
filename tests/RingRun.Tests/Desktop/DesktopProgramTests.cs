namespace RingRun.Tests.Desktop;

/// <summary>The built program run as a player or a CI machine would run it. Tests here share one build and run one at a time.</summary>
public sealed class DesktopProgramTests : IClassFixture<DesktopProgram>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);

    private readonly DesktopProgram _program;
    private readonly string _tmp;

    public DesktopProgramTests(DesktopProgram program)
    {
        _program = program;
        _tmp = Directory.CreateTempSubdirectory("ringrun-desktop-").FullName;
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private string Tmp(string name) => Path.Combine(_tmp, name);

    /// <summary>The game's content copied to a folder of the test's, to damage.</summary>
    private string CopyOfContent()
    {
        var content = Tmp("content");
        foreach (var file in Directory.GetFiles(RingRun.GameBoot.FindContentDir(), "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(RingRun.GameBoot.FindContentDir(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return content;
    }

    /// <summary>
    /// Plays the first seconds of a run with a sound device: OpenAL's own writer into a WAV file,
    /// so that sound is on without a sound card. Gives the log's lines and whether the file holds
    /// anything but silence.
    /// </summary>
    private (string[] Log, bool Heard) PlayWithSound(params string[] options)
    {
        var heard = Tmp("heard.wav");
        var config = Tmp("openal.conf");
        File.WriteAllText(config, $"[general]\ndrivers = wave\n[wave]\nfile = {heard}\n");
        var play = Tmp("play.txt");
        File.WriteAllText(play, "wait 20\nclick MenuUI.StartButton\nwait 60\npress force\nwait 240\nrelease force\nwait 30\nquit\n");

        var r = _program.RunOnVirtualScreen(DesktopProgram.XvfbRun!, RunTimeout, new Dictionary<string, string> { ["ALSOFT_CONF"] = config },
            [.. options, "--script", play, "--seed", "3", "--data-dir", Tmp("data")]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        return (File.ReadAllLines(Path.Combine(Tmp("data"), "ringrun.log")), Sounds(heard));
    }

    /// <summary>Whether the written sound holds anything but silence (past the file's header).</summary>
    private static bool Sounds(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        return bytes.Length > 4096 && bytes.AsSpan(1024).IndexOfAnyExcept((byte)0) >= 0;
    }

    [Theory]
    [InlineData("check-content", 0, "")]
    [InlineData("check-content {tmp}/nowhere", 1, "content folder not found")]
    [InlineData("--content {tmp}/nowhere", 1, "content could not be loaded")]
    [InlineData("--script {tmp}/bad.txt", 2, "bad.txt: line 3: unknown command \"jump\"")]
    [InlineData("--script {tmp}/missing.txt", 2, "cannot read the script")]
    [InlineData("--frames 5", 2, "--frames goes with --screenshot")]
    [InlineData("--screenshot {tmp}/a.png --frames 0", 2, "--frames must be 1 or more")]
    [InlineData("--screenshot {tmp}/a.bmp", 2, "PNG files only")]
    [InlineData("--first-frame --measure 5", 2, "--first-frame runs on its own")]
    [InlineData("verify-replay {tmp}/bad.txt", 1, "refused: not a RingRun replay")]
    [InlineData("verify-replay {tmp}/missing.ringreplay", 1, "refused: cannot be read")]
    [InlineData("replay {tmp}/bad.txt", 1, "not a RingRun replay")]
    public void Commands_that_need_no_window_exit_with_a_clear_code_and_message(string commandLine, int exitCode, string message)
    {
        File.WriteAllText(Tmp("bad.txt"), "wait 1\n# fine so far\njump 3\n");
        var args = commandLine.Replace("{tmp}", _tmp).Split(' ');

        var r = _program.RunHeadless(RunTimeout, [.. args, "--data-dir", Tmp("data")]);

        Assert.True(exitCode == r.ExitCode, $"exit {r.ExitCode}, expected {exitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        Assert.Contains(message, r.Output + r.Error);
        Assert.DoesNotContain("   at ", r.Error);
    }

    /// <summary>A command line the program cannot read is refused as its own checks refuse: exit 2, and a line in plain words.</summary>
    [Theory]
    [InlineData("--frames abc", "ringrun: Cannot parse argument 'abc' for option '--frames' as a whole number")]
    [InlineData("--seed 1.5", "as a whole number")]
    [InlineData("bot one", "ringrun: Unrecognized command or argument 'one'")]
    [InlineData("--bogus", "ringrun: Unrecognized command or argument '--bogus'")]
    [InlineData("verify-replay", "ringrun: Required argument 'FILE' missing for command: 'verify-replay'")]
    public void A_command_line_that_cannot_be_read_is_refused_with_exit_2(string commandLine, string message)
    {
        var r = _program.RunHeadless(RunTimeout, [.. commandLine.Split(' '), "--data-dir", Tmp("data")]);

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}, expected 2\nstdout: {r.Output}\nstderr: {r.Error}");
        Assert.Contains(message, r.Error);
        Assert.Contains("--help lists the commands and options", r.Error);
        Assert.DoesNotContain("System.", r.Output + r.Error);
    }

    /// <summary>
    /// Launched where there is no display (SDL's stand-in driver, as over a plain SSH session), the
    /// game says so and exits 1, and the window size the player left is kept: the stand-in's small
    /// screen shrank it, and that size was saved for the next real launch. Where the stand-in cannot
    /// draw either (no EGL: here its vendors hidden), the device fails first; that is the same
    /// missing display, not a crash with the runtime's stack. The designer's preview says so too
    /// (it exited 1 without a word).
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("", true)]
    [InlineData("preview chaos", false)]
    [InlineData("preview chaos", true)]
    public void A_launch_without_a_display_says_so_and_keeps_the_remembered_window(string command, bool withoutEgl)
    {
        var data = Tmp("data");
        Directory.CreateDirectory(data);
        var window = Path.Combine(data, "window.json");
        const string remembered = """{"Width":1000,"Height":1800,"FullScreen":false}""";
        File.WriteAllText(window, remembered);
        var environment = new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "offscreen" };
        if (withoutEgl) environment["__EGL_VENDOR_LIBRARY_FILENAMES"] = Tmp("no-such-vendor.json");

        var r = DesktopProgram.Run(DesktopProgram.Dotnet, [_program.Dll, .. command.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--data-dir", data], RunTimeout, environment);

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}, expected 1\nstdout: {r.Output}\nstderr: {r.Error}");
        Assert.Contains("ringrun: no display to open the window on", r.Error);
        Assert.DoesNotContain("   at ", r.Error);
        Assert.Equal(remembered, File.ReadAllText(window));
    }

    [WindowFact]
    public void The_window_shows_a_portrait_picture_of_the_game()
    {
        var xvfb = DesktopProgram.XvfbRun!;
        var shot = Tmp("window.png");

        var r = _program.RunOnVirtualScreen(xvfb, RunTimeout, "--screenshot", shot, "--frames", "30", "--seed", "1", "--data-dir", Tmp("data"));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        var picture = PngPicture.Read(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        var colours = new HashSet<uint>();
        for (var y = 0; y < picture.Height; y += 3)
            for (var x = 0; x < picture.Width; x += 3)
                colours.Add(picture.Pixel(x, y));
        Assert.True(colours.Count > 32, $"the picture has only {colours.Count} colours: nothing was drawn but the background");
        Assert.True(File.Exists(Path.Combine(Tmp("data"), "ringrun.log")), "the run left no log in its data folder");
    }

    [WindowFact]
    public void The_first_frame_check_opens_the_game_as_a_player_and_closes_after_its_first_frame()
    {
        var r = _program.RunOnVirtualScreen(DesktopProgram.XvfbRun!, RunTimeout, "--first-frame", "--data-dir", Tmp("data"));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        Assert.Equal("first-frame", r.Output.Trim());
        // Closed as a player closes it: the log says so, and nothing went wrong.
        var log = File.ReadAllText(Path.Combine(Tmp("data"), "ringrun.log"));
        Assert.DoesNotContain("error:", log);
    }

    /// <summary>
    /// The benchmark's endless run, given no --data-dir, leaves the player's progress alone (it
    /// banked the bot's coins and best score there, completed the tutorial and kept its replays),
    /// and still measures. Given one, it plays there.
    /// </summary>
    [WindowFact]
    public void The_measured_run_plays_in_a_data_folder_of_its_own_unless_one_is_named()
    {
        var players = Tmp("players");
        var environment = new Dictionary<string, string> { ["RINGRUN_DATA_DIR"] = players };

        var r = _program.RunOnVirtualScreen(DesktopProgram.XvfbRun!, RunTimeout, environment, "--measure", "20", "--arcs", "5");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        Assert.Contains("frames 20 mean", r.Output);
        Assert.False(Directory.Exists(players) && Directory.EnumerateFileSystemEntries(players).Any(),
            "the measured run wrote into the player's data folder: " + string.Join(", ", Directory.Exists(players) ? Directory.GetFileSystemEntries(players) : []));

        r = _program.RunOnVirtualScreen(DesktopProgram.XvfbRun!, RunTimeout, "--measure", "20", "--arcs", "5", "--data-dir", Tmp("named"));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        Assert.True(File.Exists(Path.Combine(Tmp("named"), "ringrun.log")), "the measured run did not play in the folder it was given");
    }

    [WindowFact]
    public void The_same_script_gives_the_same_pictures()
    {
        var xvfb = DesktopProgram.XvfbRun!;

        byte[] RunScript(string name)
        {
            var script = Tmp(name + ".txt");
            File.WriteAllText(script, $"# twice the same\nwait 20\nshot {Tmp(name + "-a.png")}\nwait 45\nshot {Tmp(name + "-b.png")}\nquit\nwait 1000\n");
            var r = _program.RunOnVirtualScreen(xvfb, RunTimeout, "--script", script, "--seed", "7", "--data-dir", Tmp(name + "-data"));
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
            return [.. PngPicture.Read(Tmp(name + "-a.png")).Rgba, .. PngPicture.Read(Tmp(name + "-b.png")).Rgba];
        }

        var first = RunScript("first");
        var second = RunScript("second");

        Assert.True(first.AsSpan().SequenceEqual(second), "two runs of one script drew different pictures");
    }

    [WindowFact]
    public void A_run_played_in_the_window_is_replayed_there_and_verifies()
    {
        var xvfb = DesktopProgram.XvfbRun!;
        var data = Tmp("replay-data");
        var play = Tmp("play.txt");
        File.WriteAllText(play, "wait 20\nclick MenuUI.StartButton\nwait 60\npress force\nwait 90\nrelease force\nwait 120\nquit\n");
        var r = _program.RunOnVirtualScreen(xvfb, RunTimeout, "--script", play, "--seed", "3", "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "run-*"));

        // The viewer plays 1 s, pauses, waits, takes two pictures a second apart, then goes on x4.
        var view = Tmp("view.txt");
        File.WriteAllText(view, $"wait 60\nshot {Tmp("v-1.png")}\npress force\nrelease force\nwait 2\nshot {Tmp("v-paused-a.png")}\nwait 60\nshot {Tmp("v-paused-b.png")}\n"
            + $"click ReplayControls.SpeedButton\nclick ReplayControls.SpeedButton\npress force\nrelease force\nwait 30\nshot {Tmp("v-4.png")}\npress back\nrelease back\nwait 600\n");
        r = _program.RunOnVirtualScreen(xvfb, RunTimeout, "replay", file, "--script", view, "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        var pausedA = PngPicture.Read(Tmp("v-paused-a.png")).Rgba;
        Assert.True(pausedA.AsSpan().SequenceEqual(PngPicture.Read(Tmp("v-paused-b.png")).Rgba), "the picture moved while the replay was paused");
        Assert.False(pausedA.AsSpan().SequenceEqual(PngPicture.Read(Tmp("v-4.png")).Rgba), "the replay did not go on after the pause");
        Assert.False(PngPicture.Read(Tmp("v-1.png")).Rgba.AsSpan().SequenceEqual(PngPicture.Read(Tmp("v-4.png")).Rgba), "the replay stood still");

        r = _program.RunHeadless(RunTimeout, "verify-replay", file);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        Assert.Contains("verified: the replay matches its header", r.Output);
    }

    /// <summary>
    /// A replay opened from the command line takes the player's keys, as one opened from the
    /// game does: after Space twice (paused, then going on), Escape leaves it, which closes the
    /// window. Keys that went to the replayed run instead would leave it open.
    /// </summary>
    [KeyboardFact]
    public void A_replay_opened_from_the_command_line_takes_the_keyboard()
    {
        using var keyboard = new VirtualKeyboard();
        var data = Tmp("keys-data");
        var play = Tmp("play.txt");
        File.WriteAllText(play, "wait 20\nclick MenuUI.StartButton\nwait 60\npress force\nwait 90\nrelease force\nwait 60\nquit\n");
        var r = DesktopProgram.Run(DesktopProgram.Dotnet, [_program.Dll, "--script", play, "--seed", "3", "--data-dir", data], RunTimeout,
            new Dictionary<string, string> { ["DISPLAY"] = keyboard.Display });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "run-*"));

        keyboard.Start(_program.Dll, "replay", file, "--data-dir", data);
        keyboard.FocusWindow("RingRun: replay");
        keyboard.Tap("space", "space", "Escape");
        var (ended, exitCode) = keyboard.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(ended, "Escape did not leave the replay: the keys do not reach it");
        Assert.True(exitCode == 0, $"exit {exitCode}\n{keyboard.Output}");
    }

    /// <summary>
    /// A picture and the font that cannot be used are each told once in the log, though the
    /// drawing is readied before the game's log exists, and the window shows the rest.
    /// </summary>
    [WindowFact]
    public void A_damaged_picture_and_a_missing_font_are_logged_and_the_window_still_draws()
    {
        var content = CopyOfContent();
        File.WriteAllText(Path.Combine(content, "sprites", "sky.png"), "not a picture");
        File.Delete(Path.Combine(content, "fonts", "DejaVuSans-Bold.ttf"));
        var shot = Tmp("damaged.png");

        var r = _program.RunOnVirtualScreen(DesktopProgram.XvfbRun!, RunTimeout, "--content", content, "--screenshot", shot, "--frames", "30", "--data-dir", Tmp("data"));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        Assert.True(File.Exists(shot));
        var log = File.ReadAllLines(Path.Combine(Tmp("data"), "ringrun.log"));
        Assert.Single(log, l => l.Contains("error: font fonts/DejaVuSans-Bold.ttf could not be loaded, text will not be shown", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("error: picture \"sprites/sky.png\" could not be loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// With a sound device, the sounds the content's folder holds are read while the window
    /// opens and played from there: the music sounds from the menu on and into a run, and
    /// nothing is reported.
    /// </summary>
    [WindowFact]
    public void With_a_sound_device_the_music_and_the_effects_play()
    {
        var (log, heard) = PlayWithSound();

        Assert.Contains(log, l => l.EndsWith("info: sound on", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("error:", StringComparison.Ordinal));
        Assert.True(heard, "the sound device was given only silence");
    }

    /// <summary>A sound that cannot be read ahead is read at its first play, which tells once why it stays silent; the rest play.</summary>
    [WindowFact]
    public void A_damaged_sound_is_logged_once_and_the_game_plays_on()
    {
        var content = CopyOfContent();
        File.WriteAllText(Path.Combine(content, "sounds", "theme.wav"), "not a sound");

        var (log, heard) = PlayWithSound("--content", content);

        Assert.Single(log, l => l.Contains("error: sound \"sounds/theme.wav\" could not be read", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("error:", StringComparison.Ordinal));
        Assert.True(heard, "the sounds that are whole were not played either");
    }

    /// <summary>The player's window opens at the default size on a damaged window.json, and the log says which file and why.</summary>
    [WindowTheory]
    [InlineData("{\"Width\":600,\"Hei", "cannot be read")]
    [InlineData("{\"Width\":5,\"Height\":960}", "the size 5 x 960 is out of range")]
    public void A_damaged_window_file_opens_the_default_window_with_a_log_line(string damaged, string reason)
    {
        var data = Tmp("data");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "window.json");
        File.WriteAllText(file, damaged);
        // The player's own launch (no script, which would ignore the file), closed as a session logging out closes it, once it has logged.
        const string play = """
            "$0" "$1" --data-dir "$2" & game=$!
            i=0; while [ $i -lt 900 ] && ! grep -q "window.json:" "$2/ringrun.log" 2>/dev/null; do sleep 0.1; i=$((i+1)); done
            kill -TERM $game; wait $game
            """;

        var r = DesktopProgram.Run(DesktopProgram.XvfbRun!, ["-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", play, DesktopProgram.Dotnet, _program.Dll, data], RunTimeout);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        var line = Assert.Single(File.ReadAllLines(Path.Combine(data, "ringrun.log")), l => l.Contains("window.json:", StringComparison.Ordinal));
        Assert.Contains($"error: {file}: ", line);
        Assert.Contains(reason, line);
        Assert.EndsWith("the window opens at its default size", line);
        // Closing remembers the window it had, which is whole again.
        Assert.Matches("""^\{"Width":\d+,"Height":\d+,"FullScreen":false\}$""", File.ReadAllText(file));
    }

    [SmallDiskFact(OpensTheWindow = true)]
    public void On_a_full_disk_the_window_opens_and_closes_cleanly() => OpenAndCloseOn(disk => disk.Fill());

    [SmallDiskFact(OpensTheWindow = true)]
    public void On_a_read_only_data_folder_the_window_opens_and_closes_cleanly() => OpenAndCloseOn(disk => disk.MakeReadOnly());

    private void OpenAndCloseOn(Action<SmallDisk> refuse)
    {
        using var disk = new SmallDisk();
        File.WriteAllText(Path.Combine(disk.Root, RingRun.Engine.Preferences.FileName), """{"ints":{"AllCurrency":40},"strings":{}}""");
        refuse(disk);
        var shot = Tmp("refused.png");

        var r = _program.RunOnVirtualScreen(DesktopProgram.XvfbRun!, RunTimeout, "--screenshot", shot, "--frames", "30", "--data-dir", disk.Root);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        Assert.True(File.Exists(shot));
        Assert.DoesNotContain("   at ", r.Error);
        Assert.DoesNotContain("the game stopped", r.Error);
    }
}
