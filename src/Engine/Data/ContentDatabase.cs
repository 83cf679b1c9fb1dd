/*
 * Turns a folder of YAML and text files into plans and value factories, from which runtimes build
 * their live objects. Load runs the passes in a fixed order: scan the loaded types, read the files
 * into raw objects, merge templates into the objects built on them, compile, then lint. The raw
 * dictionaries are filled completely before compiling starts, so content may refer to an entry
 * that a later file defines. BuildScene, BuildAsset and GetTemplatePlan then use only compiled
 * data, while the outline methods go back to the raw data and expand it. Text files are only
 * indexed at load; GetText reads them on first use, under a lock.
 */
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Deadwave.Engine;

/// <summary>
/// All content of the game, parsed and checked once: the project settings (scene list, layers),
/// templates, scenes, assets and text resources under one folder. Immutable after loading, so
/// one database can serve any number of runtimes; each runtime builds its own objects from it.
/// </summary>
public sealed class ContentDatabase
{
    /// <summary>
    /// Templates as read, abstract ones included, with parents not yet merged in.
    /// </summary>
    private readonly Dictionary<string, RawObject> _rawTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Results of Resolve, shared between callers: copy one before merging anything into it, or
    /// other templates built on the same parent change too.
    /// </summary>
    private readonly Dictionary<string, RawObject> _resolved = new(StringComparer.Ordinal);
    /// <summary>
    /// Compiled plans of the concrete templates only; an abstract id is found in _rawTemplates but
    /// not here.
    /// </summary>
    private readonly Dictionary<string, ObjectPlan> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Scene objects as read, kept after compiling because OutlineScene expands them again.
    /// </summary>
    private readonly Dictionary<string, (string File, int Line, List<RawObject> Objects)> _rawScenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ObjectPlan>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _assetSections = new();
    private readonly Dictionary<string, Type> _assetTypesBySection = new(StringComparer.Ordinal);
    /// <summary>
    /// The type is part of the key, so a sound and a controller may share an id.
    /// </summary>
    private readonly Dictionary<(Type, string), (string File, int Line, YamlMappingNode Node)> _rawAssets = new();
    private readonly Dictionary<(Type, string), ValueFactory> _assets = new();
    /// <summary>
    /// Text name to full file path; the contents go into _textCache when first asked for.
    /// </summary>
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _textCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _componentTypes = new(StringComparer.Ordinal);
    private readonly List<Type> _lintTypes = new();
    private readonly List<string> _sceneList = new();
    /// <summary>
    /// Ids whose Resolve call is still running. Meeting one again means that the inheritance loops.
    /// </summary>
    private readonly HashSet<string> _resolving = new(StringComparer.Ordinal);
    /// <summary>
    /// Unset until Load creates it, after the type scan and before anything is read.
    /// </summary>
    private ValueCompiler _compiler = null!;

    private ContentDatabase(string root) => Root = root;

    public string Root { get; }
    public IReadOnlyList<string> SceneList => _sceneList;
    /// <summary>
    /// Stays at the default table when project.yaml is missing; otherwise ReadProject replaces it
    /// before layer names are parsed.
    /// </summary>
    public LayerTable Layers { get; private set; } = LayerTable.Default;
    public IEnumerable<string> TemplateIds => _templates.Keys;
    public IEnumerable<string> SceneNames => _scenes.Keys;
    public IEnumerable<string> TextNames => _texts.Keys;

    /// <summary>Parses and checks everything under <paramref name="root"/>; throws <see cref="ContentException"/> on the first fault, or when there is no such folder.</summary>
    public static ContentDatabase Load(string root, IEnumerable<Assembly>? assemblies = null)
    {
        string full;
        // An empty or null path throws ArgumentException or a subclass of it, which is turned into
        // the error type that callers of Load expect.
        try { full = Path.GetFullPath(root); }
        catch (ArgumentException) { throw new ContentException($"'{root}'", "not a usable path for the content folder"); }
        // Without this a mistyped --content would load as an empty game and fail later for want of a scene.
        if (!Directory.Exists(full))
            throw new ContentException(full, File.Exists(full) ? "this is a file, not a content folder" : "the content folder does not exist");
        var db = new ContentDatabase(full);
        // The default covers assemblies loaded at this moment. A referenced assembly that has not
        // been loaded yet adds no types, so pass it in explicitly if content names its components.
        db.ScanTypes(assemblies ?? AppDomain.CurrentDomain.GetAssemblies());
        db._compiler = new ValueCompiler(db);
        // Needs the scan's section table, since ReadAssets maps section names to types; CompileAll
        // in turn needs all raw data in place.
        db.ReadAll();
        db.CompileAll();
        db.RunLints();
        return db;
    }

    /// <summary>
    /// Where the game looks for its content when none is given: DEADWAVE_CONTENT, then content/
    /// beside the program (a published game carries it there), then content/ in a folder above the
    /// program or the working folder (a build inside the source tree).
    /// </summary>
    public static string FindDefaultRoot() =>
        FindDefaultRoot(Environment.GetEnvironmentVariable("DEADWAVE_CONTENT"), AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    /// <summary>The same search from given places, so it can be checked without moving the program.</summary>
    public static string FindDefaultRoot(string? variable, string programFolder, string workingFolder)
    {
        // Taken as it is, without looking at the disk; Load reports a folder that does not exist.
        if (!string.IsNullOrEmpty(variable)) return variable;
        foreach (var start in new[] { programFolder, workingFolder })
        {
            // Walks up to the drive's root before the next start is tried, so a match above the
            // program wins over one in the working folder. From /game/bin/Debug it tries
            // /game/bin/Debug/content, /game/bin/content, /game/content, then /content.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Requiring project.yaml passes over unrelated folders that happen to be called
                // "content".
                if (File.Exists(Path.Combine(candidate, "project.yaml"))) return candidate;
            }
        }
        // Named in the error the loader then gives: where a packaged game expects it.
        return Path.Combine(programFolder, "content");
    }

    // ---- look-ups --------------------------------------------------------------------------

    public bool HasTemplate(string id) => _rawTemplates.TryGetValue(id, out var raw) && !raw.Abstract;
    /// <summary>
    /// Compiled scenes are added one at a time, so the raw table is asked as well: a scene still
    /// waiting to be compiled counts as known.
    /// </summary>
    public bool HasScene(string name) => _scenes.ContainsKey(name) || _rawScenes.ContainsKey(name);
    public bool HasText(string name) => _texts.ContainsKey(name);
    internal bool IsAssetType(Type t) => _assetSections.ContainsKey(t);
    internal string AssetSection(Type t) => _assetSections[t];
    /// <summary>
    /// Asks the raw table, which is complete before compiling, so an asset can be referred to
    /// before its own factory exists.
    /// </summary>
    internal bool HasAsset(Type t, string id) => _rawAssets.ContainsKey((t, id));
    public IEnumerable<string> AssetIds(Type t) => _rawAssets.Keys.Where(k => k.Item1 == t).Select(k => k.Item2);

    /// <summary>The text resource of this name (a file under content/text/), or null.</summary>
    public string? GetText(string name)
    {
        // Several runtimes may share one database, and this cache is written after loading. The
        // file is read inside the lock, so two callers do not read it twice; a read that throws
        // caches nothing.
        lock (_textCache)
        {
            if (_textCache.TryGetValue(name, out var cached)) return cached;
            if (!_texts.TryGetValue(name, out var path)) return null;
            var text = File.ReadAllText(path);
            _textCache[name] = text;
            return text;
        }
    }

    /// <summary>The file of the text resource of this name as errors name files ("content/text/..."), or null.</summary>
    public string? TextFile(string name) => _texts.TryGetValue(name, out var path) ? Rel(path) : null;

    /// <summary>
    /// Throws for an abstract template too, since only concrete ones are compiled.
    /// </summary>
    internal ObjectPlan GetTemplatePlan(string id) =>
        _templates.TryGetValue(id, out var plan) ? plan : throw new KeyNotFoundException($"unknown template '{id}'");

    internal object BuildAsset(Runtime runtime, Type type, string id)
    {
        // An asset belongs to no object, so the context has neither Root nor SceneRoots.
        var ctx = new BuildContext { Runtime = runtime };
        var asset = _assets[(type, id)](ctx)!;
        // CompileAll takes the id out of the compiled fields, so it has to be set here.
        if (asset is IAsset a) a.Id = id;
        return asset;
    }

    /// <summary>
    /// Works in three steps: create all trees, fill their fields, then spawn them. Filling needs
    /// all roots to exist, because a field in the first object may point at "/Root/child" in the
    /// last one, and spawning waits until the fields of all roots are set. The scene must be known,
    /// otherwise the look-up throws.
    /// </summary>
    internal void BuildScene(Runtime runtime, string name, Scene scene)
    {
        var plans = _scenes[name];
        // Runs parallel to roots: fills[i] lists the objects made under roots[i] with the setters
        // and factories still to be applied.
        var fills = new List<List<(object, List<(MemberSetter, ValueFactory)>)>>();
        var roots = new List<GameObject>();
        foreach (var plan in plans)
        {
            var f = new List<(object, List<(MemberSetter, ValueFactory)>)>();
            roots.Add(PlanBuilder.CreateTree(runtime, plan, template: false, f));
            fills.Add(f);
        }
        var ctx = new BuildContext { Runtime = runtime, SceneRoots = roots };
        for (var i = 0; i < roots.Count; i++)
        {
            // Relative paths ("./child") start from Root, so it must follow the tree being filled,
            // while SceneRoots stays the same.
            ctx.Root = roots[i];
            PlanBuilder.Fill(ctx, fills[i]);
        }
        foreach (var root in roots) runtime.Spawn(root);
    }

    // ---- type scan -------------------------------------------------------------------------

    private void ScanTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies.Distinct())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            // When some types of an assembly cannot be loaded, the exception still carries the
            // others, with null for those that failed. Keeping the rest lets one missing
            // dependency cost only the types that need it.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                // Also leaves out interfaces and static classes, which reflection reports as
                // abstract.
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (typeof(Component).IsAssignableFrom(t))
                {
                    // Content names components by short name, so classes from different namespaces
                    // can share a list. That is no error until content uses the name; see
                    // ComponentType.
                    if (!_componentTypes.TryGetValue(t.Name, out var list)) _componentTypes[t.Name] = list = new List<Type>();
                    if (!list.Contains(t)) list.Add(t);
                }
                // RunLints creates lints through a public parameterless constructor, so a class
                // without one is not collected.
                if (typeof(IContentLint).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null && !_lintTypes.Contains(t))
                    _lintTypes.Add(t);
                var asset = t.GetCustomAttribute<AssetAttribute>();
                if (asset is not null)
                {
                    _assetSections[t] = asset.Section;
                    _assetTypesBySection[asset.Section] = t;
                }
            }
        }
    }

    private Type ComponentType(string name, string file, int line)
    {
        if (!_componentTypes.TryGetValue(name, out var list))
            throw new ContentException(file, line, name, "unknown component type");
        // The error gives full names so that the clashing classes can be told apart.
        if (list.Count > 1)
            throw new ContentException(file, line, name, $"component type name is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}");
        return list[0];
    }

    // ---- reading ---------------------------------------------------------------------------

    private string Rel(string path) => Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, path).Replace('\\', '/');

    /// <summary>
    /// Ordinal order makes the reading order, and so the first fault reported, independent of the
    /// file system. A missing folder simply yields no files.
    /// </summary>
    private static IEnumerable<string> YamlFiles(string dir) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            : [];

    private YamlNode? ReadYaml(string path) => YamlFile.Read(path, Rel(path));

    private void ReadAll()
    {
        ReadProject();
        foreach (var file in YamlFiles(Path.Combine(Root, "templates"))) ReadTemplates(file);
        foreach (var file in YamlFiles(Path.Combine(Root, "scenes"))) ReadScene(file);
        foreach (var file in YamlFiles(Path.Combine(Root, "assets"))) ReadAssets(file);
        var textDir = Path.Combine(Root, "text");
        if (Directory.Exists(textDir))
        {
            // The key drops both folder and extension: content/text/ui/help.txt is found as
            // "help".
            foreach (var file in Directory.EnumerateFiles(textDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                _texts[Path.GetFileNameWithoutExtension(file)] = file;
        }
        // Checked after all scene files are read, because a scene's name can come from its "scene"
        // key instead of its file name.
        foreach (var name in _sceneList)
        {
            if (!_rawScenes.ContainsKey(name))
                throw new ContentException("content/project.yaml", 1, name, "scene in the scene list has no file under scenes/");
        }
    }

    private void ReadProject()
    {
        var path = Path.Combine(Root, "project.yaml");
        // The project file is optional here: without it the scene list stays empty and the default
        // layers apply.
        if (!File.Exists(path)) return;
        var rel = Rel(path);
        if (ReadYaml(path) is not YamlMappingNode map) return;
        var layerNames = new List<string>();
        var ignored = new List<(int, int)>();
        // Keys are handled in file order. ignoreCollisions looks names up among the layers read so
        // far, so "layers" must stand above it.
        foreach (var (k, v) in map.Children)
        {
            var key = ValueCompiler.Scalar(k, rel, "key");
            switch (key)
            {
                case "scenes":
                    foreach (var n in Seq(v, rel, key)) _sceneList.Add(ValueCompiler.Scalar(n, rel, key));
                    break;
                case "layers":
                    foreach (var n in Seq(v, rel, key)) layerNames.Add(ValueCompiler.Scalar(n, rel, key));
                    if (layerNames.Count > LayerTable.Count) throw new ContentException(rel, (int)v.Start.Line, key, "at most 32 layers");
                    break;
                case "ignoreCollisions":
                    foreach (var pair in Seq(v, rel, key))
                    {
                        var p = Seq(pair, rel, key).Select(n => ValueCompiler.Scalar(n, rel, key)).ToArray();
                        if (p.Length != 2) throw new ContentException(rel, (int)pair.Start.Line, key, "expected a pair of layer names");
                        // A layer's number is its place in the list: with layers [Ground, Hero,
                        // Zombie], the pair [Hero, Zombie] is stored as (1, 2).
                        var a = layerNames.IndexOf(p[0]);
                        var b = layerNames.IndexOf(p[1]);
                        if (a < 0 || b < 0) throw new ContentException(rel, (int)pair.Start.Line, a < 0 ? p[0] : p[1], "unknown layer");
                        ignored.Add((a, b));
                    }
                    break;
                default:
                    throw new ContentException(rel, (int)k.Start.Line, key, "unknown project setting");
            }
        }
        // Built after the loop, when both lists are complete; ParseLayer relies on it later,
        // during compiling.
        Layers = new LayerTable(layerNames, ignored);
    }

    /// <summary>
    /// A key with nothing after it is not a list either and throws; an empty list has to be written
    /// as [].
    /// </summary>
    private static IList<YamlNode> Seq(YamlNode node, string file, string name) =>
        node is YamlSequenceNode s ? s.Children : throw new ContentException(file, (int)node.Start.Line, name, "expected a list");

    private void ReadTemplates(string path)
    {
        var rel = Rel(path);
        var rootNode = ReadYaml(path);
        if (rootNode is null) return;
        IList<YamlNode> items;
        // Two layouts are accepted: a mapping with the single key "templates", or a bare list at
        // the top of the file.
        if (rootNode is YamlMappingNode m)
        {
            if (m.Children.Count != 1 || ValueCompiler.Scalar(m.Children.First().Key, rel, "key") != "templates")
                throw new ContentException(rel, (int)m.Start.Line, "templates", "a template file holds one key, 'templates', with a list");
            items = Seq(m.Children.First().Value, rel, "templates");
        }
        else
        {
            items = Seq(rootNode, rel, "templates");
        }
        foreach (var item in items)
        {
            var raw = ReadObject(item, rel, isTemplateRoot: true);
            if (raw.Id is null) throw new ContentException(rel, raw.Line, "id", "a template needs an id");
            // Ids are shared by all template files, so the message points to the file and line of
            // the first use.
            if (_rawTemplates.TryGetValue(raw.Id, out var dup))
                throw new ContentException(rel, raw.Line, raw.Id, $"template id already used in {dup.File}:{dup.Line}");
            // A leading '^' makes a template abstract even if it says "abstract: false". The id
            // keeps the mark, so children must name it too, but the default object name loses it:
            // "^Zombie" gives "Zombie".
            if (raw.Id.StartsWith('^')) raw.Abstract = true;
            raw.Name ??= raw.Id.TrimStart('^');
            _rawTemplates[raw.Id] = raw;
        }
    }

    private void ReadScene(string path)
    {
        var rel = Rel(path);
        // Only the default; a "scene" key in the file replaces it. An empty file still defines a
        // scene, one without objects.
        var name = Path.GetFileNameWithoutExtension(path);
        var objects = new List<RawObject>();
        var objectsLine = 1;
        if (ReadYaml(path) is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                var key = ValueCompiler.Scalar(k, rel, "key");
                switch (key)
                {
                    case "scene":
                        name = ValueCompiler.Scalar(v, rel, key);
                        break;
                    case "objects":
                        objectsLine = (int)k.Start.Line;
                        foreach (var item in Seq(v, rel, key)) objects.Add(ReadObject(item, rel, isTemplateRoot: false));
                        break;
                    default:
                        throw new ContentException(rel, (int)k.Start.Line, key, "unknown scene key (expected scene, objects)");
                }
            }
        }
        if (_rawScenes.TryGetValue(name, out var dup))
            throw new ContentException(rel, 1, name, $"scene already defined in {dup.File}");
        _rawScenes[name] = (rel, objectsLine, objects);
    }

    /// <summary>
    /// Checks keys and structure and calls itself for children. Values such as position stay as
    /// YAML nodes, to be parsed by CompileObject once inheritance has settled which one counts.
    /// </summary>
    private RawObject ReadObject(YamlNode node, string file, bool isTemplateRoot)
    {
        if (node is not YamlMappingNode map)
            throw new ContentException(file, (int)node.Start.Line, "object", "expected an object (a mapping)");
        var raw = new RawObject { File = file, Line = (int)node.Start.Line };
        foreach (var (k, v) in map.Children)
        {
            var key = ValueCompiler.Scalar(k, file, "key");
            switch (key)
            {
                case "id":
                    if (!isTemplateRoot) throw new ContentException(file, (int)k.Start.Line, key, "only a template has an id");
                    raw.Id = ValueCompiler.Scalar(v, file, key);
                    break;
                case "name": raw.Name = ValueCompiler.Scalar(v, file, key); break;
                // Two spellings of one link: both name the template whose data lies under this
                // object's own.
                case "parent":
                case "template":
                    raw.Parent = ValueCompiler.Scalar(v, file, key);
                    break;
                case "abstract": raw.Abstract = ValueCompiler.ParseBool(ValueCompiler.Scalar(v, file, key), file, (int)v.Start.Line, key); break;
                // Allowed on a template's root only, so children and scene objects that carry it
                // are rejected.
                case "recycle":
                    if (!isTemplateRoot) throw new ContentException(file, (int)k.Start.Line, key, "only a template's root can recycle its copies");
                    raw.Props[key] = v;
                    break;
                case "tag" or "layer" or "active" or "position" or "rotation" or "scale":
                    raw.Props[key] = v;
                    break;
                case "components":
                    // "components:" with nothing under it means none, unlike "children:", which
                    // needs a list.
                    if (ValueCompiler.IsNull(v)) break;
                    if (v is not YamlMappingNode comps) throw new ContentException(file, (int)v.Start.Line, key, "expected component types as keys");
                    foreach (var (ck, cv) in comps.Children)
                        raw.Components.Add(ReadComponent(ValueCompiler.Scalar(ck, file, key), ck, cv, file));
                    break;
                case "children":
                    foreach (var child in Seq(v, file, key)) raw.Children.Add(ReadObject(child, file, isTemplateRoot: false));
                    break;
                default:
                    throw new ContentException(file, (int)k.Start.Line, key, "unknown object key (expected id, name, parent, template, abstract, recycle, tag, layer, active, position, rotation, scale, components, children)");
            }
        }
        return raw;
    }

    /// <summary>
    /// Splits the key into its parts: a leading '-' sets Removed, and a '#' suffix tells apart
    /// entries of one type. "-Light#left" gives TypeName "Light", Key "Light#left" and Removed
    /// true.
    /// </summary>
    private static RawComponent ReadComponent(string key, YamlNode keyNode, YamlNode value, string file)
    {
        var removed = key.StartsWith('-');
        var typeName = key.TrimStart('-');
        var hash = typeName.IndexOf('#');
        if (hash >= 0) typeName = typeName[..hash];
        var rc = new RawComponent { Key = key.TrimStart('-'), TypeName = typeName, File = file, Line = (int)keyNode.Start.Line, Removed = removed };
        if (ValueCompiler.IsNull(value)) return rc;
        if (value is not YamlMappingNode fields) throw new ContentException(file, (int)value.Start.Line, key, "expected the component's fields");
        // Fields carry their own file, because after merging one component can hold fields from
        // several files and an error must name the right one.
        foreach (var (fk, fv) in fields.Children) rc.Fields.Add(new RawField(ValueCompiler.Scalar(fk, file, key), fv, file));
        return rc;
    }

    private void ReadAssets(string path)
    {
        var rel = Rel(path);
        if (ReadYaml(path) is not YamlMappingNode map) return;
        foreach (var (k, v) in map.Children)
        {
            var section = ValueCompiler.Scalar(k, rel, "section");
            // Sections are known only from the AssetAttribute of scanned types, so a section whose
            // class was not scanned is reported as unknown.
            if (!_assetTypesBySection.TryGetValue(section, out var type))
                throw new ContentException(rel, (int)k.Start.Line, section, $"unknown asset section (known: {string.Join(", ", _assetTypesBySection.Keys.Order())})");
            foreach (var item in Seq(v, rel, section))
            {
                if (item is not YamlMappingNode entry) throw new ContentException(rel, (int)item.Start.Line, section, "expected an asset entry");
                // When no key matches, the default pair has a null value, which leads to the
                // throw.
                var idNode = entry.Children.FirstOrDefault(kv => kv.Key is YamlScalarNode s && s.Value == "id").Value
                    ?? throw new ContentException(rel, (int)entry.Start.Line, section, "an asset needs an id");
                var id = ValueCompiler.Scalar(idNode, rel, "id");
                // Ids are unique within an asset type across all files, not just within this one.
                if (_rawAssets.ContainsKey((type, id)))
                    throw new ContentException(rel, (int)entry.Start.Line, id, $"{section} id already used");
                _rawAssets[(type, id)] = (rel, (int)entry.Start.Line, entry);
            }
        }
    }

    // ---- compiling -------------------------------------------------------------------------

    private void CompileAll()
    {
        foreach (var ((type, id), (file, _, node)) in _rawAssets)
        {
            // Copies the entry without "id", which BuildAsset sets on the finished asset; the node
            // that was read stays unchanged.
            var fields = new YamlMappingNode();
            foreach (var kv in node.Children)
                if (!(kv.Key is YamlScalarNode s && s.Value == "id")) fields.Add(kv.Key, kv.Value);
            _assets[(type, id)] = _compiler.CompileRecord(type, fields, file, id);
        }
        foreach (var id in _rawTemplates.Keys)
        {
            // Done for abstract templates too, so an unknown parent or a loop is reported even in
            // a base that nothing uses.
            var raw = Resolve(id);
            // An abstract base is checked through the templates built on it: it may name children
            // that only they bring.
            if (raw.Abstract) continue;
            // The compiler keeps the object it works on as state, so CurrentRoot and InScene must
            // be set before each CompileObject call on a root.
            _compiler.CurrentRoot = raw;
            _compiler.InScene = false;
            _templates[id] = CompileObject(raw);
        }
        // Child references collect while compiling and are checked in one go, so faults in
        // templates are reported before scenes are compiled.
        CheckChildRefs();
        foreach (var (name, (_, _, objects)) in _rawScenes)
        {
            var plans = new List<ObjectPlan>();
            foreach (var obj in objects)
            {
                // Expand returns a copy, so the object in _rawScenes keeps its parent link and can
                // be expanded again for an outline.
                var raw = Expand(obj);
                _compiler.CurrentRoot = raw;
                _compiler.InScene = true;
                plans.Add(CompileObject(raw));
            }
            _scenes[name] = plans;
        }
        _compiler.CurrentRoot = null;
        CheckChildRefs();
    }

    /// <summary>The template with its parents' data merged in, root first.</summary>
    private RawObject Resolve(string id)
    {
        if (_resolved.TryGetValue(id, out var done)) return done;
        var raw = _rawTemplates[id];
        // If A's parent is B and B's parent is A, resolving A resolves B, which asks for A while
        // it is still in the set. A template with a child built from itself is caught the same
        // way.
        if (!_resolving.Add(id)) throw new ContentException(raw.File, raw.Line, id, "template inherits from itself");
        var result = Expand(raw);
        // The expanded object may start as a copy of the parent, so its identity is set again
        // here. Being abstract is not inherited: a template built on an abstract base is concrete
        // unless marked itself.
        result.Id = id;
        result.Abstract = raw.Abstract;
        _resolving.Remove(id);
        _resolved[id] = result;
        return result;
    }

    /// <summary>Applies a parent template (and those of the children) under the object's own data.</summary>
    private RawObject Expand(RawObject raw)
    {
        RawObject result;
        if (raw.Parent is not null)
        {
            if (!_rawTemplates.ContainsKey(raw.Parent))
                throw new ContentException(raw.File, raw.Line, raw.Parent, "unknown parent template");
            // Copied because Resolve returns its cached object, which the merges below would
            // otherwise change for the other users of that template.
            result = Resolve(raw.Parent).Copy();
            var overlay = raw.Copy();
            // Children are left out of this merge because they need expanding first and are then
            // matched by name below.
            overlay.Children.Clear();
            result.MergeFrom(overlay);
            // The parent's data is now in the result, so the link is dropped.
            result.Parent = null;
            foreach (var child in raw.Children)
            {
                var expanded = Expand(child);
                // A child of the same name is merged onto the existing one, others are added at
                // the end. Parent children [Body, Head] with own children [Head, Hat] give [Body,
                // Head, Hat], where Head carries both sets of data.
                var existing = result.Children.Find(c => (c.Name ?? "") == (expanded.Name ?? ""));
                if (existing is not null) existing.MergeFrom(expanded);
                else result.Children.Add(expanded);
            }
        }
        else
        {
            result = raw.Copy();
            result.Children.Clear();
            // An object without a parent can still have children built from templates.
            foreach (var child in raw.Children) result.Children.Add(Expand(child));
        }
        // Later steps can count on a name: an object without one is called "GameObject".
        result.Name ??= raw.Name ?? "GameObject";
        return result;
    }

    /// <summary>
    /// Expects an object that has been through Expand, since it does not look at Parent. Children
    /// are compiled recursively, so the plan mirrors the raw tree.
    /// </summary>
    private ObjectPlan CompileObject(RawObject raw)
    {
        var plan = new ObjectPlan { Name = raw.Name ?? "GameObject" };
        foreach (var (key, node) in raw.Props)
        {
            var line = (int)node.Start.Line;
            switch (key)
            {
                case "tag": plan.Tag = ValueCompiler.Scalar(node, raw.File, key); break;
                case "layer": plan.Layer = ParseLayer(ValueCompiler.Scalar(node, raw.File, key), raw.File, line); break;
                case "active": plan.Active = ValueCompiler.ParseBool(ValueCompiler.Scalar(node, raw.File, key), raw.File, line, key); break;
                case "recycle": plan.Recycle = ValueCompiler.ParseBool(ValueCompiler.Scalar(node, raw.File, key), raw.File, line, key); break;
                // The factory runs at once with a null context and the plan stores the value, so
                // factories for vectors and rotations must work without a context.
                case "position": plan.Position = (System.Numerics.Vector3)_compiler.Compile(typeof(System.Numerics.Vector3), node, raw.File, key)(null!)!; break;
                case "rotation": plan.Rotation = (System.Numerics.Quaternion)_compiler.Compile(typeof(System.Numerics.Quaternion), node, raw.File, key)(null!)!; break;
                case "scale": plan.Scale = (System.Numerics.Vector3)_compiler.Compile(typeof(System.Numerics.Vector3), node, raw.File, key)(null!)!; break;
            }
        }
        foreach (var rc in raw.Components)
        {
            var type = ComponentType(rc.TypeName, rc.File, rc.Line);
            var fields = new List<(MemberSetter, ValueFactory)>();
            foreach (var (fieldName, value, file) in rc.Fields)
            {
                // Fields are matched against the component's type while loading, so a misspelt
                // name stops the load with its file and line.
                var setter = MemberSetter.Find(type, fieldName)
                    ?? throw new ContentException(file, (int)value.Start.Line, fieldName, $"unknown field of {type.Name}");
                fields.Add((setter, _compiler.Compile(setter.Type, value, file, $"{type.Name}.{fieldName}")));
            }
            // A Transform entry does not become a component of the plan: it chooses the
            // transform's class and the fields to set on it.
            if (typeof(Transform).IsAssignableFrom(type))
            {
                plan.TransformType = type;
                plan.TransformFields = fields;
                continue;
            }
            var cp = new ComponentPlan(type);
            cp.Fields.AddRange(fields);
            plan.Components.Add(cp);
        }
        foreach (var child in raw.Children) plan.Children.Add(CompileObject(child));
        return plan;
    }

    private int ParseLayer(string text, string file, int line)
    {
        // Numbers from 0 to LayerTable.Count - 1 are taken directly, whether or not the layer has
        // a name. Other text, including a number out of range, is looked up as a name.
        if (int.TryParse(text, out var n) && n is >= 0 and < LayerTable.Count) return n;
        var l = Layers.NameToLayer(text);
        if (l < 0) throw new ContentException(file, line, text, "unknown layer (see layers in project.yaml)");
        return l;
    }

    /// <summary>Checks that a template referred to by id carries the component a field wants.</summary>
    internal void CheckTemplateHas(string id, Type target, string file, int line, string name)
    {
        // These two need no check, since they are not listed as components in content.
        if (target == typeof(GameObject) || target == typeof(Transform)) return;
        // Uses merged raw data, so inherited components count and the template need not be
        // compiled yet. The id must be a known one, otherwise Resolve throws a
        // KeyNotFoundException.
        var raw = Resolve(id);
        if (!HasComponent(raw, target))
            throw new ContentException(file, line, name, $"template '{id}' has no {target.Name}");
    }

    /// <summary>
    /// A component of a derived class satisfies a field that wants its base class or an interface.
    /// Only this object's components are looked at, not those of its children.
    /// </summary>
    private bool HasComponent(RawObject raw, Type target) =>
        raw.Components.Any(c => _componentTypes.TryGetValue(c.TypeName, out var ts) && ts.Any(target.IsAssignableFrom));

    private void CheckChildRefs()
    {
        foreach (var r in _compiler.ChildRefs)
        {
            var node = r.Root;
            // Goes down one name at a time from the root, as in "Arm/Hand"; a missing step leaves
            // null for the rest of the path. An empty path means the root itself.
            foreach (var part in r.Path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                node = node?.Children.Find(c => c.Name == part);
            }
            if (node is null) throw new ContentException(r.File, r.Line, r.Name, $"no child at './{r.Path}'");
            if (r.Target != typeof(GameObject) && r.Target != typeof(Transform) && !HasComponent(node, r.Target))
                throw new ContentException(r.File, r.Line, r.Name, $"the object at './{r.Path}' has no {r.Target.Name}");
        }
        // Emptied so that the check after the scenes sees only the references the scenes added.
        _compiler.ChildRefs.Clear();
    }

    // ---- lints and outlines ----------------------------------------------------------------

    private void RunLints()
    {
        // Lints run in order of full type name, so the same fault comes up first whatever order
        // the assemblies were scanned in.
        foreach (var type in _lintTypes.OrderBy(t => t.FullName, StringComparer.Ordinal))
            ((IContentLint)Activator.CreateInstance(type)!).Check(this);
    }

    /// <summary>The template of this id as written, its parents merged in; null for an unknown id.</summary>
    public ContentObject? OutlineTemplate(string id) => _rawTemplates.ContainsKey(id) ? Outline(Resolve(id)) : null;

    /// <summary>The scene of this name as written, templates expanded; null for an unknown scene.</summary>
    public ContentScene? OutlineScene(string name)
    {
        if (!_rawScenes.TryGetValue(name, out var raw)) return null;
        // Expands the objects anew on each call, so the outline shows merged data without touching
        // the raw scene.
        return new ContentScene(name, raw.File, raw.Line, raw.Objects.Select(o => Outline(Expand(o))).ToArray());
    }

    private ContentObject Outline(RawObject raw)
    {
        // An object is active unless the content says otherwise.
        var active = !raw.Props.TryGetValue("active", out var a)
            || ValueCompiler.ParseBool(ValueCompiler.Scalar(a, raw.File, "active"), raw.File, (int)a.Start.Line, "active");
        var components = new List<ContentComponent>();
        foreach (var c in raw.Components)
        {
            // An entry marked with '-' takes a component away, so it is not shown as one.
            if (c.Removed) continue;
            var fields = new Dictionary<string, ContentValue>(StringComparer.Ordinal);
            // If a name occurs twice, the later value replaces the earlier one.
            foreach (var f in c.Fields) fields[f.Name] = new ContentValue(f.Value, f.File);
            components.Add(new ContentComponent(ComponentType(c.TypeName, c.File, c.Line), c.File, c.Line, fields));
        }
        return new ContentObject(raw.Name ?? "GameObject", raw.File, raw.Line, active, components, raw.Children.Select(Outline).ToArray());
    }
}
