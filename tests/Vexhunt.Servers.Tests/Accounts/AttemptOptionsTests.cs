using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Accounts;

/// <summary>The attempt budgets and the hashing queue as a host sets them on the command line.</summary>
public sealed class AttemptOptionsTests
{
    [Theory]
    [InlineData("--attempts-per-address", "20", "--attempts-per-address: '20' is not BURST/SECONDS")]
    [InlineData("--attempts-per-email", "0/3", "--attempts-per-email: '0/3' is not BURST/SECONDS")]
    [InlineData("--attempts-per-email-and-address", "5/-1", "--attempts-per-email-and-address: '5/-1' is not BURST/SECONDS")]
    [InlineData("--hashing-queue", "0", "--hashing-queue must be at least 1")]
    public async Task A_bad_limit_stops_the_start_with_one_message(string option, string value, string message)
    {
        using var data = new TestDataFolder();

        (int code, string output) = await ServerProcess.RunToEndAsync(
            "--data", data.Path, "--http-port", "0", "--map-port", "0", "--tcp-port", "0", option, value);

        Assert.Equal(1, code);
        Assert.Contains(message, output);
        Assert.DoesNotContain("listening on", output);
    }

    [Fact]
    public async Task A_budget_set_on_the_command_line_holds()
    {
        using var data = new TestDataFolder();
        using ServerProcess server = await ServerProcess.StartAsync(data.Path, "--attempts-per-email-and-address", "2/600");
        using var api = new AccountClient(new Uri(server.AccountUrl!).Port);

        string[] said = new string[3];
        for (int guess = 0; guess < said.Length; guess++)
        {
            JsonElement reply = await api.LoginAsync("nobody@example.com", $"guess {guess}");
            said[guess] = reply.GetProperty("description").GetString()!;
        }

        Assert.Equal(["Wrong e-mail or password", "Wrong e-mail or password"], said[..2]);
        Assert.Matches(@"^Too many attempts, please try again in (599|600) s$", said[2]);
    }
}
