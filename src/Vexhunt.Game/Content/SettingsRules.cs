using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vexhunt.Game.Content;

/// <summary>
/// What a stored or given setting must look like, for the settings file and the command line alike; each check returns
/// the problem, or null when the value is fine.
/// </summary>
public static class SettingsRules
{
    public static string? Port(string name, int value) =>
        value is >= 1 and <= 65535 ? null : $"{name} must be a port from 1 to 65535, not {value}";

    /// <summary>
    /// The servers' address: dotted IPv4 as it is, or a host name looked up once, here, to its first IPv4 address. The
    /// link, the account server and the map all use the <paramref name="address"/> found, so they reach the same machine.
    /// </summary>
    public static string? ServerAddress(string name, string? value, out string address)
    {
        address = value ?? "";
        if (IsDottedIPv4(value))
        {
            return null;
        }
        var problem = $"{name} must be an IPv4 address such as 127.0.0.1 or a host name that has one, not \"{value}\"";
        if (Uri.CheckHostName(value) != UriHostNameType.Dns)
        {
            return problem;
        }
        try
        {
            var found = Dns.GetHostAddresses(value!).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (found is null)
            {
                return problem;
            }
            address = found.ToString();
            return null;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            return $"{problem} ({ex.Message})";
        }
    }

    private static bool IsDottedIPv4(string? value)
    {
        var parts = value?.Split('.') ?? [];
        return parts.Length == 4 && parts.All(p =>
            p.Length is >= 1 and <= 3 && p.All(char.IsAsciiDigit) && int.Parse(p, CultureInfo.InvariantCulture) <= 255);
    }

    public static string? Positive(string name, int value) => value > 0 ? null : $"{name} must be above 0, not {value}";

    public static string? NotNegative(string name, int value) => value >= 0 ? null : $"{name} must not be negative, not {value}";

    public static string? Zoom(string name, float value) =>
        float.IsFinite(value) && value > 0f ? null : $"{name} must be a number above 0, not {Text(value)}";

    public static string? Latitude(string name, float value) =>
        float.IsFinite(value) && value is >= -90f and <= 90f ? null : $"{name} must be from -90 to 90, not {Text(value)}";

    public static string? Longitude(string name, float value) =>
        float.IsFinite(value) && value is >= -180f and <= 180f ? null : $"{name} must be from -180 to 180, not {Text(value)}";

    /// <summary>The template must format with its four values and give an absolute http or https address.</summary>
    public static string? MapUrl(string name, string? value)
    {
        var problem = $"{name} must be an http address with the placeholders {{0}} to {{3}}, not \"{value}\"";
        if (string.IsNullOrWhiteSpace(value) || !Enumerable.Range(0, 4).All(i => value.Contains("{" + i + "}", StringComparison.Ordinal)))
        {
            return problem;
        }
        try
        {
            var url = string.Format(CultureInfo.InvariantCulture, value, 0f, 0f, 4f, "way");
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? null
                : problem;
        }
        catch (FormatException)
        {
            return problem;
        }
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
