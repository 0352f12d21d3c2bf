/*
 * Starts the server as a process of its own, so that the option's text goes through the real
 * command line parsing before sign-ins test the limit.
 */
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Accounts;

/// <summary>The attempt budgets as a host sets them on the command line.</summary>
public sealed class AttemptOptionsTests
{
    [Fact]
    public async Task A_budget_set_on_the_command_line_holds()
    {
        using var data = new TestDataFolder();
        using ServerProcess server = await ServerProcess.StartAsync(data.Path, "--attempts-per-email-and-address", "2/600");
        using var api = new AccountClient(new Uri(server.AccountUrl!).Port);

        string[] said = new string[3];
        // One guess after another, because the checks below depend on which came third: 2/600 lets
        // two through and makes the next wait about 600 s.
        for (int guess = 0; guess < said.Length; guess++)
        {
            JsonElement reply = await api.LoginAsync("nobody@example.com", $"guess {guess}");
            said[guess] = reply.GetProperty("description").GetString()!;
        }

        Assert.Equal(["Wrong e-mail or password", "Wrong e-mail or password"], said[..2]);
        Assert.Matches(@"^Too many attempts, please try again in (599|600) s$", said[2]);
    }
}
