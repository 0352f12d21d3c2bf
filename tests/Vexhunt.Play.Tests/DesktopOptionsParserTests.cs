/*
 * Checks how DesktopOptionsParser turns command-line arguments into DesktopOptions or one error
 * text. Parse returns a result in which a good line gives Options with a null Error, and a bad one
 * gives an Error with null Options. The tests cover a line with many options at once, the
 * defaults, the refused values with their messages, the spelling of values, the look-up of host
 * names and the usage text. No game or window is started.
 */
using Vexhunt.Desktop;

namespace Vexhunt.Play.Tests;

public class DesktopOptionsParserTests
{
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--hidden" }, true)]
    public void Hidden_keeps_the_player_off_other_players_maps(string[] args, bool hidden)
    {
        // IsType also fails on null, so a refused command line shows up here and not as a null
        // reference.
        Assert.Equal(hidden, Assert.IsType<DesktopOptions>(DesktopOptionsParser.Parse(args).Options).HideFromOthers);
    }

    [Fact]
    public void Every_option_lands_in_its_field()
    {
        // The file really exists while the arguments are parsed, and the finally block removes it
        // even when an assertion fails.
        var gpx = Path.GetTempFileName();
        try
        {
            // The options differ in how many values they take: --fps and --bench-uncapped take
            // none, --screenshot-after takes two, the seconds and the file. The longitude begins
            // with a dash and must still be read as a value.
            var parsed = DesktopOptionsParser.Parse([
                "--profile", "p2", "--window", "720x1280", "--servers", "none", "--server-ip", "10.0.0.5",
                "--http-port", "9081", "--tcp-port", "9082", "--map-url", "http://maps.local:8080/location/?lat={0}&lon={1}&zoom={2}&type={3}",
                "--lat", "46.5", "--lon", "-11.25", "--gpx", gpx, "--seed", "42", "--debug-widgets", "w.json",
                "--screenshot-after", "2.5", "shot.png", "--fps", "--map-port", "9080",
                "--bench-frames", "2.25", "--bench-uncapped", "--bench-replacements", "3", "--bench-stand", "60", "--msaa", "off",
            ]);

            var o = Assert.IsType<DesktopOptions>(parsed.Options);
            Assert.Null(parsed.Error);
            // Relative paths come out absolute, resolved against the current directory; the same
            // holds for the widget file and the screenshot.
            Assert.Equal(Path.GetFullPath("p2"), o.ProfileDirectory);
            Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
            Assert.Equal((ServerMode.None, "10.0.0.5", 9081, 9082), (o.Servers, o.ServerIp, o.HttpPort, o.TcpPort));
            Assert.StartsWith("http://maps.local:8080/", o.MapUrl);
            Assert.Equal((46.5f, -11.25f), (o.Latitude, o.Longitude));
            Assert.Equal((gpx, 42), (o.GpxFile, o.Seed));
            Assert.Equal(Path.GetFullPath("w.json"), o.DebugWidgetsFile);
            Assert.Equal(new TimedScreenshot(2.5, Path.GetFullPath("shot.png")), o.ScreenshotAfter);
            Assert.True(o.ShowFrameRate);
            Assert.Equal(9080, o.MapPort);
            Assert.Equal((2.25f, true, 3, 60, "off"), (o.BenchFramesZoom, o.BenchUncapped, o.BenchReplacements, o.BenchStandSeconds, o.Antialiasing));
        }
        finally
        {
            File.Delete(gpx);
        }
    }

    [Fact]
    public void Nothing_given_means_embedded_servers_and_the_users_data_folder()
    {
        var o = DesktopOptionsParser.Parse([]).Options!;

        Assert.Equal(ServerMode.Embedded, o.Servers);
        Assert.EndsWith("vexhunt", o.ProfileDirectory);
        // Null tells "no size given" apart from a chosen size.
        Assert.Null(o.WindowWidth);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// Several cases sit just outside a range: 0 and 26 for 1 to 25, 19 for 20 to 600, 91 for a
    /// latitude up to 90. Others have the right form but the wrong kind: "::1" is an address but
    /// not IPv4, and {7} is a placeholder the map address does not accept.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--color'", "--color")]
    [InlineData("Required argument missing for option: '--window'", "--window")]
    [InlineData("--window takes", "--window", "540*960")]
    [InlineData("--window takes", "--window", "50x960")]
    [InlineData("--servers takes embedded, own or none", "--servers", "remote")]
    [InlineData("--servers none needs --server-ip", "--servers", "none")]
    [InlineData("--server-ip must be an IPv4 address such as 127.0.0.1 or a host name that has one", "--server-ip", "not a host!")]
    [InlineData("--server-ip must be an IPv4 address", "--server-ip", "::1")]
    [InlineData("--http-port must be a port from 1 to 65535, not 70000", "--http-port", "70000")]
    [InlineData("--tcp-port must be a port", "--tcp-port", "x")]
    [InlineData("--map-port must be a port", "--map-port", "0")]
    [InlineData("--map-url must be an http address", "--map-url", "ftp://x/{0}")]
    [InlineData("--map-url must be an http address", "--map-url", "http://x/{7}")]
    [InlineData("--map-file: no such file", "--map-file", "/nonexistent/city.osm")]
    [InlineData("--lat must be from -90 to 90", "--lat", "91")]
    [InlineData("--lon takes degrees", "--lon", "east")]
    [InlineData("--seed takes a whole number", "--seed", "1.5")]
    [InlineData("--screenshot-after takes", "--screenshot-after", "-1", "a.png")]
    [InlineData("Required argument missing for option: '--screenshot-after'", "--screenshot-after", "2")]
    [InlineData("--bench-frames must be a number above 0", "--bench-frames", "0")]
    [InlineData("--bench-replacements takes a whole number from 1 to 25", "--bench-replacements", "26")]
    [InlineData("--bench-replacements takes a whole number from 1 to 25", "--bench-replacements", "0")]
    [InlineData("--bench-stand takes a whole number of seconds from 20 to 600", "--bench-stand", "19")]
    [InlineData("--bench-stand takes a whole number of seconds from 20 to 600", "--bench-stand", "1.5")]
    [InlineData("--msaa must be off or 4x", "--msaa", "2x")]
    public void Bad_options_give_one_message_naming_the_option(string message, params string[] args)
    {
        var parsed = DesktopOptionsParser.Parse(args);

        Assert.Null(parsed.Options);
        // Only the start is compared, so a case may give as much of the message as it needs to
        // name the option and the rule.
        Assert.StartsWith(message, parsed.Error);
    }

    [Fact]
    public void Values_may_follow_an_equals_sign_and_negative_degrees_are_values()
    {
        // Both spellings are mixed in one line: "--lat=46.5" is a single argument, while "--lon"
        // takes the next one, and its minus sign must not make it look like an option.
        var o = DesktopOptionsParser.Parse(["--lat=46.5", "--lon", "-33.25", "--seed=7"]).Options!;

        Assert.Equal((46.5f, -33.25f, 7), (o.Latitude, o.Longitude, o.Seed));
    }

    [Fact]
    public void A_host_name_is_looked_up_once_and_the_address_is_used_from_then_on()
    {
        // ServerIp must hold the IPv4 address and not the name, so code that reads it needs no
        // look-up of its own. The case relies on the machine resolving localhost to 127.0.0.1.
        var o = DesktopOptionsParser.Parse(["--servers", "none", "--server-ip", "localhost", "--map-port", "9080"]).Options!;

        Assert.Equal(("127.0.0.1", 9080), (o.ServerIp, o.MapPort));
    }

    [Fact]
    public void The_help_shows_a_map_url_template_and_the_map_port()
    {
        // Usage is plain text that nothing ties to the parser here, so these checks keep the port
        // option and the four-placeholder template from dropping out of the help.
        Assert.Contains("--map-port N", DesktopOptionsParser.Usage);
        Assert.Contains("http://maps.example.org:8080/location/?lat={0}&lon={1}&zoom={2}&type={3}", DesktopOptionsParser.Usage);
    }
}
