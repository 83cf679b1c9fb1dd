/*
 * Compiles YAML nodes into ValueFactory delegates and finds the members they are assigned to.
 * Compile dispatches on the target type and recurses through Items and CompileRecord for nested
 * values. Text is parsed and ids are checked while compiling; the delegates build or look up
 * objects later, when given a BuildContext. MemberSetter.Find resolves a YAML key to a field or
 * property, and Set assigns it. CurrentRoot and InScene must be set before Compile runs, because
 * CompileReference reads them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Deadwave.Engine;

internal delegate object? ValueFactory(BuildContext ctx);

/// <summary>
/// Turns a YAML value into a factory for a field of a given type, checking it at load time so a
/// bad value fails the load with its file and line instead of misbehaving later. Constants are
/// boxed once; arrays, lists and records are built afresh for every instance.
/// </summary>
internal sealed class ValueCompiler(ContentDatabase db)
{
    /// <summary>A "./path" reference to check once the containing template's tree is known.</summary>
    internal readonly record struct ChildRef(RawObject Root, string Path, Type Target, string File, int Line, string Name);

    /// <summary>
    /// CompileReference adds an entry only while CurrentRoot is set. The factories do not consult
    /// this list, so a path nobody checks simply resolves to null when the object is built.
    /// </summary>
    internal readonly List<ChildRef> ChildRefs = new();
    internal RawObject? CurrentRoot;
    /// <summary>
    /// True admits references of the form "/Root/A"; otherwise they fail the load.
    /// </summary>
    internal bool InScene;

    /// <summary>
    /// The file and name arguments serve error messages. The name grows with nesting, so the third
    /// item of a list inside a record is reported as "Stats.Levels[2]".
    /// </summary>
    public ValueFactory Compile(Type type, YamlNode node, string file, string name)
    {
        var line = (int)node.Start.Line;
        // This comes before the type dispatch, so "~" gives null for a string, a list or an int?,
        // and an error for an int.
        if (IsNull(node))
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw new ContentException(file, line, name, $"a {type.Name} cannot be empty");
            return static _ => null;
        }
        // From here on int? is treated as int; reflection accepts the boxed int for a nullable
        // member.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) type = underlying;

        if (type == typeof(string)) return Const(Scalar(node, file, name));
        if (type == typeof(bool)) return Const(ParseBool(Scalar(node, file, name), file, line, name));
        if (type.IsEnum) return Const(ParseEnum(type, Scalar(node, file, name), file, line, name));
        if (IsNumber(type)) return Const(ParseNumber(type, Scalar(node, file, name), file, line, name));
        if (type == typeof(Vector2)) { var v = Floats(node, 2, 2, file, name); return Const(new Vector2(v[0], v[1])); }
        if (type == typeof(Vector3)) { var v = Floats(node, 3, 3, file, name); return Const(new Vector3(v[0], v[1], v[2])); }
        if (type == typeof(Vector4)) { var v = Floats(node, 4, 4, file, name); return Const(new Vector4(v[0], v[1], v[2], v[3])); }
        if (type == typeof(Quaternion))
        {
            // Three numbers are angles for Mathf.Euler; four are the components x, y, z, w, scaled
            // to length 1, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            var v = Floats(node, 3, 4, file, name);
            if (v.Length == 3) return Const(Mathf.Euler(v[0], v[1], v[2]));
            // Four zeros (or components whose squares overflow) normalise to NaN, not to a turn.
            var q = Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
            // The default test covers overflow: for [1e30, 0, 0, 0] the squared length is
            // infinite, and dividing by it leaves four zeros, which are finite.
            if (!(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) || q == default)
                throw new ContentException(file, line, name, "a rotation of four numbers needs a length that is neither zero nor beyond a Single's range");
            return Const(q);
        }
        if (type == typeof(Color)) return Const(ParseColor(node, file, name));
        if (type.IsArray) return CompileArray(type.GetElementType()!, node, file, name);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CompileList(type, node, file, name);
        // References and assets must be matched before the record branch, which would otherwise
        // accept these classes and create new instances instead of looking up existing ones.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return CompileReference(type, node, file, name);
        if (db.IsAssetType(type)) return CompileAsset(type, node, file, name);
        // Without a declared type the text is kept as a string, so 5 arrives as "5".
        if (type == typeof(object)) return Const(Scalar(node, file, name));
        // Abstract types cannot be instantiated, and primitives not handled above, such as char,
        // have no fields to map; both end in the exception below.
        if ((type.IsClass || type.IsValueType) && !type.IsAbstract && !type.IsPrimitive) return CompileRecord(type, node, file, name);
        throw new ContentException(file, line, name, $"fields of type {type.Name} cannot be set from data");
    }

    private static ValueFactory Const(object? value) => _ => value;

    /// <summary>
    /// Only plain scalars count as null, so a quoted "null" or "~" stays text.
    /// </summary>
    internal static bool IsNull(YamlNode node) =>
        node is YamlScalarNode s && s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is null || s.Value == "~" || s.Value == "null" || s.Value == "");

    internal static string Scalar(YamlNode node, string file, string name)
    {
        if (node is YamlScalarNode s) return s.Value ?? "";
        throw new ContentException(file, (int)node.Start.Line, name, "expected a single value");
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong);

    internal static object ParseNumber(Type t, string text, string file, int line, string name)
    {
        try
        {
            // The parsers read "NaN" and "Infinity", and round a number beyond the type's range to
            // infinity instead of failing; none of these is a value a designer means.
            if (t == typeof(float))
            {
                var f = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                return float.IsFinite(f) ? f : throw NotFinite(t, text, file, line, name);
            }
            if (t == typeof(double))
            {
                var d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                return double.IsFinite(d) ? d : throw NotFinite(t, text, file, line, name);
            }
            // Whole numbers are read as long and then narrowed. For a byte, "300" parses but
            // overflows in ChangeType and is reported as out of range; "1.5" fails in long.Parse
            // as not valid.
            return System.Convert.ChangeType(long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture), t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new ContentException(file, line, name, $"'{text}' is out of range for {t.Name}");
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException)
        {
            throw new ContentException(file, line, name, $"'{text}' is not a valid {t.Name}");
        }
    }

    private static ContentException NotFinite(Type t, string text, string file, int line, string name) =>
        new(file, line, name, $"'{text}' is not a finite {t.Name} (NaN, an infinity, or out of range)");

    internal static bool ParseBool(string text, string file, int line, string name) => text.ToLowerInvariant() switch
    {
        "true" or "yes" or "on" or "1" => true,
        "false" or "no" or "off" or "0" => false,
        _ => throw new ContentException(file, line, name, $"'{text}' is not true or false"),
    };

    private static object ParseEnum(Type t, string text, string file, int line, string name)
    {
        // TryParse combines a list such as "A, B" into one value; IsDefined rejects that unless
        // the combined value is itself defined. A plain whole number passes even without a named
        // member. Case must match.
        if (Enum.TryParse(t, text, ignoreCase: false, out var value) && (Enum.IsDefined(t, value!) || int.TryParse(text, out _)))
            return value!;
        throw new ContentException(file, line, name, $"'{text}' is not a value of {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
    }

    private static float[] Floats(YamlNode node, int min, int max, string file, string name)
    {
        var line = (int)node.Start.Line;
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw new ContentException(file, line, name, min == max ? $"expected a list of {min} numbers" : $"expected a list of {min} to {max} numbers");
        var result = new float[seq.Children.Count];
        // Each item is parsed with its own line, so an error in a list spread over several lines
        // points at the bad number.
        for (var i = 0; i < result.Length; i++)
            result[i] = (float)ParseNumber(typeof(float), Scalar(seq.Children[i], file, name), file, (int)seq.Children[i].Start.Line, name);
        return result;
    }

    private static Color ParseColor(YamlNode node, string file, string name)
    {
        if (node is YamlSequenceNode)
        {
            var v = Floats(node, 3, 4, file, name);
            // Three channels mean opaque: [1, 0.5, 0] gets an alpha of 1.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        var text = Scalar(node, file, name);
        if (Color.TryParse(text, out var c)) return c;
        throw new ContentException(file, (int)node.Start.Line, name, $"'{text}' is not a colour (#RRGGBB, #RRGGBBAA, a name or [r, g, b, a])");
    }

    private ValueFactory CompileArray(Type element, YamlNode node, string file, string name)
    {
        // The items are compiled once, outside the delegate, which only reruns their factories. An
        // empty sequence gives an empty array, not null.
        var items = Items(node, element, file, name);
        return ctx =>
        {
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i](ctx), i);
            return array;
        };
    }

    private ValueFactory CompileList(Type listType, YamlNode node, string file, string name)
    {
        var element = listType.GetGenericArguments()[0];
        var items = Items(node, element, file, name);
        return ctx =>
        {
            var list = (IList)Activator.CreateInstance(listType)!;
            // A null item reaches Add only for reference or nullable element types, since Compile
            // rejects it for the others.
            foreach (var item in items) list.Add(item(ctx));
            return list;
        };
    }

    private ValueFactory[] Items(YamlNode node, Type element, string file, string name)
    {
        if (node is not YamlSequenceNode seq)
            throw new ContentException(file, (int)node.Start.Line, name, "expected a list");
        var items = new ValueFactory[seq.Children.Count];
        for (var i = 0; i < items.Length; i++) items[i] = Compile(element, seq.Children[i], file, $"{name}[{i}]");
        return items;
    }

    /// <summary>
    /// "./A/B" is a child of the template (or scene object) being built, "." its root; "/Root/A" an
    /// object of the scene by path; any other text the id of a template.
    /// </summary>
    private ValueFactory CompileReference(Type target, YamlNode node, string file, string name)
    {
        var text = Scalar(node, file, name).Trim();
        var line = (int)node.Start.Line;
        if (text == "." || text.StartsWith("./", StringComparison.Ordinal))
        {
            // Both "." and "./" give an empty path, meaning the root; "./A/B" gives "A/B".
            var path = text.Length <= 2 ? "" : text[2..];
            if (CurrentRoot is not null) ChildRefs.Add(new ChildRef(CurrentRoot, path, target, file, line, name));
            // Find runs when the fields are filled, by which time the whole tree exists. A path
            // that finds nothing yields null.
            return ctx => Convert(path.Length == 0 ? ctx.Root : ctx.Root.Transform.Find(path)?.GameObject, target);
        }
        if (text.StartsWith('/'))
        {
            if (!InScene)
                throw new ContentException(file, line, name, $"'{text}' names a scene object, which a template cannot refer to");
            // The leading slash is dropped, so FindAbsolute receives "Root/A" for "/Root/A".
            var path = text[1..];
            return ctx => Convert(ctx.FindAbsolute(path), target);
        }
        if (!db.HasTemplate(text))
            throw new ContentException(file, line, name, $"unknown template '{text}'");
        db.CheckTemplateHas(text, target, file, line, name);
        // The lookup waits until build time because Get may have to build the other template. The
        // field receives the shared template object itself, not an instance of it.
        return ctx => Convert(ctx.Runtime.Templates.Get(text), target);
    }

    private static object? Convert(GameObject? obj, Type target)
    {
        if (obj is null) return null;
        if (target == typeof(GameObject)) return obj;
        if (target == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(target);
    }

    private ValueFactory CompileAsset(Type type, YamlNode node, string file, string name)
    {
        var id = Scalar(node, file, name).Trim();
        if (!db.HasAsset(type, id))
            throw new ContentException(file, (int)node.Start.Line, name, $"unknown {db.AssetSection(type)} id '{id}'");
        // AssetCache keeps one object per type and id, so fields naming the same asset within a
        // runtime share it.
        return ctx => ctx.Runtime.Assets.Get(type, id);
    }

    internal ValueFactory CompileRecord(Type type, YamlNode node, string file, string name)
    {
        if (node is not YamlMappingNode map)
            throw new ContentException(file, (int)node.Start.Line, name, $"expected the fields of {type.Name}");
        var setters = new List<(MemberSetter Setter, ValueFactory Value)>();
        foreach (var (keyNode, valueNode) in map.Children)
        {
            var key = Scalar(keyNode, file, name);
            // Resolving keys while compiling makes a misspelt one fail the load, at the key's own
            // line. Members the mapping leaves out keep what the constructor gave them.
            var setter = MemberSetter.Find(type, key)
                ?? throw new ContentException(file, (int)keyNode.Start.Line, key, $"unknown field of {type.Name}");
            setters.Add((setter, Compile(setter.Type, valueNode, file, $"{name}.{key}")));
        }
        return ctx =>
        {
            // Held as object, a struct stays in one box that all the setters write into; unboxing
            // it before the loop would lose their changes.
            var instance = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var (setter, value) in setters) setter.Set(instance, value(ctx));
            return instance;
        };
    }
}

/// <summary>A data field of a type: a public field, a [SerializeField] field, or a public settable property.</summary>
internal sealed class MemberSetter
{
    /// <summary>
    /// Exactly one of the two is non-null; the constructor and Set rely on this.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private MemberSetter(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
        Type = field?.FieldType ?? property!.PropertyType;
    }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public static MemberSetter? Find(Type type, string name)
    {
        // Walks from the type towards its bases one level at a time, because GetField on a derived
        // type does not return a base class's private fields, which may carry [SerializeField].
        // The most derived match wins, and at each level a field comes before a property.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // A readonly or unmarked non-public field is passed over, and the search goes on to
            // properties and base types.
            if (f is not null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)))
                return new MemberSetter(f, null);
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // Indexers are excluded because Set supplies no index.
            if (p is not null && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0)
                return new MemberSetter(null, p);
        }
        return null;
    }
}
