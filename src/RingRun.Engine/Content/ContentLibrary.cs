using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using RingRun.Engine.Json;

namespace RingRun.Engine;

/// <summary>
/// Everything read from a content folder: the scene's object definitions, its state graph,
/// the templates and the game's assets. Loading reads every file and checks every value and
/// name in it, collecting each fault with file, JSON path and reason instead of stopping at
/// the first; <see cref="SceneLoader"/> then builds the scene and asks the components' own
/// rules. The game's start and the content check both go that one way.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, object>> _assets = new();
    private readonly HashSet<(Type, string)> _unreadable = new();
    private readonly ConditionalWeakTable<object, string> _assetFiles = new();
    private readonly Dictionary<(string File, string Path), string> _missingNames = new();
    private readonly Dictionary<string, Type> _componentTypes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private readonly List<ContentError> _errors = new();

    private ContentLibrary(string root, ContentSetup setup)
    {
        Root = root;
        Setup = setup;
        JsonOptions = ContentJson.Options(this);
        Values = new ContentValueReader(JsonOptions);
        _checks = new ValueChecks(this);
    }

    private readonly ValueChecks _checks;

    /// <summary>
    /// The assets, the templates and the scene are read side by side once every name is known.
    /// Each part keeps what it finds apart, and the parts are joined in the order they would
    /// have been read one after another, so the faults come out in the same order every time.
    /// </summary>
    private sealed class Part(ContentLibrary library)
    {
        public readonly ContentLibrary Library = library;
        public readonly List<ContentError> Errors = new();
        public readonly Dictionary<(string File, string Path), string> Missing = new();
        public readonly ValueChecks Checks = new(library);
    }

    [ThreadStatic] private static Part? t_part;

    private Part? Current => t_part is { } part && ReferenceEquals(part.Library, this) ? part : null;

    private void ReadInParts(params Action[] reads)
    {
        var parts = new Part[reads.Length];
        var runs = new Action[reads.Length];
        for (var i = 0; i < reads.Length; i++)
        {
            var part = parts[i] = new Part(this);
            var read = reads[i];
            runs[i] = () =>
            {
                var outer = t_part;
                t_part = part;
                try { read(); }
                finally { t_part = outer; }
            };
        }
        try { Parallel.Invoke(runs); }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        foreach (var part in parts)
        {
            _errors.AddRange(part.Errors);
            foreach (var (at, name) in part.Missing) _missingNames[at] = name;
            _checks.Operations.AddRange(part.Checks.Operations);
        }
    }

    public string Root { get; }
    public ContentSetup Setup { get; }
    public JsonSerializerOptions JsonOptions { get; }
    /// <summary>Reads the content's well-formed values without the serializer; see <see cref="ReadValue"/>.</summary>
    public ContentValueReader Values { get; }

    /// <summary>A value of the content as the serializer reads it, read here without it when it is plainly well formed.</summary>
    public object? ReadValue(Type type, JsonElement value) =>
        Values.TryRead(type, value, out var result) ? result : value.Deserialize(type, JsonOptions);

    internal ValueChecks Checks => Current?.Checks ?? _checks;
    public IReadOnlyList<ContentError> Errors => _errors;
    public bool HasErrors => _errors.Count > 0;
    public List<ObjectDef> SceneObjects { get; } = new();
    /// <summary>Top-level sections of the scene file other than "objects" and the state graph, for the game to read.</summary>
    public Dictionary<string, JsonElement> SceneSections { get; } = new(StringComparer.Ordinal);
    public StateGraphDef? StateGraph { get; private set; }
    public IReadOnlyDictionary<string, Template> Templates => _templates;

    public Template? FindTemplate(string name) => _templates.GetValueOrDefault(name);

    public T? Find<T>(string name) where T : class =>
        _assets.TryGetValue(typeof(T), out var d) && d.TryGetValue(name, out var a) ? a as T : null;

    public IEnumerable<T> All<T>() where T : class =>
        _assets.TryGetValue(typeof(T), out var d) ? d.Values.OfType<T>().OrderBy(a => ((IContentAsset)a).AssetName, StringComparer.Ordinal) : [];

    public void AddError(string file, string path, string reason) => (Current?.Errors ?? _errors).Add(new ContentError(file, path, reason));

    /// <summary>A fault after which nothing playable can be built: the game refuses to start.</summary>
    public void AddUnplayable(string file, string path, string reason) => (Current?.Errors ?? _errors).Add(new ContentError(file, path, reason) { Unplayable = true });

    /// <summary>The display path of a file of the content, as errors name it: content/scenarios/x.json.</summary>
    public string Display(string fullPath) => ContentPaths.Display(Root, fullPath);

    /// <summary>The file an asset was read from ("content/bioms/1-dawn.json").</summary>
    public string? FileOf(object asset) => _assetFiles.TryGetValue(asset, out var f) ? f : null;

    /// <summary>The name a reference at that place of an asset's file gave, when it named nothing; null when the reference was left empty.</summary>
    public string? NameMissingAt(object asset, string path) =>
        FileOf(asset) is { } file && _missingNames.TryGetValue((file, path), out var name) ? name : null;

    /// <summary>Content with nothing in it, for scenes built in code.</summary>
    public static ContentLibrary Empty(ContentSetup? setup = null) => new(Path.GetFullPath("."), setup ?? new ContentSetup());

    /// <summary>Reads a content folder. Never throws for bad content: faults land in <see cref="Errors"/>.</summary>
    public static ContentLibrary Load(string root, ContentSetup setup)
    {
        var lib = new ContentLibrary(Path.GetFullPath(root), setup);
        lib.LoadAll();
        return lib;
    }

    private void LoadAll()
    {
        if (!Directory.Exists(Root))
        {
            AddUnplayable(ContentPaths.DisplayRoot, "", $"content folder not found: {Root}");
            return;
        }
        IndexComponentTypes();

        var templateFiles = ContentFiles.JsonFiles(this, Setup.TemplateFolder);
        foreach (var file in templateFiles)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            _templates[name] = new Template(name, this);
        }
        var assets = NameAssets();
        var sceneFile = Path.Combine(Root, Setup.SceneFile);
        ReadInParts(() => FillAssets(assets), () => ReadTemplates(templateFiles), () => ReadSceneFile(sceneFile));
        CheckCollisionLayers(Display(sceneFile), Path.Combine(Root, Setup.TemplateFolder));
        ReferenceChecks.Run(this);
    }

    /// <summary>The scene's collision layers; every collider of the scene and the templates names one of them.</summary>
    public CollisionLayers CollisionLayers { get; private set; } = CollisionLayers.DefaultOnly;

    private void CheckCollisionLayers(string sceneFile, string templateDir)
    {
        CollisionLayers = CollisionLayers.Read(this, sceneFile);
        for (var i = 0; i < SceneObjects.Count; i++) CollisionLayers.CheckColliders(this, sceneFile, SceneObjects[i], $"$.objects[{i}]");
        foreach (var (name, t) in _templates)
            if (t.Root != null) CollisionLayers.CheckColliders(this, Display(Path.Combine(templateDir, name + ".json")), t.Root, "$");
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

    internal Type? ComponentType(string name) => _ambiguous.Contains(name) ? null : _componentTypes.GetValueOrDefault(name);
    internal bool IsAmbiguous(string name) => _ambiguous.Contains(name);

    /// <summary>Whether values of the type are names of templates or assets.</summary>
    internal bool IsNamedKind(Type type) => type == typeof(Template) || _assets.ContainsKey(type) || Setup.AssetKinds.Exists(k => k.Type == type);

    internal bool Names(Type type, string name) =>
        type == typeof(Template) ? _templates.ContainsKey(name) : _assets.TryGetValue(type, out var d) && d.ContainsKey(name);

    internal string WhyNoAsset(Type type, string name)
    {
        var kind = type == typeof(Template) ? "template" : type.Name.ToLowerInvariant();
        return _unreadable.Contains((type, name)) ? $"{kind} \"{name}\" could not be read (see its own faults)" : $"no {kind} named \"{name}\"";
    }

    internal void RecordMissing(string file, string path, string name) => (Current?.Missing ?? _missingNames)[(file, path)] = name;
    internal bool IsNameMissing(string file, string path) => _missingNames.ContainsKey((file, path));

    private void ReadTemplates(List<string> templateFiles)
    {
        foreach (var file in templateFiles)
        {
            using var doc = ContentFiles.ReadDocument(this, file);
            if (doc == null) continue;
            var def = ObjectDefReader.Read(this, Display(file), "$", doc.RootElement, null);
            if (def != null) _templates[Path.GetFileNameWithoutExtension(file)].Root = def;
        }
    }

    private void ReadSceneFile(string sceneFile)
    {
        if (!File.Exists(sceneFile)) AddUnplayable(Display(sceneFile), "", "scene file not found");
        else if (!ContentPaths.StaysInside(Root, sceneFile)) AddUnplayable(Display(sceneFile), "", "the scene file leads outside the content folder through a symbolic link");
        else
        {
            using var sceneDoc = ContentFiles.ReadDocument(this, sceneFile, unplayable: true);
            if (sceneDoc != null) ReadScene(Display(sceneFile), sceneDoc.RootElement);
        }
    }

    /// <summary>
    /// Every asset of every kind is named before any is read, so an asset may name any other;
    /// a file that is not even a JSON object names nothing. Gives the files to read.
    /// </summary>
    private List<(string Display, object Asset, JsonDocument Doc)> NameAssets()
    {
        var pending = new List<(Type Type, string File, object Asset)>();
        foreach (var (type, folder) in Setup.AssetKinds)
        {
            var dict = new Dictionary<string, object>(StringComparer.Ordinal);
            _assets[type] = dict;
            foreach (var file in ContentFiles.JsonFiles(this, folder))
            {
                var asset = Activator.CreateInstance(type, nonPublic: true)!;
                var name = Path.GetFileNameWithoutExtension(file);
                ((IContentAsset)asset).AssetName = name;
                _assetFiles.AddOrUpdate(asset, Display(file));
                dict[name] = asset;
                pending.Add((type, file, asset));
            }
        }
        // Files that are not even readable go first, so no other asset resolves a name to them.
        var read = new List<(string Display, object Asset, JsonDocument Doc)>();
        foreach (var (type, file, asset) in pending)
        {
            var display = Display(file);
            var name = ((IContentAsset)asset).AssetName;
            var doc = ContentFiles.ReadDocument(this, file);
            if (doc == null) { Unreadable(type, name); continue; }
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                AddError(display, "$", $"expected a {type.Name} object");
                Unreadable(type, name);
                doc.Dispose();
                continue;
            }
            read.Add((display, asset, doc));
        }
        return read;
    }

    /// <summary>Each asset is read member by member, so one bad field costs that field and every other is still checked.</summary>
    private void FillAssets(List<(string Display, object Asset, JsonDocument Doc)> read)
    {
        foreach (var (display, asset, doc) in read)
            using (doc) ContentValues.Fill(this, display, "$", asset, doc.RootElement, includePrivate: false);
    }

    // A file that is not even JSON leaves no asset: names of it are faults of their own.
    private void Unreadable(Type type, string name)
    {
        _unreadable.Add((type, name));
        _assets[type].Remove(name);
    }

    private void ReadScene(string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) { AddUnplayable(file, "$", "expected an object with \"objects\""); return; }
        SceneWasRead = true;
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name == StateGraphReader.Section) { StateGraph = StateGraphReader.Read(this, file, prop.Value); continue; }
            if (prop.Name != "objects") { SceneSections[prop.Name] = prop.Value.Clone(); continue; }
            if (prop.Value.ValueKind != JsonValueKind.Array) { AddUnplayable(file, "$.objects", "expected a list of objects"); continue; }
            var i = 0;
            foreach (var o in prop.Value.EnumerateArray())
            {
                var def = ObjectDefReader.Read(this, file, $"$.objects[{i++}]", o, null);
                if (def != null) SceneObjects.Add(def);
            }
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < SceneObjects.Count; i++)
            if (!names.Add(SceneObjects[i].Name)) AddError(file, $"$.objects[{i}].name", $"two root objects are named \"{SceneObjects[i].Name}\"");
        ManagerCheck.KeepFirst(this, file);
    }

    /// <summary>Whether the scene file was there and held an object: the scene's own faults are then about its parts.</summary>
    public bool SceneWasRead { get; private set; }

    /// <summary>The scene object at a slash-separated path from a root object.</summary>
    internal ObjectDef? FindSceneDef(string path)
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
}
