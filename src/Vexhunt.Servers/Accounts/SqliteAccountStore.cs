/*
 * Applies the same account and token rules as PostgresAccountStore to a single SQLite file.
 * InitializeAsync must have made the tables first; after that each operation is a delegate passed
 * through RunAsync to the shared SqliteDatabase. Writes of several steps run in one transaction
 * that takes the file's write lock at its start, which does the work of row locks. Times are
 * stored as whole Unix seconds, so now has to be converted the same way before it is compared.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Accounts;

/// <summary>Accounts and refresh-token families in one SQLite file; every statement is parameterised.</summary>
internal sealed class SqliteAccountStore(string databasePath, TimeSpan busyTimeout) : IAccountStore
{
    /// <summary>
    /// SQLite's primary result code for any broken constraint, not just a unique one.
    /// </summary>
    private const int ConstraintViolation = 19;

    /// <summary>The tables as the first servers made them (step 1 of <see cref="AccountsDatabaseSchema"/>).</summary>
    public const string Tables = """
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            expires_at INTEGER NOT NULL,
            revoked INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS refresh_tokens (
            token_hash BLOB PRIMARY KEY,
            session_id INTEGER NOT NULL REFERENCES sessions(id) ON DELETE CASCADE,
            retired INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS refresh_tokens_session ON refresh_tokens(session_id);
        CREATE TABLE IF NOT EXISTS sign_in_addresses (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            address TEXT NOT NULL,
            signed_in_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, address));
        CREATE INDEX IF NOT EXISTS sign_in_addresses_age ON sign_in_addresses(signed_in_at);
        """;

    /// <summary>Every new family first drops the families past their lifetime: without it that reads every session.</summary>
    public const string SessionExpiryIndex = "CREATE INDEX sessions_expiry ON sessions(expires_at);";

    /// <summary>
    /// The factory gives failures the exception type that PostgresWork throws too, so callers can
    /// treat both stores alike.
    /// </summary>
    private readonly SqliteDatabase _database = new(databasePath, busyTimeout,
        (problem, cause) => new AccountStoreUnavailableException("account database " + problem, cause));

    public Task InitializeAsync(CancellationToken cancellationToken) =>
        _database.MigrateAsync(AccountsDatabaseSchema.Steps, cancellationToken);

    /// <summary>
    /// Inserts without looking first, so the unique email_key settles a race between two requests;
    /// the loser gets null.
    /// </summary>
    public Task<AccountRecord?> CreateAccountAsync(string email, string emailKey, string passwordHash, DateTimeOffset now) =>
        RunAsync(async connection =>
        {
            await using SqliteCommand insert = Command(connection,
                "INSERT INTO accounts (email, email_key, password_hash, created_at) VALUES ($email, $key, $hash, $now) RETURNING id",
                ("$email", email), ("$key", emailKey), ("$hash", passwordHash), ("$now", now.ToUnixTimeSeconds()));
            try
            {
                object? id = await insert.ExecuteScalarAsync();
                // SQLite ids are 64-bit; the conversion throws above 2,147,483,647 instead of
                // wrapping round to a wrong id.
                return new AccountRecord(Convert.ToInt32(id, CultureInfo.InvariantCulture), email, passwordHash);
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode == ConstraintViolation)
            {
                // With non-null arguments only email_key can be broken here, as accounts has no
                // foreign key. Catching inside the delegate makes a taken key an ordinary result
                // for RunAsync, not a failure.
                return (AccountRecord?)null;
            }
        });

    /// <summary>
    /// Returns null when no account has the key. With now at 2,600,000 and a lifetime of 30 days
    /// (2,592,000 s), the cutoff is 8,000: an address stored at 8,001 is familiar, one stored at
    /// 8,000 is not.
    /// </summary>
    public Task<SignInCandidate?> FindForSignInAsync(string emailKey, string address, DateTimeOffset now) =>
        RunAsync(async connection =>
        {
            // The LEFT JOIN keeps the account when the address is unfamiliar; the s columns are
            // then null and the last value is false.
            await using SqliteCommand query = Command(connection, """
                SELECT a.id, a.email, a.password_hash, s.account_id IS NOT NULL
                FROM accounts a LEFT JOIN sign_in_addresses s ON s.account_id = a.id AND s.address = $address AND s.signed_in_at > $since
                WHERE a.email_key = $key
                """, ("$key", emailKey), ("$address", address),
                ("$since", (now - RefreshTokens.SessionLifetime).ToUnixTimeSeconds()));
            await using SqliteDataReader row = await query.ExecuteReaderAsync();
            return await row.ReadAsync()
                ? new SignInCandidate(new AccountRecord(row.GetInt32(0), row.GetString(1), row.GetString(2)), row.GetBoolean(3))
                : null;
        });

    /// <summary>
    /// Deleting sessions removes their tokens through ON DELETE CASCADE, which SQLite applies only
    /// on connections with foreign keys enforced.
    /// </summary>
    public Task StartSessionAsync(int accountId, byte[] refreshTokenHash, DateTimeOffset now, DateTimeOffset expiresAt, string address) =>
        RunAsync(async connection =>
        {
            await using SqliteTransaction transaction = connection.BeginTransaction();
            // Families past their lifetime can go; nothing will ever accept their tokens again.
            await Execute(connection, transaction, "DELETE FROM sessions WHERE expires_at <= $now", ("$now", now.ToUnixTimeSeconds()));
            // SQLite takes no INSERT inside a WITH clause, so the session goes in on its own and
            // its id is carried over to the token.
            await using SqliteCommand session = Command(connection,
                "INSERT INTO sessions (account_id, expires_at) VALUES ($account, $expires) RETURNING id",
                ("$account", accountId), ("$expires", expiresAt.ToUnixTimeSeconds()));
            // Microsoft.Data.Sqlite refuses a command whose Transaction is not the one pending on
            // its connection; Execute sets it for the other statements.
            session.Transaction = transaction;
            long sessionId = Convert.ToInt64(await session.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            await Execute(connection, transaction,
                "INSERT INTO refresh_tokens (token_hash, session_id) VALUES ($hash, $session)",
                ("$hash", refreshTokenHash), ("$session", sessionId));
            // Addresses not seen for a session's lifetime are forgotten with the families they opened.
            await Execute(connection, transaction, "DELETE FROM sign_in_addresses WHERE signed_in_at <= $since",
                ("$since", (now - RefreshTokens.SessionLifetime).ToUnixTimeSeconds()));
            await RememberAddressAsync(connection, transaction, accountId, address, now);
            await transaction.CommitAsync();
            return true;
        });

    /// <summary>
    /// Decides and writes under one write lock. If storing the successor fails, the rollback also
    /// undoes the retirement, so the presented token still works.
    /// </summary>
    public Task<RotationResult> RotateAsync(byte[] presentedHash, byte[] successorHash, DateTimeOffset now, string address) =>
        RunAsync(async connection =>
        {
            // BEGIN IMMEDIATE: two requests with the same token cannot both see it unretired.
            await using SqliteTransaction transaction = connection.BeginTransaction();
            TokenRow? token = await FindTokenAsync(connection, transaction, presentedHash);
            // The first matching arm wins, so a retired token of an expired family is Expired and
            // revokes nothing. Both times are cut to whole seconds: an expiry of 100.9 is stored
            // as 100, and at 100.2 the test is 100 <= 100, so a family may end up to a second
            // early but never late.
            RotationOutcome outcome = token switch
            {
                null => RotationOutcome.Unknown,
                { Revoked: true } => RotationOutcome.Revoked,
                _ when token.ExpiresAt <= now.ToUnixTimeSeconds() => RotationOutcome.Expired,
                { Retired: true } => RotationOutcome.ReuseDetected,
                _ => RotationOutcome.Rotated,
            };
            if (outcome == RotationOutcome.ReuseDetected)
            {
                await Execute(connection, transaction, "UPDATE sessions SET revoked = 1 WHERE id = $session",
                    ("$session", token!.SessionId));
            }
            else if (outcome == RotationOutcome.Rotated)
            {
                // The row stays, marked retired, as the trace by which a replay can be told from
                // an unknown token.
                await Execute(connection, transaction, "UPDATE refresh_tokens SET retired = 1 WHERE token_hash = $hash",
                    ("$hash", presentedHash));
                await Execute(connection, transaction,
                    "INSERT INTO refresh_tokens (token_hash, session_id) VALUES ($hash, $session)",
                    ("$hash", successorHash), ("$session", token!.SessionId));
                // Rotation renews the address too, so one in steady use stays familiar for longer
                // than 30 days after the sign-in.
                await RememberAddressAsync(connection, transaction, token.Account.Id, address, now);
            }
            // Every outcome gets here, since a revocation must be committed as much as a rotation.
            await transaction.CommitAsync();
            return new RotationResult(outcome, token?.Account);
        });

    private static Task RememberAddressAsync(SqliteConnection connection, SqliteTransaction transaction, int accountId, string address,
        DateTimeOffset now) =>
        Execute(connection, transaction, """
            INSERT INTO sign_in_addresses (account_id, address, signed_in_at) VALUES ($account, $address, $now)
            ON CONFLICT (account_id, address) DO UPDATE SET signed_in_at = excluded.signed_in_at
            """, ("$account", accountId), ("$address", address), ("$now", now.ToUnixTimeSeconds()));

    /// <summary>
    /// Needs no lock clause, because RotateAsync's transaction already keeps other writers out. The
    /// hash is the primary key, so there is at most one row; null means the token is unknown or was
    /// purged with its family.
    /// </summary>
    private static async Task<TokenRow?> FindTokenAsync(SqliteConnection connection, SqliteTransaction transaction, byte[] hash)
    {
        await using SqliteCommand lookup = Command(connection, """
            SELECT t.retired, s.id, s.expires_at, s.revoked, a.id, a.email, a.password_hash
            FROM refresh_tokens t
            JOIN sessions s ON s.id = t.session_id
            JOIN accounts a ON a.id = s.account_id
            WHERE t.token_hash = $hash
            """, ("$hash", hash));
        lookup.Transaction = transaction;
        await using SqliteDataReader row = await lookup.ExecuteReaderAsync();
        return await row.ReadAsync()
            ? new TokenRow(row.GetBoolean(0), row.GetInt64(1), row.GetInt64(2), row.GetBoolean(3),
                new AccountRecord(row.GetInt32(4), row.GetString(5), row.GetString(6)))
            : null;
    }

    private Task<T> RunAsync<T>(Func<SqliteConnection, Task<T>> work) => _database.RunAsync(work);

    /// <summary>
    /// Parameters are matched by name, so their order is free, unlike the positional ones in
    /// PostgresAccountStore.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters) =>
        SqliteDatabase.Command(connection, sql, parameters);

    /// <summary>
    /// Drops the count of changed rows, so a statement that matches nothing passes silently.
    /// </summary>
    private static async Task Execute(SqliteConnection connection, SqliteTransaction transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        await using SqliteCommand command = Command(connection, sql, parameters);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// ExpiresAt holds Unix seconds as stored, so compare it only with a time converted by
    /// ToUnixTimeSeconds.
    /// </summary>
    private sealed record TokenRow(bool Retired, long SessionId, long ExpiresAt, bool Revoked, AccountRecord Account);
}
