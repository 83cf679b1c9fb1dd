namespace Deadwave.Game.Spells;

/// <summary>The hero's timed effect a spell kind sets, with its upgrade level.</summary>
public enum HeroBuff
{
    None,

    /// <summary><c>TimeRun</c> and <c>RunUpgrade</c>: the sprint.</summary>
    Run,

    /// <summary><c>TimeIceShoot</c> and <c>IceUpgrade</c>: ice rounds.</summary>
    IceShoot,

    /// <summary><c>TimeShip</c> and <c>ShipUpgrade</c>: thorns.</summary>
    Ship,

    /// <summary><c>TimeJilet</c> and <c>JiletUpgrade</c>: the armour vest.</summary>
    Jilet,

    /// <summary><c>TimeOchki</c> and <c>OchkiUpgrade</c>: the damage boost.</summary>
    Ochki,
}
