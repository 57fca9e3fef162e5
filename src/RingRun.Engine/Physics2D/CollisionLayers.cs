using System.Text.Json;

namespace RingRun.Engine;

/// <summary>
/// Which colliders are tested against which. Every collider sits on a named layer; the
/// scene's "collisionLayers" section names the layers and, for each, the layers it meets
/// (meeting goes both ways). "Default" is always there and meets every layer, so content
/// without the section tests everything against everything.
/// </summary>
public sealed class CollisionLayers
{
    public const string Default = "Default";
    public const string SectionName = "collisionLayers";
    /// <summary>Layers are bits of a mask.</summary>
    public const int MaxLayers = 32;

    private readonly List<string> _names = [Default];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal) { [Default] = 0 };
    private readonly uint[] _meets = new uint[MaxLayers];

    public CollisionLayers() => _meets[0] = uint.MaxValue;

    public static CollisionLayers DefaultOnly { get; } = new();

    public IReadOnlyList<string> Names => _names;
    public int Count => _names.Count;

    /// <summary>The layer's number, or -1 when no layer has the name.</summary>
    public int IndexOf(string name) => _index.TryGetValue(name, out var i) ? i : -1;

    public bool Meet(int a, int b) => (_meets[a] & (1u << b)) != 0;

    /// <summary>Adds a layer (meeting Default only); returns its number, or -1 when there is no room.</summary>
    public int Add(string name)
    {
        if (_index.TryGetValue(name, out var existing)) return existing;
        if (_names.Count == MaxLayers) return -1;
        var i = _names.Count;
        _names.Add(name);
        _index[name] = i;
        _meets[i] |= 1u;
        return i;
    }

    public void SetMeet(int a, int b)
    {
        _meets[a] |= 1u << b;
        _meets[b] |= 1u << a;
    }

    /// <summary>
    /// Reads the section: an object whose keys are the layers, each with the list of layers it
    /// meets. Faults go to the library's errors; a collider naming an undeclared layer is one.
    /// </summary>
    internal static CollisionLayers Read(ContentLibrary lib, string file)
    {
        var layers = new CollisionLayers();
        if (!lib.SceneSections.TryGetValue(SectionName, out var section)) return layers;
        var at = "$." + SectionName;
        if (section.ValueKind != JsonValueKind.Object) { lib.AddError(file, at, "expected an object of layer names, each with the layers it meets"); return layers; }
        foreach (var p in section.EnumerateObject())
        {
            if (p.Name == Default) { lib.AddError(file, $"{at}.{p.Name}", "\"Default\" is built in and meets every layer"); continue; }
            if (layers.Add(p.Name) < 0) lib.AddError(file, $"{at}.{p.Name}", $"more than {MaxLayers} layers");
        }
        foreach (var p in section.EnumerateObject())
        {
            var self = layers.IndexOf(p.Name);
            if (self <= 0) continue;
            if (p.Value.ValueKind != JsonValueKind.Array) { lib.AddError(file, $"{at}.{p.Name}", "expected a list of layer names"); continue; }
            var i = 0;
            foreach (var other in p.Value.EnumerateArray())
            {
                var name = other.ValueKind == JsonValueKind.String ? other.GetString()! : null;
                var o = name == null ? -1 : layers.IndexOf(name);
                if (o < 0) lib.AddError(file, $"{at}.{p.Name}[{i}]", name == null ? "expected a layer name" : $"no collision layer named \"{name}\"");
                else layers.SetMeet(self, o);
                i++;
            }
        }
        return layers;
    }

    /// <summary>Every collider of the definition tree must name a declared layer.</summary>
    internal void CheckColliders(ContentLibrary lib, string file, ObjectDef def, string path)
    {
        for (var i = 0; i < def.Components.Count; i++)
        {
            var cd = def.Components[i];
            if (!typeof(Collider).IsAssignableFrom(cd.Type)) continue;
            // A layer that names nothing is left out: the collider stays on the Default layer.
            var at = cd.Fields.FindIndex(f => f.Member.Name == nameof(Collider.Layer) && f.Shared is string name && IndexOf(name) < 0);
            if (at < 0) continue;
            lib.AddError(file, $"{path}.components[{i}].{nameof(Collider.Layer)}",
                $"no collision layer named \"{cd.Fields[at].Shared}\" (the scene's \"{SectionName}\" declares them); the collider is on the Default layer");
            cd.Refused.Add(nameof(Collider.Layer));
            cd.Fields.RemoveAt(at);
        }
        for (var i = 0; i < def.Children.Count; i++) CheckColliders(lib, file, def.Children[i], $"{path}.children[{i}]");
    }
}
