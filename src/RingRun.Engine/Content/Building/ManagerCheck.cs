namespace RingRun.Engine;

/// <summary>
/// A manager (a <see cref="Manager{T}"/>) is in the scene at most once: with two, the second
/// would silently replace the first, so the second is left out and the first kept. A scene with
/// a game flow (a state graph) has each manager of the content's assemblies, since its screens
/// and hooks read them all: without one nothing playable can be built. A scene without a flow
/// (an editor preview, a test's small scene) has only those it uses.
/// </summary>
internal static class ManagerCheck
{
    /// <summary>Leaves out every manager after the first of its kind, in the scene's order, each with its fault.</summary>
    public static void KeepFirst(ContentLibrary content, string file)
    {
        var seen = new Dictionary<Type, int>();
        var later = new List<(ObjectDef Owner, ComponentDef Component)>();
        foreach (var root in content.SceneObjects) Walk(root, seen, later);
        foreach (var (type, n) in seen)
            if (n > 1) content.AddError(file, "$.objects", $"the scene has {n} {type.Name}s; a manager is there once, so only the first is kept");
        foreach (var (owner, component) in later) owner.Components.Remove(component);
    }

    private static void Walk(ObjectDef def, Dictionary<Type, int> seen, List<(ObjectDef, ComponentDef)> later)
    {
        foreach (var c in def.Components)
        {
            if (!IsManager(c.Type)) continue;
            var n = seen.GetValueOrDefault(c.Type) + 1;
            seen[c.Type] = n;
            if (n > 1) later.Add((def, c));
        }
        foreach (var child in def.Children) Walk(child, seen, later);
    }

    public static void Run(ContentLibrary content, List<GameObject> built, string file, bool editorPreview, List<ContentError> faults)
    {
        if (content.StateGraph == null || editorPreview) return;
        var present = new HashSet<Type>();
        foreach (var obj in built)
            foreach (var c in obj.Components)
                if (IsManager(c.GetType())) present.Add(c.GetType());
        foreach (var asm in content.Setup.Assemblies)
            foreach (var t in asm.GetTypes())
                if (!t.IsAbstract && IsManager(t) && !present.Contains(t))
                    faults.Add(new ContentError(file, "$.objects", $"the scene has no {t.Name}, and the game needs one") { Unplayable = true });
    }

    private static bool IsManager(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Manager<>)) return true;
        return false;
    }
}
