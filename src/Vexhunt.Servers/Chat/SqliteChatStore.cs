/*
 * Stores chat messages in an SQLite table and reads the newest ones back. Each operation is a
 * delegate that RunAsync hands to the shared SqliteDatabase, which supplies the connection.
 * InitializeAsync applies the schema steps that create the table, so it has to come before
 * appending or loading. Appending also trims the table, so it stays bounded without a separate
 * cleanup.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// Chat messages in the accounts database. The date is the primary key and is chosen inside the insert, so it
/// only goes up and stays unique even with several processes writing the same file.
/// </summary>
internal sealed class SqliteChatStore(string databasePath, TimeSpan busyTimeout) : IChatStore
{
    /// <summary>Older messages are deleted as new ones come; the room shows far fewer.</summary>
    public const int KeptMessages = 1000;

    /// <summary>The table as the first servers made it (step 1 of <see cref="AccountsDatabaseSchema"/>).</summary>
    public const string Tables = """
        CREATE TABLE IF NOT EXISTS chat_messages (
            date INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL,
            message TEXT NOT NULL);
        """;

    private readonly SqliteDatabase _database = new(databasePath, busyTimeout,
        (problem, cause) => new ChatStoreUnavailableException("chat database " + problem, cause));

    public Task InitializeAsync(CancellationToken cancellationToken) =>
        _database.MigrateAsync(AccountsDatabaseSchema.Steps, cancellationToken);

    /// <summary>
    /// The returned entry carries the date the database chose, which can be later than sentAt.
    /// </summary>
    public Task<ChatEntry> AppendAsync(int userId, string message, DateTimeOffset sentAt, CancellationToken cancellationToken) =>
        RunAsync(async connection =>
        {
            // Insert and trim commit together; an exception before the commit rolls both back on
            // disposal.
            await using SqliteTransaction transaction = connection.BeginTransaction();
            // With a newest date of 500, a message sent at 400 gets 501 and one sent at 900 keeps
            // 900. In an empty table coalesce gives 0, so the sent time wins over 1.
            await using SqliteCommand insert = SqliteDatabase.Command(connection, """
                INSERT INTO chat_messages (date, user_id, message)
                VALUES (max($sent, coalesce((SELECT max(date) FROM chat_messages), 0) + 1), $user, $message)
                RETURNING date
                """, ("$sent", sentAt.UtcDateTime.ToFileTimeUtc()), ("$user", userId), ("$message", message));
            insert.Transaction = transaction;
            long date = Convert.ToInt64(await insert.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
            // Offset 999 lands on the 1000th newest row, and only rows older than it go. With
            // fewer rows the subquery is NULL, the comparison is never true and nothing is
            // deleted.
            await using SqliteCommand trim = SqliteDatabase.Command(connection, """
                DELETE FROM chat_messages
                WHERE date < (SELECT date FROM chat_messages ORDER BY date DESC LIMIT 1 OFFSET $kept)
                """, ("$kept", KeptMessages - 1));
            trim.Transaction = transaction;
            await trim.ExecuteNonQueryAsync(cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return new ChatEntry(date, userId, message);
        });

    public Task<IReadOnlyList<ChatEntry>> LoadLastAsync(int count, CancellationToken cancellationToken) =>
        RunAsync<IReadOnlyList<ChatEntry>>(async connection =>
        {
            await using SqliteCommand query = SqliteDatabase.Command(connection,
                "SELECT date, user_id, message FROM chat_messages ORDER BY date DESC LIMIT $count", ("$count", count));
            await using SqliteDataReader row = await query.ExecuteReaderAsync(cancellationToken);
            var newestFirst = new List<ChatEntry>();
            while (await row.ReadAsync(cancellationToken))
            {
                newestFirst.Add(new ChatEntry(row.GetInt64(0), row.GetInt32(1), row.GetString(2)));
            }
            // The descending order lets LIMIT pick the newest rows; callers get them oldest first.
            newestFirst.Reverse();
            return newestFirst;
        });

    private Task<T> RunAsync<T>(Func<SqliteConnection, Task<T>> work) => _database.RunAsync(work);
}
