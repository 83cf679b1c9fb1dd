using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Menus;

/// <summary>
/// The skills panel ("MenuSkills"): while it is shown the camera glides to the hero display and
/// the display turns to face it. The nodes take the panel's buy button from here.
/// </summary>
public sealed class MenuSkillsScr : Component
{
    /// <summary>Where the skills panel puts the camera and how it turns the hero display.</summary>
    public static readonly Vector3 CameraTarget = new(-5.53f, 38.52f, -22.96f);
    public static readonly Vector3 HeroesTargetEuler = new(15.68f, 200f, -3.18f);

    public GameObject? MenuMainObj;
    public GameObject? MenuSkills;
    public GameObject? CameraObj;
    public GameObject? BuyBt;

    /// <summary>The hero display, the object "Heroes".</summary>
    public GameObject? Heroes;

    /// <summary>The hero display's target rotation and the camera's target position, set at start.</summary>
    public Quaternion HeroesQ = Quaternion.Identity;
    public Vector3 CameraVector3;

    public override void Start()
    {
        CameraVector3 = CameraTarget;
        HeroesQ = Mathf.Euler(HeroesTargetEuler);
    }

    public override void Update() => MenuMotion.Glide(CameraObj, CameraVector3, Heroes, HeroesQ);

    public void ClickMenuMain()
    {
        MenuMainObj?.SetActive(true);
        MenuSkills?.SetActive(false);
    }
}
