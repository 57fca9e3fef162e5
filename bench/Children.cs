using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using RingRun;
using RingRun.Desktop;
using RingRun.Testing;

/// <summary>
/// Measures that need a fresh process, run by the benchmark as copies of itself: the time to
/// the first frame and a whole run take the process's start-up and first compilations with them.
/// </summary>
internal static class Children
{
    public const string Flag = "--child";

    /// <summary>Runs a copy of the benchmark as a child; the time runs from its start to the line that begins with <paramref name="mark"/>.</summary>
    public static (double Milliseconds, List<string> Lines) Run(string[] args, string mark, bool stopAtMark = false)
    {
        var self = Environment.ProcessPath!;
        var info = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new ProcessStartInfo(self) { ArgumentList = { typeof(Children).Assembly.Location } }
            : new ProcessStartInfo(self);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Start(info, mark, stopAtMark);
    }

    /// <summary>Starts the program; with <paramref name="stopAtMark"/> it is stopped at the mark, else it runs to its end.</summary>
    public static (double Milliseconds, List<string> Lines) Start(ProcessStartInfo info, string mark, bool stopAtMark = false)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var lines = new List<string>();
        var marked = -1.0;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // The last lines it wrote to stderr, to say why it failed if it does.
        var errors = new Queue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors)
            {
                errors.Enqueue(e.Data);
                if (errors.Count > 20) errors.Dequeue();
            }
        };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (marked < 0 && line.StartsWith(mark, StringComparison.Ordinal))
            {
                marked = clock.Elapsed.TotalMilliseconds;
                if (stopAtMark)
                {
                    process.Kill(entireProcessTree: true);
                    break;
                }
            }
            lines.Add(line);
        }
        process.WaitForExit();
        if (marked < 0)
        {
            string[] said;
            lock (errors) said = [.. errors];
            throw new ChildFailedException($"{info.FileName} {string.Join(' ', info.ArgumentList)} exited ({process.ExitCode}) without \"{mark}\"{Why(said)}");
        }
        return (marked, lines);
    }

    /// <summary>The program's own word on its failure ("ringrun: …"), else its last lines on stderr.</summary>
    private static string Why(string[] said)
    {
        var own = said.LastOrDefault(l => l.StartsWith("ringrun: ", StringComparison.Ordinal) || l.StartsWith("bench: ", StringComparison.Ordinal));
        if (own != null) return ": " + own;
        var last = said.Where(l => l.Trim().Length > 0).TakeLast(5).ToArray();
        return last.Length == 0 ? "" : ", its last lines on stderr:\n" + string.Join('\n', last);
    }

    public static int Run(string[] args, string content, string data)
    {
        switch (args[1])
        {
            case "startup":
                {
                    var game = HeadlessGame.Load(content, data, seed: 1);
                    game.Step();
                    Console.WriteLine("first-frame");
                    return 0;
                }
            case "whole-run":
                {
                    var game = HeadlessGame.Load(content, data, seed: 1);
                    game.Invoke("TutorialManager.CompleteTutorial");
                    var run = new EndlessRun(game.Scene, force: true);
                    var states = game.Scene.StateMachine!;
                    var frames = 0;
                    var wall = Stopwatch.StartNew();
                    while (!states.IsIn("Win") && frames < 60 * 60 * 60)
                    {
                        run.Frame();
                        game.Step();
                        frames++;
                    }
                    var played = wall.Elapsed.TotalSeconds;
                    // The win frame only hands its saves over: how long the disk took after it is said beside the run.
                    RingRun.Engine.BackgroundWriter.Flush();
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "run {0:F3} {1:F3} {2:F3}", frames / 60.0, played, wall.Elapsed.TotalSeconds - played));
                    return 0;
                }
            case "empty-window":
                {
                    using var window = new EmptyWindow(int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture),
                        int.Parse(args[4], CultureInfo.InvariantCulture));
                    window.Run();
                    return 0;
                }
            default:
                Console.Error.WriteLine($"bench: unknown child \"{args[1]}\"");
                return 2;
        }
    }
}

/// <summary>A measuring process that ended without giving its measure.</summary>
internal sealed class ChildFailedException(string message) : Exception(message);

/// <summary>An empty MonoGame window, set up as the game's: the same size, no vsync, cleared every frame.</summary>
internal sealed class EmptyWindow : Game
{
    private readonly FrameMeasure _measure;

    public EmptyWindow(int frames, int width, int height)
    {
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = false;
        Window.Title = "empty";
        _measure = new FrameMeasure(null, frames, 0, Console.Out);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_measure.Shown()) Exit();
    }
}
