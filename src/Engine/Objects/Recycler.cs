using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Deadwave.Engine;

/// <summary>
/// Reuse of removed copies of a recycling template (<see cref="GameObject.Recycle"/>). A reused copy
/// must be what a new one would be: every working field of every component goes back to its
/// initial value (read from a never-attached instance of the type), data fields are copied from the
/// template into the arrays and lists the copy already has, and the objects take new serials in
/// the order a new copy would. A type whose initial state cannot be restored without allocating
/// (a field that starts as an object of its own) is never recycled.
/// </summary>
internal static class Recycler
{
    /// <summary>Copies kept per template; what is spawned faster than it goes stays bounded.</summary>
    public const int MaxKept = 256;

    private sealed record ResetPlan(bool Reusable, Step[] Steps, Func<object, object?>[] Containers, string? Refusal = null);

    private static readonly ConcurrentDictionary<Type, ResetPlan> Plans = new();

    /// <summary>True when <paramref name="copy"/> still has the template's shape and can be kept for reuse.</summary>
    public static bool CanKeep(GameObject template, GameObject copy)
    {
        if (template.Recycled is { Count: >= MaxKept }) return false;
        return SameShape(template, copy);
    }

    /// <summary>Why copies of this template can never be reused (a component type whose state cannot be restored), or null.</summary>
    public static string? Refusal(GameObject template)
    {
        foreach (var c in template.Components)
            if (PlanFor(c.GetType()).Refusal is { } why) return why;
        foreach (var child in template.Transform.Children)
            if (Refusal(child.GameObject) is { } why) return why;
        return null;
    }

    private static bool SameShape(GameObject src, GameObject copy)
    {
        if (src.Transform.GetType() != copy.Transform.GetType()) return false;
        var a = src.Components;
        var b = copy.Components;
        var n = 0;
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i].Destroyed) continue;
            if (n >= b.Count || b[n].Destroyed || b[n].GetType() != a[i].GetType()) return false;
            if (!PlanFor(a[i].GetType()).Reusable) return false;
            n++;
        }
        if (n != b.Count) return false;
        var ca = src.Transform.Children;
        var cb = copy.Transform.Children;
        if (ca.Count != cb.Count) return false;
        for (var i = 0; i < ca.Count; i++)
        {
            if (cb[i].Parent != copy.Transform || !SameShape(ca[i].GameObject, cb[i].GameObject)) return false;
        }
        return true;
    }

    /// <summary>Puts a kept copy back into the state of a new copy of <paramref name="source"/>, not yet spawned.</summary>
    public static void Reset(Runtime runtime, GameObject source, GameObject copy, Dictionary<object, object> map,
        List<(Component Source, Component Copy)> pairs)
    {
        ResetTree(runtime, source, copy, map, pairs);
        copy.Transform.DetachForReuse();
        var owners = OwnersOf(runtime);
        foreach (var (src, dst) in pairs)
        {
            if (dst.GetType() != typeof(Transform)) RestoreInitial(dst, owners);
            Cloner.CopyFields(src, dst, map, owners);
        }
    }

    private static void ResetTree(Runtime runtime, GameObject src, GameObject copy, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        copy.Serial = runtime.NextSerial();
        copy.ResetForReuse(src);
        copy.Transform.CopyLocalFrom(src.Transform);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        if (src.Transform.GetType() != typeof(Transform)) pairs.Add((src.Transform, copy.Transform));
        var a = src.Components;
        var b = copy.Components;
        var n = 0;
        for (var i = 0; i < a.Count; i++)
        {
            var c = a[i];
            if (c.Destroyed) continue;
            var cc = b[n++];
            cc.ResetLifecycle(c.Enabled);
            if (c is Transform) continue;
            map[c] = cc;
            pairs.Add((c, cc));
        }
        var ca = src.Transform.Children;
        var cb = copy.Transform.Children;
        for (var i = 0; i < ca.Count; i++) ResetTree(runtime, ca[i].GameObject, cb[i].GameObject, map, pairs);
    }

    private static void RestoreInitial(Component c, ConditionalWeakTable<object, Component> owners)
    {
        var plan = PlanFor(c.GetType());
        var pristine = Pristine(c.GetType());
        foreach (var step in plan.Steps) step(pristine, c, owners);
    }

    private sealed class Owners
    {
        public readonly ConditionalWeakTable<object, Component> Of = new();
    }

    /// <summary>
    /// The arrays, lists and states each reusable component made for itself, by object: only what a
    /// copy still holds of its own is refilled in place; one it was given (someone else's list) is
    /// replaced by a new one, as a new copy would have, and never written into.
    /// </summary>
    internal static ConditionalWeakTable<object, Component> OwnersOf(Runtime runtime) => runtime.State(static _ => new Owners()).Of;

    /// <summary>Marks the working arrays, lists and states a new copy of a recycling template made for itself (its data ones are marked as they are copied), so its next life may refill them.</summary>
    public static void Claim(Runtime runtime, GameObject obj)
    {
        var owners = OwnersOf(runtime);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.GetType() == typeof(Transform)) continue;
            foreach (var get in PlanFor(c.GetType()).Containers)
                if (get(c) is { } own) owners.AddOrUpdate(own, c);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Claim(runtime, children[i].GameObject);
    }

    internal static bool Owns(ConditionalWeakTable<object, Component> owners, object? own, object component) =>
        own is not null && owners.TryGetValue(own, out var owner) && ReferenceEquals(owner, component);

    private static readonly ConcurrentDictionary<Type, object> Pristines = new();

    // Never attached, never changed: only read, as the initial values of its type's fields.
    private static object Pristine(Type t) => Pristines.GetOrAdd(t, static t => Activator.CreateInstance(t, nonPublic: true)!);

    private static ResetPlan PlanFor(Type type) => Plans.GetOrAdd(type, static t =>
    {
        // A transform's own pose and hierarchy are reset by the tree walk; a subclass's working
        // fields (a rect's layout marks) are reset like a component's.
        var stop = typeof(Transform).IsAssignableFrom(t) ? typeof(Transform) : typeof(Component);
        if (t == typeof(Transform)) return new ResetPlan(true, [], []);
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            return new ResetPlan(false, [], [], $"{t.Name} has no constructor without arguments");
        var pristine = Pristine(t);
        var steps = new List<Step>();
        var containers = new List<Func<object, object?>>();
        for (var cur = t; cur is not null && cur != stop && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Cloner.IsData(f) || f.IsDefined(typeof(KeptOnReuseAttribute), false)) continue;
                var step = StepFor(f, f.GetValue(pristine), out var container);
                if (step is null) return new ResetPlan(false, [], [], $"{t.Name}.{f.Name} starts as an object of its own");
                steps.Add(step);
                if (container) containers.Add(Cloner.FieldGetter(f));
            }
        }
        return new ResetPlan(true, steps.ToArray(), containers.ToArray());
    });

    private delegate void Step(object pristine, Component target, ConditionalWeakTable<object, Component> owners);

    /// <summary>How one working field gets its initial value back, or null when that would mean a new object.</summary>
    private static Step? StepFor(FieldInfo f, object? initial, out bool container)
    {
        container = false;
        var ft = f.FieldType;
        if (ft.IsValueType || initial is null || initial is string || initial is Delegate || initial is Array { Length: 0 })
        {
            var copy = Cloner.FieldCopier(f);
            return (p, d, _) => copy(p, d);
        }
        var get = Cloner.FieldGetter(f);
        container = true;
        if (initial is Array arr)
        {
            return (_, d, owners) =>
            {
                if (get(d) is Array own && Owns(owners, own, d) && own.Length == arr.Length && own.GetType() == arr.GetType())
                {
                    Array.Copy(arr, own, arr.Length);
                    return;
                }
                var made = arr.Clone();
                f.SetValue(d, made);
                owners.AddOrUpdate(made, d);
            };
        }
        if (initial is IReusableState)
        {
            return (_, d, owners) =>
            {
                if (get(d) is IReusableState own && Owns(owners, own, d))
                {
                    own.ResetForReuse();
                    return;
                }
                var made = Activator.CreateInstance(initial.GetType(), nonPublic: true)!;
                f.SetValue(d, made);
                owners.AddOrUpdate(made, d);
            };
        }
        // An empty collection of its own (a list, set, map, queue): emptied in place.
        if (!ft.IsInterface && ft.GetMethod("Clear", Type.EmptyTypes) is { } clear
            && initial.GetType().GetProperty("Count") is { } count && count.GetValue(initial) is 0)
        {
            var dst = Expression.Parameter(typeof(object), "dst");
            var empty = Expression.Lambda<Action<object>>(Expression.Call(Expression.Convert(dst, ft), clear), dst).Compile();
            var kind = initial.GetType();
            // A set or map keeps the comparer it was made with.
            var comparer = kind.GetProperty("Comparer")?.GetValue(initial);
            return (_, d, owners) =>
            {
                if (get(d) is { } own && Owns(owners, own, d))
                {
                    empty(own);
                    return;
                }
                var made = comparer is null ? Activator.CreateInstance(kind)! : Activator.CreateInstance(kind, comparer)!;
                f.SetValue(d, made);
                owners.AddOrUpdate(made, d);
            };
        }
        container = false;
        return null;
    }
}
