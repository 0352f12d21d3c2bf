/*
 * Pins down how the settings file is read: which values are accepted, what falls back to its
 * default, and the exact words the user gets about it. Most tests hand JSON text to
 * SettingsFile.Parse, while two go through Load to cover a missing file and a real one. Both
 * return usable settings whatever the input and report trouble through the out parameter, which
 * stays null when there is nothing to say. Broken JSON or a root that is not an object gives the
 * defaults throughout; a single bad entry costs that entry alone.
 */
using Vexhunt.Game.Content;

namespace Vexhunt.Game.Tests.Content;

public class SettingsFileTests
{
    /// <summary>
    /// Mixes what the reader has to tolerate: a comment, a trailing comma, and keys whose case
    /// differs, such as "ReleaseSetup" beside "devSetup" and "PortHTTP" beside "portHttp".
    /// ReleaseSetup leaves out its TCP port on purpose, so that a partly filled object is covered
    /// too.
    /// </summary>
    private const string Full = """
        {
          // Comments and trailing commas are fine in a file edited by hand.
          "logger": { "EventRegistrator": false, "NetworkTCPBufferView": true, "LoggerEnabled": false },
          "network": {
            "Release": false,
            "ReleaseSetup": { "Ip": "203.0.113.7", "PortHTTP": 9081 },
            "devSetup": { "ip": "10.0.0.5", "portDemo": 7080, "portHttp": 7081, "portTcp": 7082 },
            "ReceiveBufferSize": 8192, "SendBufferSize": 2048, "ReceiveTimeout": 15000, "SendTimeout": 0,
            "HideFromOthers": true,
          },
          "map": { "RequestURL": "https://maps.example.org:8443/location/?lat={0}&lon={1}&zoom={2}&type={3}", "UsedZoom": 5.5 },
          "device": { "Latitude": -33.8688, "Longitude": 151.2093 },
          "window": { "Antialiasing": "off" },
          "seed": 42
        }
        """;

    [Fact]
    public void Every_stored_value_takes_the_place_of_its_default()
    {
        var settings = SettingsFile.Parse(Full, out var problem);

        Assert.Null(problem);
        Assert.False(settings.Logger.EventRegistrator);
        Assert.True(settings.Logger.NetworkTCPBufferView);
        Assert.False(settings.Logger.LoggerEnabled);
        // Not named in the text, so it shows that a given "logger" object changes its listed
        // switches and leaves the others at their defaults.
        Assert.True(settings.Logger.Bootstrap);
        var network = settings.Network;
        Assert.False(network.Release);
        Assert.True(network.HideFromOthers);
        // 8082 is the default: the text sets the address and the HTTP port of this setup but not
        // PortTCP.
        Assert.Equal(("203.0.113.7", 9081, 8082), (network.ReleaseSetup.Ip, network.ReleaseSetup.PortHTTP, network.ReleaseSetup.PortTCP));
        Assert.Equal(("10.0.0.5", 7080, 7081, 7082), (network.DevSetup.Ip, network.DevSetup.PortDemo, network.DevSetup.PortHTTP, network.DevSetup.PortTCP));
        // A send timeout of 0 is a valid value and must not be taken for a missing one; negative
        // values are refused in a later test.
        Assert.Equal((8192, 2048, 15000, 0), (network.ReceiveBufferSize, network.SendBufferSize, network.ReceiveTimeout, network.SendTimeout));
        Assert.Equal("https://maps.example.org:8443/location/?lat={0}&lon={1}&zoom={2}&type={3}", settings.Map.RequestURL);
        Assert.Equal(5.5f, settings.Map.UsedZoom);
        Assert.Equal((-33.8688f, 151.2093f), (settings.StartLatitude, settings.StartLongitude));
        Assert.Equal("off", settings.Antialiasing);
        Assert.Equal(42, settings.Seed);
    }

    /// <summary>
    /// The first row shows that the default is false. The last one expects false as well, so there
    /// it is the null problem that proves the lower-case key was recognised, since an unknown key
    /// would be reported.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("{ \"network\": { \"HideFromOthers\": true } }", true)]
    [InlineData("{ \"network\": { \"hidefromothers\": false } }", false)]
    public void The_choice_to_stay_off_other_players_maps_is_stored_with_the_network_settings(string json, bool hidden)
    {
        var settings = SettingsFile.Parse(json, out var problem);

        Assert.Null(problem);
        Assert.Equal(hidden, settings.Network.HideFromOthers);
    }

    [Fact]
    public void Without_a_file_the_defaults_hold_and_nothing_is_said()
    {
        // The folder name is a new GUID, so neither the folder nor the file exists. That is a
        // normal start, not an error, hence the null problem.
        var settings = SettingsFile.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), SettingsFile.FileName), out var problem);

        Assert.Null(problem);
        Assert.True(settings.Logger.LoggerEnabled);
        Assert.True(settings.Logger.SaveLogsToFile);
        Assert.True(settings.Logger.StateMachine);
        Assert.False(settings.Logger.NetworkTCPBufferView);
        Assert.True(settings.Network.Release);
        Assert.Equal("127.0.0.1", settings.Network.ReleaseSetup.Ip);
        Assert.Equal((8080, 8081, 8082), (settings.Network.DevSetup.PortDemo, settings.Network.DevSetup.PortHTTP, settings.Network.DevSetup.PortTCP));
        Assert.Equal(4f, settings.Map.UsedZoom);
        // Compares the end of the address, leaving the host open; the four placeholders must be
        // there because the address is filled in by position.
        Assert.EndsWith(":8080/location/?lat={0}&lon={1}&zoom={2}&type={3}", settings.Map.RequestURL);
        Assert.Equal((46.4983f, 11.3548f), (settings.StartLatitude, settings.StartLongitude));
        // Null means that the file made no choice, which differs from a stored value such as "off"
        // or 42.
        Assert.Null(settings.Antialiasing);
        Assert.Null(settings.Seed);
    }

    /// <summary>
    /// Lines and columns count from 1 and point at the character that cannot be read. In "not json
    /// at all" that is the "o" in column 2, where the text stops matching "null". In the first row
    /// the text has 50 characters and breaks off, so the position is column 51, one past the end.
    /// </summary>
    [Theory]
    [InlineData("{ \"network\": { \"ReleaseSetup\": { \"Ip\": \"10.0.0.5\" ", "line 1, column 51")]
    [InlineData("not json at all", "line 1, column 2")]
    [InlineData("{\n  \"seed\": 4,\n  \"map\": { \"UsedZoom\": 4 ]\n}", "line 3, column 26")]
    [InlineData("", "line 1, column 1")]
    public void A_file_that_is_not_json_gives_the_defaults_and_says_where_it_breaks(string json, string where)
    {
        var settings = SettingsFile.Parse(json, out var problem);

        Assert.NotNull(problem);
        // The problem is also passed as the assertion message, so a failure shows the text that
        // was really produced.
        Assert.True(problem.StartsWith($"{SettingsFile.FileName} is damaged at {where} (", StringComparison.Ordinal), problem);
        Assert.EndsWith("Using the default settings.", problem);
        // The user gets the line and column above; a raw position label from the parser must not
        // show up beside them.
        Assert.DoesNotContain("LineNumber", problem);
        Assert.Equal(4f, settings.Map.UsedZoom);
        // The third row holds a good "seed": 4 on the line before the break. It must still be
        // null, so nothing read ahead of the damage is kept.
        Assert.Null(settings.Seed);
    }

    /// <summary>
    /// These are valid JSON, so there is no position to report, but the root is not an object and
    /// no setting can be looked up in it. The message therefore differs from the one for damaged
    /// text.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("7")]
    public void A_file_without_a_settings_object_gives_the_defaults(string json)
    {
        var settings = SettingsFile.Parse(json, out var problem);

        Assert.Equal($"{SettingsFile.FileName} holds no settings object. Using the default settings.", problem);
        Assert.True(settings.Network.Release);
    }

    /// <summary>
    /// Each row pairs one bad entry with a good UsedZoom of 3, placed sometimes before and
    /// sometimes after it, so reading must carry on past the bad one. The message names the entry
    /// by its dotted path and repeats the value as JSON writes it: "twelve" with quotes, 1.5
    /// without.
    /// </summary>
    [Theory]
    [InlineData("""{ "seed": "twelve", "map": { "UsedZoom": 3 } }""", "seed must be a whole number, not \"twelve\"")]
    [InlineData("""{ "seed": 1.5, "map": { "UsedZoom": 3 } }""", "seed must be a whole number, not 1.5")]
    [InlineData("""{ "logger": { "Auth": "yes" }, "map": { "UsedZoom": 3 } }""", "logger.Auth must be true or false, not \"yes\"")]
    [InlineData("""{ "netwrok": { "Release": false }, "map": { "UsedZoom": 3 } }""", "netwrok is not a setting")]
    [InlineData("""{ "map": { "UsedZoom": 3, "Password": "hunter2" } }""", "map.Password is not a setting")]
    [InlineData("""{ "map": { "UsedZoom": 3 }, "device": { "Latitude": "north" } }""", "device.Latitude must be a number, not \"north\"")]
    [InlineData("""{ "map": { "UsedZoom": 3 }, "network": { "ReleaseSetup": 8082 } }""", "network.ReleaseSetup must be an object, not 8082")]
    [InlineData("""{ "map": { "UsedZoom": 3 }, "console": "on" }""", "console must be true or false, not \"on\"")]
    public void A_wrong_kind_of_value_or_an_unknown_key_is_named_in_the_files_terms_and_the_rest_is_used(string json, string named)
    {
        var settings = SettingsFile.Parse(json, out var problem);

        Assert.Equal($"{SettingsFile.FileName}: {named}. Those are skipped and the rest is used.", problem);
        Assert.Equal(3f, settings.Map.UsedZoom);
        Assert.True(settings.Network.Release);
        // For an unknown key the name is reported but not its value, which may be something
        // private that was put in the wrong place.
        Assert.DoesNotContain("hunter2", problem);
        // .NET writes nested type names with a plus sign, so this keeps such internal names out of
        // a message meant for the person editing the file.
        Assert.DoesNotContain("+", problem);
    }

    [Theory]
    [InlineData("{ \"network\": { \"ReleaseSetup\": { \"PortTCP\": 70000 } } }", "network.ReleaseSetup.PortTCP")]
    [InlineData("{ \"network\": { \"DevSetup\": { \"PortHTTP\": 0 } } }", "network.DevSetup.PortHTTP")]
    [InlineData("{ \"network\": { \"ReleaseSetup\": { \"Ip\": \"game.example.org\" } } }", "network.ReleaseSetup.Ip")]
    [InlineData("{ \"network\": { \"ReleaseSetup\": { \"Ip\": \"10.0.0.256\" } } }", "network.ReleaseSetup.Ip")]
    [InlineData("{ \"network\": { \"ReceiveBufferSize\": -1 } }", "network.ReceiveBufferSize")]
    [InlineData("{ \"network\": { \"SendTimeout\": -5 } }", "network.SendTimeout")]
    [InlineData("{ \"map\": { \"RequestURL\": \"http://h:8080/location/?lat={0}&lon={1}\" } }", "map.RequestURL")]
    [InlineData("{ \"map\": { \"RequestURL\": \"ftp://h/?a={0}{1}{2}{3}\" } }", "map.RequestURL")]
    [InlineData("{ \"map\": { \"RequestURL\": \"http://h/?a={0}{1}{2}{3}{4}\" } }", "map.RequestURL")]
    [InlineData("{ \"map\": { \"UsedZoom\": 0 } }", "map.UsedZoom")]
    [InlineData("{ \"device\": { \"Latitude\": 91 } }", "device.Latitude")]
    [InlineData("{ \"device\": { \"Longitude\": -180.5 } }", "device.Longitude")]
    [InlineData("{ \"logger\": { \"Chank\": true } }", "logger.Chank")]
    [InlineData("{ \"window\": { \"Antialiasing\": \"8x\" } }", "window.Antialiasing")]
    public void A_wrong_value_keeps_its_default_and_is_named(string json, string name)
    {
        // An untouched instance serves as the reference, so the comparisons below hold even if a
        // default is changed.
        var defaults = new GameSettings();

        var settings = SettingsFile.Parse(json, out var problem);

        Assert.NotNull(problem);
        // The space after the name makes sure that the path ends there and is not just the start
        // of a longer one.
        Assert.StartsWith($"{SettingsFile.FileName}: {name} ", problem);
        Assert.EndsWith("Those are skipped and the rest is used.", problem);
        Assert.Equal(defaults.Network.ReleaseSetup.PortTCP, settings.Network.ReleaseSetup.PortTCP);
        Assert.Equal(defaults.Network.DevSetup.PortHTTP, settings.Network.DevSetup.PortHTTP);
        Assert.Equal(defaults.Network.ReleaseSetup.Ip, settings.Network.ReleaseSetup.Ip);
        Assert.Equal(defaults.Network.ReceiveBufferSize, settings.Network.ReceiveBufferSize);
        Assert.Equal(defaults.Map.RequestURL, settings.Map.RequestURL);
        Assert.Equal(defaults.Map.UsedZoom, settings.Map.UsedZoom);
        Assert.Equal((defaults.StartLatitude, defaults.StartLongitude), (settings.StartLatitude, settings.StartLongitude));
    }

    [Fact]
    public void Several_wrong_values_give_one_message_and_the_good_ones_still_count()
    {
        // Each object holds one bad and one good value, so a bad entry must not take its
        // neighbours down with it: Ip fails while PortTCP 9082 stays, and Latitude 200 fails while
        // Longitude 12.5 stays.
        var json = """{ "network": { "ReleaseSetup": { "Ip": "not a host!", "PortTCP": 9082 } }, "device": { "Latitude": 200, "Longitude": 12.5 } }""";

        var settings = SettingsFile.Parse(json, out var problem);

        Assert.Equal(9082, settings.Network.ReleaseSetup.PortTCP);
        Assert.Equal(12.5f, settings.StartLongitude);
        Assert.Contains("network.ReleaseSetup.Ip", problem);
        Assert.Contains("device.Latitude", problem);
        // Splitting at line breaks gives a single piece when the message is one line, so both
        // names have to share it.
        Assert.Single(problem!.Split('\n'));
    }

    [Fact]
    public void A_file_on_disk_is_read()
    {
        // Creates a folder with a unique name, so parallel runs cannot meet in the same file; the
        // finally block removes it even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("vexhunt-settings-");
        try
        {
            var path = Path.Combine(folder.FullName, SettingsFile.FileName);
            File.WriteAllText(path, """{ "seed": 9, "map": { "UsedZoom": 3 } }""");

            var settings = SettingsFile.Load(path, out var problem);

            Assert.Null(problem);
            Assert.Equal((9, 3f), (settings.Seed, settings.Map.UsedZoom));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
