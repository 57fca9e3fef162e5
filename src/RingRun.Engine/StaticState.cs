using System.Reflection;

namespace RingRun.Engine;

/// <summary>
/// Managers keep themselves in static <c>Instance</c> fields and announce changes through
/// static events whose subscribers never leave. Before a scene is built, every such static of
/// the component and hook types is cleared, so nothing of an earlier scene (a test, a preview
/// reload) is called into or found. Read-only statics (constants, trigger names) stay.
/// </summary>
public static class StaticState
{
    private static readonly Dictionary<Assembly, FieldInfo[]> Fields = new();

    public static void Reset(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
        {
            if (!Fields.TryGetValue(asm, out var fields))
            {
                fields = Find(asm);
                Fields[asm] = fields;
            }
            foreach (var f in fields) f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
        }
    }

    private static FieldInfo[] Find(Assembly asm)
    {
        var list = new List<FieldInfo>();
        var types = new HashSet<Type>();
        foreach (var t in asm.GetTypes())
        {
            if (t.ContainsGenericParameters) continue;
            types.Add(t);
            // A manager's Instance lives on its closed base (Manager<GamePlayManager>), which no assembly lists.
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (b.IsGenericType && !b.ContainsGenericParameters) types.Add(b);
        }
        foreach (var t in types)
        {
            var whole = t.IsDefined(typeof(ResetWithSceneAttribute), false);
            if (!whole && !typeof(Component).IsAssignableFrom(t) && !typeof(StateHook).IsAssignableFrom(t)) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (whole) { list.Add(f); continue; }
                var ft = f.FieldType;
                if (typeof(Delegate).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || ft == typeof(GameObject) || typeof(StateHook).IsAssignableFrom(ft))
                    list.Add(f);
            }
        }
        return [.. list];
    }
}
