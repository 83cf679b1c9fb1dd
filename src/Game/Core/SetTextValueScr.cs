using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

/// <summary>
/// Keeps its label showing a field of another component: the object named <see cref="__Object"/>,
/// its component of type <see cref="___Script"/>, that component's field or property
/// <see cref="_____Value"/>, refreshed every <see cref="TimeIntervalSet"/> frames.
/// </summary>
public sealed class SetTextValueScr : Component
{
    public string __Object = "";
    public string ___Script = "";

    /// <summary>Kept for the designer's data; nothing calls it.</summary>
    public string ____Method = "";

    public string _____Value = "";
    public int TimeIntervalSet = 1;
    public int timer;
    public GameObject? Finded;
    public Component? _mono;
    public Text? tmprotx;

    // Gives the value's text, made again only when the value changed: a label refreshed every frame
    // neither boxes its number nor builds a string it already has.
    private Func<object, string>? _read;

    public override void Start()
    {
        tmprotx = GetComponent<Text>();
        Finded = Find(__Object);
        _mono = Finded?.GetComponent(___Script);
        if (_mono is null)
        {
            Runtime.Log.LogWarning("{Label}: no component {Script} on an object named '{Object}'", Name, ___Script, __Object);
            return;
        }
        _read = Reader(_mono.GetType(), _____Value);
        if (_read is null)
        {
            Runtime.Log.LogWarning("{Label}: {Script} has no field {Field}", Name, ___Script, _____Value);
            return;
        }
        Refresh();
    }

    public override void Update()
    {
        if (timer >= TimeIntervalSet)
        {
            Refresh();
            timer = 0;
        }
        timer++;
    }

    private void Refresh()
    {
        if (_read is null || tmprotx is null || !_mono.Exists()) return;
        var text = _read(_mono!);
        if (!ReferenceEquals(text, tmprotx.Content)) tmprotx.Content = text;
    }

    private static Func<object, string>? Reader(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var o = Expression.Parameter(typeof(object), "o");
        Expression? member = null;
        if (type.GetField(name, flags) is { } field)
            member = Expression.Field(field.IsStatic ? null : Expression.Convert(o, type), field);
        else if (type.GetProperty(name, flags) is { CanRead: true } prop && prop.GetIndexParameters().Length == 0)
            member = Expression.Property(prop.GetMethod!.IsStatic ? null : Expression.Convert(o, type), prop);
        if (member is null) return null;
        // A Func<object, T> for the member's own type T, so reading it boxes nothing.
        var getter = Expression.Lambda(member, o).Compile();
        var make = typeof(SetTextValueScr).GetMethod(nameof(OnChange), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(member.Type);
        return (Func<object, string>)make.Invoke(null, [getter])!;
    }

    private static Func<object, string> OnChange<T>(Func<object, T> get)
    {
        string? text = null;
        T last = default!;
        return o =>
        {
            var v = get(o);
            if (text is not null && EqualityComparer<T>.Default.Equals(v, last)) return text;
            last = v;
            return text = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        };
    }
}
