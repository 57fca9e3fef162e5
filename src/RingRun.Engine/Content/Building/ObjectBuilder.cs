/*
 * Turns object definitions into live but unwoken objects in two passes. Construct walks each
 * definition tree, creates the objects and components and records them in a map from definition to
 * object; Apply then walks that map and sets the fields. The map and the caller's batch list are
 * filled together, and nothing here wakes an object. Build resolves references inside one root
 * definition, BuildScene across the whole scene.
 */
using System.Collections;

namespace RingRun.Engine;

/// <summary>
/// Builds objects from definitions in the engine's order: every object and component is
/// constructed first, then the content's field values are applied; waking comes after.
/// </summary>
internal static class ObjectBuilder
{
    public static GameObject Build(Scene scene, ObjectDef root, List<GameObject> batch, Template? template)
    {
        var made = new Dictionary<ObjectDef, GameObject>();
        var obj = Construct(scene, root, null, made, batch, template);
        Apply(scene, made, root, template);
        return obj;
    }

    /// <summary>Builds several root definitions as one scope (the scene).</summary>
    public static void BuildScene(Scene scene, IReadOnlyList<ObjectDef> roots, List<GameObject> batch)
    {
        var made = new Dictionary<ObjectDef, GameObject>();
        foreach (var r in roots) Construct(scene, r, null, made, batch, null);
        // Runs after every root is constructed, so a field may name an object that stands later in
        // the file.
        Apply(scene, made, null, null);
    }

    private static GameObject Construct(Scene scene, ObjectDef def, GameObject? parent, Dictionary<ObjectDef, GameObject> made, List<GameObject> batch, Template? template)
    {
        var obj = scene.CreateUnwoken(def.Name);
        obj.Tag = def.Tag;
        obj.Template = template;
        obj.Def = def;
        if (!def.Active) obj.SetActiveSilently(false);
        obj.Transform.LocalPosition = def.Position;
        obj.Transform.LocalRotation = def.Rotation;
        obj.Transform.LocalScale = def.Scale;
        if (parent != null) obj.Transform.SetParent(parent.Transform);
        made[def] = obj;
        // A parent enters the batch before its children, in definition order; SceneLoader.AskRules
        // pairs batch and definitions by index and depends on it.
        batch.Add(obj);
        foreach (var cd in def.Components)
            obj.AddComponentUnwoken((Component)Activator.CreateInstance(cd.Type, nonPublic: true)!);
        foreach (var child in def.Children) Construct(scene, child, obj, made, batch, template);
        return obj;
    }

    private static void Apply(Scene scene, Dictionary<ObjectDef, GameObject> made, ObjectDef? scopeRoot, Template? template)
    {
        foreach (var (def, obj) in made)
        {
            for (var i = 0; i < def.Components.Count; i++)
            {
                var cd = def.Components[i];
                // Pairs by position, which holds because Construct adds one component for each
                // ComponentDef, in list order.
                var component = obj.Components[i];
                foreach (var f in cd.Fields) f.Set(component, Value(scene, f, made, scopeRoot));
                if (component is IContentFallback fallback)
                    foreach (var member in cd.Refused) fallback.Refused(member);
            }
        }
    }

    private static object? Value(Scene scene, FieldValue f, Dictionary<ObjectDef, GameObject> made, ObjectDef? scopeRoot)
    {
        if (f.Paths == null)
        {
            return f.Read(scene.Content);
        }
        if (!f.IsList) return Resolve(scene, f.Paths[0], f.ElementType!, made, scopeRoot);
        var list = f.MemberType.IsArray
            ? (IList)Array.CreateInstance(f.ElementType!, f.Paths.Length)
            : (IList)Activator.CreateInstance(f.MemberType)!;
        for (var i = 0; i < f.Paths.Length; i++)
        {
            // A path that finds nothing still takes its place: with the second of three missing,
            // the list is [a, null, c].
            var v = Resolve(scene, f.Paths[i], f.ElementType!, made, scopeRoot);
            if (f.MemberType.IsArray) list[i] = v; else list.Add(v);
        }
        return list;
    }

    private static object? Resolve(Scene scene, string? path, Type type, Dictionary<ObjectDef, GameObject> made, ObjectDef? scopeRoot)
    {
        if (path == null) return null;
        GameObject? target;
        if (scopeRoot != null)
        {
            // Searches the definitions, not the live scene, so a clone's path leads to the clone's
            // own object even when other clones have the same names.
            var def = scopeRoot.Find(path);
            target = def != null && made.TryGetValue(def, out var o) ? o : null;
        }
        else target = scene.FindByPath(path);
        if (target == null) return null;
        if (type == typeof(GameObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        return target.GetComponent(type);
    }
}
