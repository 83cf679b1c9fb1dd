using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Combat;

/// <summary>
/// Combat's sends, through the game manager's network facade. Offline, or before the manager
/// has its facade, a send is dropped (and logged once), as the facade itself drops sends outside
/// a room.
/// </summary>
public sealed class FacadeCombatNet(GeneralState state, Runtime runtime) : ICombatNet
{
    private readonly NetWritePackage _write = new();
    private bool _warned;

    public void SendShot(ReadOnlySpan<byte> payload)
    {
        if (Facade() is { } f) f.SendMess(NetCases.Shot, payload.ToArray());
    }

    public void SendSpell(ReadOnlySpan<byte> payload)
    {
        if (Facade() is { } f) f.SendMess(NetCases.SpellCast, payload.ToArray());
    }

    public void SendWaveTimer(byte type, float value, int currentWave)
    {
        if (Facade() is not { } f) return;
        _write.StartPackage(NetCapacity.WaveTimer);
        _write.AddBytes(type);
        _write.AddBytes(value);
        _write.AddBytes(currentWave);
        _write.EndPackage();
        f.SendMess(NetCases.WaveTimer, _write.newarr);
    }

    public void SendZombHeroAttack(int userId, float dmg)
    {
        if (Facade() is not { } f) return;
        _write.StartPackage(NetCapacity.HeroHit);
        _write.AddBytes(dmg);
        _write.EndPackage();
        f.SendMess(NetCases.HeroHit, _write.newarr, userId);
    }

    private INetworkFacade? Facade()
    {
        var facade = state.IsMultiplayer ? state.Scr?.LobbyComponent : null;
        if (facade is null && state.IsMultiplayer && !_warned)
        {
            _warned = true;
            runtime.Log.LogWarning("Online, but the game manager has no network facade: combat messages are not sent");
        }
        return facade;
    }
}
