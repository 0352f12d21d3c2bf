using System.Net;
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Accounts;

/// <summary>Behind HAProxy the attempt limits count the player's address from X-Forwarded-For, from a trusted proxy only.</summary>
public sealed class ForwardedAddressTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task Password_attempts_count_per_forwarded_address_only_when_the_proxy_is_trusted(bool trusted, bool otherAddressThrottled)
    {
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            AttemptsPerAddress = new(Burst: 2, RefillEvery: TimeSpan.FromMinutes(1)),
            TrustedProxies = trusted ? [IPAddress.Loopback] : [],
        });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{servers.Servers.AccountPort}") };

        // Each attempt names another mail, so the limit per e-mail stays out of the result. These
        // two use up the burst, and a refill takes a minute.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal("Wrong e-mail or password", await LoginDescriptionAsync(http, "10.0.0.1", $"a{i}@example.com"));
        }
        Assert.StartsWith("Too many attempts", await LoginDescriptionAsync(http, "10.0.0.1", "a2@example.com"));

        string other = await LoginDescriptionAsync(http, "10.0.0.2", "b@example.com");
        Assert.Equal(otherAddressThrottled, other.StartsWith("Too many attempts", StringComparison.Ordinal));
    }

    private static async Task<string> LoginDescriptionAsync(HttpClient http, string forwardedFor, string mail)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/gapi/v1/login?lat=40&lon=40&mail={Uri.EscapeDataString(mail)}&pass=wrong1");
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage response = await http.SendAsync(request);
        using JsonDocument reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return reply.RootElement.GetProperty("description").GetString()!;
    }
}
