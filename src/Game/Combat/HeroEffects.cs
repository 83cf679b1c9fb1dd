namespace Deadwave.Game.Combat;

/// <summary>The hero's timed effects as one status byte, and the timer values a replica shows for it.</summary>
public static class HeroEffects
{
    public const byte Run = 0x01;
    public const byte IceShoot = 0x02;
    public const byte Ship = 0x04;
    public const byte Poison = 0x08;
    public const byte Jilet = 0x10;
    public const byte Ochki = 0x20;

    public static byte StatusByte(int timeRun, int timeIceShoot, int timeShip, int timePoison, int timeJilet, int timeOchki)
    {
        var b = 0;
        if (timeRun > 0) b |= Run;
        if (timeIceShoot > 0) b |= IceShoot;
        if (timeShip > 0) b |= Ship;
        if (timePoison > 0) b |= Poison;
        if (timeJilet > 0) b |= Jilet;
        if (timeOchki > 0) b |= Ochki;
        return (byte)b;
    }

    /// <summary>Frames a replica shows for an effect its owner reports, as shipped; the hero template may say otherwise.</summary>
    public static int DefaultReplicaFrames(byte bit) => bit switch
    {
        Poison => 300,
        Jilet or Ochki => 1200,
        _ => 600,
    };

    /// <summary>Timer a replica shows while its owner reports the effect; 0 when the bit is clear.</summary>
    public static int ReplicaTimer(byte status, byte bit) => ReplicaTimer(status, bit, DefaultReplicaFrames(bit));

    public static int ReplicaTimer(byte status, byte bit, int frames) => (status & bit) == 0 ? 0 : frames;
}
