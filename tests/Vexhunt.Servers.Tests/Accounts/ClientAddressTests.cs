/*
 * Checks the two text keys made from a client address: a narrow one for attempt budgets and a
 * wider one for queueing.
 */
using System.Net;
using Vexhunt.Servers.Accounts;

namespace Vexhunt.Servers.Tests.Accounts;

public sealed class ClientAddressTests
{
    /// <summary>
    /// An IPv4 address mapped into IPv6 gives the same keys as its plain form. For IPv6, /64 keeps
    /// the first four groups and /48 the first three.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7", "203.0.113.0/24")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", "203.0.113.0/24")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64", "2001:db8:1::/48")]
    [InlineData("2001:db8:1:ffff:ffff::1", "2001:db8:1:ffff::/64", "2001:db8:1::/48")]
    [InlineData("::1", "::/64", "::/48")]
    public void An_address_counts_alone_by_its_IPv4_or_IPv6_64_and_queues_with_its_24_or_48(string address, string budget, string network)
    {
        IPAddress parsed = IPAddress.Parse(address);

        Assert.Equal(budget, ClientAddresses.BudgetKey(parsed));
        Assert.Equal(network, ClientAddresses.NetworkKey(parsed));
    }
}
