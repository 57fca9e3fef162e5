/*
 * Walks the object trees of a loaded scene and its templates, adding an error to the library for
 * each string field whose named file is missing or out of bounds. CheckLoaded starts each tree at
 * path "$" or "$.objects[i]", and CheckFiles recurses through the children, extending that path.
 * Nothing is returned, so callers read the library's errors afterwards.
 */
using RingRun.Engine;

namespace RingRun.Content;

/// <summary>Checks of the game's own rules over loaded content, beyond what the loader sees.</summary>
public static class ContentChecks
{
    /// <summary>
    /// A value counts as a file name by its ending alone, in any letter case; one with another
    /// ending, or empty, is passed over.
    /// </summary>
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
                if (f.Shared is not string value || !FileKinds.Any(k => value.EndsWith(k, StringComparison.OrdinalIgnoreCase))) continue;
                // For example, "$.objects[2].children[0].components[1].Sprite" is the third
                // object's first child, second component.
                var at = $"{path}.components[{i}].{f.Member.Name}";
                var full = ContentPaths.Resolve(lib.Root, value);
                if (full == null) lib.AddError(Display(lib, file), at, $"\"{value}\" lies outside the content folder");
                else if (!File.Exists(full)) lib.AddError(Display(lib, file), at, $"no file \"{value}\" in the content folder");
            }
        }
        for (var i = 0; i < def.Children.Count; i++) CheckFiles(lib, file, def.Children[i], $"{path}.children[{i}]");
    }

    private static string Display(ContentLibrary lib, string relative) => lib.Display(Path.Combine(lib.Root, relative));
}
