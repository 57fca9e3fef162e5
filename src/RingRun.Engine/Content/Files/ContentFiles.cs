using System.Text.Json;
using RingRun.Engine.Json;

namespace RingRun.Engine;

/// <summary>
/// Walking the content folder: the JSON files of a folder in name order, each read whole as a
/// document. A file that leads outside the folder through a symbolic link, or whose name is not
/// a plain asset name, is a fault and is not read.
/// </summary>
internal static class ContentFiles
{
    /// <summary>The JSON files of a folder of the content in name order; one leading outside by a link is a fault and is skipped.</summary>
    public static List<string> JsonFiles(ContentLibrary lib, string folder)
    {
        var dir = Path.Combine(lib.Root, folder);
        var files = new List<string>();
        if (!Directory.Exists(dir)) return files;
        if (!ContentPaths.StaysInside(lib.Root, dir))
        {
            lib.AddError(lib.Display(dir), "", "the folder leads outside the content folder through a symbolic link");
            return files;
        }
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            if (!ContentPaths.StaysInside(lib.Root, file)) { lib.AddError(lib.Display(file), "", "the file leads outside the content folder through a symbolic link"); continue; }
            var name = Path.GetFileNameWithoutExtension(file);
            if (!ContentPaths.IsPlainName(name)) { lib.AddError(lib.Display(file), "", $"\"{name}\" is not a plain asset name (letters, digits, '-', '_', '.', spaces)"); continue; }
            files.Add(file);
        }
        return files;
    }

    /// <summary>
    /// The file as a document, or null (with its fault) when it is not JSON. A key given twice in
    /// one object is a fault that costs the later value only: the first one is kept.
    /// </summary>
    public static JsonDocument? ReadDocument(ContentLibrary lib, string file, bool unplayable = false)
    {
        var display = lib.Display(file);
        try
        {
            var doc = JsonDocument.Parse(File.ReadAllBytes(file), ContentJson.DocumentOptions);
            var twice = new List<string>();
            FindKeysGivenTwice(doc.RootElement, "$", twice);
            if (twice.Count == 0) return doc;
            foreach (var at in twice) lib.AddError(display, at, $"the key \"{LastKey(at)}\" is given twice in one object; the first value is kept");
            using (doc) return JsonDocument.Parse(WithoutLaterKeys(doc.RootElement), ContentJson.DocumentOptions);
        }
        catch (JsonException e) { Fault(ContentJson.PathOf(e), ContentJson.Reason(e)); }
        catch (IOException e) { Fault("", "cannot read: " + e.Message); }
        catch (UnauthorizedAccessException e) { Fault("", "cannot read: " + e.Message); }
        return null;

        void Fault(string path, string reason)
        {
            if (unplayable) lib.AddUnplayable(display, path, reason);
            else lib.AddError(display, path, reason);
        }
    }

    private static void FindKeysGivenTwice(JsonElement e, string path, List<string> twice)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var item in e.EnumerateArray()) FindKeysGivenTwice(item, $"{path}[{i++}]", twice);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) { twice.Add($"{path}.{p.Name}"); continue; }
            FindKeysGivenTwice(p.Value, $"{path}.{p.Name}", twice);
        }
    }

    private static string LastKey(string path) => path[(path.LastIndexOf('.') + 1)..];

    private static byte[] WithoutLaterKeys(JsonElement root)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) Write(writer, root);
        return buffer.WrittenSpan.ToArray();

        static void Write(Utf8JsonWriter w, JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    w.WriteStartObject();
                    var seen = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var p in e.EnumerateObject())
                    {
                        if (!seen.Add(p.Name)) continue;
                        w.WritePropertyName(p.Name);
                        Write(w, p.Value);
                    }
                    w.WriteEndObject();
                    break;
                case JsonValueKind.Array:
                    w.WriteStartArray();
                    foreach (var item in e.EnumerateArray()) Write(w, item);
                    w.WriteEndArray();
                    break;
                default:
                    e.WriteTo(w);
                    break;
            }
        }
    }
}
