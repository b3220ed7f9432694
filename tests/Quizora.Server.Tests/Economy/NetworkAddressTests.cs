using System.Net;
using Quizora.Server.Economy;

namespace Quizora.Server.Tests.Economy;

public sealed class NetworkAddressTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    // Dual-stack sockets report IPv4 callers mapped into IPv6: they are the same caller.
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    // One subscriber holds a whole /64 and may use any address in it.
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void Callers_are_counted_by_their_address_or_their_IPv6_network(string address, string counted) =>
        Assert.Equal(counted, NetworkAddress.Of(IPAddress.Parse(address)));

    [Fact]
    public void A_caller_without_an_address_is_counted_as_one_unknown_caller() => Assert.Equal("unknown", NetworkAddress.Of(null));
}
