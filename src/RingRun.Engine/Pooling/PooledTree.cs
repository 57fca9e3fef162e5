namespace RingRun.Engine;

/// <summary>
/// One clone of a template kept for reuse: its objects in build order with their definitions
/// and parents, and each component's fields as the build left them (content values applied,
/// not yet awake). Putting those back makes the clone what a fresh build would be.
/// </summary>
internal sealed class PooledTree
{
    private readonly ObjectDef[] _defs;
    private readonly int[] _parents;
    private readonly FieldRestorer[][] _restorers;
    private readonly object?[][][] _fields;

    private PooledTree(Template template, List<GameObject> objects, ObjectDef[] defs, int[] parents, FieldRestorer[][] restorers, object?[][][] fields)
    {
        Template = template;
        Objects = objects;
        _defs = defs;
        _parents = parents;
        _restorers = restorers;
        _fields = fields;
    }

    public Template Template { get; }
    /// <summary>Build order: the root first, then depth first, as the loader wakes them.</summary>
    public List<GameObject> Objects { get; }
    public GameObject Root => Objects[0];

    /// <summary>Records a fresh build before it wakes; null when a component's fields cannot be put back.</summary>
    public static PooledTree? Record(Template template, List<GameObject> batch)
    {
        var n = batch.Count;
        var defs = new ObjectDef[n];
        var parents = new int[n];
        var restorers = new FieldRestorer[n][];
        var fields = new object?[n][][];
        for (var i = 0; i < n; i++)
        {
            var obj = batch[i];
            if (obj.Def == null) return null;
            defs[i] = obj.Def;
            parents[i] = i == 0 ? -1 : batch.IndexOf(obj.Transform.Parent!.GameObject, 0, i);
            var comps = obj.ComponentList;
            restorers[i] = new FieldRestorer[comps.Count];
            fields[i] = new object?[comps.Count][];
            for (var j = 0; j < comps.Count; j++)
            {
                var r = FieldRestorer.For(comps[j].GetType());
                if (r == null) return null;
                restorers[i][j] = r;
                fields[i][j] = r.Capture(comps[j]);
            }
        }
        var tree = new PooledTree(template, [.. batch], defs, parents, restorers, fields);
        foreach (var obj in batch) obj.Pooled = tree;
        return tree;
    }

    /// <summary>
    /// Whether the whole clone went with its root and nothing was added to it: an object moved
    /// out of the tree, or a component added at run time, keeps the clone out of the pool.
    /// </summary>
    public bool Intact
    {
        get
        {
            for (var i = 0; i < Objects.Count; i++)
            {
                var obj = Objects[i];
                if (obj.IsAlive || obj.ComponentList.Count != _restorers[i].Length) return false;
            }
            return true;
        }
    }

    /// <summary>A clone built only to be kept: out of the scene as a destroyed one is, until spawned.</summary>
    public void SetAside()
    {
        foreach (var obj in Objects)
        {
            obj.IsAlive = false;
            obj.IsDestroying = true;
        }
    }

    /// <summary>Every object and component as the fresh build left them, not yet awake.</summary>
    public void Reset()
    {
        for (var i = 0; i < Objects.Count; i++)
        {
            var obj = Objects[i];
            var def = _defs[i];
            var parent = _parents[i] < 0 ? null : Objects[_parents[i]].Transform;
            obj.ResetForReuse(def, Template);
            obj.Transform.ResetForReuse(parent, def.Position, def.Rotation, def.Scale);
            var comps = obj.ComponentList;
            for (var j = 0; j < comps.Count; j++) _restorers[i][j].Restore(comps[j], _fields[i][j]);
        }
    }
}
