using System.Globalization;
using System.Text;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.Account;

/// <summary>One query value of an account request; a secret one is logged as "***".</summary>
public readonly record struct QueryValue(string Key, string Value, bool Secret = false);

/// <summary>The address of one account request, and the same address as it may be logged.</summary>
public readonly record struct AccountRequest(string Url, string LoggedUrl)
{
    public const string LoginPath = "/gapi/v1/login";
    public const string RegisterPath = "/gapi/v1/register";

    public static AccountRequest PasswordSignIn(NetworkData.IPSetup setup, string email, string pass) =>
        Build(setup, LoginPath, new("lat", "40"), new("lon", "40"), new("mail", email), new("pass", pass, Secret: true));

    public static AccountRequest RefreshSignIn(NetworkData.IPSetup setup, string refreshToken) =>
        Build(setup, LoginPath, new QueryValue("refresh_token", refreshToken, Secret: true));

    public static AccountRequest SignUp(NetworkData.IPSetup setup, string email, string pass) =>
        Build(setup, RegisterPath, new("mail", email), new("pass", pass, Secret: true));

    /// <summary>Values are percent-encoded, so an ampersand, hash, plus or space reaches the server as typed.</summary>
    public static AccountRequest Build(NetworkData.IPSetup setup, string path, params QueryValue[] values)
    {
        var address = "http://" + setup.Ip + ":" + setup.PortHTTP.ToString(CultureInfo.InvariantCulture) + path;
        var url = new StringBuilder(address);
        var logged = new StringBuilder(address);
        for (var i = 0; i < values.Length; i++)
        {
            var separator = i == 0 ? '?' : '&';
            var value = values[i];
            url.Append(separator).Append(value.Key).Append('=').Append(Uri.EscapeDataString(value.Value ?? ""));
            logged.Append(separator).Append(value.Key).Append('=')
                .Append(value.Secret ? CredentialMask.Stars : Uri.EscapeDataString(value.Value ?? ""));
        }
        return new AccountRequest(url.ToString(), logged.ToString());
    }
}
