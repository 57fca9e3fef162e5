namespace RingRun.Engine;

/// <summary>
/// Each manager (a <see cref="Manager{T}"/>) of the content's assemblies must be in the scene
/// exactly once: with none, every component that reads its Instance would fail; with two, the
/// second silently replaces the first. An editor preview needs only the ones it has.
/// </summary>
internal static class ManagerCheck
{
    public static void Run(ContentLibrary content, List<GameObject> built, string file, bool editorPreview, List<ContentError> faults)
    {
        var counts = new Dictionary<Type, int>();
        foreach (var obj in built)
            foreach (var c in obj.Components)
                if (IsManager(c.GetType())) counts[c.GetType()] = counts.GetValueOrDefault(c.GetType()) + 1;
        foreach (var asm in content.Setup.Assemblies)
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || !IsManager(t)) continue;
                var n = counts.GetValueOrDefault(t);
                if (n == 0 && !editorPreview) faults.Add(new ContentError(file, "$.objects", $"the scene has no {t.Name}, and the game needs one"));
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
