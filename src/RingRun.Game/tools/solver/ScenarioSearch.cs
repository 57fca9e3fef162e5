namespace RingRun.Tools;

/// <summary>How the solver searches: how often it decides, how far and how long it looks.</summary>
public sealed record SearchOptions
{
    /// <summary>Frames between two decisions of force and spin.</summary>
    public int DecisionFrames { get; init; } = 6;
    public float FrameSeconds { get; init; } = PracticeRun.FrameSeconds;
    /// <summary>A play that has not passed after this many frames is given up.</summary>
    public int MaxFrames { get; init; } = 60 * 40;
    /// <summary>Decisions tried before the search gives up undecided.</summary>
    public int NodeBudget { get; init; } = 40_000;
    /// <summary>Plays that reach the same decision with the player within this angle (radians) and this much forced time are the same play.</summary>
    public float AngleBucket { get; init; } = 2.5f * MathF.PI / 180;
    public float ForceBucket { get; init; } = 0.05f;
    /// <summary>Further searches for a play with more room, after the first found.</summary>
    public int ImproveRounds { get; init; } = 2;
    /// <summary>
    /// When above 0, the room of the widest play is found by halving instead: this many
    /// searches, each for a play that keeps more room than the middle of what is known to be
    /// reachable and what is not (from the first play up to <see cref="RoomCeiling"/>). The
    /// difficulty report needs the room a scenario truly leaves, not the first play's.
    /// </summary>
    public int RoomBisections { get; init; }
    /// <summary>Room beyond which plays are not told apart (the model measures far hazards only roughly).</summary>
    public float RoomCeiling { get; init; } = 0.85f;
    /// <summary>Force may be held: without it the run keeps its plain pace, and arcs do not pile up.</summary>
    public bool Force { get; init; } = true;
}

/// <summary>What a search found.</summary>
/// <param name="Decisions">Per decision: bit 0 force, bit 1 spin; each held for <see cref="SearchOptions.DecisionFrames"/> frames. When none passed, the play that got furthest without a hit.</param>
/// <param name="Frames">Frames the play takes to pass the scenario's last arc.</param>
/// <param name="Clearance">The closest any hazard came to the player in the play.</param>
/// <param name="FailRecord">When none passed: the arc (record index) that stopped the play that got furthest; −1 for an arc already out.</param>
/// <param name="Exhausted">Every play was tried (no budget ran out): none passes at this decision rate.</param>
public sealed record SearchResult(bool Found, byte[] Decisions, int Frames, float Clearance, int? FailRecord, string? FailArc, int FailFrame, int Nodes, bool Exhausted);

/// <summary>
/// Depth-first search over force and spin, decided every few frames, on the run model: each
/// decision's four choices are played out from a saved state and tried most room first; a
/// choice that is hit is dropped, and a state already reached (the same decision, angle and
/// forced time, within the buckets) is not searched twice. The first play that passes every
/// arc is then bettered by searching again for one that keeps more room.
/// </summary>
public sealed class ScenarioSearch
{
    private const byte Force = 1, Spin = 2;
    // A natural order for ties: let the run go, then turn, then hurry.
    private static readonly byte[] Preference = [0, Spin, Force, Force | Spin];

    private readonly ModelWorld _world;
    private readonly ModelState _start;
    private readonly SearchOptions _options;
    private readonly Func<ModelState, bool> _goal;
    private readonly List<Level> _levels = new();
    private readonly HashSet<long> _seen = new();
    private FrameResult _frame;
    private int _nodes;
    private int? _failRecord;
    private string? _failArc;
    private int _failFrame = -1;
    private byte[] _furthest = [];

    private sealed class Level
    {
        public readonly ModelState State = new();
        public readonly ModelState[] Children = [new(), new(), new(), new()];
        public readonly byte[] Options = new byte[4];
        public readonly float[] Room = new float[4];
        public readonly bool[] Done = new bool[4];
        public readonly int[] Order = new int[4];
        public int Count, Next;
        public float RoomSoFar;
        public bool Expanded;
    }

    /// <param name="goal">When a play has done enough; by default, when every arc of the scenario has gone past the player.</param>
    public ScenarioSearch(ModelWorld world, ModelState start, SearchOptions? options = null, Func<ModelState, bool>? goal = null)
    {
        _world = world;
        _start = start;
        _options = options ?? new SearchOptions();
        _goal = goal ?? (s => s.ScenarioDone(world));
    }

    public SearchResult Run()
    {
        var best = Find(float.NegativeInfinity);
        if (!best.Found) return best;
        if (_options.RoomBisections > 0) return Widen(best);
        for (var round = 0; round < _options.ImproveRounds && _nodes < _options.NodeBudget; round++)
        {
            var better = Find(best.Clearance + 0.005f);
            if (!better.Found) break;
            best = better;
        }
        return best with { Nodes = _nodes };
    }

    private SearchResult Widen(SearchResult best)
    {
        var unreachable = MathF.Max(_options.RoomCeiling, best.Clearance);
        for (var step = 0; step < _options.RoomBisections && _nodes < _options.NodeBudget && unreachable - best.Clearance > RoomResolution; step++)
        {
            var middle = (best.Clearance + unreachable) / 2;
            var wider = Find(middle);
            if (wider.Found) best = wider;
            else unreachable = middle;
        }
        return best with { Nodes = _nodes };
    }

    // Rooms closer than this are the same room to a player.
    private const float RoomResolution = 0.02f;

    /// <summary>A play every part of which keeps more room than <paramref name="floor"/>.</summary>
    private SearchResult Find(float floor)
    {
        _seen.Clear();
        var depth = 0;
        At(0).State.CopyFrom(_start);
        At(0).Expanded = false;
        At(0).RoomSoFar = float.MaxValue;
        var maxDepth = Math.Max(1, _options.MaxFrames / _options.DecisionFrames);
        while (depth >= 0)
        {
            if (_nodes >= _options.NodeBudget) return Failed(exhausted: false);
            var level = At(depth);
            if (!level.Expanded) Expand(level, floor, depth);
            if (level.Next >= level.Count || depth >= maxDepth)
            {
                depth--;
                continue;
            }
            var pick = level.Order[level.Next++];
            if (level.Done[pick]) return Passed(depth, pick);
            var child = At(depth + 1);
            child.State.CopyFrom(level.Children[pick]);
            child.RoomSoFar = MathF.Min(level.RoomSoFar, level.Room[pick]);
            child.Expanded = false;
            depth++;
            if (depth > _furthest.Length) _furthest = Path(depth);
        }
        return Failed(exhausted: true);
    }

    private Level At(int depth)
    {
        while (_levels.Count <= depth) _levels.Add(new Level());
        return _levels[depth];
    }

    private void Expand(Level level, float floor, int depth)
    {
        _nodes++;
        level.Expanded = true;
        level.Count = 0;
        level.Next = 0;
        for (var k = 0; k < Preference.Length; k++)
        {
            var option = Preference[k];
            if (!_options.Force && (option & Force) != 0) continue;
            var state = level.Children[k];
            state.CopyFrom(level.State);
            var room = float.MaxValue;
            var done = false;
            var hit = false;
            for (var f = 0; f < _options.DecisionFrames; f++)
            {
                RunModel.Frame(_world, state, _options.FrameSeconds, (option & Force) != 0, (option & Spin) != 0, ref _frame, stopAtHit: true);
                if (_frame.HitRecord != null)
                {
                    hit = true;
                    if (state.Frame > _failFrame)
                    {
                        _failFrame = state.Frame;
                        _failRecord = _frame.HitRecord;
                        _failArc = _frame.HitArc;
                    }
                    break;
                }
                room = MathF.Min(room, _frame.Clearance);
                if (_goal(state)) { done = true; break; }
            }
            if (hit || room <= floor) continue;
            if (!done && !_seen.Add(Key(depth + 1, state))) continue;
            level.Options[k] = option;
            level.Room[k] = room;
            level.Done[k] = done;
            level.Order[level.Count++] = k;
        }
        // Most room first; a choice that finishes the scenario before all.
        var order = level.Order;
        for (var i = 1; i < level.Count; i++)
        {
            var x = order[i];
            var j = i - 1;
            while (j >= 0 && Better(level, x, order[j])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = x;
        }
    }

    private static bool Better(Level l, int a, int b)
    {
        if (l.Done[a] != l.Done[b]) return l.Done[a];
        return l.Room[a] > l.Room[b];
    }

    private long Key(int depth, ModelState s)
    {
        var turn = 2 * MathF.PI;
        var angle = s.PlayerAngle % turn;
        if (angle < 0) angle += turn;
        var a = (long)(angle / _options.AngleBucket);
        var f = (long)(s.ForcingTime / _options.ForceBucket);
        return ((long)depth << 40) ^ (a << 20) ^ f;
    }

    private SearchResult Passed(int depth, int lastPick)
    {
        var decisions = new byte[depth + 1];
        var room = float.MaxValue;
        for (var d = 0; d < depth; d++)
        {
            var l = _levels[d];
            var pick = l.Order[l.Next - 1];
            decisions[d] = l.Options[pick];
            room = MathF.Min(room, l.Room[pick]);
        }
        var last = _levels[depth];
        decisions[depth] = last.Options[lastPick];
        room = MathF.Min(room, last.Room[lastPick]);
        return new SearchResult(true, decisions, last.Children[lastPick].Frame - _start.Frame, room, null, null, -1, _nodes, false);
    }

    // The choices that led to this depth.
    private byte[] Path(int depth)
    {
        var path = new byte[depth];
        for (var d = 0; d < depth; d++)
        {
            var l = _levels[d];
            path[d] = l.Options[l.Order[l.Next - 1]];
        }
        return path;
    }

    /// <summary>None passed: the decisions of the play that got furthest unhit come back, for a player who must go on anyway.</summary>
    private SearchResult Failed(bool exhausted) =>
        new(false, _furthest, 0, 0, _failRecord, _failArc, _failFrame, _nodes, exhausted);
}
