namespace RingRun.Engine;

/// <summary>
/// A manager (a <see cref="Manager{T}"/>) is in the scene at most once: with two, the second
/// silently replaces the first. A scene with a game flow (a state graph) has each manager of
/// the content's assemblies, since its screens and hooks read them all; a scene without one
/// (an editor preview, a test's small scene) has only those it uses.
/// </summary>
internal static class ManagerCheck
{
    public static void Run(ContentLibrary content, List<GameObject> built, string file, bool editorPreview, List<ContentError> faults)
    {
        var needsAll = content.StateGraph != null && !editorPreview;
        var counts = new Dictionary<Type, int>();
        foreach (var obj in built)
            foreach (var c in obj.Components)
                if (IsManager(c.GetType())) counts[c.GetType()] = counts.GetValueOrDefault(c.GetType()) + 1;
        foreach (var asm in content.Setup.Assemblies)
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || !IsManager(t)) continue;
                var n = counts.GetValueOrDefault(t);
                if (n == 0 && needsAll) faults.Add(new ContentError(file, "$.objects", $"the scene has no {t.Name}, and the game needs one"));
                else if (n > 1) faults.Add(new ContentError(file, "$.objects", $"the scene has {n} {t.Name}s; a manager is there once"));
            }
    }

    private static bool IsManager(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Manager<>)) return true;
        return false;
    }
}
