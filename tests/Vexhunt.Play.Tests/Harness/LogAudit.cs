using System.Text.RegularExpressions;

namespace Vexhunt.Play.Tests.Harness;

/// <summary>What a game log must never hold: unexpected faults, the player's password, a token in the clear.</summary>
public static partial class LogAudit
{
    /// <summary>The offending lines, each with why; empty when the log is clean.</summary>
    public static IReadOnlyList<string> Problems(string log, string password, IReadOnlyCollection<Regex> expectedFaults)
    {
        var problems = new List<string>();
        foreach (var line in log.Split('\n'))
        {
            if (line.Contains(password, StringComparison.Ordinal))
            {
                problems.Add("password: " + line);
            }
            if (ClearToken().IsMatch(line))
            {
                problems.Add("token: " + line);
            }
            if ((line.Contains("Exception", StringComparison.Ordinal) || line.Contains("ERROR", StringComparison.Ordinal))
                && !expectedFaults.Any(e => e.IsMatch(line)))
            {
                problems.Add("fault: " + line);
            }
        }
        return problems;
    }

    // A token field with a value other than the mask, or anything shaped like a JSON web token.
    [GeneratedRegex(@"(access_token|refresh_token|token)""?\s*[:=]\s*""?(?!\*\*\*)[A-Za-z0-9+/_\-.]{8,}|eyJ[A-Za-z0-9_\-]{10,}\.", RegexOptions.IgnoreCase)]
    private static partial Regex ClearToken();
}
