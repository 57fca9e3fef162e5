/*
 * Checks submitted runs in a child process, so that a replay can be cut off by killing the process
 * that plays it. VerifyAsync has StartAsync launch a child if none is running, writes the replay
 * to its standard input and polls its CPU time while the verdict is read from its standard output.
 * The field _process holds the child that is ready for use; Kill clears it, which makes the next
 * call start another. Messages carry no identifier to pair a verdict with its replay, so calls on
 * one instance must not overlap.
 */
using System.Diagnostics;
using System.Text.Json;

namespace RingRun.Server.Verification;

/// <summary>
/// One verification worker: a child process of the server running <see cref="VerifyWorker"/>.
/// A replay that takes more CPU time than the budget, or brings the worker down, is refused
/// and the worker is started afresh for the next one.
/// </summary>
public sealed class WorkerProcess : IAsyncDisposable
{
    private readonly string _contentDir;
    private readonly TimeSpan _budget;
    private readonly ILogger _log;
    private Process? _process;

    public WorkerProcess(string contentDir, TimeSpan budget, ILogger log)
    {
        _contentDir = contentDir;
        _budget = budget;
        _log = log;
    }

    public bool Running => _process is { HasExited: false };

    /// <summary>Starts the process if it is not running and waits for it to have loaded the content.</summary>
    public async Task StartAsync(CancellationToken ct)
    {
        if (Running) return;
        var (file, args) = Launch();
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add(WorkerProtocol.Command);
        info.ArgumentList.Add("--content");
        info.ArgumentList.Add(_contentDir);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the verification worker did not start");
        // Standard error is redirected, so it has to be drained: a child blocked on a full pipe
        // could not answer.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) _log.LogDebug("worker {Pid}: {Line}", p.Id, e.Data); };
        p.BeginErrorReadLine();
        var hello = await WorkerProtocol.ReadAsync(p.StandardOutput.BaseStream, ct);
        if (hello == null || System.Text.Encoding.UTF8.GetString(hello) != VerifyWorker.ReadyMessage)
        {
            Kill(p);
            throw new InvalidOperationException("the verification worker stopped before it was ready");
        }
        // Set only once the greeting has been read, so the next message on the stream is a
        // verdict.
        _process = p;
    }

    public async Task<ReplayCheck> VerifyAsync(ReadOnlyMemory<byte> replay, CancellationToken ct)
    {
        await StartAsync(ct);
        var p = _process!;
        var pid = p.Id;
        // CPU time adds up over the child's whole life, so the budget is measured from here: with
        // 5 s already used and a budget of 2 s, the limit is 7 s.
        var cpuAtStart = p.TotalProcessorTime;
        try
        {
            await WorkerProtocol.WriteAsync(p.StandardInput.BaseStream, replay, ct);
            var answer = WorkerProtocol.ReadAsync(p.StandardOutput.BaseStream, ct);
            while (!answer.IsCompleted)
            {
                // WhenAny does not throw when the read fails or is cancelled; that surfaces at the
                // await after the loop.
                await Task.WhenAny(answer, Task.Delay(50, ct));
                p.Refresh();
                if (!p.HasExited && p.TotalProcessorTime - cpuAtStart > _budget)
                {
                    Kill(p);
                    _log.LogWarning("a replay took more than {Budget} s of CPU; worker {Pid} stopped", _budget.TotalSeconds, pid);
                    return ReplayCheck.Refused("over-budget", $"playing the run again took more than {_budget.TotalSeconds:0.###} s of CPU time");
                }
            }
            var bytes = await answer;
            if (bytes == null) throw new IOException("the worker stopped");
            p.Refresh();
            // A replay can pass the budget and finish between two polls. Its answer has been read
            // whole, so the stream is in step and the worker can stay.
            if (p.TotalProcessorTime - cpuAtStart > _budget)
                return ReplayCheck.Refused("over-budget", $"playing the run again took more than {_budget.TotalSeconds:0.###} s of CPU time");
            return JsonSerializer.Deserialize<ReplayCheck>(bytes) ?? throw new IOException("an empty verdict");
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
        {
            Kill(p);
            _log.LogWarning("verification worker {Pid} failed: {Error}", pid, e.Message);
            return ReplayCheck.Refused("replay-differs", "the run could not be played again: the worker stopped");
        }
        catch (OperationCanceledException)
        {
            // The answer would come on a stream nobody reads in order any more.
            Kill(p);
            throw;
        }
    }

    /// <summary>
    /// Also takes a child that StartAsync has not yet put in _process, hence the comparison before
    /// clearing the field. The process may exit between the check and the kill, which is why that
    /// exception is swallowed.
    /// </summary>
    private void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        if (_process == p) _process = null;
        p.Dispose();
    }

    /// <summary>How to start this same server program as a worker: its own apphost, or the dotnet host with its assembly.</summary>
    public static (string File, string[] Args) Launch()
    {
        var dll = typeof(WorkerProcess).Assembly.Location;
        var self = Environment.ProcessPath ?? "";
        var name = Path.GetFileNameWithoutExtension(self);
        if (name == Path.GetFileNameWithoutExtension(dll)) return (self, []);
        // Under some other host, such as a test runner, the environment variable is tried before
        // the search path. The assembly comes first in the arguments, ahead of the command
        // StartAsync appends.
        var dotnet = name == "dotnet" ? self : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        return (dotnet, [dll]);
    }

    /// <summary>
    /// Closing standard input ends the stream the worker reads from; it has two seconds to exit
    /// before it is killed.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        if (_process is { } p)
        {
            try { p.StandardInput.Close(); } catch (IOException) { }
            if (!p.WaitForExit(2000)) Kill(p);
            else p.Dispose();
            _process = null;
        }
        return ValueTask.CompletedTask;
    }
}
