using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>
/// Lays out one scenario's arcs for a designer: each at its starting angle, sized as it
/// would be when the scenario's last arc is spawned (the last gets the base scale). The
/// preview uses plain growth only: no force, curves or turning.
/// </summary>
public sealed class ScenarioEditor : Component
{
    private Scenario? _scenario;
    private float _baseScale = 1f;
    private float _defaultGrowSpeed = 1.9f;
    private List<GameObject> _spawnedArcs = new();

    public Scenario? Scenario
    {
        get => _scenario;
        set => _scenario = value;
    }

    public IReadOnlyList<GameObject> SpawnedArcs => _spawnedArcs;

    protected override void Start() => Recreate();

    public void Recreate()
    {
        foreach (var arc in _spawnedArcs) DestroyImmediate(arc);
        _spawnedArcs.Clear();
        if (_scenario == null) return;
        for (var k = 0; k < _scenario.arcs.Count; k++)
        {
            var record = _scenario.arcs[k];
            if (record.arcPrefab is not { IsLoaded: true } template)
            {
                // An empty stand-in keeps the slot, so every other arc is still sized by its own record.
                _spawnedArcs.Add(Scene.CreateObject($"missing arc#{k}", Transform));
                continue;
            }
            var arc = Instantiate(template, Transform);
            // The preview only lays arcs out; their motion and contacts stay still.
            foreach (var c in arc.Components) if (c is not Renderer) c.Enabled = false;
            arc.Transform.LocalRotation = record.startingAngle;
            _spawnedArcs.Add(arc);
        }
        AdjustArcsScale();
    }

    protected override void Update() => AdjustArcsScale();

    public void AdjustArcsScale()
    {
        if (_scenario == null) return;
        var age = 0f;
        for (var j = _spawnedArcs.Count - 1; j >= 0; j--)
        {
            if (j >= _scenario.arcs.Count) return;
            var s = Utility.CalculateArcScale(_defaultGrowSpeed, age, 1, 0, _baseScale);
            _spawnedArcs[j].Transform.LocalScale = new(s, s, 1);
            age += _scenario.arcs[j].delayBeforeNext;
        }
    }
}
