namespace Deadwave.Game.Core;

/// <summary>Slots of the manager's <c>OtherObjects</c> catalogue.</summary>
public static class OtherSlot
{
    /// <summary>The window shown on the fourth start of the game (the rating prompt).</summary>
    public const int RatingWindow = 0;

    /// <summary>The hit-point label of a placed item.</summary>
    public const int ItemHpHeader = 1;

    /// <summary>The hit points of a hurt hero.</summary>
    public const int HeroHpHeader = 2;

    /// <summary>The notice of diamonds credited back from a level that never ended.</summary>
    public const int LostDiamondsNotice = 3;

    /// <summary>The child of <see cref="LostDiamondsNotice"/> that carries its text.</summary>
    public const int LostDiamondsNoticeText = 3;
}
