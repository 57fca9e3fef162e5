using RingRun.Arcs;
using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Testing;

/// <summary>
/// Keeps a number of arcs in play, for loads heavier than the content's own: arcs from the
/// content's arc templates in turn, grown and turned by the game's law as the director's are,
/// spawned a share at a time so that their sizes spread over the screen. The director's own
/// state (the player's direction) is left alone.
/// </summary>
public sealed class ArcCrowd
{
    private readonly Scene _scene;
    private readonly List<Template> _templates = new();
    private readonly ArcParameters[] _records;
    private readonly List<GameObject> _live = new(1024);
    private int _next;

    public ArcCrowd(Scene scene, int target)
    {
        _scene = scene;
        Target = target;
        foreach (var (_, t) in scene.Content.Templates)
            if (t.Root is { Tag: "Arc" } root && !root.Components.Exists(c => c.Type == typeof(Player.TutorialAnimationTrigger)))
                _templates.Add(t);
        _templates.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        // Each template's share of the crowd built now, on top of the run's own: the crowd then grows without building.
        var share = _templates.Count == 0 ? 0 : (target + _templates.Count - 1) / _templates.Count;
        foreach (var t in _templates) scene.Prewarm(t, scene.PooledCount(t) + share);
        // Each template several ways round, some turning the other way.
        _records = new ArcParameters[_templates.Count * 4];
        for (var i = 0; i < _records.Length; i++)
            _records[i] = new ArcParameters
            {
                arcPrefab = _templates[i % _templates.Count],
                rotatingSpeed = (i % 2 == 0 ? 1 : -1) * (0.3f + 0.1f * (i % 7)),
                startingAngle = i * 47 % 360,
            };
    }

    /// <summary>Arcs to keep in play, the run's own included.</summary>
    public int Target { get; set; }
    public int Live => _live.Count;

    /// <summary>Tops the arcs up towards the target, a sixtieth of it per call at most; call once a frame.</summary>
    public void Frame()
    {
        _live.Clear();
        _scene.FindAllWithTag("Arc", _live);
        if (_templates.Count == 0 || GamePlayManager.Instance is not { } director) return;
        var room = Math.Min(Target - _live.Count, Math.Max(1, (Target + 59) / 60));
        for (var i = 0; i < room; i++)
        {
            var record = _records[_next++ % _records.Length];
            var arc = _scene.Spawn(record.arcPrefab!).GetComponent<ArcMovment>();
            arc?.SetParameters(record, director.DefaultGrowSpeed, director.SpeedMultiplier);
        }
    }
}
