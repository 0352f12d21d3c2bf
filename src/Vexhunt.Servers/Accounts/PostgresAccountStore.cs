using Npgsql;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// Accounts and refresh-token families in PostgreSQL, shared by every account server of a cluster. A
/// rotation locks the presented token's row and its family, so two servers answering the same token
/// at once take turns: the first rotates it, the second finds it retired and revokes the family.
/// </summary>
internal sealed class PostgresAccountStore(NpgsqlDataSource database) : IAccountStore
{
    private const int Attempts = 3;

    /// <summary>The tables are made when the database is opened.</summary>
    public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task<AccountRecord?> CreateAccountAsync(string email, string emailKey, string passwordHash, DateTimeOffset now) =>
        RunAsync(async connection =>
        {
            await using var insert = new NpgsqlCommand("""
                INSERT INTO accounts (email, email_key, password_hash, created_at) VALUES ($1, $2, $3, $4)
                ON CONFLICT (email_key) DO NOTHING RETURNING id
                """, connection);
            insert.Parameters.AddWithValue(email);
            insert.Parameters.AddWithValue(emailKey);
            insert.Parameters.AddWithValue(passwordHash);
            insert.Parameters.AddWithValue(now);
            return await insert.ExecuteScalarAsync() is int id ? new AccountRecord(id, email, passwordHash) : null;
        });

    public Task<AccountRecord?> FindByEmailKeyAsync(string emailKey) =>
        RunAsync(async connection =>
        {
            await using var query = new NpgsqlCommand(
                "SELECT id, email, password_hash FROM accounts WHERE email_key = $1", connection);
            query.Parameters.AddWithValue(emailKey);
            await using NpgsqlDataReader row = await query.ExecuteReaderAsync();
            return await row.ReadAsync() ? new AccountRecord(row.GetInt32(0), row.GetString(1), row.GetString(2)) : null;
        });

    public Task StartSessionAsync(int accountId, byte[] refreshTokenHash, DateTimeOffset now, DateTimeOffset expiresAt) =>
        RunAsync(async connection =>
        {
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync();
            // Families past their lifetime can go; nothing will ever accept their tokens again.
            await using (var purge = new NpgsqlCommand("DELETE FROM sessions WHERE expires_at <= $1", connection, transaction))
            {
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
            await transaction.CommitAsync();
            return true;
        });

    public Task<RotationResult> RotateAsync(byte[] presentedHash, byte[] successorHash, DateTimeOffset now) =>
        RunAsync(async connection =>
        {
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync();
            TokenRow? token = await LockTokenAsync(connection, transaction, presentedHash);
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
                await using var revoke = new NpgsqlCommand("UPDATE sessions SET revoked = true WHERE id = $1", connection, transaction);
                revoke.Parameters.AddWithValue(token!.SessionId);
                await revoke.ExecuteNonQueryAsync();
            }
            else if (outcome == RotationOutcome.Rotated)
            {
                await using var rotate = new NpgsqlCommand("""
                    WITH retired AS (UPDATE refresh_tokens SET retired = true WHERE token_hash = $1)
                    INSERT INTO refresh_tokens (token_hash, session_id) VALUES ($2, $3)
                    """, connection, transaction);
                rotate.Parameters.AddWithValue(presentedHash);
                rotate.Parameters.AddWithValue(successorHash);
                rotate.Parameters.AddWithValue(token!.SessionId);
                await rotate.ExecuteNonQueryAsync();
            }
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
        await using NpgsqlDataReader row = await lookup.ExecuteReaderAsync();
        return await row.ReadAsync()
            ? new TokenRow(row.GetBoolean(0), row.GetInt64(1), row.GetFieldValue<DateTimeOffset>(2), row.GetBoolean(3),
                new AccountRecord(row.GetInt32(4), row.GetString(5), row.GetString(6)))
            : null;
    }

    /// <summary>
    /// Runs one unit of work on its own connection. A deadlock or serialization failure (two servers
    /// purging and rotating the same family) is retried; anything else is the store failing.
    /// </summary>
    private async Task<T> RunAsync<T>(Func<NpgsqlConnection, Task<T>> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using NpgsqlConnection connection = await database.OpenConnectionAsync();
                return await work(connection);
            }
            catch (PostgresException ex) when (ex.IsTransient && attempt < Attempts)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(10 * attempt));
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
            {
                throw new AccountStoreUnavailableException($"account database: {ex.Message}", ex);
            }
        }
    }

    private sealed record TokenRow(bool Retired, long SessionId, DateTimeOffset ExpiresAt, bool Revoked, AccountRecord Account);
}
