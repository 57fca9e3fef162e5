using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Presses and releases collected between frames, in the order they happened, and handed to
/// the scene at the start of the next frame. A key tapped faster than a frame therefore still
/// counts: its release is held back to the frame after its press, so a held control is down
/// for at least one whole frame and a click is a click.
/// </summary>
public sealed class InputEdges
{
    /// <summary>One edge: a named action (pointer == null), or a pointer going down or up at a canvas point.</summary>
    public readonly record struct Edge(string Action, bool Down, int Pointer, Vector2 Point, bool IsPointer);

    private const int Capacity = 256;

    private readonly Lock _gate = new();
    private Edge[] _incoming = new Edge[Capacity];
    private Edge[] _taking = new Edge[Capacity];
    private readonly Edge[] _carried = new Edge[Capacity];
    private readonly string?[] _pressedNow = new string?[32];
    private readonly int[] _pointersNow = new int[32];
    private int _incomingCount;
    private int _carriedCount;

    /// <summary>How many edges wait for the next frame.</summary>
    public int Pending
    {
        get { lock (_gate) return _incomingCount + _carriedCount; }
    }

    /// <summary>A named action ("force", "confirm", "up") went down or up. Safe from any thread.</summary>
    public void Action(string action, bool down) => Add(new Edge(action, down, 0, default, false));

    /// <summary>A pointer (mouse -1, touch ids from 0) went down or up at a canvas point. Safe from any thread.</summary>
    public void Pointer(int pointer, bool down, Vector2 canvasPoint) => Add(new Edge("", down, pointer, canvasPoint, true));

    private void Add(in Edge e)
    {
        lock (_gate)
        {
            // Only a stuck device fills a frame; the newest edge takes the last slot so the final state stays right.
            if (_incomingCount == _incoming.Length) _incomingCount--;
            _incoming[_incomingCount++] = e;
        }
    }

    /// <summary>
    /// Hands this frame's edges, oldest first, to <paramref name="apply"/>. A release of
    /// something pressed in this same frame waits for the next frame, with every later edge
    /// of the same action or pointer, so their order is kept.
    /// </summary>
    public void Apply<TState>(TState state, Action<TState, Edge> apply)
    {
        int count;
        lock (_gate)
        {
            // Edges held back last frame come first, then those that arrived since.
            count = _carriedCount + _incomingCount;
            if (_taking.Length < count) _taking = new Edge[Math.Max(count, _taking.Length * 2)];
            Array.Copy(_carried, _taking, _carriedCount);
            Array.Copy(_incoming, 0, _taking, _carriedCount, _incomingCount);
            _carriedCount = 0;
            _incomingCount = 0;
        }
        int pressed = 0, pointers = 0;
        for (var i = 0; i < count; i++)
        {
            var e = _taking[i];
            if (IsHeldBack(e))
            {
                Carry(e);
                continue;
            }
            if (e.Down)
            {
                if (e.IsPointer) { if (pointers < _pointersNow.Length) _pointersNow[pointers++] = e.Pointer; }
                else if (pressed < _pressedNow.Length) _pressedNow[pressed++] = e.Action;
            }
            else if (WasPressed(e, pressed, pointers))
            {
                Carry(e);
                continue;
            }
            apply(state, e);
        }
        Array.Clear(_pressedNow);
    }

    // An edge after a held-back release of the same thing must wait too, or the order would change.
    private bool IsHeldBack(in Edge e)
    {
        for (var j = 0; j < _carriedCount; j++)
        {
            var c = _carried[j];
            if (c.IsPointer == e.IsPointer && (e.IsPointer ? c.Pointer == e.Pointer : c.Action == e.Action)) return true;
        }
        return false;
    }

    private bool WasPressed(in Edge e, int pressed, int pointers)
    {
        if (e.IsPointer)
        {
            for (var j = 0; j < pointers; j++) if (_pointersNow[j] == e.Pointer) return true;
            return false;
        }
        for (var j = 0; j < pressed; j++) if (_pressedNow[j] == e.Action) return true;
        return false;
    }

    private void Carry(in Edge e)
    {
        if (_carriedCount < _carried.Length) _carried[_carriedCount++] = e;
    }

    /// <summary>Forgets everything not yet applied (a new scene, a replay taking over).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _incomingCount = 0;
            _carriedCount = 0;
        }
    }
}
