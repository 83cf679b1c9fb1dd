/*
 * Plays the menus through MenuRun: a callback fills the profile before the game starts, presses or
 * direct operation calls change it, and Saved or SavedArray read the result from disk. A choice
 * held only in memory therefore fails these tests. Card prices are read from the content, so they
 * may change there without breaking a case. Theory rows carry a short description that serves as
 * the failure message.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Menus;

namespace Deadwave.Game.Tests.Menus;

/// <summary>The cards panel, the hero choice and the name field of the shipped first menu, checked in the profile on disk.</summary>
public sealed class CardsAndHeroTests
{
    private const int Size = GeneralScr.ProfileArraySize;

    /// <summary>
    /// Reads the price from the manager's template in a fresh runtime, so it can be known before
    /// the run under test has started and its profile has been written.
    /// </summary>
    private static int Cost(int card) =>
        Content.GameContent.NewRuntime().Templates.Get("GeneralObj").GetComponent<GeneralScr>()!.CardsObjs[card]!.GetComponent<ICardEntry>()!.CostShop;

    /// <summary>
    /// Balances are given relative to the price: 0 means exactly enough and -1 means one short. In
    /// the last row the player starts with the price plus 500 and must end with 500, so the second
    /// press may not charge again.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, bool> CardPurchases => new()
    {
        // case, card, diamonds over its price, owned before, presses of the buy operation, bought
        { "exactly its price", 2, 0, false, 1, true },
        { "one diamond short", 3, -1, false, 1, false },
        { "a card owned already", 4, 500, true, 1, false },
        { "a second press after the sale", 5, 500, false, 2, true },
    };

    [Theory]
    [MemberData(nameof(CardPurchases))]
    public void ACardForDiamondsNeedsItsFullPriceAndACardNotOwned(string fixture, int card, int overPrice, bool ownedBefore, int presses, bool bought)
    {
        var almazes = Cost(card) + overPrice;
        var owned = new int[Size];
        if (ownedBefore) owned[card] = 1;
        using var run = new MenuRun(p =>
        {
            p.SetInt("Almazes", almazes);
            UniScrs.ProfileIntArraySet(p, "IsCardBuyed", owned);
        });
        run.Press("CardsBt", $"CardItem{card}");
        // The operation is called directly instead of pressing the button, because the button is
        // gone for an owned card and dead for one that is too dear. This way the operation's own
        // checks are tested, not just the state of the button.
        for (var i = 0; i < presses; i++) run.Call("MenuCards", nameof(MenuCardsScr), nameof(MenuCardsScr.BuyCard));

        Assert.True(almazes - (bought ? Cost(card) : 0) == run.Saved().GetInt("Almazes"), fixture);
        Assert.True((bought || ownedBefore) == (run.SavedArray("IsCardBuyed")[card] == 1), fixture);
        var entry = run.Runtime.Find($"CardItem{card}")!.Transform;
        Assert.True((bought || ownedBefore) == entry.GetChild(CardItemScr.OwnedChild).GameObject.ActiveSelf, fixture);
        // An owned card has no buy button; one that cannot be paid has a dead one.
        var buy = run.Runtime.Find("BuyCardBt");
        Assert.True((bought || ownedBefore) == (buy is null), fixture);
        if (buy is not null) Assert.True(buy.GetComponent<Button>()!.Interactable == (almazes >= Cost(card)), fixture);
    }

    /// <summary>
    /// The profile is empty, so the player has no diamonds. An ordinary card would have a dead
    /// button then, but a card sold through the store must stay pressable.
    /// </summary>
    [Fact]
    public void AStoreCardReadsOneDollarStaysLiveWithoutDiamondsAndGoesToTheStore()
    {
        using var run = new MenuRun();
        run.Press("CardsBt", "CardItem9");
        var buy = run.Component<Button>("BuyCardBt");
        Assert.True(buy.Interactable);
        Assert.Equal(MenuCardsScr.StorePriceLabel, MenuRun.Label(buy.GameObject));
        Assert.True(run.Runtime.Find("CardItem9")!.Transform.GetChild(CardItemScr.StoreChild).GameObject.ActiveSelf);
        var menu = run.Component<MenuCardsScr>("MenuCards");
        var card = run.Manager.CardsObjs[9]!.GetComponent<ICardEntry>()!;
        Assert.Equal("<color=orange>" + run.Manager.GetText(card.LangValNumber1) + ".</color> <br>" + run.Manager.GetText(card.LangValNumber2), MenuRun.Label(menu.DescrObj));

        // Granted by the store, the card is owned and the menu marks it at once.
        run.Press("BuyCardBt");
        // Plays the part of the store's answer by granting the product id directly. The one step
        // after it gives the menu a frame to redraw, and the diamond balance must not move.
        run.Manager.GrantPurchase("card9_id");
        run.Step(1);
        Assert.Equal(0, run.Saved().GetInt("Almazes"));
        Assert.Equal(1, run.SavedArray("IsCardBuyed")[9]);
        Assert.True(run.Runtime.Find("CardItem9")!.Transform.GetChild(CardItemScr.OwnedChild).GameObject.ActiveSelf);
        Assert.False(run.Runtime.Find("CardItem9")!.Transform.GetChild(CardItemScr.StoreChild).GameObject.ActiveSelf);
        Assert.Null(run.Runtime.Find("BuyCardBt"));
    }

    /// <summary>
    /// Closing and reopening the panel must reuse its entries. A second build would double the
    /// child count, and the names must also follow the card order, since the other tests find a
    /// card by its index.
    /// </summary>
    [Fact]
    public void OpeningTheCardsPanelTwiceMakesTheCardsOnce()
    {
        using var run = new MenuRun();
        run.Press("CardsBt", "BackBt", "CardsBt");
        var cards = run.Runtime.Find("CardsContent")!.Transform.Children;
        Assert.Equal(run.Manager.CardsObjs.Length, cards.Count);
        Assert.Equal(Enumerable.Range(0, cards.Count).Select(n => "CardItem" + n), cards.Select(c => c.GameObject.Name));
    }

    /// <summary>
    /// With six heroes, right from 5 leads to 0 and left from 0 leads to 5; the third row is a
    /// plain step without wrapping.
    /// </summary>
    [Theory]
    [InlineData(5, "HeroRightBt", 0)]
    [InlineData(0, "HeroLeftBt", 5)]
    [InlineData(2, "HeroRightBt", 3)]
    public void TheHeroArrowsWrapRoundAndStoreTheChoiceAtOnce(int before, string arrow, int after)
    {
        using var run = new MenuRun(p => p.SetInt("SelectedHeroIdx", before));
        Assert.Equal(6, run.Manager.HeroesToCreate.Length);
        run.Press(arrow);

        // The default of -1 tells a stored 0 from a key that was never written, which matters for
        // the row that wraps to hero 0.
        Assert.Equal(after, run.Saved().GetInt("SelectedHeroIdx", -1));
        var display = run.Runtime.Find("Heroes")!.Transform;
        // Exactly one display child may be active, so the previous hero must have been hidden too.
        // Its name is language entry 910 plus the index, for example 913 for hero 3.
        Assert.Equal(["Hero" + after], display.Children.Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject.Name));
        Assert.Equal(run.Manager.GetText(910 + after), MenuRun.Label(run.Runtime.Find("HeroNameTx")));
    }

    [Theory]
    [InlineData("English", "Ranger")]
    [InlineData("Russian", "Рейнджер")]
    public void HeroNamesAreShownInThePlayersLanguage(string language, string name)
    {
        using var run = new MenuRun(p => p.SetInt("SelectedHeroIdx", 3), language: language);
        Assert.Equal(name, MenuRun.Label(run.Runtime.Find("HeroNameTx")));
    }

    /// <summary>
    /// The forty characters are two different halves, so the expected 20 a's and 10 b's prove that
    /// the end is cut and not the start. Empty input is stored as a single space, and markup is
    /// kept as typed.
    /// </summary>
    private static readonly (string Fixture, string Typed, string Stored)[] NameCases =
    [
        ("a plain name", "Zed", "Zed"),
        ("nothing", "", " "),
        ("spaces around", "  Zed ", "Zed"),
        ("forty characters", new string('a', 20) + new string('b', 20), new string('a', 20) + new string('b', 10)),
        ("markup", "<color=red>X</color>", "<color=red>X</color>"),
    ];

    // The first menu's field and the online entry's keep a name the same way.
    public static TheoryData<string, string, string, string> Names()
    {
        // Crosses the two scenes with the five name cases, giving ten rows.
        var data = new TheoryData<string, string, string, string>();
        foreach (var scene in new[] { "Main1Menu", "Multiplayer1Menu" })
            foreach (var (fixture, typed, stored) in NameCases) data.Add(scene, fixture, typed, stored);
        return data;
    }

    /// <summary>
    /// Starts from a stored "Old", so an edit that is never saved leaves the old name and fails.
    /// The result is checked both on disk and in the manager, which must agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void TheNameFieldStoresWhatWasTypedCutToThirtyAndASpaceForNothing(string scene, string fixture, string typed, string stored)
    {
        using var run = new MenuRun(p => p.SetString("NickName", "Old"), scene: scene);
        var field = run.Component<InputField>("NameField");
        Assert.Equal("Old", field.Content);
        // Typed as the host feeds keys: the field holds at most its limit, and the edit ends on Enter.
        field.SetTextWithoutNotify("");
        run.Runtime.Ui.Focus(field);
        // Typed text is taken in by the field that has the focus during a step. Dropping the focus
        // and stepping once more ends the edit, and the name is read only after that.
        run.Runtime.Input.TypedText = typed;
        run.Step(1);
        run.Runtime.Ui.Focus(null);
        run.Step(1);

        Assert.True(stored == run.Saved().GetString("NickName"), fixture);
        Assert.True(stored == run.Manager.NickName, fixture);
        Assert.Equal(0, run.Runtime.ErrorCount);
    }

    [Fact]
    public void ANameLongerThanThirtyCharactersIsCutWithALogLine()
    {
        using var run = new MenuRun();
        run.Manager.SetNickName(new string('x', 31));
        Assert.Equal(new string('x', 30), run.Saved().GetString("NickName"));
        Assert.True(run.Log.Has("is 31 characters long"));
        // A character of two halves across the limit goes whole: half of one is no character.
        run.Manager.SetNickName(new string('x', 29) + "\U0001F600");
        // The emoji takes two UTF-16 units, so the name is 31 long. A cut at 30 would fall between
        // them, hence 29 characters remain.
        Assert.Equal(new string('x', 29), run.Saved().GetString("NickName"));
    }
}
