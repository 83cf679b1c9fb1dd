using System.Globalization;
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

    private Func<object, object?>? _read;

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
        tmprotx.Content = Convert.ToString(_read(_mono!), CultureInfo.InvariantCulture) ?? "";
    }

    private static Func<object, object?>? Reader(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var field = type.GetField(name, flags);
        if (field is not null) return o => field.GetValue(field.IsStatic ? null : o);
        var prop = type.GetProperty(name, flags);
        if (prop is not null && prop.GetIndexParameters().Length == 0 && prop.CanRead) return o => prop.GetValue(o);
        return null;
    }
}
