using System.Net;
using System.Text.Json;

namespace Vexhunt.Game.Tests.Integration;

/// <summary>Checks that no password or token shows in log lines or in a stored file, in any of the forms it travels in.</summary>
internal static class Secrets
{
    /// <summary>The text as typed, percent-encoded, form-encoded and JSON-escaped.</summary>
    public static IEnumerable<string> FormsOf(string secret) =>
        new[] { secret, Uri.EscapeDataString(secret), WebUtility.UrlEncode(secret), JsonEncodedText.Encode(secret).ToString() }.Distinct();

    public static void AssertAbsent(string where, IEnumerable<string> lines, IEnumerable<string> secrets)
    {
        var all = lines.ToList();
        foreach (var secret in secrets)
        {
            Assert.False(string.IsNullOrEmpty(secret), "A secret to look for is empty: the test lost track of it.");
            var leak = all.FirstOrDefault(line => line.Contains(secret, StringComparison.Ordinal));
            Assert.True(leak is null, $"{where} shows a secret in: {leak}");
        }
    }
}
