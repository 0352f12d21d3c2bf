/*
 * Sends the same address through SettingsFile.Parse and GameSettings.Apply and expects the same
 * outcome from both. A good one is stored as an IPv4 address with no problem reported; a bad one
 * gives a message that differs only in the name of the setting.
 */
using Vexhunt.Game.Content;

namespace Vexhunt.Game.Tests.Content;

/// <summary>The servers' address is checked by one rule wherever it comes from: the settings file or the command line.</summary>
public class ServerAddressTests
{
    [Theory]
    [InlineData("10.0.0.5", "10.0.0.5")]
    [InlineData("localhost", "127.0.0.1")]
    [InlineData("LOCALHOST", "127.0.0.1")]
    public void Addresses_and_host_names_end_up_as_one_IPv4_address_in_both_places(string given, string used)
    {
        // With two dollar signs only {{given}} is filled in; the single braces are plain JSON.
        var fromFile = SettingsFile.Parse($$"""{ "network": { "ReleaseSetup": { "Ip": "{{given}}" } } }""", out var fileProblem);
        var fromCommandLine = new GameSettings();
        var lineProblem = fromCommandLine.Apply(new SettingsOverrides { ServerIp = given });

        Assert.Null(fileProblem);
        Assert.Null(lineProblem);
        Assert.Equal(used, fromFile.Network.ReleaseSetup.Ip);
        Assert.Equal(used, fromCommandLine.Network.ReleaseSetup.Ip);
    }

    [Theory]
    [InlineData("not a host!")]
    [InlineData("::1")]
    [InlineData("300.1.2.3")]
    public void Anything_else_gets_the_same_message_in_both_places(string given)
    {
        SettingsFile.Parse($$"""{ "network": { "ReleaseSetup": { "Ip": "{{given}}" } } }""", out var fileProblem);
        var lineProblem = new GameSettings().Apply(new SettingsOverrides { ServerIp = given });

        // The rule ends with an opening quote, so the checks below also require the rejected text
        // to be repeated right after it.
        const string Rule = " must be an IPv4 address such as 127.0.0.1 or a host name that has one, not \"";
        Assert.Contains("network.ReleaseSetup.Ip" + Rule + given, fileProblem);
        Assert.Contains("--server-ip" + Rule + given, lineProblem);
    }
}
