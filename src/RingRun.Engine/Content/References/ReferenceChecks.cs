using System.Reflection;

namespace RingRun.Engine;

/// <summary>
/// References that need every object of the content to be read first: object paths of
/// component fields must name an object with the wanted component (inside its own template
/// for a template), and every operation a control names must exist: its type, a method of it
/// that takes no argument, and a component of that type in the scene, or on the control's own
/// object for a leading dot. An operation that does not resolve is taken off its control, which
/// is then left unbound (<see cref="IContentFallback"/>); a path that names nothing reads as empty.
/// </summary>
internal static class ReferenceChecks
{
    public static void Run(ContentLibrary lib)
    {
        for (var i = 0; i < lib.SceneObjects.Count; i++) CheckPaths(lib, lib.SceneObjects[i], null);
        foreach (var t in lib.Templates.Values)
            if (t.Root != null) CheckPaths(lib, t.Root, t.Root);
        foreach (var op in lib.Checks.Operations)
            if (!CheckOperation(lib, op)) Unbind(op);
    }

    private static void Unbind(ValueChecks.PendingOperation op)
    {
        if (op.Owner == null) return;
        foreach (var cd in op.Owner.Components)
        {
            var i = cd.Fields.FindIndex(f => f.Path == op.Path);
            if (i < 0) continue;
            cd.Refused.Add(cd.Fields[i].Member.Name);
            cd.Fields.RemoveAt(i);
            return;
        }
    }

    /// <summary>Every object path of a definition tree must name an object carrying the wanted component.</summary>
    private static void CheckPaths(ContentLibrary lib, ObjectDef def, ObjectDef? scope)
    {
        for (var i = 0; i < def.Components.Count; i++)
        {
            foreach (var f in def.Components[i].Fields)
            {
                if (f.Paths == null) continue;
                for (var j = 0; j < f.Paths.Length; j++)
                {
                    var p = f.Paths[j];
                    if (p == null) continue;
                    var at = f.IsList ? $"{f.Path}[{j}]" : f.Path;
                    var target = scope != null ? scope.Find(p) : lib.FindSceneDef(p);
                    if (target == null) { lib.AddError(def.File, at, $"no object at \"{p}\""); continue; }
                    var want = f.ElementType!;
                    if (want == typeof(GameObject) || want == typeof(Transform)) continue;
                    if (!target.Components.Any(c => want.IsAssignableFrom(c.Type)))
                        lib.AddError(def.File, at, $"object \"{p}\" has no {want.Name}");
                }
            }
        }
        foreach (var child in def.Children) CheckPaths(lib, child, scope);
    }

    private static bool CheckOperation(ContentLibrary lib, ValueChecks.PendingOperation op)
    {
        var own = op.Operation.StartsWith('.');
        if (!Operations.Split(own ? op.Operation[1..] : op.Operation, out var typeName, out var methodName, out _))
        {
            lib.AddError(op.File, op.Path, $"\"{op.Operation}\" is not an operation: expected \"Type.Method\" or \".Type.Method\"");
            return false;
        }
        var type = lib.ComponentType(typeName);
        if (type == null)
        {
            lib.AddError(op.File, op.Path, $"\"{op.Operation}\": no component type named \"{typeName}\"");
            return false;
        }
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            var near = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Where(m => m.GetParameters().Length == 0 && m.ReturnType == typeof(void) && !m.IsSpecialName).Select(m => m.Name).Distinct().Order(StringComparer.Ordinal);
            lib.AddError(op.File, op.Path, $"\"{op.Operation}\": {typeName} has no operation \"{methodName}\" that takes no argument (it has {string.Join(", ", near)})");
            return false;
        }
        if (own)
        {
            if (op.Owner != null && !op.Owner.Components.Any(c => type.IsAssignableFrom(c.Type)))
            {
                lib.AddError(op.File, op.Path, $"\"{op.Operation}\": the control's own object \"{op.Owner.Name}\" has no {typeName}");
                return false;
            }
            return true;
        }
        if (lib.SceneObjects.Any(r => HasComponent(r, type))) return true;
        lib.AddError(op.File, op.Path, $"\"{op.Operation}\": there is no {typeName} in the scene to run it on");
        return false;
    }

    private static bool HasComponent(ObjectDef def, Type type) =>
        def.Components.Any(c => type.IsAssignableFrom(c.Type)) || def.Children.Any(c => HasComponent(c, type));
}
