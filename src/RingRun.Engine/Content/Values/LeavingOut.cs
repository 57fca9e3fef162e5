using System.Text.Json;
using System.Text.Json.Nodes;
using RingRun.Engine.Json;

namespace RingRun.Engine;

/// <summary>
/// Reads a value that holds faults by leaving each faulty part out: a member of an object is
/// removed (the record's default stands in), an item of a list is dropped. The value is read
/// again after each removal, so every fault is found and each costs its own part only. Faults
/// name the paths of the file as written, not of the value after earlier removals.
/// </summary>
internal sealed class LeavingOut
{
    private readonly string _at;
    private JsonNode? _root;
    // Where each item now in a list stood in the file.
    private readonly Dictionary<JsonArray, List<int>> _positions = new(ReferenceEqualityComparer.Instance);

    public LeavingOut(string at, JsonElement value)
    {
        _at = at;
        _root = JsonNode.Parse(value.GetRawText(), documentOptions: ContentJson.DocumentOptions);
    }

    /// <summary>The value as it now stands.</summary>
    public JsonElement Value => JsonSerializer.SerializeToElement(_root);

    /// <summary>Leaves out the part at a path of the file ("$.objects[0].x[2]" below the value's own path); false when that is the whole value.</summary>
    public bool RemoveAtFilePath(string fullPath)
    {
        if (!fullPath.StartsWith(_at, StringComparison.Ordinal)) return false;
        var segments = Segments(fullPath[_at.Length..]);
        if (segments == null || segments.Count == 0) return false;
        var node = _root;
        for (var i = 0; i < segments.Count - 1; i++)
        {
            node = Child(node, segments[i], fromFile: true, out _);
            if (node == null) return true; // already gone with a part above it
        }
        return Remove(node, segments[^1], fromFile: true);
    }

    /// <summary>
    /// Leaves out the part a reader's fault points at ("$.arcs[2].speed", as the value now
    /// stands), or the deepest part of that path that is there; gives that part's path in the
    /// file, or null when the fault is the whole value's.
    /// </summary>
    public string? RemoveAtReaderPath(string? readerPath)
    {
        var segments = Segments(string.IsNullOrEmpty(readerPath) ? "" : readerPath.TrimStart('$'));
        if (segments == null) return null;
        var node = _root;
        JsonNode? parent = null;
        object? last = null;
        var file = _at;
        foreach (var segment in segments)
        {
            if (!Has(node, segment)) break;
            var next = Child(node, segment, fromFile: false, out var part);
            (parent, last, file, node) = (node, segment, file + part, next);
        }
        if (parent == null) return null;
        Remove(parent, last!, fromFile: false);
        return file;
    }

    private static bool Has(JsonNode? node, object segment) => segment switch
    {
        string name => node is JsonObject o && o.ContainsKey(name),
        int index => node is JsonArray a && index >= 0 && index < a.Count,
        _ => false,
    };

    private JsonNode? Child(JsonNode? node, object segment, bool fromFile, out string filePart)
    {
        filePart = "";
        switch (segment)
        {
            case string name when node is JsonObject o:
                filePart = "." + name;
                return o.TryGetPropertyValue(name, out var v) ? v : null;
            case int index when node is JsonArray a:
                var now = fromFile ? Positions(a).IndexOf(index) : index;
                if (now < 0 || now >= a.Count) return null;
                filePart = $"[{Positions(a)[now]}]";
                return a[now];
        }
        return null;
    }

    private bool Remove(JsonNode? parent, object segment, bool fromFile)
    {
        switch (segment)
        {
            case string name when parent is JsonObject o:
                o.Remove(name);
                return true;
            case int index when parent is JsonArray a:
                var positions = Positions(a);
                var now = fromFile ? positions.IndexOf(index) : index;
                if (now < 0 || now >= a.Count) return true;
                a.RemoveAt(now);
                positions.RemoveAt(now);
                return true;
        }
        return true;
    }

    private List<int> Positions(JsonArray a)
    {
        if (!_positions.TryGetValue(a, out var list))
        {
            list = new List<int>(a.Count);
            for (var i = 0; i < a.Count; i++) list.Add(i);
            _positions[a] = list;
        }
        return list;
    }

    /// <summary>".a.b[2]['odd name']" as its parts: member names and list indexes; null when it is not such a path.</summary>
    internal static List<object>? Segments(string path)
    {
        var parts = new List<object>();
        var i = 0;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = i + 1;
                while (end < path.Length && path[end] != '.' && path[end] != '[') end++;
                if (end == i + 1) return null;
                parts.Add(path[(i + 1)..end]);
                i = end;
            }
            else if (path[i] == '[')
            {
                if (i + 1 < path.Length && path[i + 1] == '\'')
                {
                    var close = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                    if (close < 0) return null;
                    parts.Add(path[(i + 2)..close]);
                    i = close + 2;
                }
                else
                {
                    var close = path.IndexOf(']', i);
                    if (close < 0 || !int.TryParse(path.AsSpan(i + 1, close - i - 1), out var index)) return null;
                    parts.Add(index);
                    i = close + 1;
                }
            }
            else return null;
        }
        return parts;
    }
}
