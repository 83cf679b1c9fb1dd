namespace Deadwave.Game.Core;

/// <summary>
/// What the cards menu reads of a card template in the manager's <c>CardsObjs</c>: its diamond
/// price, whether the store sells it instead and under which product id, and the numbers of its
/// title and description texts. The card's picture is the image on the template's first child.
/// </summary>
public interface ICardEntry
{
    int CostShop { get; }
    bool IsIap { get; }
    string IapName { get; }
    int LangValNumber1 { get; }
    int LangValNumber2 { get; }
}
