using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using RingRun.Engine.Json;

namespace RingRun.Engine;

/// <summary>
/// Everything read from a content folder: the scene's object definitions, the templates and
/// the game's assets. Loading checks every file and collects each fault with file, JSON path
/// and reason instead of stopping at the first one.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, object>> _assets = new();
    private readonly Dictionary<string, Type> _componentTypes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private readonly List<ContentError> _errors = new();

    private ContentLibrary(string root, ContentSetup setup)
    {
        Root = root;
        Setup = setup;
        JsonOptions = new JsonSerializerOptions
        {
            IncludeFields = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.Strict,
        };
        JsonOptions.Converters.Add(new Vector2Converter());
        JsonOptions.Converters.Add(new Vector3Converter());
        JsonOptions.Converters.Add(new ColorConverter());
        JsonOptions.Converters.Add(new CurveConverter());
        JsonOptions.Converters.Add(new GradientConverter());
        JsonOptions.Converters.Add(new NamedReferenceConverter<Template>(n => _templates.GetValueOrDefault(n)));
        JsonOptions.Converters.Add(new JsonStringEnumConverter());
        foreach (var (type, _) in setup.AssetKinds)
        {
            var converterType = typeof(NamedReferenceConverter<>).MakeGenericType(type);
            var t = type;
            Func<string, object?> lookup = n => _assets.TryGetValue(t, out var d) ? d.GetValueOrDefault(n) : null;
            var typedLookup = typeof(ContentLibrary).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type).Invoke(null, [lookup])!;
            JsonOptions.Converters.Add((JsonConverter)Activator.CreateInstance(converterType, typedLookup)!);
        }
    }

    private static Func<string, T?> Typed<T>(Func<string, object?> lookup) where T : class => n => lookup(n) as T;

    public string Root { get; }
    public ContentSetup Setup { get; }
    public JsonSerializerOptions JsonOptions { get; }
    public IReadOnlyList<ContentError> Errors => _errors;
    public bool HasErrors => _errors.Count > 0;
    public List<ObjectDef> SceneObjects { get; } = new();
    /// <summary>Top-level sections of the scene file other than "objects", for the game to read (the state graph).</summary>
    public Dictionary<string, JsonElement> SceneSections { get; } = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, Template> Templates => _templates;

    public Template? FindTemplate(string name) => _templates.GetValueOrDefault(name);

    public T? Find<T>(string name) where T : class =>
        _assets.TryGetValue(typeof(T), out var d) && d.TryGetValue(name, out var a) ? a as T : null;

    public IEnumerable<T> All<T>() where T : class =>
        _assets.TryGetValue(typeof(T), out var d) ? d.Values.OfType<T>().OrderBy(a => ((IContentAsset)a).AssetName, StringComparer.Ordinal) : [];

    public void AddError(string file, string path, string reason) => _errors.Add(new ContentError(file, path, reason));

    /// <summary>The display path of a file of the content, as errors name it.</summary>
    public string Display(string fullPath) => System.IO.Path.Combine(System.IO.Path.GetFileName(Root.TrimEnd('/', '\\')), System.IO.Path.GetRelativePath(Root, fullPath)).Replace('\\', '/');

    /// <summary>Content with nothing in it, for scenes built in code.</summary>
    public static ContentLibrary Empty(ContentSetup? setup = null) => new(System.IO.Path.GetFullPath("."), setup ?? new ContentSetup());

    /// <summary>Reads a content folder. Never throws for bad content: faults land in <see cref="Errors"/>.</summary>
    public static ContentLibrary Load(string root, ContentSetup setup)
    {
        var lib = new ContentLibrary(System.IO.Path.GetFullPath(root), setup);
        lib.LoadAll();
        return lib;
    }

    private void LoadAll()
    {
        if (!Directory.Exists(Root))
        {
            AddError(Root, "", "content folder not found");
            return;
        }
        IndexComponentTypes();

        var templateDir = System.IO.Path.Combine(Root, Setup.TemplateFolder);
        var templateFiles = Directory.Exists(templateDir) ? Directory.GetFiles(templateDir, "*.json").Order(StringComparer.Ordinal).ToArray() : [];
        foreach (var file in templateFiles)
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(file);
            _templates[name] = new Template(name, this);
        }

        foreach (var (type, folder) in Setup.AssetKinds) LoadKind(type, folder);

        foreach (var file in templateFiles)
        {
            var t = _templates[System.IO.Path.GetFileNameWithoutExtension(file)];
            var doc = ReadDocument(file);
            if (doc == null) continue;
            using (doc)
            {
                var def = ParseObject(Display(file), "$", doc.RootElement, null);
                if (def != null)
                {
                    t.Root = def;
                    ValidateReferences(Display(file), def, def, "$");
                }
            }
        }

        var sceneFile = System.IO.Path.Combine(Root, Setup.SceneFile);
        if (!File.Exists(sceneFile))
        {
            AddError(Display(sceneFile), "", "scene file not found");
            return;
        }
        var sceneDoc = ReadDocument(sceneFile);
        if (sceneDoc == null) return;
        using (sceneDoc) ParseScene(Display(sceneFile), sceneDoc.RootElement);
        CheckCollisionLayers(Display(sceneFile), templateDir);
    }

    /// <summary>The scene's collision layers; every collider of the scene and the templates names one of them.</summary>
    public CollisionLayers CollisionLayers { get; private set; } = CollisionLayers.DefaultOnly;

    private void CheckCollisionLayers(string sceneFile, string templateDir)
    {
        CollisionLayers = CollisionLayers.Read(this, sceneFile);
        for (var i = 0; i < SceneObjects.Count; i++) CollisionLayers.CheckColliders(this, sceneFile, SceneObjects[i], $"$.objects[{i}]");
        foreach (var (name, t) in _templates)
            if (t.Root != null) CollisionLayers.CheckColliders(this, Display(System.IO.Path.Combine(templateDir, name + ".json")), t.Root, "$");
    }

    private void IndexComponentTypes()
    {
        foreach (var asm in Setup.Assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) continue;
                if (_componentTypes.TryGetValue(t.Name, out var other) && other != t) _ambiguous.Add(t.Name);
                else _componentTypes[t.Name] = t;
            }
        }
    }

    private void LoadKind(Type type, string folder)
    {
        var dict = new Dictionary<string, object>(StringComparer.Ordinal);
        _assets[type] = dict;
        var dir = System.IO.Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return;
        // The file is the asset itself, not a reference to one: read it without this kind's name converter.
        var fileOptions = new JsonSerializerOptions(JsonOptions);
        for (var i = fileOptions.Converters.Count - 1; i >= 0; i--)
            if (fileOptions.Converters[i].Type == type) fileOptions.Converters.RemoveAt(i);
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(file);
            var display = Display(file);
            if (!ContentPaths.IsPlainName(name)) { AddError(display, "", $"\"{name}\" is not a plain asset name"); continue; }
            try
            {
                var text = File.ReadAllText(file);
                var asset = JsonSerializer.Deserialize(text, type, fileOptions);
                if (asset is not IContentAsset named) { AddError(display, "$", $"expected a {type.Name} object"); continue; }
                named.AssetName = name;
                dict[name] = asset;
            }
            catch (JsonException e) { AddError(display, JsonPathOf(e), Reason(e)); }
            catch (IOException e) { AddError(display, "", "cannot read: " + e.Message); }
            catch (UnauthorizedAccessException e) { AddError(display, "", "cannot read: " + e.Message); }
            catch (NotSupportedException e) { AddError(display, "$", e.Message); }
        }
    }

    private JsonDocument? ReadDocument(string file)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { AddError(Display(file), JsonPathOf(e), Reason(e)); }
        catch (IOException e) { AddError(Display(file), "", "cannot read: " + e.Message); }
        catch (UnauthorizedAccessException e) { AddError(Display(file), "", "cannot read: " + e.Message); }
        return null;
    }

    private void ParseScene(string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) { AddError(file, "$", "expected an object with \"objects\""); return; }
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name != "objects") { SceneSections[prop.Name] = prop.Value.Clone(); continue; }
            if (prop.Value.ValueKind != JsonValueKind.Array) { AddError(file, "$.objects", "expected a list of objects"); continue; }
            var i = 0;
            foreach (var o in prop.Value.EnumerateArray())
            {
                var def = ParseObject(file, $"$.objects[{i}]", o, null);
                if (def != null) SceneObjects.Add(def);
                i++;
            }
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < SceneObjects.Count; i++)
        {
            if (!names.Add(SceneObjects[i].Name)) AddError(file, $"$.objects[{i}].name", $"two root objects are named \"{SceneObjects[i].Name}\"");
            ValidateReferences(file, SceneObjects[i], null, $"$.objects[{i}]");
        }
    }

    private ObjectDef? ParseObject(string file, string path, JsonElement e, ObjectDef? parent)
    {
        if (e.ValueKind != JsonValueKind.Object) { AddError(file, path, "expected an object"); return null; }
        var def = new ObjectDef { Parent = parent };
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            try
            {
                switch (p.Name)
                {
                    case "name": def.Name = p.Value.GetString() ?? def.Name; break;
                    case "tag": def.Tag = p.Value.GetString() ?? def.Tag; break;
                    case "active": def.Active = p.Value.GetBoolean(); break;
                    case "position": def.Position = p.Value.Deserialize<Vector2>(JsonOptions); break;
                    case "rotation": def.Rotation = p.Value.GetSingle(); break;
                    case "scale": def.Scale = p.Value.Deserialize<Vector3>(JsonOptions); break;
                    case "components":
                        {
                            var i = 0;
                            foreach (var c in p.Value.EnumerateArray())
                            {
                                var cd = ParseComponent(file, $"{at}[{i}]", c);
                                if (cd != null) def.Components.Add(cd);
                                i++;
                            }
                            break;
                        }
                    case "children":
                        {
                            var i = 0;
                            foreach (var c in p.Value.EnumerateArray())
                            {
                                var child = ParseObject(file, $"{at}[{i}]", c, def);
                                if (child != null) def.Children.Add(child);
                                i++;
                            }
                            break;
                        }
                    default: AddError(file, at, $"unknown object member \"{p.Name}\""); break;
                }
            }
            catch (InvalidOperationException) { AddError(file, at, $"wrong value type ({p.Value.ValueKind})"); }
            catch (FormatException) { AddError(file, at, $"wrong value type ({p.Value.ValueKind})"); }
            catch (JsonException ex) { AddError(file, Join(at, ex), Reason(ex)); }
        }
        if (def.Name.Contains('/')) AddError(file, path + ".name", "object names cannot contain '/'");
        return def;
    }

    private ComponentDef? ParseComponent(string file, string path, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) { AddError(file, path, "expected a component object with \"type\""); return null; }
        if (!e.TryGetProperty("type", out var typeProp) || typeProp.ValueKind != JsonValueKind.String)
        {
            AddError(file, path, "a component needs \"type\"");
            return null;
        }
        var typeName = typeProp.GetString()!;
        if (_ambiguous.Contains(typeName)) { AddError(file, path + ".type", $"component name \"{typeName}\" is ambiguous"); return null; }
        if (!_componentTypes.TryGetValue(typeName, out var type)) { AddError(file, path + ".type", $"unknown component \"{typeName}\""); return null; }
        var cd = new ComponentDef(type);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var at = $"{path}.{p.Name}";
            var member = FindMember(type, p.Name, out var memberType);
            if (member == null) { AddError(file, at, $"unknown field \"{p.Name}\" of {type.Name}"); continue; }
            var fv = BindField(file, at, member, memberType!, p.Value);
            if (fv != null) cd.Fields.Add(fv);
        }
        return cd;
    }

    private static MemberInfo? FindMember(Type type, string name, out Type? memberType)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly) { memberType = f.FieldType; return f; }
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (p != null && p.SetMethod != null) { memberType = p.PropertyType; return p; }
        }
        memberType = null;
        return null;
    }

    private static bool IsObjectReference(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static Type? ListElement(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private FieldValue? BindField(string file, string at, MemberInfo member, Type type, JsonElement value)
    {
        var element = ListElement(type);
        if (IsObjectReference(type) || (element != null && IsObjectReference(element)))
        {
            var isList = !IsObjectReference(type);
            var paths = new List<string?>();
            if (isList)
            {
                if (value.ValueKind != JsonValueKind.Array) { AddError(file, at, "expected a list of object paths"); return null; }
                var i = 0;
                foreach (var item in value.EnumerateArray())
                {
                    if (item.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) { AddError(file, $"{at}[{i}]", "expected an object path or null"); return null; }
                    paths.Add(item.GetString());
                    i++;
                }
            }
            else
            {
                if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) { AddError(file, at, "expected an object path or null"); return null; }
                paths.Add(value.GetString());
            }
            return new FieldValue { Member = member, MemberType = type, Paths = [.. paths], IsList = isList, ElementType = isList ? element : type };
        }
        try
        {
            var v = value.Deserialize(type, JsonOptions);
            if (v == null && type.IsValueType && Nullable.GetUnderlyingType(type) == null) { AddError(file, at, $"expected a {type.Name}, not null"); return null; }
            var shared = type.IsValueType || type == typeof(string) || type == typeof(Curve) || type == typeof(Gradient) || type == typeof(Template) || typeof(IContentAsset).IsAssignableFrom(type);
            return shared
                ? new FieldValue { Member = member, MemberType = type, Shared = v }
                : new FieldValue { Member = member, MemberType = type, Fresh = value.Clone() };
        }
        catch (JsonException e) { AddError(file, Join(at, e), Reason(e)); }
        catch (NotSupportedException e) { AddError(file, at, e.Message); }
        catch (InvalidOperationException e) { AddError(file, at, e.Message); }
        return null;
    }

    /// <summary>Every object path of a definition tree must name an object carrying the wanted component.</summary>
    private void ValidateReferences(string file, ObjectDef def, ObjectDef? scope, string path)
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
                    var at = $"{path}.components[{i}].{f.Member.Name}" + (f.IsList ? $"[{j}]" : "");
                    var target = scope != null ? scope.Find(p) : FindSceneDef(p);
                    if (target == null) { AddError(file, at, $"no object at \"{p}\""); continue; }
                    var want = f.ElementType!;
                    if (want == typeof(GameObject) || want == typeof(Transform)) continue;
                    if (!target.Components.Any(c => want.IsAssignableFrom(c.Type)))
                        AddError(file, at, $"object \"{p}\" has no {want.Name}");
                }
            }
        }
        for (var i = 0; i < def.Children.Count; i++)
            ValidateReferences(file, def.Children[i], scope, $"{path}.children[{i}]");
    }

    private ObjectDef? FindSceneDef(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in SceneObjects)
        {
            if (r.Name != rootName) continue;
            var found = slash < 0 ? r : r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    private static string JsonPathOf(JsonException e) => string.IsNullOrEmpty(e.Path) ? "$" : e.Path;

    private static string Join(string at, JsonException e)
    {
        var inner = e.Path;
        if (string.IsNullOrEmpty(inner) || inner == "$") return at;
        return at + inner[1..];
    }

    private static string Reason(JsonException e)
    {
        var m = e.Message;
        // System.Text.Json appends "Path: ... | LineNumber: ..." to its own messages; the path is reported apart.
        var cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        return m.TrimEnd('.', ' ');
    }
}
