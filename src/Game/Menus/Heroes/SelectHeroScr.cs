using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus;

/// <summary>
/// The hero choice of the first menu: the arrows step through the heroes of the manager's
/// <c>HeroesToCreate</c>, wrapping round, show the chosen one's model on the hero display and its
/// name, and store the choice at once.
/// </summary>
public sealed class SelectHeroScr : Component, ILocalizedLabels
{
    /// <summary>The hero display: one model per hero index.</summary>
    public Transform? HeroesTr;
    public GameObject? TitleTxObj;

    /// <summary>The text number of each hero's name, by hero index.</summary>
    public int[] NumTitleTexts = [];
    public int SelectIndex;
    public GeneralScr? _GeneralScr;

    public override void Start()
    {
        _GeneralScr = this.General.Scr;
        if (_GeneralScr is null) return;
        SelectIndex = _GeneralScr.SelectedHeroIdx;
        UpdateSelect();
    }

    public void UpdateSelect()
    {
        if (HeroesTr is not null)
        {
            if (SelectIndex < 0 || SelectIndex >= HeroesTr.ChildCount)
                Runtime.Log.LogWarning("Hero {Hero} has no model on the hero display ({Count} models)", SelectIndex, HeroesTr.ChildCount);
            for (var i = 0; i < HeroesTr.ChildCount; i++) HeroesTr.GetChild(i).GameObject.SetActive(i == SelectIndex);
        }
        var text = SelectIndex >= 0 && SelectIndex < NumTitleTexts.Length ? _GeneralScr?.GetText(NumTitleTexts[SelectIndex]) : null;
        MenuWeaponsScr.SetLabel(TitleTxObj, text ?? "");
    }

    public void RightArrow() => Choose(Wrap(SelectIndex + 1));

    public void LeftArrow() => Choose(Wrap(SelectIndex - 1));

    /// <summary>Steps one way round the heroes: past the last comes the first, before the first the last.</summary>
    public static int Step(int index, int delta, int count) => count <= 0 ? 0 : (((index + delta) % count) + count) % count;

    private int Wrap(int index) => Step(index, 0, HeroCount);

    private int HeroCount => _GeneralScr?.HeroesToCreate.Length ?? 0;

    private void Choose(int index)
    {
        if (_GeneralScr is null) return;
        SelectIndex = index;
        UpdateSelect();
        _GeneralScr.SetSelectedHero(SelectIndex);
    }

    public void Relocalize() => UpdateSelect();
}
