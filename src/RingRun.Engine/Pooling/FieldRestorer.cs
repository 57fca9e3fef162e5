using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace RingRun.Engine;

/// <summary>
/// Puts every instance field of an object back to the values it had at a moment of its life:
/// what a pooled object needs to be as new. Capturing reads the fields once (by reflection,
/// on the rare fresh build); restoring runs code made for the type, so it neither reflects
/// nor allocates. Values and immutable content (text, curves, templates, scene references)
/// are put back as they were; an object the field owns (a settings record, a list, an array)
/// is kept and its contents put back. A type holding anything else has no restorer.
/// </summary>
internal sealed class FieldRestorer
{
    private static readonly ConcurrentDictionary<Type, FieldRestorer?> Cache = new();
    private static readonly MethodInfo RestoreOwnedMethod = typeof(FieldRestorer).GetMethod(nameof(RestoreOwned), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly FieldInfo[] _fields;
    private readonly FieldRestorer?[] _owned;
    private readonly Action<object, object?[]> _restore;

    private FieldRestorer(Type type, FieldInfo[] fields, FieldRestorer?[] owned)
    {
        _fields = fields;
        _owned = owned;
        _restore = Emit(type, fields, owned);
        WarmUp(type);
    }

    /// <summary>
    /// Runs the restore once on a worker, on a blank object of the type, so that it is compiled
    /// while the content still loads rather than in the frame that first reuses a clone (made
    /// code is compiled in full at its first call). Nothing the scene holds is touched: owned
    /// parts are given as null, values as their defaults.
    /// </summary>
    private void WarmUp(Type type) => Engine.WarmUp.OnWorker(() =>
    {
        var values = new object?[_fields.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var t = _fields[i].FieldType;
            if (IsPlain(_fields[i], _owned[i]) && t.IsValueType && Nullable.GetUnderlyingType(t) == null)
                values[i] = RuntimeHelpers.GetUninitializedObject(t);
        }
        _restore(RuntimeHelpers.GetUninitializedObject(type), values);
    });

    /// <summary>The restorer of a type, or null when one of its fields holds something it cannot put back.</summary>
    public static FieldRestorer? For(Type type) => Cache.GetOrAdd(type, static t => Build(t, new HashSet<Type>()));

    private static FieldRestorer? Build(Type type, HashSet<Type> visiting)
    {
        if (!visiting.Add(type)) return null;
        var fields = new List<FieldInfo>();
        var owned = new List<FieldRestorer?>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                switch (KindOf(f.FieldType))
                {
                    case Kind.AsIs:
                        fields.Add(f);
                        owned.Add(null);
                        break;
                    case Kind.OwnedList:
                    case Kind.OwnedArray:
                        fields.Add(f);
                        owned.Add(null);
                        break;
                    case Kind.OwnedObject:
                        var inner = Cache.TryGetValue(f.FieldType, out var known) ? known : Build(f.FieldType, visiting);
                        if (inner == null) return null;
                        fields.Add(f);
                        owned.Add(inner);
                        break;
                    default:
                        return null;
                }
            }
        }
        visiting.Remove(type);
        return new FieldRestorer(type, [.. fields], [.. owned]);
    }

    private enum Kind { AsIs, OwnedObject, OwnedList, OwnedArray, Unsupported }

    private static Kind KindOf(Type t)
    {
        if (IsAsIs(t)) return Kind.AsIs;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsAsIs(t.GetElementType()!) ? Kind.OwnedArray : Kind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return IsAsIs(t.GetGenericArguments()[0]) ? Kind.OwnedList : Kind.Unsupported;
        // Only the game's and the engine's own plain classes are taken apart; a framework type's insides are not ours to restore.
        if (t.IsClass && !t.IsAbstract && t.Assembly != typeof(object).Assembly && !t.FullName!.StartsWith("System.", StringComparison.Ordinal)
            && t.GetConstructor(Type.EmptyTypes) != null)
            return Kind.OwnedObject;
        return Kind.Unsupported;
    }

    /// <summary>A field whose captured value is put back as it is, not an owned object, list or array.</summary>
    private static bool IsPlain(FieldInfo field, FieldRestorer? owned) => owned == null && KindOf(field.FieldType) == Kind.AsIs;

    /// <summary>Values, and references that are put back as they were: immutable or shared, never owned.</summary>
    private static bool IsAsIs(Type t)
    {
        if (t.IsValueType) return StructIsAsIs(t);
        return t == typeof(string) || t == typeof(Type) || typeof(Delegate).IsAssignableFrom(t)
            || t == typeof(Curve) || t == typeof(Gradient) || t == typeof(Template) || typeof(IContentAsset).IsAssignableFrom(t)
            || t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
            || t == typeof(Scene) || t == typeof(Log) || t == typeof(Clock) || t == typeof(Routine) || t == typeof(StateMachine);
    }

    private static bool StructIsAsIs(Type t)
    {
        if (t.IsPrimitive || t.IsEnum) return true;
        if (Nullable.GetUnderlyingType(t) is { } under) return StructIsAsIs(under);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!IsAsIs(f.FieldType)) return false;
        return true;
    }

    /// <summary>The fields' values now; what the field owns is copied so that later changes to it do not reach the copy.</summary>
    public object?[] Capture(object target)
    {
        var values = new object?[_fields.Length];
        for (var i = 0; i < _fields.Length; i++)
        {
            var v = _fields[i].GetValue(target);
            values[i] = v switch
            {
                null => null,
                _ when _owned[i] is { } inner => new OwnedObject(v, inner, inner.Capture(v)),
                IList list when KindOf(_fields[i].FieldType) == Kind.OwnedList => OwnedList.Of(list),
                Array array when KindOf(_fields[i].FieldType) == Kind.OwnedArray => new OwnedArray(array, (Array)array.Clone()),
                _ => v,
            };
        }
        return values;
    }

    public void Restore(object target, object?[] values) => _restore(target, values);

    /// <summary>Puts an owned object's contents back and gives the object itself, for the field.</summary>
    private static object? RestoreOwned(object? record)
    {
        switch (record)
        {
            case OwnedObject o:
                o.Restorer.Restore(o.Value, o.Fields);
                return o.Value;
            case OwnedList l:
                l.Restore();
                return l.List;
            case OwnedArray a:
                Array.Copy(a.Saved, a.Value, a.Saved.Length);
                return a.Value;
            default:
                return null;
        }
    }

    private sealed record OwnedObject(object Value, FieldRestorer Restorer, object?[] Fields);

    private sealed record OwnedArray(Array Value, Array Saved);

    private abstract class OwnedList
    {
        public abstract IList List { get; }
        public abstract void Restore();

        public static OwnedList Of(IList list) =>
            (OwnedList)Activator.CreateInstance(typeof(Typed<>).MakeGenericType(list.GetType().GetGenericArguments()[0]), list)!;

        private sealed class Typed<T>(List<T> list) : OwnedList
        {
            private readonly T[] _saved = [.. list];
            public override IList List => list;

            public override void Restore()
            {
                list.Clear();
                list.AddRange(_saved);
            }
        }
    }

    /// <summary>
    /// One assignment per field from the captured values; a read-only field is left alone
    /// (nothing but its constructor could have changed it), though what it owns is put back.
    /// </summary>
    private static Action<object, object?[]> Emit(Type type, FieldInfo[] fields, FieldRestorer?[] owned)
    {
        var method = new DynamicMethod("Restore" + type.Name, null, [typeof(object), typeof(object[])], typeof(FieldRestorer).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var plain = IsPlain(f, owned[i]);
            if (plain && f.IsInitOnly) continue;
            if (!f.IsInitOnly)
            {
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, f.DeclaringType!);
            }
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            if (!plain) il.Emit(OpCodes.Call, RestoreOwnedMethod);
            if (f.IsInitOnly)
            {
                il.Emit(OpCodes.Pop);
                continue;
            }
            il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?[]>>();
    }
}
