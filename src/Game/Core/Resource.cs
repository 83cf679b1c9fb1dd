namespace Deadwave.Game.Core;

/// <summary>Indices of the six in-level resources; every cost, input and output is an array of six in this order.</summary>
public static class Resource
{
    public const int Gold = 0;
    public const int Wood = 1;
    public const int Stone = 2;
    public const int Steel = 3;
    public const int Titan = 4;

    /// <summary>Diamonds earned in the level, paid into the balance at its end.</summary>
    public const int Diamonds = 5;

    public const int Count = 6;
}
