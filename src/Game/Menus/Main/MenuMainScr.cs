using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Menus;

/// <summary>
/// The first menu's main panel ("MenuMain"): it opens the sub-menus and, while it is shown,
/// glides the camera and the hero display back to where they stood when the menu started, so
/// the view returns after the skills panel moved it.
/// </summary>
public sealed class MenuMainScr : Component, IMainMenu
{
    public GameObject? MenuMainObj;
    public GameObject? MenuWeaponsObj;
    public GameObject? MenuSkills;
    public GameObject? MenuCardsObj;

    /// <summary>The room-name plate, shown online by the game manager.</summary>
    public GameObject? ServerNameObj;
    public GameObject? CameraObj;

    /// <summary>Camera position and hero-display rotation, remembered at start.</summary>
    public Vector3 CameraVector3;
    public Quaternion HeroesQ = Quaternion.Identity;

    /// <summary>The hero display, the object "Heroes".</summary>
    public GameObject? Heroes;

    /// <summary>How far the glide goes each frame: camera units, and degrees of the hero display.</summary>
    public float CameraStep = MenuMotion.CameraStep;
    public float HeroesStepDegrees = MenuMotion.HeroesStepDegrees;

    GameObject? IMainMenu.ServerNameObj => ServerNameObj;

    public override void Start()
    {
        if (CameraObj is not null) CameraVector3 = CameraObj.Transform.Position;
        if (Heroes is not null) HeroesQ = Heroes.Transform.Rotation;
    }

    public override void Update() => MenuMotion.Glide(CameraObj, CameraVector3, Heroes, HeroesQ, CameraStep, HeroesStepDegrees);

    public void ClickWeaponsShop() => Open(MenuWeaponsObj);

    public void ClickMenuSkills() => Open(MenuSkills);

    public void ClickCardsShop() => Open(MenuCardsObj);

    private void Open(GameObject? panel)
    {
        panel?.SetActive(true);
        MenuMainObj?.SetActive(false);
    }
}
