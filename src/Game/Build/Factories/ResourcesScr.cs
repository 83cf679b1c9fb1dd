using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Build;

/// <summary>
/// The resource panel ("Resources"): one child per resource with its counter (child 0), a rising
/// and a falling marker (1, 2) from the running factories' rates, and the stopped marker (3);
/// clicking a resource stops or restarts its production.
/// </summary>
public class ResourcesScr : Component
{
    public float[] MoneyBalance = new float[Resource.Count];
    public GeneralScr? _GeneralScr;
    public FactoryScr? FactT;

    public const int CounterChild = 0;
    public const int RisingChild = 1;
    public const int FallingChild = 2;
    public const int StoppedChild = 3;

    /// <summary>Rates closer to zero than this (per second) show no marker.</summary>
    public const float Threshold = 0.005f;

    private ICombatGame _game = null!;
    private readonly int[] _shown = Enumerable.Repeat(int.MinValue, Resource.Count).ToArray();

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        _GeneralScr = this.General.Scr;
    }

    public override void Update()
    {
        Rates(MoneyBalance);
        var money = _game.Money;
        for (var i = 0; i < Resource.Count && i < Transform.ChildCount; i++)
        {
            var cell = Transform.GetChild(i);
            if (cell.ChildCount > CounterChild && _shown[i] != money[i] && cell.GetChild(CounterChild).GetComponent<Text>() is { } counter)
            {
                counter.Content = money[i].ToString(CultureInfo.InvariantCulture);
                _shown[i] = money[i];
            }
            var rate = MoneyBalance[i];
            Show(cell, RisingChild, rate > Threshold);
            Show(cell, FallingChild, rate <= Threshold && rate < -Threshold);
        }
    }

    /// <summary>Net change a second of each resource from the placed factories whose output runs.</summary>
    public void Rates(float[] into)
    {
        Array.Clear(into);
        foreach (var item in _game.ItemsArray)
        {
            if (!item.Exists() || item.GetComponent<FactoryScr>() is not { } f) continue;
            FactT = f;
            if (f.IsStopped) continue;
            // The cycle without the heroes' factor, and at least one tick, so a zero-length cycle cannot divide by zero.
            var seconds = Math.Max(1, f.TimeMax) / 60f;
            for (var i = 0; i < into.Length; i++)
            {
                if (i < f.ResourcesToNeed.Length) into[i] -= f.ResourcesToNeed[i] / seconds;
                if (f.IsHasResources && i < f.ResourcesToMake.Length) into[i] += f.ResourcesToMake[i] / seconds;
            }
        }
    }

    /// <summary>A resource's button: the index as decimal text; production of it stops or starts again.</summary>
    public void StopFactory(string resIndex)
    {
        if (!int.TryParse(resIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i < 0 || i >= Resource.Count)
        {
            Runtime.Log.LogWarning("StopFactory: '{Index}' is not a resource", resIndex);
            return;
        }
        var stopped = this.General.IsResourceStopped;
        stopped[i] = !stopped[i];
        if (i < Transform.ChildCount) Show(Transform.GetChild(i), StoppedChild, stopped[i]);
    }

    private static void Show(Transform cell, int child, bool on)
    {
        if (cell.ChildCount <= child) return;
        var obj = cell.GetChild(child).GameObject;
        if (obj.ActiveSelf != on) obj.SetActive(on);
    }
}
