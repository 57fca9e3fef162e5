using System.Collections;
using System.Reflection;
using RingRun.Engine;

namespace RingRun.Tests.Engine;

/// <summary>
/// Compares two object trees field by field: every object's name, tag, flags and transform,
/// every component's every instance field (private, inherited and the engine's own), and what
/// those fields own, deeply. A reference into its own tree must point at the same place in the
/// other tree; a reference outside must be the same object. Only the places the engine keeps
/// a live object at in its lists (which differ between any two live objects) are compared as
/// "listed or not".
/// </summary>
internal static class ObjectState
{
    private static readonly HashSet<string> Places = ["Registration", "UpdateSlot", "FixedSlot", "LateSlot"];
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static List<string> Differences(GameObject a, GameObject b)
    {
        var diffs = new List<string>();
        var treeA = Flatten(a);
        var treeB = Flatten(b);
        if (treeA.Count != treeB.Count)
        {
            diffs.Add($"{treeA.Count} objects against {treeB.Count}");
            return diffs;
        }
        for (var i = 0; i < treeA.Count; i++)
        {
            var (oa, ob) = (treeA[i], treeB[i]);
            var at = oa.Transform.Path;
            Fields(typeof(GameObject), oa, ob, at, treeA, treeB, diffs, 0);
            Fields(typeof(Transform), oa.Transform, ob.Transform, at + ".transform", treeA, treeB, diffs, 0);
            Same(oa.Transform.LocalToWorld, ob.Transform.LocalToWorld, at + ".world", treeA, treeB, diffs, 0);
            if (oa.Components.Count != ob.Components.Count) { diffs.Add($"{at}: {oa.Components.Count} components against {ob.Components.Count}"); continue; }
            for (var j = 0; j < oa.Components.Count; j++)
            {
                var (ca, cb) = (oa.Components[j], ob.Components[j]);
                if (ca.GetType() != cb.GetType()) { diffs.Add($"{at}[{j}]: {ca.GetType().Name} against {cb.GetType().Name}"); continue; }
                Fields(ca.GetType(), ca, cb, $"{at}.{ca.GetType().Name}", treeA, treeB, diffs, 0);
            }
        }
        return diffs;
    }

    /// <summary>The tree in build order.</summary>
    private static List<GameObject> Flatten(GameObject root)
    {
        var list = new List<GameObject>();
        void Walk(GameObject o)
        {
            list.Add(o);
            foreach (var c in o.Transform.Children) Walk(c.GameObject);
        }
        Walk(root);
        return list;
    }

    private static void Fields(Type type, object a, object b, string at, List<GameObject> treeA, List<GameObject> treeB, List<string> diffs, int depth)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(Instance))
            {
                var (va, vb) = (f.GetValue(a), f.GetValue(b));
                var name = $"{at}.{f.Name}";
                if (Places.Contains(f.Name))
                {
                    if (Listed(f.Name, va) != Listed(f.Name, vb)) diffs.Add($"{name}: listed {Listed(f.Name, va)} against {Listed(f.Name, vb)}");
                    continue;
                }
                // A transform's children are the tree walked above; the scene is shared; a collider's
                // place in its layer means something only while registered, an object's place in the scene's list only
                // as an order (compared by the scene's tests); each clone has its own pool record.
                if (f.FieldType == typeof(Scene) || f.Name is "_children" or "_components" or "Slot" or "ObjectSlot") continue;
                // The cached world values are state only while they are current (the world matrix itself is compared apart);
                // the counts that tell whether they are mean something only against each other, so only their verdict is compared.
                if (f.Name is "_world" or "_worldRotation" or "_lossyScale" or "_root" && a is Transform ta && ta.IsWorldStale() && ((Transform)b).IsWorldStale()) continue;
                if (f.Name is "_changes" or "_derivedAt" or "_derivations" or "_parentDerivations")
                {
                    if (f.Name == "_changes" && ((Transform)a).IsWorldStale() != ((Transform)b).IsWorldStale())
                        diffs.Add($"{at}: world values stale {((Transform)a).IsWorldStale()} against {((Transform)b).IsWorldStale()}");
                    continue;
                }
                if (f.Name == "Pooled") { if ((va == null) != (vb == null)) diffs.Add($"{name}: pooled {va != null} against {vb != null}"); continue; }
                Same(va, vb, name, treeA, treeB, diffs, depth);
            }
    }

    private static bool Listed(string field, object? v) => field == "Registration" ? (int)v! > 0 : (int)v! >= 0;

    private static void Same(object? a, object? b, string at, List<GameObject> treeA, List<GameObject> treeB, List<string> diffs, int depth)
    {
        if (a == null || b == null)
        {
            if (a != b) diffs.Add($"{at}: {a ?? "null"} against {b ?? "null"}");
            return;
        }
        switch (a)
        {
            case GameObject or Transform or Component:
                var ia = IndexIn(a, treeA);
                var ib = IndexIn(b, treeB);
                if (ia >= 0 || ib >= 0) { if (ia != ib) diffs.Add($"{at}: points at #{ia} of its tree against #{ib}"); }
                else if (!ReferenceEquals(a, b)) diffs.Add($"{at}: different outside objects");
                return;
            case string or Type or Delegate or Template or Curve or Gradient or ObjectDef:
                if (!Equals(a, b)) diffs.Add($"{at}: {a} against {b}");
                return;
            case float fa:
                if (BitConverter.SingleToInt32Bits(fa) != BitConverter.SingleToInt32Bits((float)b)) diffs.Add($"{at}: {fa:R} against {(float)b:R}");
                return;
            case IList la:
                var lb = (IList)b;
                if (la.Count != lb.Count) { diffs.Add($"{at}: {la.Count} items against {lb.Count}"); return; }
                for (var i = 0; i < la.Count; i++) Same(la[i], lb[i], $"{at}[{i}]", treeA, treeB, diffs, depth + 1);
                return;
        }
        var type = a.GetType();
        if (type.IsPrimitive || type.IsEnum || depth > 6)
        {
            if (!Equals(a, b)) diffs.Add($"{at}: {a} against {b}");
            return;
        }
        Fields(type, a, b, at, treeA, treeB, diffs, depth + 1);
    }

    private static bool IsWorldStale(this Transform t) => !(bool)typeof(Transform).GetMethod("Current", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(t, null)!;

    private static int IndexIn(object o, List<GameObject> tree)
    {
        var obj = o switch { GameObject g => g, Transform t => t.GameObject, Component c => c.GameObject, _ => null };
        return obj == null ? -1 : tree.IndexOf(obj);
    }
}
