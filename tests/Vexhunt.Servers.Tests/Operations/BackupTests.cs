/*
 * Checks backup and restore at three levels: DataBackup called in-process while sign-ups and chat
 * keep writing, the cases it must refuse, and the server program's own switches. The load test
 * notes what was acknowledged just before the backup, lets the load run on, then stops it and
 * compares the restored database with that snapshot and with all that was attempted. What is
 * restored must hold the whole snapshot and nothing that was not sent. ReadColumn reads the
 * restored file directly, before a server is started on it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tests.Support;
using Xunit.Abstractions;

namespace Vexhunt.Servers.Tests.Operations;

public sealed class BackupTests(ITestOutputHelper output)
{
    private const string Password = "backup-pass1";
    private const int Workers = 8;
    /// <summary>
    /// A worker that draws a number above this leaves its loop even when the load has not been
    /// stopped.
    /// </summary>
    private const int MaxSignUps = 50_000;
    private const int Chatters = 4;

    [Fact]
    public async Task A_backup_taken_under_sign_up_and_chat_load_restores_every_account_and_message_acknowledged_before_it()
    {
        await using TestServers servers = await TestServers.StartAsync();
        using var backup = new TestDataFolder();
        using var restored = new TestDataFolder();
        var acknowledged = new ConcurrentQueue<string>();
        var attempted = new ConcurrentBag<string>();
        var seenMessages = new ConcurrentDictionary<string, bool>();
        var sentMessages = new ConcurrentBag<string>();
        // The load ends by itself after 30 seconds, or sooner when the test cancels it after the
        // backup.
        using var stopLoad = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        int next = 0;
        Task[] signUps = Enumerable.Range(0, Workers).Select(_ => Task.Run(async () =>
        {
            // The shared increment gives each worker a number of its own, from 1 up, so no two
            // register the same address. The token is looked at first, so no number is drawn once
            // the load is stopped.
            while (!stopLoad.IsCancellationRequested && Interlocked.Increment(ref next) is var n && n <= MaxSignUps)
            {
                string mail = $"load{n}@example.com";
                // Noted before the request goes out: an account can be stored, and copied by the
                // backup, before its reply has arrived. Noted later, it would look like an account
                // nobody asked for.
                attempted.Add(mail);
                JsonElement reply = await servers.Accounts.RegisterAsync(mail, Password);
                if (reply.GetProperty("verify").GetBoolean())
                {
                    acknowledged.Enqueue(mail);
                }
            }
        })).ToArray();
        var chatters = new List<GameClient>();
        foreach (int chatter in Enumerable.Range(0, Chatters))
        {
            string token = (await servers.Accounts.SignUpAndInAsync($"chatter{chatter}@example.com", Password)).GetProperty("access_token").GetString()!;
            chatters.Add((await GameClient.JoinAsync(servers.Servers.GamePort, token)).Client);
        }
        // A message is acknowledged once it comes back in a chat list: the server shows only what it has stored.
        Task[] chat = [.. chatters.Select((client, c) => ChatAsync(client, c, sentMessages, seenMessages, stopLoad.Token))];
        // Both snapshots need something in them, and the load must be in full swing when the
        // backup starts. Four chatters sending at about 0, 600 and 1200 ms reach twelve messages
        // in three rounds.
        while (acknowledged.Count < 200 || seenMessages.Count < 12)
        {
            await Task.Delay(10);
        }

        // Both snapshots come before the backup starts, because only what was acknowledged by then
        // must be in the copy. What is acknowledged while it runs may land on either side.
        string[] accountsBefore = [.. acknowledged];
        string[] messagesBefore = [.. seenMessages.Keys];
        var clock = Stopwatch.StartNew();
        // Backup is synchronous and reads the data folder the servers are still writing to.
        IReadOnlyList<string> files = await Task.Run(() => DataBackup.Backup(servers.Data.Path, backup.Path));
        TimeSpan took = clock.Elapsed;
        // The load goes on for 1.5 seconds, long enough for each chatter to send about twice more
        // at one message per 600 ms. The last two comparisons of counts need this growth.
        await Task.Delay(1500);
        await stopLoad.CancelAsync();
        // A worker finishes the request it is in before it sees the stop, so the collections are
        // final only after these waits.
        await Task.WhenAll(signUps);
        await Task.WhenAll(chat);
        chatters.ForEach(client => client.Dispose());

        DataBackup.Restore(backup.Path, restored.Path);
        HashSet<string> accounts = ReadColumn(restored.Path, "SELECT email FROM accounts");
        HashSet<string> messages = ReadColumn(restored.Path, "SELECT message FROM chat_messages");
        // The chatters signed up outside the workers' loop and are not in the acknowledged queue,
        // so they are taken off the restored count.
        output.WriteLine($"accounts acknowledged before the backup {accountsBefore.Length}, in all {acknowledged.Count}, restored {accounts.Count - Chatters}; " +
            $"messages acknowledged before the backup {messagesBefore.Length}, in all {seenMessages.Count}, restored {messages.Count}; backup took {took.TotalMilliseconds:0} ms");
        Assert.Equal(["accounts.db", "signing-key"], files.Order());
        // Assert.Subset takes the superset first: everything in the snapshot must be among the
        // restored rows.
        Assert.Subset(accounts, accountsBefore.ToHashSet());
        Assert.Subset(messages, messagesBefore.ToHashSet());
        // The other direction: a restored account must be one that was attempted. The chatters'
        // addresses are added because the attempted bag holds only the workers'.
        Assert.Subset(attempted.Concat(Enumerable.Range(0, Chatters).Select(c => $"chatter{c}@example.com")).ToHashSet(), accounts);
        Assert.Subset(sentMessages.ToHashSet(), messages);
        // Shows that the backup was taken in the middle of the load and not after it. With 900
        // acknowledged, 4 chatters and 850 restored, 904 > 850 holds; equal counts would mean the
        // test proved nothing about a moving database.
        Assert.True(acknowledged.Count + Chatters > accounts.Count, "the load went on after the backup, so the backup holds fewer accounts");
        Assert.True(seenMessages.Count > messages.Count, "the chat went on after the backup, so the backup holds fewer messages");

        ServerOptions restart = TestServers.DefaultOptions(restored.Path, new Microsoft.Extensions.Logging.Testing.FakeLogCollector());
        await using EmbeddedServers fromBackup = await EmbeddedServers.StartAsync(restart);
        using var api = new AccountClient(fromBackup.AccountPort);
        // The queue keeps the order of acknowledgement, so this is the newest account in the
        // snapshot. Signing in with its password shows that the credentials were restored along
        // with the address.
        Assert.True((await api.LoginAsync(accountsBefore[^1], Password)).GetProperty("verify").GetBoolean());
        // The signing key came along: a token issued before the backup passes on the restored game server.
        string earlierToken = (await servers.Accounts.LoginAsync(accountsBefore[0], Password)).GetProperty("access_token").GetString()!;
        (GameClient withEarlierToken, JsonElement history) = await GameClient.JoinAsync(fromBackup.GamePort, earlierToken);
        withEarlierToken.Dispose();
        Assert.Contains(history.GetProperty("messages").EnumerateArray(), entry => messagesBefore.Contains(entry.GetProperty("message").GetString()));
    }

    /// <summary>One message every 600 ms, under the rate limit, while every list that comes back is read.</summary>
    private static async Task ChatAsync(GameClient client, int chatter, ConcurrentBag<string> sent, ConcurrentDictionary<string, bool> seen,
        CancellationToken stop)
    {
        // Reads beside the sending loop and takes no stop token: the endless loop ends only when
        // the client is disposed and its pending read throws.
        Task reading = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    foreach (JsonElement entry in (await client.NextChatListAsync()).GetProperty("messages").EnumerateArray())
                    {
                        // The same message can come back in a later list or to another chatter;
                        // TryAdd counts it once.
                        seen.TryAdd(entry.GetProperty("message").GetString()!, true);
                    }
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // The load is over, or the link went with it.
            }
        }, CancellationToken.None);
        // The stop is looked at only here and the pause below ignores it, so a chatter can end
        // about 600 ms after the cancel.
        for (int n = 0; !stop.IsCancellationRequested; n++)
        {
            // Chatter and number make each text unique, so sent, seen and restored messages can be
            // compared as sets.
            string message = $"chat {chatter}-{n}";
            sent.Add(message);
            await client.SendAsync(GameClient.ChatLine(message));
            await client.SendAsync("ping\n");
            await Task.Delay(600, CancellationToken.None);
        }
        // Disposing must come before the wait, since it is what makes the reader's call throw. The
        // other way round the wait could go on without end.
        client.Dispose();
        await reading;
    }

    /// <summary>
    /// Each folder gives one reason to refuse, and the message must name that reason. The checks
    /// after the loop show that the refused calls left their targets as they were.
    /// </summary>
    [Fact]
    public void Backup_and_restore_refuse_what_they_would_spoil()
    {
        using var data = new TestDataFolder();
        using var full = new TestDataFolder();
        using var empty = new TestDataFolder();
        Directory.CreateDirectory(full.Path);
        File.WriteAllText(Path.Combine(full.Path, "notes.txt"), "someone's file");
        Directory.CreateDirectory(data.Path);
        // Opening the connection creates the missing file. Without pooling the file is let go when
        // the connection is disposed, so it can be copied below.
        using (var database = new SqliteConnection($"Data Source={Path.Combine(data.Path, "accounts.db")};Pooling=False"))
        {
            database.Open();
        }
        using var damaged = new TestDataFolder();
        Directory.CreateDirectory(damaged.Path);
        // Text of this kind has no SQLite header, so the file is there but cannot be opened as a
        // database.
        File.WriteAllText(Path.Combine(damaged.Path, "accounts.db"), new string('x', 4096));
        using var damagedKey = new TestDataFolder();
        Directory.CreateDirectory(damagedKey.Path);
        // The database here is a good one, which leaves the key as the only thing to refuse.
        File.Copy(Path.Combine(data.Path, "accounts.db"), Path.Combine(damagedKey.Path, "accounts.db"));
        File.WriteAllText(Path.Combine(damagedKey.Path, "signing-key"), "short");

        (Action Attempt, string Says)[] cases =
        [
            (() => DataBackup.Backup(empty.Path, Path.Combine(empty.Path, "copy")), "no database to back up"),
            (() => DataBackup.Backup(data.Path, full.Path), "not empty"),
            (() => DataBackup.Restore(empty.Path, Path.Combine(empty.Path, "data")), "no backed-up database"),
            (() => DataBackup.Restore(data.Path, full.Path), "not empty"),
            (() => DataBackup.Restore(damaged.Path, Path.Combine(empty.Path, "data")), "cannot be read"),
            (() => DataBackup.Restore(damagedKey.Path, Path.Combine(empty.Path, "data")), "signing key"),
        ];
        foreach ((Action attempt, string says) in cases)
        {
            DataBackupException refused = Assert.Throws<DataBackupException>(attempt);
            Assert.Contains(says, refused.Message);
        }
        Assert.Equal(["notes.txt"], Directory.GetFiles(full.Path).Select(Path.GetFileName));
        // Three refused restores aimed at this folder: no database, a damaged one and a bad key.
        // One that created its target before checking the source would show here.
        Assert.False(Directory.Exists(Path.Combine(empty.Path, "data")), "a refused restore wrote nothing");
    }

    [Fact]
    public async Task The_program_backs_up_a_running_server_and_starts_from_the_copy()
    {
        using var data = new TestDataFolder();
        using var backup = new TestDataFolder();
        using var restored = new TestDataFolder();
        using (ServerProcess running = await ServerProcess.StartAsync(data.Path))
        {
            using var api = new AccountClient(new Uri(running.AccountUrl!).Port);
            await api.SignUpAndInAsync("kept@example.com", Password);

            (int code, string said) = await ServerProcess.RunToEndAsync("--data", data.Path, "--backup", backup.Path);
            Assert.Equal(0, code);
            Assert.Contains("backed up accounts.db, signing-key", said);
            (int again, string refusal) = await ServerProcess.RunToEndAsync("--data", data.Path, "--backup", backup.Path);
            // The first run filled the folder, so the same command is now refused, with exit code
            // 1 and the reason in the output.
            Assert.Equal(1, again);
            Assert.Contains("not empty", refusal);
            // The first server must be gone before the copy is started, so both the stop and its
            // 15-second limit are checked.
            running.Signal("TERM");
            Assert.True(await running.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        }

        using ServerProcess fromBackup = await ServerProcess.StartAsync(restored.Path, "--restore", backup.Path);
        using var restoredApi = new AccountClient(new Uri(fromBackup.AccountUrl!).Port);
        Assert.True((await restoredApi.LoginAsync("kept@example.com", Password)).GetProperty("verify").GetBoolean());
        Assert.Contains($"restored {backup.Path}", fromBackup.Output);
    }

    private static HashSet<string> ReadColumn(string dataDirectory, string select)
    {
        // Read-only and unpooled, so reading changes nothing and leaves no handle on the file that
        // the restored server opens next.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDirectory, "accounts.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand query = connection.CreateCommand();
        query.CommandText = select;
        using SqliteDataReader rows = query.ExecuteReader();
        var values = new HashSet<string>();
        while (rows.Read())
        {
            values.Add(rows.GetString(0));
        }
        return values;
    }
}
