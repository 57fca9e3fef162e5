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

    public static JsonDocument? ReadDocument(ContentLibrary lib, string file)
    {
        var display = lib.Display(file);
        try { return JsonDocument.Parse(File.ReadAllBytes(file), ContentJson.DocumentOptions); }
        catch (JsonException e) { lib.AddError(display, ContentJson.PathOf(e), ContentJson.Reason(e)); }
        catch (IOException e) { lib.AddError(display, "", "cannot read: " + e.Message); }
        catch (UnauthorizedAccessException e) { lib.AddError(display, "", "cannot read: " + e.Message); }
        return null;
    }
}
