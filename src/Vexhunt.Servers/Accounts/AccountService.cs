/*
 * Decides the outcome of sign-up, password sign-in and refresh sign-in. Each method checks its
 * input first, then does the hashing or store work, counts one outcome in the metrics and returns
 * a reply. Passwords are hashed on the PasswordHashingQueue, which may turn work away, and an
 * unavailable store becomes a server error reply. A password sign-in opens a session with a
 * refresh token, and each refresh sign-in exchanges that token for a successor; the store receives
 * only hashes of these tokens.
 */
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Accounts;

/// <summary>Sign-up, password sign-in and refresh sign-in; every outcome is a reply, never an exception.</summary>
internal sealed class AccountService(
    IAccountStore store, PasswordHasher hasher, PasswordHashingQueue hashing, AccessTokens accessTokens, TimeProvider time,
    AccountMetrics metrics, ILogger<AccountService> log)
{
    /// <summary>
    /// Shared by an unknown address, a wrong password and a password of impossible length, so the
    /// text does not tell them apart.
    /// </summary>
    private const string WrongCredentials = "Wrong e-mail or password";
    /// <summary>
    /// One text for a malformed, unknown, expired, revoked or reused token; only the metrics and
    /// the log separate these cases.
    /// </summary>
    private const string SignInAgain = "Session expired, please sign in with your password";
    private const string Busy = "Server busy, please try again in a few seconds";

    public async Task<SignUpReply> RegisterAsync(string? email, string? password)
    {
        // The password is examined only when the address passes, so the player sees one problem at
        // a time. Past this check both values are non-null, which the "!" operators below rely on.
        string? problem = AccountInput.EmailProblem(email) ?? AccountInput.PasswordProblem(password);
        if (problem is not null)
        {
            metrics.SignUp(AccountMetrics.Invalid);
            return SignUpReply.Refused(problem);
        }
        string trimmed = email!.Trim();
        // A full queue gives null at once instead of a task, and the sign-up ends before anything
        // is stored.
        if (hashing.TryRun(() => hasher.Hash(password!)) is not { } hashed)
        {
            metrics.SignUp(AccountMetrics.Busy);
            return SignUpReply.Refused(Busy);
        }
        string hash = await hashed;
        try
        {
            AccountRecord? account = await store.CreateAccountAsync(trimmed, AccountInput.EmailKey(trimmed), hash, time.GetUtcNow());
            if (account is null)
            {
                metrics.SignUp(AccountMetrics.Taken);
                return SignUpReply.Refused("This e-mail is already registered");
            }
            metrics.SignUp(AccountMetrics.Success);
            log.LogInformation("account {AccountId} registered for {Email}", account.Id, account.Email);
            return SignUpReply.Accepted();
        }
        catch (AccountStoreUnavailableException ex)
        {
            log.LogError("sign-up failed: {Reason}", ex.Message);
            metrics.SignUp(AccountMetrics.ServerError);
            return SignUpReply.Refused(AccountReplies.ServerTrouble);
        }
    }

    public async Task<SignInReply> SignInWithPasswordAsync(string? email, string? password)
    {
        if (AccountInput.EmailProblem(email) is { } problem)
        {
            metrics.PasswordSignIn(AccountMetrics.Invalid);
            return SignInReply.Refused(problem);
        }
        // RegisterAsync accepts only 4 to 128 characters, so a password outside that range cannot
        // belong to an account it made. It is refused without a lookup or a hash, and counted as a
        // wrong password rather than as invalid input.
        if (AccountInput.PasswordProblem(password) is not null)
        {
            metrics.PasswordSignIn(AccountMetrics.WrongPassword);
            return SignInReply.Refused(WrongCredentials);
        }
        try
        {
            AccountRecord? account = await store.FindByEmailKeyAsync(AccountInput.EmailKey(email!));
            // An unknown address takes a place in the queue and a key derivation just as a known
            // one does, so neither the delay nor a busy reply depends on whether the account
            // exists.
            Task<bool>? verified = hashing.TryRun(() => account is null
                ? hasher.VerifyDecoy(password!)
                : hasher.Verify(password!, account.PasswordHash));
            if (verified is null)
            {
                metrics.PasswordSignIn(AccountMetrics.Busy);
                return SignInReply.Refused(Busy);
            }
            bool matches = await verified;
            // Tested only after the await; returning earlier would answer unknown addresses faster
            // and undo the decoy's purpose.
            if (account is null)
            {
                metrics.PasswordSignIn(AccountMetrics.WrongPassword);
                return SignInReply.Refused(WrongCredentials);
            }
            if (!matches)
            {
                log.LogInformation("wrong password for account {AccountId}", account.Id);
                metrics.PasswordSignIn(AccountMetrics.WrongPassword);
                return SignInReply.Refused(WrongCredentials);
            }
            string refreshToken = RefreshTokens.Create();
            // One clock reading serves as both start and base of the expiry, so the session lasts
            // exactly SessionLifetime.
            DateTimeOffset now = time.GetUtcNow();
            // The session is stored before the reply is built, so a store failure never hands the
            // client a refresh token that the store does not know.
            await store.StartSessionAsync(account.Id, RefreshTokens.HashOf(refreshToken), now, now + RefreshTokens.SessionLifetime);
            log.LogInformation("account {AccountId} signed in with its password", account.Id);
            metrics.PasswordSignIn(AccountMetrics.Success);
            return SignInReply.Accepted(account, accessTokens.Issue(account.Id), refreshToken);
        }
        catch (AccountStoreUnavailableException ex)
        {
            log.LogError("password sign-in failed: {Reason}", ex.Message);
            metrics.PasswordSignIn(AccountMetrics.ServerError);
            return SignInReply.Refused(AccountReplies.ServerTrouble);
        }
    }

    public async Task<SignInReply> SignInWithRefreshTokenAsync(string? refreshToken)
    {
        // The length limit keeps oversized input from being hashed or reaching the store.
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > RefreshTokens.MaxLength)
        {
            metrics.RefreshSignIn(AccountMetrics.Invalid);
            return SignInReply.Refused(SignInAgain);
        }
        // Made before the outcome is known, because the store must save its hash in the same
        // transaction that retires the old token. Unless the outcome is Rotated, it is never sent.
        string successor = RefreshTokens.Create();
        try
        {
            // For example, presenting token A yields Rotated and the reply carries B; presenting A
            // once more yields ReuseDetected, and the whole family, B included, is revoked.
            RotationResult result = await store.RotateAsync(
                RefreshTokens.HashOf(refreshToken), RefreshTokens.HashOf(successor), time.GetUtcNow());
            switch (result.Outcome)
            {
                case RotationOutcome.Rotated:
                    // Rotated and ReuseDetected must come with an account, since both branches
                    // read its id; the default branch does not touch it.
                    log.LogInformation("account {AccountId} signed in with a refresh token", result.Account!.Id);
                    metrics.RefreshSignIn(AccountMetrics.Success);
                    return SignInReply.Accepted(result.Account, accessTokens.Issue(result.Account.Id), successor);
                case RotationOutcome.ReuseDetected:
                    log.LogWarning("a retired refresh token of account {AccountId} was presented again; its session is revoked",
                        result.Account!.Id);
                    metrics.RefreshSignIn(AccountMetrics.Reused);
                    return SignInReply.Refused(SignInAgain);
                // Covers Unknown, Expired and Revoked, and would also refuse any outcome added to
                // the enum later.
                default:
                    metrics.RefreshSignIn(AccountMetrics.SessionEnded);
                    return SignInReply.Refused(SignInAgain);
            }
        }
        catch (AccountStoreUnavailableException ex)
        {
            log.LogError("refresh sign-in failed: {Reason}", ex.Message);
            metrics.RefreshSignIn(AccountMetrics.ServerError);
            return SignInReply.Refused(AccountReplies.ServerTrouble);
        }
    }
}
