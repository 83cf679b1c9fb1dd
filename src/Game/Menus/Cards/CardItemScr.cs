using Deadwave.Engine;

namespace Deadwave.Game.Menus;

/// <summary>
/// One card of the cards menu: children 0 its picture, 1 the frame of the chosen card, 2 the owned
/// mark, 3 the store badge, 4 its title. The menu names it "CardItem<card number>".
/// </summary>
public sealed class CardItemScr : Component
{
    public const int PictureChild = 0;
    public const int FrameChild = 1;
    public const int OwnedChild = 2;
    public const int StoreChild = 3;
    public const int TitleChild = 4;

    public MenuCardsScr? _MenuCardsScr;
    public int Index;
    public int Cost;
    public bool IsIap;
    public string IapNameId = "";
    public int TitleTextNumber;
    public int DescrTextNumber;

    public void OnClick() => _MenuCardsScr?.SelectCard(Index);
}
