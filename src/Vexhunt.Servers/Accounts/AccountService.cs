/*
 * Decides the outcome of sign-up, password sign-in and refresh sign-in, and turns each into a
 * reply, a metric and in some cases a log line. Both password paths run in the same order: the
 * address budget, input checks, the e-mail budget, hashing on the bounded queue, then the write to
 * the store. What an attempt took is given back on success or when the server could not do its
 * part, but stays spent on a wrong password. Refresh sign-in uses neither budgets nor the hashing
 * queue; it rests on one rotation call to the store.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// Sign-up, password sign-in and refresh sign-in; every outcome is a reply, never an exception. Password attempts
/// are held to their budgets (<see cref="PasswordAttempt"/>); a refused one costs no hashing.
/// </summary>
internal sealed class AccountService(
    IAccountStore store, IAttemptLedger ledger, ServerOptions limits, PasswordHasher hasher, PasswordHashingQueue hashing,
    AccessTokens accessTokens, AccountMetrics metrics, RefusedAttemptsLog refusals, ILogger<AccountService> log)
{
    /// <summary>
    /// Shared by an impossible password, an unknown e-mail and a wrong password, so the reply does
    /// not tell which it was.
    /// </summary>
    private const string WrongCredentials = "Wrong e-mail or password";
    private const string SignInAgain = "Session expired, please sign in with your password";
    private const string Busy = "Server busy, please try again in a few seconds";

    private TimeProvider Time => limits.TimeProvider;

    public async Task<SignUpReply> RegisterAsync(string? email, string? password, IPAddress? client)
    {
        // Created outside the try so that the catch can still give back what was taken.
        var attempt = new PasswordAttempt(ledger, limits, client);
        try
        {
            // Comes before the input checks, so malformed input uses up the address budget too.
            // The var pattern only names the awaited wait; the comparison decides, and zero means
            // go ahead.
            if (await attempt.TakeForAddressAsync() is var addressWait && addressWait > TimeSpan.Zero)
            {
                return SignUpReply.Throttled(Throttle(attempt, addressWait, () => metrics.SignUp(AccountMetrics.Throttled)));
            }
            // The password is judged only when the e-mail is acceptable, so the player sees one
            // problem at a time.
            string? problem = AccountInput.EmailProblem(email) ?? AccountInput.PasswordProblem(password);
            if (problem is not null)
            {
                metrics.SignUp(AccountMetrics.Invalid);
                return SignUpReply.Refused(problem);
            }
            string trimmed = email!.Trim();
            string emailKey = AccountInput.EmailKey(trimmed);
            // Signing up checks no password, so it does not count against the e-mail's budget for guesses.
            if (await attempt.TakeForEmailAsync(emailKey, countsForEmail: false) is var emailWait && emailWait > TimeSpan.Zero)
            {
                return SignUpReply.Throttled(Throttle(attempt, emailWait, () => metrics.SignUp(AccountMetrics.Throttled)));
            }
            (bool ran, string hash) = await hashing.RunAsync(attempt.Network, known: false, () => hasher.Hash(password!));
            // When the queue did not run the job there is no usable hash, so this must be checked
            // before the store is called.
            if (!ran)
            {
                await attempt.GiveBackForEmailAsync();
                metrics.SignUp(AccountMetrics.Busy);
                return SignUpReply.Refused(Busy);
            }
            AccountRecord? account = await store.CreateAccountAsync(trimmed, emailKey, hash, Time.GetUtcNow());
            // Null means the e-mail is taken. The insert itself reports this, so no earlier lookup
            // is needed that a simultaneous sign-up could outdate. Nothing is given back here.
            if (account is null)
            {
                metrics.SignUp(AccountMetrics.Taken);
                return SignUpReply.Refused("This e-mail is already registered");
            }
            await attempt.GiveBackForEmailAsync();
            metrics.SignUp(AccountMetrics.Success);
            log.AccountRegistered(account.Id);
            return SignUpReply.Accepted();
        }
        catch (AccountStoreUnavailableException ex)
        {
            await attempt.GiveBackAllAsync();
            log.SignUpFailed(ex);
            metrics.SignUp(AccountMetrics.ServerError);
            return SignUpReply.Refused(AccountReplies.ServerTrouble);
        }
    }

    public async Task<SignInReply> SignInWithPasswordAsync(string? email, string? password, IPAddress? client)
    {
        var attempt = new PasswordAttempt(ledger, limits, client);
        try
        {
            if (await attempt.TakeForAddressAsync() is var addressWait && addressWait > TimeSpan.Zero)
            {
                return SignInReply.Throttled(Throttle(attempt, addressWait, () => metrics.PasswordSignIn(AccountMetrics.Throttled)));
            }
            if (AccountInput.EmailProblem(email) is { } problem)
            {
                metrics.PasswordSignIn(AccountMetrics.Invalid);
                return SignInReply.Refused(problem);
            }
            // Sign-up refuses such lengths, so a password of 3 characters, say, cannot match and
            // is answered without a lookup, hashing or a charge to the e-mail budget.
            if (AccountInput.PasswordProblem(password) is not null)
            {
                metrics.PasswordSignIn(AccountMetrics.WrongPassword);
                return SignInReply.Refused(WrongCredentials);
            }
            string emailKey = AccountInput.EmailKey(email!);
            SignInCandidate? candidate = await store.FindForSignInAsync(emailKey, attempt.Address, Time.GetUtcNow());
            // False when no candidate was found. A known address keeps the attempt from counting
            // against the e-mail's budget, and the flag is also passed to the hashing queue.
            bool known = candidate is { KnownAddress: true };
            if (await attempt.TakeForEmailAsync(emailKey, countsForEmail: !known) is var emailWait && emailWait > TimeSpan.Zero)
            {
                return SignInReply.Throttled(Throttle(attempt, emailWait, () => metrics.PasswordSignIn(AccountMetrics.Throttled)));
            }
            // Without an account a decoy is verified, so an unknown e-mail also goes through the
            // queue and costs hashing work.
            AccountRecord? account = candidate?.Account;
            (bool ran, bool matches) = await hashing.RunAsync(attempt.Network, known, () => account is null
                ? hasher.VerifyDecoy(password!)
                : hasher.Verify(password!, account.PasswordHash));
            if (!ran)
            {
                await attempt.GiveBackForEmailAsync();
                metrics.PasswordSignIn(AccountMetrics.Busy);
                return SignInReply.Refused(Busy);
            }
            // Returns without giving anything back: this is what makes wrong guesses add up.
            if (account is null || !matches)
            {
                if (account is not null)
                {
                    log.WrongPassword(account.Id);
                }
                metrics.PasswordSignIn(AccountMetrics.WrongPassword);
                return SignInReply.Refused(WrongCredentials);
            }
            string refreshToken = RefreshTokens.Create();
            // Read again after hashing, so time spent in the queue does not shorten the session.
            DateTimeOffset now = Time.GetUtcNow();
            // The store receives only the token's hash; the token itself goes out in the reply
            // alone.
            await store.StartSessionAsync(account.Id, RefreshTokens.HashOf(refreshToken), now, now + RefreshTokens.SessionLifetime, attempt.Address);
            await attempt.GiveBackForEmailAsync();
            log.SignedInWithPassword(account.Id);
            metrics.PasswordSignIn(AccountMetrics.Success);
            return SignInReply.Accepted(account, accessTokens.Issue(account.Id), refreshToken);
        }
        catch (AccountStoreUnavailableException ex)
        {
            await attempt.GiveBackAllAsync();
            log.PasswordSignInFailed(ex);
            metrics.PasswordSignIn(AccountMetrics.ServerError);
            return SignInReply.Refused(AccountReplies.ServerTrouble);
        }
    }

    public async Task<SignInReply> SignInWithRefreshTokenAsync(string? refreshToken, IPAddress? client)
    {
        // Empty or overlong tokens are turned away before any hashing or store access.
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > RefreshTokens.MaxLength)
        {
            metrics.RefreshSignIn(AccountMetrics.Invalid);
            return SignInReply.Refused(SignInAgain);
        }
        // Made up front because the rotation takes the old and new hashes in one call; it reaches
        // the client only if the outcome is Rotated.
        string successor = RefreshTokens.Create();
        try
        {
            RotationResult result = await store.RotateAsync(
                RefreshTokens.HashOf(refreshToken), RefreshTokens.HashOf(successor), Time.GetUtcNow(), ClientAddresses.BudgetKey(client));
            switch (result.Outcome)
            {
                case RotationOutcome.Rotated:
                    log.SignedInWithRefreshToken(result.Account!.Id);
                    metrics.RefreshSignIn(AccountMetrics.Success);
                    return SignInReply.Accepted(result.Account, accessTokens.Issue(result.Account.Id), successor);
                case RotationOutcome.ReuseDetected:
                    // Relies on the store supplying the account with this outcome, as with
                    // Rotated. The player gets the same text as for an ended session; only the log
                    // and metric differ.
                    log.RefreshTokenReused(result.Account!.Id);
                    metrics.RefreshSignIn(AccountMetrics.Reused);
                    return SignInReply.Refused(SignInAgain);
                default:
                    metrics.RefreshSignIn(AccountMetrics.SessionEnded);
                    return SignInReply.Refused(SignInAgain);
            }
        }
        catch (AccountStoreUnavailableException ex)
        {
            log.RefreshSignInFailed(ex);
            metrics.RefreshSignIn(AccountMetrics.ServerError);
            return SignInReply.Refused(AccountReplies.ServerTrouble);
        }
    }

    /// <summary>Counts and logs a refused attempt; the whole seconds to wait.</summary>
    private int Throttle(PasswordAttempt attempt, TimeSpan wait, Action count)
    {
        refusals.Refused(attempt.Address);
        count();
        // Rounds up so the client is not told to return too early: 12.3 s becomes 13, and 0.2 s
        // becomes 1.
        return Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
    }
}
