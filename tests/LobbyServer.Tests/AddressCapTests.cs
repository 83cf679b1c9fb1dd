/*
 * Tests the connection cap directly on AddressCap and the option checks through LobbyServerHost.
 * The cap test admits one endpoint, tries a second, then releases the first key and connects
 * again. The settings test spoils one option at a time and expects start-up to fail naming it.
 */
using System.ComponentModel.DataAnnotations;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deadwave.LobbyServer.Tests;

/// <summary>Which remote addresses count as one for the per-address connection cap, and settings the server refuses.</summary>
public sealed class AddressCapTests
{
    /// <summary>
    /// IPv4 matches on the whole address, also when written as mapped IPv6. The 2001:db8 rows match
    /// on the first 64 bits, so 1:2::10 and 1:2:ffff::1 count as one, yet the two fe80 addresses
    /// stay separate. Addresses in the uncapped list are admitted again despite the cap of one.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.5", "203.0.113.6", false)]
    [InlineData("203.0.113.5", "::ffff:203.0.113.5", true)]
    [InlineData("127.0.0.1", "127.0.0.1", true)]
    [InlineData("2001:db8:1:2::10", "2001:db8:1:2:ffff::1", true)]
    [InlineData("2001:db8:1:2::10", "2001:db8:1:3::10", false)]
    [InlineData("fe80::1", "fe80::2", false)]
    [InlineData("10.1.2.3", "10.1.2.3", false)]
    [InlineData("192.0.2.1", "::ffff:192.0.2.1", false)]
    public void WithACapOfOneASecondConnectionIsRefusedWhenBothCountAsOneAddress(string first, string second, bool refused)
    {
        var cap = new AddressCap(new LobbyServerOptions { MaxConnectionsPerAddress = 1, UncappedAddresses = ["10.0.0.0/8", "192.0.2.1"] }, NullLogger.Instance);
        Assert.True(cap.TryAdmit(new IPEndPoint(IPAddress.Parse(first), 40000), out var key));
        Assert.Equal(refused, !cap.TryAdmit(new IPEndPoint(IPAddress.Parse(second), 40001), out _));
        // Once the first has gone, its address may connect again.
        cap.Release(key);
        Assert.True(cap.TryAdmit(new IPEndPoint(IPAddress.Parse(first), 40002), out _));
    }

    /// <summary>
    /// Each row breaks one limit: a ByteBurst merely equal to MaxFrameSize is already refused, and
    /// /33 exceeds the 32 bits of an IPv4 address.
    /// </summary>
    public static TheoryData<string, Action<LobbyServerOptions>> BadSettings => new()
    {
        { nameof(LobbyServerOptions.ByteBurst), o => o.ByteBurst = o.MaxFrameSize },
        { nameof(LobbyServerOptions.UncappedAddresses), o => o.UncappedAddresses = ["10.0.0.0/33"] },
        { nameof(LobbyServerOptions.PingTimeout), o => o.PingTimeout = TimeSpan.Zero },
        { nameof(LobbyServerOptions.MessagesPerSecond), o => o.MessagesPerSecond = 0 },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task ASettingOutOfItsRangeStopsTheServerFromStarting(string setting, Action<LobbyServerOptions> spoil)
    {
        // Port 0 lets the system choose a free port, so a port conflict cannot be the reason for
        // failure.
        var options = new LobbyServerOptions { Port = 0, Address = "127.0.0.1" };
        spoil(options);
        var error = await Assert.ThrowsAsync<ValidationException>(() => LobbyServerHost.StartAsync(options));
        Assert.Contains(setting, error.ValidationResult.MemberNames);
    }
}
