using System.Diagnostics;

namespace RingRun.Tests.Desktop;

/// <summary>
/// The desktop program, built once for the tests that run it as a process. It is built in the
/// configuration of the tests themselves, which `dotnet test` at the root has already built,
/// so this is usually an up-to-date check.
/// </summary>
public sealed class DesktopProgram
{
    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(8);

    public DesktopProgram()
    {
        RepoRoot = FindRepoRoot();
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var project = Path.Combine(RepoRoot, "src", "RingRun.Desktop", "RingRun.Desktop.csproj");
        var build = Run(Dotnet, ["build", project, "-c", configuration, "-nologo", "-v", "q", "--disable-build-servers", "-nodeReuse:false"], BuildTimeout);
        if (build.ExitCode != 0) throw new InvalidOperationException($"building the desktop program failed:\n{build.Output}\n{build.Error}");
        Dll = Path.Combine(RepoRoot, "src", "RingRun.Desktop", "bin", configuration, "net10.0", "RingRun.Desktop.dll");
        if (!File.Exists(Dll)) throw new FileNotFoundException("the desktop build left no program", Dll);
    }

    public string RepoRoot { get; }
    public string Dll { get; }

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Runs the program without a screen (for commands that never open the window).</summary>
    public Result RunHeadless(TimeSpan timeout, params string[] args) => Run(Dotnet, [Dll, .. args], timeout);

    /// <summary>Runs the program under a virtual screen large enough for the 540 × 960 window.</summary>
    public Result RunOnVirtualScreen(string xvfbRun, TimeSpan timeout, params string[] args) =>
        Run(xvfbRun, ["-a", "-s", "-screen 0 1280x1024x24", Dotnet, Dll, .. args], timeout);

    /// <summary>The same, with these environment variables set for the program.</summary>
    public Result RunOnVirtualScreen(string xvfbRun, TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(xvfbRun, ["-a", "-s", "-screen 0 1280x1024x24", Dotnet, Dll, .. args], timeout, environment);

    public static Result Run(string file, IReadOnlyList<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The test run's own MSBuild settings would steer the child build to the test's SDK state.
        foreach (var key in info.Environment.Keys.ToList())
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)) info.Environment.Remove(key);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) info.Environment[key] = value;

        using var p = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {file}");
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {timeout}");
        }
        p.WaitForExit();
        // A grandchild holding the pipes open must not hang the test; what it printed is not needed then.
        Task.WaitAll([output, error], TimeSpan.FromSeconds(30));
        return new Result(p.ExitCode,
            output.IsCompletedSuccessfully ? output.Result : "",
            error.IsCompletedSuccessfully ? error.Result : "");
    }

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RingRun.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no RingRun.slnx above " + AppContext.BaseDirectory);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
