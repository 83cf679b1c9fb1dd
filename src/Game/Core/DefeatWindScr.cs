using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>The end-of-level window, one layout for victory and defeat: the payout lines, the advert button and the side image.</summary>
public sealed class DefeatWindScr : Component
{
    public GameObject? WaveAlmazesTxObj;
    public GameObject? FactoriesAlmazesTxObj;
    public GameObject? VictoryTxObj;
    public GameObject? TotalTxObj;
    public GameObject? AdObj;
    public GameObject? WindImageObj;
    public Sprite? DefeatImg;

    /// <summary>Puts the zombie side's picture into the window image.</summary>
    public void ChangeImage()
    {
        var image = WindImageObj?.GetComponent<Image>();
        if (image is not null) image.Sprite = DefeatImg;
    }
}
