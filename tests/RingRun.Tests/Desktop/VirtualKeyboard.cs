using System.Diagnostics;

namespace RingRun.Tests.Desktop;

/// <summary>
/// An X server of the test's own (Xvfb on a free display) with the desktop program's window on
/// it, and xdotool to find the window and press keys in it as a player's keyboard would: through
/// the server, to the window that has the focus.
/// </summary>
public sealed class VirtualKeyboard : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private readonly Process _server;
    private Process? _program;
    private Task<string>? _programOutput;

    public static string? Xvfb => DesktopProgram.FindOnPath("Xvfb");
    public static string? Xdotool => DesktopProgram.FindOnPath("xdotool");

    public string Display { get; }

    public VirtualKeyboard()
    {
        // A display no one uses: its socket is free.
        var n = Enumerable.Range(140, 200).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
        Display = $":{n}";
        var info = new ProcessStartInfo(Xvfb!, [Display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        // Read and dropped, so that a server with much to say never blocks on a full pipe.
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var socket = $"/tmp/.X11-unix/X{n}";
        var clock = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (_server.HasExited || clock.Elapsed > Wait) throw new InvalidOperationException($"Xvfb on {Display} did not come up");
            Thread.Sleep(50);
        }
    }

    /// <summary>Starts the program on this display; its output is kept for failures.</summary>
    public void Start(string dll, params string[] args)
    {
        var info = new ProcessStartInfo(DesktopProgram.Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        _program = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
        _program.StandardInput.Close();
        var output = _program.StandardOutput.ReadToEndAsync();
        var error = _program.StandardError.ReadToEndAsync();
        _programOutput = Task.WhenAll(output, error).ContinueWith(_ => output.Result + error.Result);
    }

    /// <summary>What the program printed, once it has ended.</summary>
    public string Output => _programOutput is { IsCompleted: true } o ? o.Result : "";

    /// <summary>Waits for a window of this title, gives it the keyboard's focus, and returns its id.</summary>
    public string FocusWindow(string title)
    {
        var found = Xdo("search", "--sync", "--onlyvisible", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var window = found.Last();
        Xdo("windowfocus", "--sync", window);
        return window;
    }

    /// <summary>Presses and lets go of each key in turn, as a player taps them.</summary>
    public void Tap(params string[] keys) => Xdo(["key", "--delay", "120", .. keys]);

    /// <summary>Whether the program ended within the time, and with what code.</summary>
    public (bool Ended, int ExitCode) WaitForExit(TimeSpan timeout)
    {
        if (_program == null) throw new InvalidOperationException("nothing was started");
        if (!_program.WaitForExit(timeout)) return (false, -1);
        _program.WaitForExit();
        _programOutput?.Wait(TimeSpan.FromSeconds(10));
        return (true, _program.ExitCode);
    }

    private string Xdo(params string[] args)
    {
        var r = DesktopProgram.Run(Xdotool!, args, Wait, new Dictionary<string, string> { ["DISPLAY"] = Display });
        if (r.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({r.ExitCode}): {r.Error}");
        return r.Output;
    }

    public void Dispose()
    {
        foreach (var p in new[] { _program, _server })
        {
            if (p == null) continue;
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            p.Dispose();
        }
    }
}
