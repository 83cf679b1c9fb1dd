/*
 * Copies a GameObject tree in two passes: CopyTree builds every object and component and records
 * source-to-copy pairs in a map, then CopyFields fills in the data using that map. Which fields
 * count as data, and how each is copied, is worked out once per type by PlanFor and cached with
 * compiled accessors. Remap applies the plan to references, arrays, lists and records. A recycling
 * template first tries to reuse a kept copy through Recycler, and only builds a new tree when none
 * is left. The map and pair list belong to the runtime and are emptied after each clone.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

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
    /// <summary>
    /// How a field or element is copied, chosen by KindOf from its type. Value covers everything
    /// assigned as it stands, including strings and references to shared assets.
    /// </summary>
    private enum FieldKind { Value, Reference, Array, List, Record }

    /// <summary>A data field; a plain value is copied by a compiled assignment, which boxes nothing.</summary>
    private sealed record FieldPlan(FieldInfo Field, FieldKind Kind, Action<object, object>? CopyValue)
    {
        /// <summary>
        /// Get and Set are filled only when CopyValue is null, so a plan has either the direct copy
        /// or this pair. RefillList is set only for a List of plain values.
        /// </summary>
        public Func<object, object?>? Get;
        public Action<object, object?>? Set;
        public Action<object, object>? RefillList;
    }

    /// <summary>The copy's look-up table and component pairs, kept by each runtime for its next clone.</summary>
    private sealed class Scratch
    {
        /// <summary>
        /// Compares by identity, so two distinct records that are equal by their own Equals still
        /// get a copy each.
        /// </summary>
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component Source, Component Copy)> Pairs = new();
        public bool InUse;
    }

    /// <summary>
    /// Static and therefore shared between runtimes, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();

    public static GameObject Clone(Runtime runtime, GameObject source)
    {
        var scratch = runtime.State(static _ => new Scratch());
        // A clone begun while another is running on the same runtime gets a scratch of its own;
        // sharing would mix the two maps, and the inner one's cleanup would empty the outer one's.
        if (scratch.InUse) scratch = new Scratch();
        scratch.InUse = true;
        try
        {
            var map = scratch.Map;
            var pairs = scratch.Pairs;
            // Only a template marked Recycle takes this path; with no kept copy to pop, it falls
            // through to a full build.
            if (source.Recycle && source.Recycled is { } kept && kept.TryPop(out var reused))
            {
                Recycler.Reset(runtime, source, reused, map, pairs);
                reused.Origin = source;
                return reused;
            }
            var root = CopyTree(runtime, source, null, map, pairs);
            var owners = source.Recycle ? Recycler.OwnersOf(runtime) : null;
            // Runs only after the whole tree exists. A root component may refer to a child's
            // component, and that reference can be redirected only once the child is in the map.
            foreach (var (src, copy) in pairs) CopyFields(src, copy, map, owners);
            if (source.Recycle)
            {
                root.Origin = source;
                Recycler.Claim(runtime, root);
            }
            return root;
        }
        finally
        {
            // Runs on failure too. Entries left behind would keep the objects alive and could
            // redirect references in the next clone to old copies.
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
        // A plain Transform is done after CopyLocalFrom; a derived type also has its data fields
        // copied in the second pass.
        if (src.Transform.GetType() != typeof(Transform)) pairs.Add((src.Transform, copy.Transform));
        var comps = src.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The transform was already created with the object. A destroyed component gets no
            // copy and no map entry, so a reference to it keeps pointing at the source's
            // component.
            if (c is Transform || c.Destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Set before the component is attached: with no owner yet, the Enabled setter just
            // stores the flag and does not notify the runtime.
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

    /// <summary>
    /// The data fields of <paramref name="src"/> copied onto <paramref name="copy"/>: references into
    /// the copied hierarchy redirected, arrays, lists and records copied. For a recycling template
    /// (<paramref name="owners"/> given) the arrays and lists of plain values a reused copy made for
    /// itself are refilled in place, so a reuse allocates nothing, and the ones made here are
    /// marked as the copy's own.
    /// </summary>
    internal static void CopyFields(object src, object copy, Dictionary<object, object> map, ConditionalWeakTable<object, Component>? owners = null)
    {
        foreach (var plan in PlanFor(src.GetType()))
        {
            if (plan.CopyValue is { } copyValue)
            {
                copyValue(src, copy);
                continue;
            }
            var v = plan.Get!(src);
            if (owners is not null)
            {
                // Refilling in place needs a container this copy owns, never one shared with the
                // template. An array must also match in type and length: a 4-element array is
                // refilled from 4 elements, but a source of 5 falls through to a new array. A list
                // can take any length.
                switch (plan.Kind)
                {
                    case FieldKind.Array when v is Array a && plan.Get(copy) is Array own && Recycler.Owns(owners, own, copy)
                                              && own.GetType() == a.GetType() && own.Length == a.Length
                                              && KindOf(a.GetType().GetElementType()!) == FieldKind.Value:
                        Array.Copy(a, own, a.Length);
                        continue;
                    case FieldKind.List when v is not null && plan.RefillList is { } refill && plan.Get(copy) is { } ownList && Recycler.Owns(owners, ownList, copy):
                        refill(v, ownList);
                        continue;
                }
            }
            // Read-only plain fields also arrive here, since they have no compiled copy; their
            // value is passed on unchanged.
            var value = plan.Kind == FieldKind.Value ? v : Remap(v, plan.Kind, map);
            plan.Set!(copy, value);
            // Records the new container as this component's own, which is what permits a refill on
            // a later reuse. Containers inside records are not recorded, because Remap copies
            // records without passing owners.
            if (owners is not null && copy is Component c && value is not null && plan.Kind is FieldKind.Array or FieldKind.List)
                owners.AddOrUpdate(value, c);
        }
    }

    /// <summary>Copies one field from one object to another of its type, read-only fields too, boxing nothing.</summary>
    internal static Action<object, object> FieldCopier(FieldInfo f)
    {
        // Emitted as IL because an expression tree refuses to assign a read-only field. Argument 0
        // is the source and argument 1 the target; the target is loaded first because Stfld
        // expects the object beneath the value.
        var owner = f.DeclaringType!;
        var dm = new DynamicMethod($"copy_{owner.Name}_{f.Name}", null, [typeof(object), typeof(object)], owner.Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>));
    }

    /// <summary>Reads a reference-typed field without reflection's per-call cost.</summary>
    internal static Func<object, object?> FieldGetter(FieldInfo f)
    {
        var owner = f.DeclaringType!;
        var dm = new DynamicMethod($"get_{owner.Name}_{f.Name}", typeof(object), [typeof(object)], owner.Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, f);
        // Needed for read-only value-type fields, which are read through this getter and must be
        // returned as an object.
        if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
        il.Emit(OpCodes.Ret);
        return (Func<object, object?>)dm.CreateDelegate(typeof(Func<object, object?>));
    }

    /// <summary>Writes a reference-typed field, read-only ones too.</summary>
    private static Action<object, object?> FieldSetter(FieldInfo f)
    {
        var owner = f.DeclaringType!;
        var dm = new DynamicMethod($"set_{owner.Name}_{f.Name}", null, [typeof(object), typeof(object)], owner.Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return (Action<object, object?>)dm.CreateDelegate(typeof(Action<object, object?>));
    }

    /// <summary>Empties a list of plain values and fills it from another of its type.</summary>
    private static Action<object, object>? ListRefill(Type listType)
    {
        // Null means no in-place refill: the field is then copied through Remap, as are lists
        // whose elements need redirecting.
        if (!listType.IsGenericType || listType.GetGenericTypeDefinition() != typeof(List<>)) return null;
        if (KindOf(listType.GetGenericArguments()[0]) != FieldKind.Value) return null;
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var own = Expression.Convert(dst, listType);
        var enumerable = typeof(IEnumerable<>).MakeGenericType(listType.GetGenericArguments()[0]);
        // Clear keeps the list's capacity, so AddRange allocates only when the source has outgrown
        // it.
        var body = Expression.Block(
            Expression.Call(own, listType.GetMethod("Clear")!),
            Expression.Call(own, listType.GetMethod("AddRange")!, Expression.Convert(src, enumerable)));
        return Expression.Lambda<Action<object, object>>(body, src, dst).Compile();
    }

    private static object? Remap(object? value, FieldKind kind, Dictionary<object, object> map)
    {
        if (value is null) return null;
        switch (kind)
        {
            case FieldKind.Reference:
                // A miss means the target lies outside the copied tree, so the copy shares it with
                // the source.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case FieldKind.Array:
            {
                var src = (Array)value;
                var elementType = src.GetType().GetElementType()!;
                var elementKind = KindOf(elementType);
                // Plain values are copied as they are, without boxing each one on the way.
                if (elementKind == FieldKind.Value) return src.Clone();
                // Elements are remapped one by one, so an array of components ends up holding the
                // copies. Arrays and lists are not entered in the map: two fields sharing one
                // array get separate copies.
                var copy = Array.CreateInstance(elementType, src.Length);
                for (var i = 0; i < src.Length; i++) copy.SetValue(Remap(src.GetValue(i), elementKind, map), i);
                return copy;
            }
            case FieldKind.List:
            {
                var src = (IList)value;
                var elementKind = KindOf(value.GetType().GetGenericArguments()[0]);
                // Tests the actual type, since the field may hold a generic subclass of List; that
                // is copied item by item into a new instance of its own type.
                if (elementKind == FieldKind.Value && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
                    return CopyValueList(value);
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in src) copy.Add(elementKind == FieldKind.Value ? item : Remap(item, elementKind, map));
                return copy;
            }
            case FieldKind.Record:
            {
                // A record reached twice is copied once, so fields that shared it in the source
                // share the copy too.
                if (map.TryGetValue(value, out var done)) return done;
                var copy = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
                // Must come before CopyFields: a record that leads back to itself then finds this
                // entry instead of recursing without end.
                map[value] = copy;
                CopyFields(value, copy, map);
                return copy;
            }
        }
        return value;
    }

    /// <summary>
    /// One compiled copier per closed list type, such as List of int.
    /// </summary>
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
        // Walks up level by level because reflection does not return a base class's private fields
        // from a derived type. Stopping at Component keeps engine state, such as the owner and
        // lifecycle flags, out of the copy.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsData(f)) continue;
                var kind = KindOf(f.FieldType);
                // Read-only fields get no compiled assignment and use the emitted getter and
                // setter instead, at the price of boxing value types.
                var copy = kind == FieldKind.Value && !f.IsInitOnly ? CompileCopy(f) : null;
                list.Add(new FieldPlan(f, kind, copy)
                {
                    Get = copy is null ? FieldGetter(f) : null,
                    Set = copy is null ? FieldSetter(f) : null,
                    RefillList = kind == FieldKind.List ? ListRefill(f.FieldType) : null,
                });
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
        // The opt-out attribute wins even on a public field. Delegates are left out, so a copy
        // does not call handlers registered on its source.
        if (f.IsDefined(typeof(NonSerializedDataAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false);
    }

    /// <summary>
    /// The order matters: components and GameObjects are recognised before the Serializable test
    /// can class them as records. A class without that attribute counts as Value and stays shared,
    /// which is how assets avoid being copied. Structs are Value as well, so references inside them
    /// are copied without redirection.
    /// </summary>
    private static FieldKind KindOf(Type t)
    {
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(object)) return FieldKind.Reference;
        if (t.IsArray) return FieldKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.List;
        if (t.IsClass && t != typeof(string) && t.IsDefined(typeof(SerializableAttribute), false)) return FieldKind.Record;
        return FieldKind.Value;
    }
}
