using System.Diagnostics;
using System.Globalization;
using RingRun.Engine;
using RingRun.Testing;

namespace RingRun.Desktop;

/// <summary>
/// The window benchmark's run: a real run that never ends (the player cannot be hurt, a won
/// run starts again), force and spin held, a number of arcs kept in play; frames of exactly
/// 1/60 s drawn as fast as the screen takes them. Prints "first-frame" once the first frame is
/// on screen, then, after the frames asked for (past a warm-up), one line of frame times.
/// </summary>
public sealed class FrameMeasure
{
    public const int WarmUpFrames = 300;
    private readonly Scene? _scene;
    private readonly EndlessRun? _run;
    private readonly ArcCrowd? _crowd;
    private readonly int _frames;
    private readonly TextWriter _output;
    private readonly double[] _times;
    private readonly Stopwatch _clock = new();
    private int _shown;
    private long _bytesAtStart;
    private int _gcsAtStart;

    /// <param name="scene">Null for a window that draws nothing of the game (the benchmark's empty window).</param>
    public FrameMeasure(Scene? scene, int frames, int arcs, TextWriter output)
    {
        _scene = scene;
        _frames = frames;
        _output = output;
        _times = new double[frames];
        if (scene == null) return;
        scene.Operations.Invoke(scene, "TutorialManager.CompleteTutorial");
        _run = new EndlessRun(scene, force: true, spin: true);
        _crowd = new ArcCrowd(scene, arcs);
    }

    /// <summary>Before each frame's step: keeps the run going with force and spin held.</summary>
    public void Drive()
    {
        if (_scene == null) return;
        _run!.Frame();
        _crowd!.Frame();
    }

    /// <summary>After each frame is presented; true once every frame asked for is measured.</summary>
    public bool Shown()
    {
        if (_shown == 0)
        {
            _output.WriteLine("first-frame");
            _output.Flush();
        }
        var at = _shown - WarmUpFrames;
        if (at == 0)
        {
            _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            _gcsAtStart = GC.CollectionCount(0);
        }
        if (at >= 0 && at < _frames) _times[at] = _clock.Elapsed.TotalMilliseconds;
        _clock.Restart();
        _shown++;
        if (at < _frames - 1) return false;
        // Read before the sorting below, whose copy of the times is the measure's own, not a frame's.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        var collections = GC.CollectionCount(0) - _gcsAtStart;
        var sorted = (double[])_times.Clone();
        Array.Sort(sorted);
        var c = CultureInfo.InvariantCulture;
        _output.WriteLine(string.Format(c, "frames {0} mean {1:F3} median {2:F3} p99 {3:F3} arcs {4} bytes/frame {5:F1} collections {6}", _frames, sorted.Average(),
            sorted[_frames / 2], sorted[Math.Min(_frames - 1, (int)(_frames * 0.99))], _crowd?.Live ?? 0,
            (double)bytes / _frames, collections));
        _output.Flush();
        return true;
    }
}
