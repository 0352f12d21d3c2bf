/*
 * Keeps accounts, sessions, refresh-token hashes and recent sign-in addresses in PostgreSQL;
 * InitializeAsync has to create the tables before the other operations can work. A sign-in looks
 * the account up and then starts a session, a family of tokens with one expiry, whose newest token
 * each rotation replaces. Every operation hands RunAsync a delegate that may run again from the
 * start, so its writes sit in one statement or one transaction. The caller supplies the time and
 * the hashes.
 */
using Npgsql;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// Accounts and refresh-token families in PostgreSQL, shared by every account server of a cluster. A
/// rotation locks the presented token's row and its family, so two servers answering the same token
/// at once take turns: the first rotates it, the second finds it retired and revokes the family.
/// </summary>
internal sealed class PostgresAccountStore(PostgresDatabase database) : IAccountStore
{
    /// <summary>Its tables in the cluster's database, step by step; step 1 is how they were before versions.</summary>
    public static readonly IReadOnlyList<SchemaStep> Schema =
    [
        new(1, """
        CREATE TABLE IF NOT EXISTS accounts (
            id serial PRIMARY KEY,
            email text NOT NULL,
            email_key text NOT NULL UNIQUE,
            password_hash text NOT NULL,
            created_at timestamptz NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (
            id bigserial PRIMARY KEY,
            account_id integer NOT NULL REFERENCES accounts(id),
            expires_at timestamptz NOT NULL,
            revoked boolean NOT NULL DEFAULT false);
        CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions(expires_at);
        CREATE TABLE IF NOT EXISTS refresh_tokens (
            token_hash bytea PRIMARY KEY,
            session_id bigint NOT NULL REFERENCES sessions(id) ON DELETE CASCADE,
            retired boolean NOT NULL DEFAULT false);
        CREATE INDEX IF NOT EXISTS refresh_tokens_session ON refresh_tokens(session_id);
        CREATE TABLE IF NOT EXISTS sign_in_addresses (
            account_id integer NOT NULL REFERENCES accounts(id),
            address text NOT NULL,
            signed_in_at timestamptz NOT NULL,
            PRIMARY KEY (account_id, address));
        CREATE INDEX IF NOT EXISTS sign_in_addresses_age ON sign_in_addresses(signed_in_at);
        """),
    ];

    /// <summary>
    /// This store and the attempt ledger both number their steps from 1, so the name is what tells
    /// them apart.
    /// </summary>
    public Task InitializeAsync(CancellationToken cancellationToken) => database.MigrateAsync("accounts", Schema, cancellationToken);

    /// <summary>
    /// The unique email_key decides in a single statement whether the account is new: of two
    /// servers inserting the same key at once, one gets a record and the other null.
    /// </summary>
    public Task<AccountRecord?> CreateAccountAsync(string email, string emailKey, string passwordHash, DateTimeOffset now) =>
        RunAsync(async connection =>
        {
            await using var insert = new NpgsqlCommand("""
                INSERT INTO accounts (email, email_key, password_hash, created_at) VALUES ($1, $2, $3, $4)
                ON CONFLICT (email_key) DO NOTHING RETURNING id
                """, connection);
            // Unnamed parameters bind by position, so the order of these calls must follow $1 to
            // $4.
            insert.Parameters.AddWithValue(email);
            insert.Parameters.AddWithValue(emailKey);
            insert.Parameters.AddWithValue(passwordHash);
            insert.Parameters.AddWithValue(now);
            // On a conflict RETURNING yields no row, so the scalar is null and the pattern fails.
            // The pattern also relies on id being a 32-bit serial: a bigserial would arrive as a
            // long, and every new account would look like a duplicate.
            return await insert.ExecuteScalarAsync() is int id ? new AccountRecord(id, email, passwordHash) : null;
        });

    public Task<SignInCandidate?> FindForSignInAsync(string emailKey, string address, DateTimeOffset now) =>
        RunAsync(async connection =>
        {
            // The address conditions belong in the ON clause: in WHERE they would drop the
            // account's row for an unfamiliar address, and the account would seem not to exist.
            await using var query = new NpgsqlCommand("""
                SELECT a.id, a.email, a.password_hash, s.account_id IS NOT NULL
                FROM accounts a LEFT JOIN sign_in_addresses s ON s.account_id = a.id AND s.address = $2 AND s.signed_in_at > $3
                WHERE a.email_key = $1
                """, connection);
            query.Parameters.AddWithValue(emailKey);
            query.Parameters.AddWithValue(address);
            // With a lifetime of 30 days and now on day 40, the cutoff is day 10: an address last
            // seen on day 11 counts, one seen exactly at the cutoff does not, which matches the
            // delete in StartSessionAsync.
            query.Parameters.AddWithValue(now - RefreshTokens.SessionLifetime);
            await using NpgsqlDataReader row = await query.ExecuteReaderAsync();
            return await row.ReadAsync()
                ? new SignInCandidate(new AccountRecord(row.GetInt32(0), row.GetString(1), row.GetString(2)), row.GetBoolean(3))
                : null;
        });

    /// <summary>
    /// One transaction, so a family never exists without its first token. An unknown account id or
    /// a hash already stored breaks a key, rolls everything back and reaches the caller as
    /// AccountStoreUnavailableException.
    /// </summary>
    public Task StartSessionAsync(int accountId, byte[] refreshTokenHash, DateTimeOffset now, DateTimeOffset expiresAt, string address) =>
        RunAsync(async connection =>
        {
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync();
            // Families past their lifetime can go; nothing will ever accept their tokens again.
            await using (var purge = new NpgsqlCommand("DELETE FROM sessions WHERE expires_at <= $1", connection, transaction))
            {
                // The delete covers all accounts, and ON DELETE CASCADE takes the tokens along.
                // RotateAsync therefore answers a purged token with Unknown, not Expired.
                purge.Parameters.AddWithValue(now);
                await purge.ExecuteNonQueryAsync();
            }
            await using (var start = new NpgsqlCommand("""
                WITH session AS (INSERT INTO sessions (account_id, expires_at) VALUES ($1, $2) RETURNING id)
                INSERT INTO refresh_tokens (token_hash, session_id) SELECT $3, id FROM session
                """, connection, transaction))
            {
                start.Parameters.AddWithValue(accountId);
                start.Parameters.AddWithValue(expiresAt);
                start.Parameters.AddWithValue(refreshTokenHash);
                await start.ExecuteNonQueryAsync();
            }
            // Addresses not seen for a session's lifetime are forgotten with the families they opened.
            await using (var forget = new NpgsqlCommand("DELETE FROM sign_in_addresses WHERE signed_in_at <= $1", connection, transaction))
            {
                forget.Parameters.AddWithValue(now - RefreshTokens.SessionLifetime);
                await forget.ExecuteNonQueryAsync();
            }
            await RememberAddressAsync(connection, transaction, accountId, address, now);
            await transaction.CommitAsync();
            // The value only satisfies RunAsync's type parameter; callers see a plain Task.
            return true;
        });

    /// <summary>
    /// Swaps a presented token for its successor, or says why not. The account comes back with
    /// every outcome but Unknown, so callers must go by the outcome.
    /// </summary>
    public Task<RotationResult> RotateAsync(byte[] presentedHash, byte[] successorHash, DateTimeOffset now, string address) =>
        RunAsync(async connection =>
        {
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync();
            TokenRow? token = await LockTokenAsync(connection, transaction, presentedHash);
            // The order of the arms matters: a retired token counts as reuse only while its family
            // is neither revoked nor expired. Replaying one twice gives ReuseDetected, then
            // Revoked. The expiry is the family's, so a rotation on day 29 of 30 still leaves one
            // day.
            RotationOutcome outcome = token switch
            {
                null => RotationOutcome.Unknown,
                { Revoked: true } => RotationOutcome.Revoked,
                _ when token.ExpiresAt <= now => RotationOutcome.Expired,
                { Retired: true } => RotationOutcome.ReuseDetected,
                _ => RotationOutcome.Rotated,
            };
            if (outcome == RotationOutcome.ReuseDetected)
            {
                // Marking the session stops all its tokens, the newest successor included, since
                // LockTokenAsync reads revoked from the session.
                await using var revoke = new NpgsqlCommand("UPDATE sessions SET revoked = true WHERE id = $1", connection, transaction);
                revoke.Parameters.AddWithValue(token!.SessionId);
                await revoke.ExecuteNonQueryAsync();
            }
            else if (outcome == RotationOutcome.Rotated)
            {
                // PostgreSQL runs the UPDATE in the WITH clause although nothing reads from it.
                // The old row stays as retired, because deleting it would turn a later replay into
                // Unknown and leave the family unrevoked.
                await using var rotate = new NpgsqlCommand("""
                    WITH retired AS (UPDATE refresh_tokens SET retired = true WHERE token_hash = $1)
                    INSERT INTO refresh_tokens (token_hash, session_id) VALUES ($2, $3)
                    """, connection, transaction);
                rotate.Parameters.AddWithValue(presentedHash);
                rotate.Parameters.AddWithValue(successorHash);
                rotate.Parameters.AddWithValue(token!.SessionId);
                await rotate.ExecuteNonQueryAsync();
                await RememberAddressAsync(connection, transaction, token.Account.Id, address, now);
            }
            // Needed for ReuseDetected as well: disposing the transaction uncommitted would undo
            // the revocation.
            await transaction.CommitAsync();
            return new RotationResult(outcome, token?.Account);
        });

    /// <summary>
    /// The token with its family, both locked until the transaction ends. A second reader of the same
    /// token waits here and then sees the first one's commit, so it cannot rotate the token again.
    /// </summary>
    private static async Task<TokenRow?> LockTokenAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, byte[] hash)
    {
        await using var lookup = new NpgsqlCommand("""
            SELECT t.retired, s.id, s.expires_at, s.revoked, a.id, a.email, a.password_hash
            FROM refresh_tokens t
            JOIN sessions s ON s.id = t.session_id
            JOIN accounts a ON a.id = s.account_id
            WHERE t.token_hash = $1
            FOR UPDATE OF t, s
            """, connection, transaction);
        lookup.Parameters.AddWithValue(hash);
        // Disposed on return, because Npgsql allows one open reader per connection and the caller
        // has more commands to run.
        await using NpgsqlDataReader row = await lookup.ExecuteReaderAsync();
        return await row.ReadAsync()
            ? new TokenRow(row.GetBoolean(0), row.GetInt64(1), row.GetFieldValue<DateTimeOffset>(2), row.GetBoolean(3),
                new AccountRecord(row.GetInt32(4), row.GetString(5), row.GetString(6)))
            : null;
    }

    private static async Task RememberAddressAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, int accountId, string address,
        DateTimeOffset now)
    {
        await using var remember = new NpgsqlCommand("""
            INSERT INTO sign_in_addresses (account_id, address, signed_in_at) VALUES ($1, $2, $3)
            ON CONFLICT (account_id, address) DO UPDATE SET signed_in_at = excluded.signed_in_at
            """, connection, transaction);
        remember.Parameters.AddWithValue(accountId);
        remember.Parameters.AddWithValue(address);
        remember.Parameters.AddWithValue(now);
        await remember.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// PostgresWork makes up to three attempts, waiting 10 and then 20 ms between them, so a
    /// delegate must not depend on what an earlier attempt left in captured variables.
    /// </summary>
    private Task<T> RunAsync<T>(Func<NpgsqlConnection, Task<T>> work) => PostgresWork.RunAsync(database, work);

    /// <summary>
    /// Retired belongs to the token; ExpiresAt and Revoked belong to its whole family.
    /// </summary>
    private sealed record TokenRow(bool Retired, long SessionId, DateTimeOffset ExpiresAt, bool Revoked, AccountRecord Account);
}
