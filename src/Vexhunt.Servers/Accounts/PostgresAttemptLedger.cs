using Npgsql;
using NpgsqlTypes;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// The attempt budgets of every account server of a cluster, in the shared database: two servers do not give
/// a guesser two budgets. Each change locks its budgets' rows, in key order so that two servers cannot deadlock,
/// and counts time by the database's clock, which all servers share.
/// </summary>
internal sealed class PostgresAttemptLedger(PostgresDatabase database) : IAttemptLedger
{
    /// <summary>Its table in the cluster's database, step by step; step 1 is how it was before versions.</summary>
    public static readonly IReadOnlyList<SchemaStep> Schema =
    [
        new(1, """
        CREATE TABLE IF NOT EXISTS attempt_budgets (
            key text PRIMARY KEY,
            full_at timestamptz);
        """),
    ];

    public Task InitializeAsync(CancellationToken cancellationToken) => database.MigrateAsync("attempts", Schema, cancellationToken);

    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);
    private long _nextSweepTicks;

    public Task<TimeSpan> TryTakeAsync(IReadOnlyList<AttemptCharge> charges) =>
        ChangeAsync(charges, (ordered, fullAt, now) =>
        {
            var taken = new DateTimeOffset[ordered.Length];
            TimeSpan wait = TimeSpan.Zero;
            for (int i = 0; i < ordered.Length; i++)
            {
                (DateTimeOffset? next, TimeSpan itsWait) = AttemptBucket.Take(fullAt[i], now, ordered[i].Limit);
                taken[i] = next ?? default;
                wait = itsWait > wait ? itsWait : wait;
            }
            return (wait == TimeSpan.Zero ? taken : null, wait);
        });

    public Task GiveBackAsync(IReadOnlyList<AttemptCharge> charges) =>
        ChangeAsync(charges, (ordered, fullAt, now) =>
            ([.. ordered.Select((charge, i) => AttemptBucket.GiveBack(fullAt[i] ?? now, now, charge.Limit))], TimeSpan.Zero));

    /// <summary>
    /// Reads the budgets locked, and writes what <paramref name="change"/> makes of them unless it gives null; it is
    /// given the charges in key order, beside the budgets in the same order.
    /// </summary>
    private Task<TimeSpan> ChangeAsync(IReadOnlyList<AttemptCharge> charges,
        Func<AttemptCharge[], DateTimeOffset?[], DateTimeOffset, (DateTimeOffset[]? FullAt, TimeSpan Wait)> change)
    {
        AttemptCharge[] ordered = [.. charges.OrderBy(charge => charge.Key, StringComparer.Ordinal)];
        string[] keys = [.. ordered.Select(charge => charge.Key)];
        return PostgresWork.RunAsync(database, async connection =>
        {
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync();
            var fullAt = new DateTimeOffset?[keys.Length];
            DateTimeOffset now;
            // A row for each budget, made when missing, so that there is always a row to lock.
            await using (var lockRows = new NpgsqlCommand("""
                INSERT INTO attempt_budgets (key, full_at) SELECT key, NULL FROM unnest($1::text[]) AS key ORDER BY key
                ON CONFLICT (key) DO UPDATE SET full_at = attempt_budgets.full_at
                RETURNING key, full_at, now()
                """, connection, transaction))
            {
                lockRows.Parameters.AddWithValue(keys);
                await using NpgsqlDataReader rows = await lockRows.ExecuteReaderAsync();
                now = default;
                while (await rows.ReadAsync())
                {
                    fullAt[Array.IndexOf(keys, rows.GetString(0))] = rows.IsDBNull(1) ? null : rows.GetFieldValue<DateTimeOffset>(1);
                    now = rows.GetFieldValue<DateTimeOffset>(2);
                }
            }
            (DateTimeOffset[]? changed, TimeSpan wait) = change(ordered, fullAt, now);
            if (changed is not null)
            {
                await using var write = new NpgsqlCommand("""
                    UPDATE attempt_budgets SET full_at = changed.full_at
                    FROM unnest($1::text[], $2::timestamptz[]) AS changed (key, full_at) WHERE attempt_budgets.key = changed.key
                    """, connection, transaction);
                write.Parameters.AddWithValue(keys);
                write.Parameters.Add(new NpgsqlParameter { Value = changed, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
                await write.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
            await SweepAsync(connection, now);
            return wait;
        });
    }

    /// <summary>Now and then, budgets that are full again go: they hold nothing a missing row does not.</summary>
    private async Task SweepAsync(NpgsqlConnection connection, DateTimeOffset now)
    {
        long due = Interlocked.Read(ref _nextSweepTicks);
        if (now.UtcTicks < due || Interlocked.CompareExchange(ref _nextSweepTicks, (now + SweepEvery).UtcTicks, due) != due)
        {
            return;
        }
        // Rows another server holds are left for a later sweep: the sweep never waits, so it never deadlocks.
        await using var sweep = new NpgsqlCommand("""
            DELETE FROM attempt_budgets WHERE key IN (
                SELECT key FROM attempt_budgets WHERE full_at IS NULL OR full_at <= $1 FOR UPDATE SKIP LOCKED)
            """, connection);
        sweep.Parameters.AddWithValue(now);
        await sweep.ExecuteNonQueryAsync();
    }
}
