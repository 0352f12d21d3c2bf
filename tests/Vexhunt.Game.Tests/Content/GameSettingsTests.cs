/*
 * Checks how GameSettings.Apply lays command line overrides over the defaults. A value that is
 * given replaces the stored one, one left out changes nothing, and a wrong one is skipped and
 * named in the returned message, which is null when all went well.
 */
using Vexhunt.Game.Content;

namespace Vexhunt.Game.Tests.Content;

public class GameSettingsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Command_line_values_go_to_the_setup_in_use(bool release)
    {
        var settings = new GameSettings();
        // Apply reads this switch to choose the setup that gets the address and ports, so it is
        // set first.
        settings.Network.Release = release;

        var problem = settings.Apply(new SettingsOverrides
        {
            ServerIp = "192.168.1.20",
            HttpPort = 18081,
            TcpPort = 18082,
            MapUrl = "http://192.168.1.20:18080/location/?lat={0}&lon={1}&zoom={2}&type={3}",
            Latitude = 48.1f,
            Longitude = -11.5f,
            Seed = 3,
        });

        Assert.Null(problem);
        var used = release ? settings.Network.ReleaseSetup : settings.Network.DevSetup;
        var other = release ? settings.Network.DevSetup : settings.Network.ReleaseSetup;
        Assert.Equal(("192.168.1.20", 18081, 18082), (used.Ip, used.PortHTTP, used.PortTCP));
        // The setup not in use keeps its defaults.
        Assert.Equal(("127.0.0.1", 8081, 8082), (other.Ip, other.PortHTTP, other.PortTCP));
        Assert.StartsWith("http://192.168.1.20:18080/", settings.Map.RequestURL);
        Assert.Equal((48.1f, -11.5f, 3), (settings.StartLatitude, settings.StartLongitude, settings.Seed));
    }

    [Fact]
    public void Nothing_given_changes_nothing()
    {
        var settings = new GameSettings();

        Assert.Null(settings.Apply(new SettingsOverrides()));
        Assert.Equal("127.0.0.1", settings.Network.ReleaseSetup.Ip);
        Assert.Null(settings.Seed);
    }

    [Fact]
    public void Wrong_options_are_named_in_one_message_and_ignored()
    {
        var settings = new GameSettings();

        // "::1" is not IPv4, port 0 is refused and NaN is no latitude, while 9000 is good and must
        // still be stored. NaN makes both "below -90" and "above 90" false, so a range check
        // written that way would let it through.
        var problem = settings.Apply(new SettingsOverrides { ServerIp = "::1", TcpPort = 0, Latitude = float.NaN, HttpPort = 9000 });

        Assert.NotNull(problem);
        Assert.StartsWith("Command line: --server-ip ", problem);
        Assert.Contains("--tcp-port", problem);
        Assert.Contains("--lat", problem);
        Assert.Equal(("127.0.0.1", 8082, 9000), (settings.Network.ReleaseSetup.Ip, settings.Network.ReleaseSetup.PortTCP, settings.Network.ReleaseSetup.PortHTTP));
        Assert.Equal(GameSettings.DefaultLatitude, settings.StartLatitude);
    }
}
