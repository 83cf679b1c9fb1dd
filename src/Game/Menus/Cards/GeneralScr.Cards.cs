using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The cards: the catalogue of card templates by card number, and their purchase for diamonds.
public sealed partial class GeneralScr
{
    /// <summary>Card templates by card number; each carries an <see cref="ICardEntry"/>.</summary>
    public GameObject?[] CardsObjs = [];

    public bool IsCardOwned(int card) => card >= 0 && card < IsCardBuyed.Length && IsCardBuyed[card] == 1;

    /// <summary>
    /// Buys a card not yet owned for <paramref name="cost"/> diamonds and stores the diamonds and
    /// the ownership flags in one save. False, with nothing changed, for an owned card or a short
    /// balance. Store cards are bought through <see cref="BuyIap(string)"/> instead.
    /// </summary>
    public bool BuyCard(int card, int cost)
    {
        if (card < 0 || card >= ProfileArraySize)
        {
            Log.LogWarning("Card {Card} cannot be bought: cards are 0 to {Last}", card, ProfileArraySize - 1);
            return false;
        }
        return BuyOwnership(ref IsCardBuyed, "IsCardBuyed", card, cost, "Card");
    }
}
