using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;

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

    private sealed record ResetPlan(bool Reusable, Action<object, object>[] Steps, string? Refusal = null);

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
            if (c is not Transform && PlanFor(c.GetType()).Refusal is { } why) return why;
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
            if (a[i] is not Transform && !PlanFor(a[i].GetType()).Reusable) return false;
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
        foreach (var (src, dst) in pairs)
        {
            if (dst is not Transform) RestoreInitial(dst);
            Cloner.CopyFieldsInto(src, dst, map);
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

    private static void RestoreInitial(Component c)
    {
        var plan = PlanFor(c.GetType());
        var pristine = Pristine(c.GetType());
        foreach (var step in plan.Steps) step(pristine, c);
    }

    private static readonly ConcurrentDictionary<Type, object> Pristines = new();

    // Never attached, never changed: only read, as the initial values of its type's fields.
    private static object Pristine(Type t) => Pristines.GetOrAdd(t, static t => Activator.CreateInstance(t, nonPublic: true)!);

    private static ResetPlan PlanFor(Type type) => Plans.GetOrAdd(type, static t =>
    {
        if (typeof(Transform).IsAssignableFrom(t)) return new ResetPlan(true, []);
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            return new ResetPlan(false, [], $"{t.Name} has no constructor without arguments");
        var pristine = Pristine(t);
        var steps = new List<Action<object, object>>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Cloner.IsData(f) || f.IsDefined(typeof(KeptOnReuseAttribute), false)) continue;
                var step = StepFor(f, f.GetValue(pristine));
                if (step is null) return new ResetPlan(false, [], $"{t.Name}.{f.Name} starts as an object of its own");
                steps.Add(step);
            }
        }
        return new ResetPlan(true, steps.ToArray());
    });

    /// <summary>How one working field gets its initial value back, or null when that would mean a new object.</summary>
    private static Action<object, object>? StepFor(FieldInfo f, object? initial)
    {
        var ft = f.FieldType;
        if (ft.IsValueType || initial is null || initial is string || initial is Delegate) return Cloner.FieldCopier(f);
        if (initial is Array { Length: 0 }) return Cloner.FieldCopier(f);
        if (initial is Array arr)
        {
            var get = Cloner.FieldGetter(f);
            return (_, dst) =>
            {
                if (get(dst) is Array own && own.GetType() == arr.GetType() && own.Length == arr.Length && !ReferenceEquals(own, arr))
                    Array.Copy(arr, own, arr.Length);
                else
                    f.SetValue(dst, arr.Clone());
            };
        }
        if (initial is IReusableState)
        {
            var get = Cloner.FieldGetter(f);
            return (_, d) =>
            {
                if (get(d) is IReusableState own && !ReferenceEquals(own, initial)) own.ResetForReuse();
                else f.SetValue(d, Activator.CreateInstance(ft, nonPublic: true));
            };
        }
        // An empty collection of its own (a list, set, map, queue): emptied in place.
        if (!ft.IsInterface && ft.GetMethod("Clear", Type.EmptyTypes) is { } clear
            && initial.GetType().GetProperty("Count") is { } count && count.GetValue(initial) is 0)
        {
            var dst = Expression.Parameter(typeof(object), "dst");
            var field = Expression.Field(Expression.Convert(dst, f.DeclaringType!), f);
            var own = Expression.Variable(ft, "own");
            var body = Expression.Block([own],
                Expression.Assign(own, field),
                Expression.IfThen(Expression.NotEqual(own, Expression.Constant(null, ft)), Expression.Call(own, clear)));
            var empty = Expression.Lambda<Action<object>>(body, dst).Compile();
            var get = Cloner.FieldGetter(f);
            return (_, d) =>
            {
                if (get(d) is null) f.SetValue(d, Activator.CreateInstance(ft));
                else empty(d);
            };
        }
        return null;
    }
}
