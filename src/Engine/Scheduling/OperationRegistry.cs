/*
 * Finds component methods by name and turns them into compiled delegates, kept in two static
 * caches. Call resolves a public operation through Build, fits the argument to its parameter with
 * TryConvert, then runs it and starts any returned routine as a coroutine. Send does this for the
 * components of one object. ResolveParameterless is a separate path for delayed calls, which also
 * finds non-public methods but takes no argument.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// Operations reachable by name with one text or object argument (button actions, animation
/// events, SendMessage). Each (type, name) is resolved once to a compiled delegate; a call by
/// name is then a dictionary look-up and a delegate call, with no reflection per click.
/// </summary>
public sealed class OperationRegistry
{
    /// <summary>
    /// The parameter type of an operation, reduced to the cases TryConvert can fill. None means
    /// that the method takes no parameter.
    /// </summary>
    public enum ArgumentKind { None, Text, Int, Float, Bool, GameObject, Object }

    public sealed class Operation
    {
        internal Operation(string name, ArgumentKind kind, Func<Component, object?, object?> call)
        {
            Name = name;
            Kind = kind;
            Call = call;
        }

        public string Name { get; }
        public ArgumentKind Kind { get; }
        internal Func<Component, object?, object?> Call { get; }
    }

    /// <summary>
    /// Both caches are static, so all runtimes share them. A null result is stored as well, so a
    /// missing name is searched by reflection once and then answered from the cache.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Operation?> Public = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Parameterless = new();

    private readonly Runtime _runtime;

    internal OperationRegistry(Runtime runtime) => _runtime = runtime;

    /// <summary>The public operation of this name on the type, or null.</summary>
    public static Operation? Resolve(Type type, string name) =>
        Public.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    /// <summary>A parameterless instance method of any visibility, as delayed calls use.</summary>
    internal static Action<Component>? ResolveParameterless(Type type, string name) =>
        Parameterless.GetOrAdd((type, name), static key =>
        {
            // Goes from the most derived type towards the base, so an override or a hiding method
            // wins. Each level is searched on its own because reflection does not return a base
            // class's private methods when asked on the derived type.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                // Type.EmptyTypes selects the overload without parameters; a look-up by name alone
                // would throw when the method has overloads.
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is null) continue;
                var p = Expression.Parameter(typeof(Component));
                var body = Expression.Call(Expression.Convert(p, m.DeclaringType!), m);
                var call = Expression.Lambda<Action<Component>>(body, p).Compile();
                // Calling an iterator method only creates the iterator and runs none of its body,
                // so the delegate must pass the result to StartCoroutine.
                if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                {
                    var raw = Expression.Lambda<Func<Component, object>>(Expression.Convert(body, typeof(object)), p).Compile();
                    return c => c.StartCoroutine((IEnumerator)raw(c));
                }
                return call;
            }
            return null;
        });

    /// <summary>
    /// Picks the best public overload with no parameter or one supported parameter, and compiles a
    /// call to it. With Foo(), Foo(int) and Foo(string) the ranks are 1, 2 and 0, so Foo(string) is
    /// chosen.
    /// </summary>
    private static Operation? Build(Type type, string name)
    {
        MethodInfo? chosen = null;
        ArgumentKind kind = ArgumentKind.None;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            // Generic definitions are passed over because they have no concrete type arguments to
            // call with.
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            ArgumentKind k;
            if (ps.Length == 0) k = ArgumentKind.None;
            else if (ps.Length == 1) k = KindOf(ps[0].ParameterType);
            else continue;
            // KindOf answers Object for every type it does not list, so a parameter such as double
            // is turned away here; only one declared as exactly object is kept.
            if (k == ArgumentKind.Object && ps[0].ParameterType != typeof(object)) continue;
            // Prefer the overload that takes text, as button data gives text.
            if (chosen is null || Rank(k) < Rank(kind)) { chosen = m; kind = k; }
        }
        if (chosen is null) return null;
        var target = Expression.Parameter(typeof(Component));
        var arg = Expression.Parameter(typeof(object));
        var self = Expression.Convert(target, chosen.DeclaringType!);
        // For None the delegate still accepts an argument but ignores it, so callers use one
        // signature for all kinds.
        Expression call = kind == ArgumentKind.None
            ? Expression.Call(self, chosen)
            : Expression.Call(self, chosen, Expression.Convert(arg, chosen.GetParameters()[0].ParameterType));
        // A void method yields a null constant and a value type is boxed, so the delegate can
        // return object in every case.
        Expression result = chosen.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        var compiled = Expression.Lambda<Func<Component, object?, object?>>(result, target, arg).Compile();
        return new Operation(name, kind, compiled);
    }

    /// <summary>
    /// A lower rank wins. Build replaces its choice only on a strictly lower rank, so among int,
    /// float and bool overloads the first one met stays.
    /// </summary>
    private static int Rank(ArgumentKind k) => k switch
    {
        ArgumentKind.Text => 0,
        ArgumentKind.None => 1,
        ArgumentKind.Int or ArgumentKind.Float or ArgumentKind.Bool => 2,
        ArgumentKind.GameObject => 3,
        _ => 4,
    };

    /// <summary>
    /// Compares exact types: long, enums and nullable numbers all fall through to Object.
    /// </summary>
    private static ArgumentKind KindOf(Type t)
    {
        if (t == typeof(string)) return ArgumentKind.Text;
        if (t == typeof(int)) return ArgumentKind.Int;
        if (t == typeof(float)) return ArgumentKind.Float;
        if (t == typeof(bool)) return ArgumentKind.Bool;
        if (t == typeof(GameObject)) return ArgumentKind.GameObject;
        return ArgumentKind.Object;
    }

    /// <summary>
    /// Calls <paramref name="name"/> on <paramref name="target"/> with one argument (text parsed to
    /// the parameter's type, or an object). An operation that returns a step sequence is started
    /// as a coroutine. Returns false, after a log line, when nothing could be called.
    /// </summary>
    public bool Call(Component target, string name, object? argument)
    {
        var op = Resolve(target.GetType(), name);
        if (op is null)
        {
            _runtime.Log.LogWarning("{Type} has no operation {Name}", target.GetType().Name, name);
            return false;
        }
        if (!TryConvert(op.Kind, argument, out var converted))
        {
            _runtime.Log.LogWarning("{Type}.{Name}: cannot use '{Argument}' as its argument", target.GetType().Name, name, argument);
            return false;
        }
        try
        {
            var result = op.Call(target, converted);
            if (result is IEnumerator routine) target.StartCoroutine(routine);
        }
        catch (Exception ex)
        {
            // An operation that throws was still called, so after the report Call returns true.
            // False is kept for a missing name or an unusable argument.
            _runtime.ReportError(ex, $"operation {target.GetType().Name}.{name}");
        }
        return true;
    }

    /// <summary>Calls the operation on every component of the object that has it (SendMessage).</summary>
    public bool Send(GameObject obj, string name, object? argument)
    {
        var any = false;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            // Tested before Call so that components without the operation are skipped quietly;
            // Call would log a warning for each of them.
            if (Resolve(c.GetType(), name) is null) continue;
            any |= Call(c, name, argument);
        }
        return any;
    }

    /// <summary>
    /// Fits the argument to the kind, or returns false. The text variable is null for anything but
    /// a string, and parsing null fails, so a null argument is refused for Int, Float and Bool.
    /// Boxed numbers must match exactly: an int is not accepted for Float.
    /// </summary>
    private static bool TryConvert(ArgumentKind kind, object? arg, out object? value)
    {
        value = null;
        var text = arg as string;
        switch (kind)
        {
            // The argument is dropped, so a button that carries text can still call a method
            // without parameters.
            case ArgumentKind.None:
                return true;
            case ArgumentKind.Text:
                // A GameObject is passed as its name, and other non-text values as their
                // ToString().
                value = text ?? (arg is GameObject g ? g.Name : arg?.ToString() ?? "");
                return true;
            case ArgumentKind.Int:
                if (arg is int i) { value = i; return true; }
                // Takes a sign and outer spaces but no decimal point: "-3" gives -3, while "1.5"
                // is refused.
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv)) { value = iv; return true; }
                return false;
            case ArgumentKind.Float:
                if (arg is float f) { value = f; return true; }
                // The invariant culture makes "1.5" read the same on a machine whose decimal sign
                // is a comma.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var fv)) { value = fv; return true; }
                return false;
            case ArgumentKind.Bool:
                if (arg is bool b) { value = b; return true; }
                if (text == "1" || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
                if (text == "0" || string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
                return false;
            case ArgumentKind.GameObject:
                if (arg is GameObject go) { value = go; return true; }
                if (arg is Component c) { value = c.GameObject; return true; }
                // Null is passed on as a null GameObject; text and other objects are refused.
                return arg is null;
            default:
                value = arg;
                return true;
        }
    }
}
