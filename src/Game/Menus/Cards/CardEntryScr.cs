using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Menus;

/// <summary>A card template's entry as the cards menu reads it, for a card that carries no in-level shop entry of its own.</summary>
public sealed class CardEntryScr : Component, ICardEntry
{
    public int CostShop;
    public bool IsIap;
    public string IapName = "";
    public int LangValNumber1 = 1;
    public int LangValNumber2 = 2;

    int ICardEntry.CostShop => CostShop;
    bool ICardEntry.IsIap => IsIap;
    string ICardEntry.IapName => IapName;
    int ICardEntry.LangValNumber1 => LangValNumber1;
    int ICardEntry.LangValNumber2 => LangValNumber2;
}
