/*
 * Reads JSON into ObjectDef trees, which ObjectBuilder later builds from. Read handles one object,
 * calls ReadComponent for each component entry and itself for each child, and passes the growing
 * JSON path down so that a fault names its exact place. Faults go to the ContentLibrary: a null
 * result means the entry is left out and already reported, while a bad member only leaves its
 * default standing.
 */
using System.Numerics;
using System.Text.Json;
using RingRun.Engine.Json;

namespace RingRun.Engine;

/// <summary>
/// Reads objects as the scene file and the templates describe them: name, tag, active flag,
/// placement, components with their field values, children. Every member is checked; a bad
/// one costs that member and is reported with its file and path.
/// </summary>
internal static class ObjectDefReader
{
    public static ObjectDef? Read(ContentLibrary lib, string file, string path, JsonElement e, ObjectDef? parent)
    {
        if (e.ValueKind != JsonValueKind.Object) { lib.AddError(file, path, "expected an object"); return null; }
        var def = new ObjectDef { Parent = parent, File = file, Path = path };
        // The name first: fields met before it must already know which object they sit on.
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) def.Name = n.GetString()!;
        // A member given twice is handled twice: the later "tag" wins, while two "components"
        // lists are joined.
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            try
            {
                switch (p.Name)
                {
                    case "name":
                        if (p.Value.ValueKind != JsonValueKind.String) lib.AddError(file, at, "expected a text");
                        break;
                    // JSON null keeps the default tag; a number makes GetString throw and is
                    // reported below.
                    case "tag": def.Tag = p.Value.GetString() ?? def.Tag; break;
                    case "active": def.Active = p.Value.GetBoolean(); break;
                    case "position": def.Position = p.Value.Deserialize<Vector2>(lib.JsonOptions); break;
                    case "rotation": def.Rotation = p.Value.Deserialize<float>(lib.JsonOptions); break;
                    case "scale": def.Scale = p.Value.Deserialize<Vector3>(lib.JsonOptions); break;
                    case "components":
                        if (p.Value.ValueKind != JsonValueKind.Array) { lib.AddError(file, at, "expected a list of components"); break; }
                        var i = 0;
                        foreach (var c in p.Value.EnumerateArray())
                        {
                            // The index advances for refused entries too, so after a bad first
                            // entry the second is still reported as components[1].
                            var cd = ReadComponent(lib, file, $"{at}[{i++}]", c, def);
                            if (cd != null) def.Components.Add(cd);
                        }
                        break;
                    case "children":
                        if (p.Value.ValueKind != JsonValueKind.Array) { lib.AddError(file, at, "expected a list of objects"); break; }
                        var k = 0;
                        foreach (var c in p.Value.EnumerateArray())
                        {
                            var child = Read(lib, file, $"{at}[{k++}]", c, def);
                            if (child != null) def.Children.Add(child);
                        }
                        break;
                    default: lib.AddError(file, at, $"unknown object member \"{p.Name}\""); break;
                }
            }
            catch (InvalidOperationException) { lib.AddError(file, at, $"wrong value type ({p.Value.ValueKind})"); }
            catch (FormatException) { lib.AddError(file, at, $"wrong value type ({p.Value.ValueKind})"); }
            catch (JsonException ex) { lib.AddError(file, ContentJson.Join(at, ex), ContentJson.Reason(ex)); }
        }
        // ObjectDef.Find splits paths at '/', so a child named "a/b" could not be reached. The
        // fault is reported but the object is kept.
        if (def.Name.Contains('/')) lib.AddError(file, path + ".name", "object names cannot contain '/'");
        return def;
    }

    private static ComponentDef? ReadComponent(ContentLibrary lib, string file, string path, JsonElement e, ObjectDef owner)
    {
        if (e.ValueKind != JsonValueKind.Object) { lib.AddError(file, path, "expected a component object with \"type\""); return null; }
        if (!e.TryGetProperty("type", out var typeProp) || typeProp.ValueKind != JsonValueKind.String)
        {
            lib.AddError(file, path, "a component needs \"type\"");
            return null;
        }
        var typeName = typeProp.GetString()!;
        // Asked before the type is looked up, so an ambiguous name is refused whatever the lookup
        // would give.
        if (lib.IsAmbiguous(typeName)) { lib.AddError(file, path + ".type", $"component name \"{typeName}\" is ambiguous"); return null; }
        var type = lib.ComponentType(typeName);
        if (type == null) { lib.AddError(file, path + ".type", $"unknown component \"{typeName}\""); return null; }
        var cd = new ComponentDef(type) { Path = path };
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var at = $"{path}.{p.Name}";
            var member = ContentValues.FindMember(type, p.Name, includePrivate: true, out var memberType);
            if (member == null) { lib.AddError(file, at, $"unknown field \"{p.Name}\" of {type.Name}"); continue; }
            // The owner is still being read: its name is set, but members that follow "components"
            // in the file are not.
            var fv = ContentValues.Bind(lib, file, at, member, memberType!, p.Value, owner);
            // Refused holds the member's name in code, not the JSON's, and ObjectBuilder hands it
            // to an IContentFallback component. An unknown field has no member and is only
            // reported.
            if (fv != null) cd.Fields.Add(fv);
            else cd.Refused.Add(member.Name);
        }
        // Returned even when each field was refused; the component then runs on its code's
        // defaults.
        return cd;
    }
}
