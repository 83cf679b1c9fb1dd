namespace Deadwave.Game.Core;

/// <summary>One room's saved hero; the JSON members carry these names in this order.</summary>
[Serializable]
public sealed class HeroSaveClass
{
    public const int Slots = 6;

    public string RoomName = "";
    public float Hp;
    public bool IsDie;
    public int Gold;
    public int Wood;
    public int Stone;
    public int Steel;
    public int Titan;
    public bool[] IsWeaponBuyed = new bool[Slots];
    public float[] WeaponClipAmmoKoef = new float[Slots];
    public float[] WeaponAmmoKoef = new float[Slots];
    public float SpellTime1;
    public float SpellTime2;

    /// <summary>Brings arrays of a record read from the store to six slots, so a short or missing one cannot fail a restore.</summary>
    internal void Normalize()
    {
        RoomName ??= "";
        IsWeaponBuyed = Fit(IsWeaponBuyed);
        WeaponClipAmmoKoef = Fit(WeaponClipAmmoKoef);
        WeaponAmmoKoef = Fit(WeaponAmmoKoef);
    }

    private static T[] Fit<T>(T[]? a)
    {
        if (a is not null && a.Length == Slots) return a;
        var r = new T[Slots];
        if (a is not null) Array.Copy(a, r, Math.Min(a.Length, Slots));
        return r;
    }
}
