/*
 * Starts the server program with one bad option at a time and checks that it exits with code 1,
 * names the problem and never reports that it is listening.
 */
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Operations;

public sealed class OperationsOptionsTests
{
    /// <summary>
    /// The attempt limits need two positive numbers: "20" has no seconds, "0/3" no burst and "5/-1"
    /// a negative time.
    /// </summary>
    [Theory]
    [InlineData("--health-port", "70000", "--health-port must be a port number from 0 to 65535")]
    [InlineData("--drain-timeout", "0", "--drain-timeout must be more than 0 and at most 600 seconds")]
    [InlineData("--log-format", "xml", "xml")]
    [InlineData("--restore", "/nonexistent/backup", "holds no backed-up database")]
    [InlineData("--attempts-per-address", "20", "--attempts-per-address: '20' is not BURST/SECONDS")]
    [InlineData("--attempts-per-email", "0/3", "--attempts-per-email: '0/3' is not BURST/SECONDS")]
    [InlineData("--attempts-per-email-and-address", "5/-1", "--attempts-per-email-and-address: '5/-1' is not BURST/SECONDS")]
    [InlineData("--hashing-queue", "0", "--hashing-queue must be at least 1")]
    public async Task A_bad_operations_option_stops_the_start_with_one_message(string option, string value, string message)
    {
        // A fresh folder and port 0 for each server leave the option under test as the only reason
        // to fail.
        using var data = new TestDataFolder();

        (int code, string output) = await ServerProcess.RunToEndAsync(
            "--data", data.Path, "--http-port", "0", "--map-port", "0", "--tcp-port", "0", option, value);

        Assert.Equal(1, code);
        Assert.Contains(message, output);
        Assert.DoesNotContain("listening on", output);
    }
}
