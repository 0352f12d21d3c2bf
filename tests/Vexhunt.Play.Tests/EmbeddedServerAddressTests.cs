/*
 * Checks that EmbeddedServerLauncher.PointAt writes the local account and game server addresses
 * into the settings, while a map address from the command line stays in force.
 */
using Vexhunt.Desktop;

namespace Vexhunt.Play.Tests;

/// <summary>Where the game is pointed once its servers run.</summary>
public sealed class EmbeddedServerAddressTests
{
    [Theory]
    [InlineData(null, "http://127.0.0.1:18080/location/?lat={0}&lon={1}&zoom={2}&type={3}")]
    [InlineData("http://maps.example.org/location/?lat={0}&lon={1}&zoom={2}&type={3}", "http://maps.example.org/location/?lat={0}&lon={1}&zoom={2}&type={3}")]
    public void The_map_url_of_the_command_line_holds_beside_the_embedded_account_and_game_servers(string? mapUrl, string expected)
    {
        var settings = new Vexhunt.Game.Content.GameSettings();
        if (mapUrl is not null)
        {
            settings.Map.RequestURL = mapUrl;
        }

        // The ports are passed in the order HTTP, map, TCP. Without a map address, 18080 ends up
        // in the request URL; with one, that port appears nowhere in the settings checked below.
        EmbeddedServerLauncher.PointAt(settings, new DesktopOptions { MapUrl = mapUrl }, 18081, 18080, 18082);

        Assert.Equal(expected, settings.Map.RequestURL);
        Assert.Equal(("127.0.0.1", 18081, 18082), (settings.Network.ReleaseSetup.Ip, settings.Network.ReleaseSetup.PortHTTP, settings.Network.ReleaseSetup.PortTCP));
    }
}
