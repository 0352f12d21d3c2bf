using System.Diagnostics;
using System.Net;
using Vexhunt.Servers.Tests.Support;
using Xunit.Abstractions;

namespace Vexhunt.Servers.Tests.Hosting;

public sealed class IdleSocketTests(ITestOutputHelper output)
{
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(2);
    // Far under what an exhausted server costs (the whole keep-alive, minutes), and loose enough for a busy CI machine;
    // the answer times themselves are written to the test output.
    private static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Idle sockets against both web servers, well past the idle time-out so that the servers close them and they
    /// come back; a real request to each server every second meanwhile, each on a new connection.
    /// </summary>
    [SkippableTheory]
    [InlineData(200)]
    [InlineData(2_000)]
    public async Task Real_requests_are_answered_while_idle_sockets_come_and_go(int idleSockets)
    {
        // Both ends of every socket live in this process: two per idle socket and web server, and some to spare.
        int needed = idleSockets * 4 + 1_000;
        Skip.If(IdleSockets.OpenFileLimit() < needed, $"{idleSockets} idle sockets need {needed} open files");
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            HttpIdleTimeout = IdleTimeout,
            HttpHeadersTimeout = IdleTimeout,
        });
        await using IdleSockets onAccounts = await IdleSockets.OpenAsync(servers.Servers.AccountPort, idleSockets, TimeSpan.FromSeconds(10));
        await using IdleSockets onMaps = await IdleSockets.OpenAsync(servers.Servers.MapPort, idleSockets, TimeSpan.FromSeconds(10));
        Assert.Equal(idleSockets, onAccounts.Mounted);
        Assert.Equal(idleSockets, onMaps.Mounted);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var answers = new List<TimeSpan>();
        var failures = new List<string>();
        for (int second = 0; second < 6; second++)
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            foreach (string url in new[]
            {
                $"{servers.Servers.AccountUrl}/gapi/v1/register?mail=player{second}@example.com&pass=secret1",
                $"{servers.Servers.MapUrl}/location/?lat=46.4983&lon=11.3548&zoom=5&type=way",
            })
            {
                var clock = Stopwatch.StartNew();
                string? failure = await AskAsync(http, url);
                if (failure is null && clock.Elapsed < AnswerWithin)
                {
                    answers.Add(clock.Elapsed);
                }
                else
                {
                    failures.Add(failure ?? $"{url}: answered after {clock.Elapsed.TotalMilliseconds:F0} ms");
                }
            }
        }

        output.WriteLine($"{idleSockets} idle sockets per server: answered {answers.Count} of {answers.Count + failures.Count} "
            + $"within {AnswerWithin.TotalSeconds} s, slowest {(answers.Count > 0 ? answers.Max().TotalMilliseconds : 0):F0} ms; "
            + $"idle sockets closed by the servers: {onAccounts.ClosedByServer} and {onMaps.ClosedByServer}");
        Assert.Empty(failures);
        // The servers close idle sockets (they came back and were closed again). On a busy machine the last of them
        // may be closed just after the run, so most, not all, must have been.
        Assert.True(onAccounts.ClosedByServer >= idleSockets * 3 / 4, $"account server closed {onAccounts.ClosedByServer} idle sockets");
        Assert.True(onMaps.ClosedByServer >= idleSockets * 3 / 4, $"map server closed {onMaps.ClosedByServer} idle sockets");
    }

    /// <summary>Null when the server answered 200 with a verified reply, else what went wrong.</summary>
    private static async Task<string?> AskAsync(HttpClient http, string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ConnectionClose = true;
        try
        {
            using HttpResponseMessage response = await http.SendAsync(request);
            string body = await response.Content.ReadAsStringAsync();
            return response.StatusCode == HttpStatusCode.OK && body.Contains("\"verify\":true", StringComparison.Ordinal)
                ? null
                : $"{url}: {(int)response.StatusCode} {body}";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return $"{url}: {ex.Message}";
        }
    }
}
