namespace Vexhunt.Servers.Accounts;

/// <summary>What the account endpoints accept as an e-mail address and a password.</summary>
internal static class AccountInput
{
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 4;
    public const int MaxPasswordLength = 128;

    /// <summary>The form under which an address is stored and looked up: trimmed, lower case.</summary>
    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    /// <summary>Null when the address is acceptable, else the reason to show the player.</summary>
    public static string? EmailProblem(string? email)
    {
        string trimmed = email?.Trim() ?? "";
        if (trimmed.Length == 0)
        {
            return "Enter your e-mail address";
        }
        if (trimmed.Length > MaxEmailLength)
        {
            return "E-mail address is too long";
        }
        int at = trimmed.IndexOf('@');
        bool wellFormed = at > 0 && at < trimmed.Length - 1 && at == trimmed.LastIndexOf('@')
            && !trimmed.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
        return wellFormed ? null : "E-mail address is not valid";
    }

    public static string? PasswordProblem(string? password) =>
        password is { Length: >= MinPasswordLength and <= MaxPasswordLength }
            ? null
            : $"Password must be {MinPasswordLength} to {MaxPasswordLength} characters";
}
