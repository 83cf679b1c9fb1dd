using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Deadwave.Engine;

/// <summary>
/// Deep copy of an object hierarchy for Instantiate. Each component is created afresh (so its
/// private working state starts from its initialisers) and its data fields, the public ones and
/// those marked <see cref="SerializeFieldAttribute"/>, are copied: references into the copied
/// hierarchy point to the copies, arrays, lists and plain data records are copied, and assets
/// (materials, clips, sprites) stay shared.
/// </summary>
internal static class Cloner
{
    private enum FieldKind { Value, Reference, Array, List, Record }

    /// <summary>A data field; a plain value is copied by a compiled assignment, which boxes nothing.</summary>
    private sealed record FieldPlan(FieldInfo Field, FieldKind Kind, Action<object, object>? CopyValue);

    /// <summary>The copy's look-up table and component pairs, kept by each runtime for its next clone.</summary>
    private sealed class Scratch
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component Source, Component Copy)> Pairs = new();
        public bool InUse;
    }

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();

    public static GameObject Clone(Runtime runtime, GameObject source)
    {
        var scratch = runtime.State(static _ => new Scratch());
        if (scratch.InUse) scratch = new Scratch();
        scratch.InUse = true;
        try
        {
            var map = scratch.Map;
            var pairs = scratch.Pairs;
            var root = CopyTree(runtime, source, null, map, pairs);
            foreach (var (src, copy) in pairs) CopyFields(src, copy, map);
            return root;
        }
        finally
        {
            scratch.Map.Clear();
            scratch.Pairs.Clear();
            scratch.InUse = false;
        }
    }

    private static GameObject CopyTree(Runtime runtime, GameObject src, GameObject? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var copy = runtime.CreateDetached(src.Name, src.Transform.GetType());
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        if (!src.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(src.Transform);
        if (parent is not null) copy.Transform.AttachInitial(parent.Transform);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        if (src.Transform.GetType() != typeof(Transform)) pairs.Add((src.Transform, copy.Transform));
        var comps = src.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.Destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Enabled = c.Enabled;
            copy.AddComponentUnwoken(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        var children = src.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            CopyTree(runtime, children[i].GameObject, copy, map, pairs);
        return copy;
    }

    private static void CopyFields(object src, object copy, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(src.GetType()))
        {
            if (plan.CopyValue is { } copyValue)
            {
                copyValue(src, copy);
                continue;
            }
            var v = plan.Field.GetValue(src);
            plan.Field.SetValue(copy, plan.Kind == FieldKind.Value ? v : Remap(v, plan.Kind, map));
        }
    }

    private static object? Remap(object? value, FieldKind kind, Dictionary<object, object> map)
    {
        if (value is null) return null;
        switch (kind)
        {
            case FieldKind.Reference:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case FieldKind.Array:
            {
                var src = (Array)value;
                var elementType = src.GetType().GetElementType()!;
                var elementKind = KindOf(elementType);
                // Plain values are copied as they are, without boxing each one on the way.
                if (elementKind == FieldKind.Value) return src.Clone();
                var copy = Array.CreateInstance(elementType, src.Length);
                for (var i = 0; i < src.Length; i++) copy.SetValue(Remap(src.GetValue(i), elementKind, map), i);
                return copy;
            }
            case FieldKind.List:
            {
                var src = (IList)value;
                var elementKind = KindOf(value.GetType().GetGenericArguments()[0]);
                if (elementKind == FieldKind.Value && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
                    return CopyValueList(value);
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in src) copy.Add(elementKind == FieldKind.Value ? item : Remap(item, elementKind, map));
                return copy;
            }
            case FieldKind.Record:
            {
                if (map.TryGetValue(value, out var done)) return done;
                var copy = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
                map[value] = copy;
                CopyFields(value, copy, map);
                return copy;
            }
        }
        return value;
    }

    private static readonly ConcurrentDictionary<Type, Func<object, object>> ValueListCopies = new();

    /// <summary>A list of plain values copied by its own constructor, which boxes none of them.</summary>
    private static object CopyValueList(object list) => ValueListCopies.GetOrAdd(list.GetType(), static t =>
    {
        var src = Expression.Parameter(typeof(object), "src");
        var ctor = t.GetConstructor([typeof(IEnumerable<>).MakeGenericType(t.GetGenericArguments()[0])])!;
        return Expression.Lambda<Func<object, object>>(Expression.New(ctor, Expression.Convert(src, t)), src).Compile();
    })(list);

    private static FieldPlan[] PlanFor(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var list = new List<FieldPlan>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsData(f)) continue;
                var kind = KindOf(f.FieldType);
                list.Add(new FieldPlan(f, kind, kind == FieldKind.Value && !f.IsInitOnly ? CompileCopy(f) : null));
            }
        }
        return list.ToArray();
    });

    private static Action<object, object> CompileCopy(FieldInfo f)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var owner = f.DeclaringType!;
        var assign = Expression.Assign(Expression.Field(Expression.Convert(dst, owner), f), Expression.Field(Expression.Convert(src, owner), f));
        return Expression.Lambda<Action<object, object>>(assign, src, dst).Compile();
    }

    internal static bool IsData(FieldInfo f)
    {
        if (f.IsDefined(typeof(NonSerializedDataAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false);
    }

    private static FieldKind KindOf(Type t)
    {
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(object)) return FieldKind.Reference;
        if (t.IsArray) return FieldKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.List;
        if (t.IsClass && t != typeof(string) && t.IsDefined(typeof(SerializableAttribute), false)) return FieldKind.Record;
        return FieldKind.Value;
    }
}
