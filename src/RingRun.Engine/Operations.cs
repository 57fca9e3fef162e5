using System.Reflection;

namespace RingRun.Engine;

/// <summary>
/// Parameterless operations named "Type.Method", as the scene binds them to controls. The
/// target is the first component of that type in the scene, inactive ones included.
/// Resolved once and cached while the target lives. (A control's ".Type.Method" names a
/// component of its own object instead; see <see cref="ResolveOn"/>.)
/// </summary>
public sealed class Operations
{
    private readonly Dictionary<string, (Component Target, Action Call)> _cache = new(StringComparer.Ordinal);

    public bool Invoke(Scene scene, string operation)
    {
        if (!_cache.TryGetValue(operation, out var entry) || !entry.Target.IsAlive)
        {
            var resolved = Resolve(scene, operation, out var error);
            if (resolved == null)
            {
                scene.Log.Error($"operation \"{operation}\": {error}");
                return false;
            }
            entry = resolved.Value;
            _cache[operation] = entry;
        }
        try { entry.Call(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            scene.Log.Error($"operation \"{operation}\" failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Finds the operation's target and method, or says why not.</summary>
    public static (Component Target, Action Call)? Resolve(Scene scene, string operation, out string error)
    {
        if (!Split(operation, out var typeName, out var methodName, out error)) return null;
        foreach (var obj in scene.Objects)
        {
            if (!obj.IsAlive) continue;
            var found = On(obj, typeName, methodName, out error, out var present);
            if (present) return found;
        }
        error = $"no {typeName} in the scene";
        return null;
    }

    /// <summary>
    /// Finds "Type.Method" on a component of one object, for controls that act on their own
    /// object (many alike, such as the cells of a grid), or says why not.
    /// </summary>
    public static (Component Target, Action Call)? ResolveOn(GameObject obj, string operation, out string error)
    {
        if (!Split(operation, out var typeName, out var methodName, out error)) return null;
        var found = On(obj, typeName, methodName, out error, out var present);
        if (!present) error = $"\"{obj.Name}\" has no {typeName}";
        return found;
    }

    /// <summary>"Type.Method" into its two names, or why it is not one; the content check reads names this same way.</summary>
    internal static bool Split(string operation, out string typeName, out string methodName, out string error)
    {
        var dot = operation.LastIndexOf('.');
        if (dot <= 0 || dot == operation.Length - 1)
        {
            (typeName, methodName, error) = ("", "", "expected \"Type.Method\"");
            return false;
        }
        (typeName, methodName, error) = (operation[..dot], operation[(dot + 1)..], "");
        return true;
    }

    /// <summary>The first component of the type on the object; <paramref name="present"/> says whether there was one.</summary>
    private static (Component Target, Action Call)? On(GameObject obj, string typeName, string methodName, out string error, out bool present)
    {
        foreach (var c in obj.ComponentList)
        {
            if (c.GetType().Name != typeName) continue;
            present = true;
            var m = c.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m == null) { error = $"{typeName} has no parameterless operation {methodName}"; return null; }
            error = "";
            return (c, (Action)Delegate.CreateDelegate(typeof(Action), c, m));
        }
        present = false;
        error = "";
        return null;
    }

    internal void Clear() => _cache.Clear();
}
