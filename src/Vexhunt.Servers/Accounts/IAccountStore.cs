namespace Vexhunt.Servers.Accounts;

/// <summary>
/// Where accounts and refresh-token sessions live. SQLite by default; any store with transactions
/// (PostgreSQL, for one) can take its place. Failures of the store itself surface as
/// <see cref="AccountStoreUnavailableException"/>.
/// </summary>
internal interface IAccountStore
{
    /// <summary>Creates the tables when missing; fails when the database cannot be used at all.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>The new account, or null when the e-mail key is taken.</summary>
    Task<AccountRecord?> CreateAccountAsync(string email, string emailKey, string passwordHash, DateTimeOffset now);

    /// <summary>The account of an e-mail key, and whether <paramref name="address"/> signed in to it within a session's lifetime.</summary>
    Task<SignInCandidate?> FindForSignInAsync(string emailKey, string address, DateTimeOffset now);

    /// <summary>
    /// Starts a token family for a password sign-in, expiring as a whole at <paramref name="expiresAt"/>, and
    /// remembers the address it came from.
    /// </summary>
    Task StartSessionAsync(int accountId, byte[] refreshTokenHash, DateTimeOffset now, DateTimeOffset expiresAt, string address);

    /// <summary>
    /// Retires one refresh token and stores its successor in one transaction, remembering the address it came
    /// from. A token that was retired before revokes its whole family.
    /// </summary>
    Task<RotationResult> RotateAsync(byte[] presentedHash, byte[] successorHash, DateTimeOffset now, string address);
}

internal sealed record AccountRecord(int Id, string Email, string PasswordHash);

internal sealed record SignInCandidate(AccountRecord Account, bool KnownAddress);

internal enum RotationOutcome
{
    Rotated,
    Unknown,
    Expired,
    Revoked,
    ReuseDetected,
}

internal sealed record RotationResult(RotationOutcome Outcome, AccountRecord? Account);

internal sealed class AccountStoreUnavailableException(string message, Exception inner) : Exception(message, inner);
