/*
 * Walks the object definitions of the loaded scene and templates, adding an error to the library
 * for each asset file name that leads outside the content folder or to no file. One CheckFiles
 * overload descends through components and child objects, the other through JSON values, and both
 * hand strings to CheckFile. The JSON path is extended at each level, so an error points at the
 * exact value.
 */
using System.Text.Json;
using RingRun.Engine;

namespace RingRun.Content;

/// <summary>Checks of the game's own rules over loaded content, beyond what the loader sees.</summary>
public static class ContentChecks
{
    private static readonly string[] FileKinds = [".png", ".ttf", ".wav", ".ogg"];

    public static void CheckLoaded(ContentLibrary lib)
    {
        var scene = lib.Setup.SceneFile;
        for (var i = 0; i < lib.SceneObjects.Count; i++) CheckFiles(lib, scene, lib.SceneObjects[i], $"$.objects[{i}]");
        foreach (var t in lib.Templates.Values)
            if (t.Root != null) CheckFiles(lib, $"{lib.Setup.TemplateFolder}/{t.Name}.json", t.Root, "$");
    }

    /// <summary>Every file a field names (a sprite, a sound) must lie inside the content folder and exist.</summary>
    private static void CheckFiles(ContentLibrary lib, string file, ObjectDef def, string path)
    {
        for (var i = 0; i < def.Components.Count; i++)
        {
            foreach (var f in def.Components[i].Fields)
            {
                var at = $"{path}.components[{i}].{f.Member.Name}";
                if (f.Shared is string value) CheckFile(lib, file, at, value);
                // Files named inside lists and records (the sound effects) count too.
                else if (f.Fresh is JsonElement e) CheckFiles(lib, file, at, e);
            }
        }
        // Child 0 of scene object 2 is walked as "$.objects[2].children[0]", and its second
        // component's fields then start with "$.objects[2].children[0].components[1]".
        for (var i = 0; i < def.Children.Count; i++) CheckFiles(lib, file, def.Children[i], $"{path}.children[{i}]");
    }

    private static void CheckFiles(ContentLibrary lib, string file, string at, JsonElement e)
    {
        // Numbers, booleans and nulls match no case, as they cannot name a file.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                CheckFile(lib, file, at, e.GetString()!);
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray()) CheckFiles(lib, file, $"{at}[{i++}]", item);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) CheckFiles(lib, file, $"{at}.{p.Name}", p.Value);
                break;
        }
    }

    private static void CheckFile(ContentLibrary lib, string file, string at, string value)
    {
        // Strings here may be plain text, so only the ending marks a file name: "Hit.WAV" is
        // checked, "Play" is passed over. A kind absent from FileKinds goes unchecked.
        if (!FileKinds.Any(k => value.EndsWith(k, StringComparison.OrdinalIgnoreCase))) return;
        var full = ContentPaths.Resolve(lib.Root, value);
        if (full == null) lib.AddError(Display(lib, file), at, $"\"{value}\" lies outside the content folder");
        else if (!File.Exists(full)) lib.AddError(Display(lib, file), at, $"no file \"{value}\" in the content folder");
    }

    private static string Display(ContentLibrary lib, string relative) => lib.Display(Path.Combine(lib.Root, relative));
}
