/*
 * Checks that the posts of several game servers go through one writer, which stores them in one
 * order and is replaced when its process is killed. Both tests hold an insert midway by locking
 * the chat table from a separate connection, post more behind it and roll back to let it go. The
 * first runs its servers inside the test process; the second starts separate server processes,
 * because one has to die without a shutdown. Results are compared both in the players' lists and
 * in the table, read through RowsAsync.
 */
using System.Text.Json;
using Npgsql;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Tests.Support;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Tests.Cluster;

/// <summary>The cluster's one chat writer, on one game server's silo, storing every server's posts together.</summary>
public sealed class ChatWriterTests : IDisposable
{
    private readonly TestDataFolder _data = new();
    /// <summary>
    /// Kept for two reasons: the failover test searches their output for the writer, and Dispose
    /// ends them even when an assertion fails.
    /// </summary>
    private readonly List<ServerProcess> _processes = [];

    [SkippableFact]
    public async Task Posts_from_two_servers_that_come_while_a_batch_is_on_its_way_are_stored_together_in_one_order_both_show()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        ServerOptions options = ClusterNodes.Options(_data.Path, database) with { Redis = RealServices.RequireRedis(), WorldOffered = false };
        await using AccountServer accounts = await new AccountServer(options).StartedAsync();
        await using GameServer north = await new GameServer(options).StartedAsync();
        await using GameServer east = await new GameServer(options).StartedAsync();
        await using GameServer west = await new GameServer(options).StartedAsync();
        using var api = new AccountClient(accounts.Port);
        using GameClient carol = await JoinAsync(api, north.Port, "carol@example.com");
        using GameClient alice = await JoinAsync(api, east.Port, "alice@example.com");
        using GameClient bob = await JoinAsync(api, west.Port, "bob@example.com");
        // A first post gets the writer running and shows that both other servers receive its
        // batches, so start-up time cannot upset the pauses below.
        await carol.SendAsync(GameClient.ChatLine("warm-up"));
        await alice.UntilShownAsync("warm-up");
        await bob.UntilShownAsync("warm-up");

        await using var admin = new NpgsqlConnection(database);
        await admin.OpenAsync();
        await using (NpgsqlTransaction hold = await admin.BeginTransactionAsync())
        {
            // The writer's next batch waits on the table; what comes meanwhile from east and west waits for the one after.
            await using (var lockTable = new NpgsqlCommand("LOCK TABLE chat_messages IN EXCLUSIVE MODE", admin, hold))
            {
                // EXCLUSIVE mode blocks inserts but still lets plain reads through, so only the
                // storing of chat stops.
                await lockTable.ExecuteNonQueryAsync();
            }
            await carol.SendAsync(GameClient.ChatLine("held"));
            // Gives the writer time to send "held" off alone. Without the pause the next posts
            // could join its batch, and the check for two transactions would fail.
            await Task.Delay(500);
            await alice.SendAsync(GameClient.ChatLine("from the east"));
            // Puts the east's post at the writer before the west's, which fixes the order expected
            // below.
            await Task.Delay(300);
            await bob.SendAsync(GameClient.ChatLine("from the west"));
            // Lets the west's post reach the writer before the lock goes; otherwise it could miss
            // the batch that carries the east's.
            await Task.Delay(700);
            // The transaction changed nothing, so rolling it back only drops the lock.
            await hold.RollbackAsync();
        }

        List<string> seenByAlice = ChatLists.Texts(await alice.UntilShownAsync("from the west"));
        List<string> seenByBob = ChatLists.Texts(await bob.UntilShownAsync("from the east"));
        // UntilShownAsync returns at the first list with the text asked for, and that list may
        // already hold Bob's own post. Waiting again in that case could mean waiting for a list
        // that never comes.
        List<string> seenByBobToo = seenByBob.Contains("from the west") ? seenByBob : ChatLists.Texts(await bob.UntilShownAsync("from the west"));
        string[] expected = ["warm-up", "held", "from the east", "from the west"];
        Assert.Equal(expected, seenByAlice);
        Assert.Equal(expected, seenByBobToo);
        List<(long Transaction, string Message, long Date)> rows = await RowsAsync(admin);
        Assert.Equal(expected, rows.Select(row => row.Message));
        // One transaction for both servers' posts, and the writer's dates follow the table's order.
        Assert.Equal(rows[2].Transaction, rows[3].Transaction);
        // Row 1 is "held", whose batch was already waiting on the lock, so it must come from an
        // earlier transaction than the two behind it.
        Assert.NotEqual(rows[1].Transaction, rows[2].Transaction);
        Assert.Equal(rows.Select(row => row.Date).Order(), rows.Select(row => row.Date));
    }

    [SkippableFact]
    public async Task When_the_writers_silo_is_killed_mid_traffic_every_post_of_the_other_server_is_stored_once_and_shown()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        // A new cluster name for each run keeps these processes apart from any other cluster on
        // the same Redis.
        string[] cluster = ["--db", database, "--redis", RealServices.RequireRedis(), "--world-cluster", "test-" + Guid.NewGuid().ToString("N"), "--no-world"];
        ServerProcess first = Started(await ServerProcess.StartAsync(_data.Path, cluster));
        ServerProcess second = Started(await ServerProcess.StartAsync(_data.Path, [.. cluster, "--only", "game"]));
        // Accounts are served by the first process, which may be the one killed, so every player
        // has to sign up and join before that.
        using var api = new AccountClient(new Uri(first.AccountUrl!).Port);
        using (GameClient starter = await JoinAsync(api, first.GamePort, "starter@example.com"))
        {
            await starter.SendAsync(GameClient.ChatLine("who writes?"));
            await starter.UntilShownAsync("who writes?");
        }
        // Which process gets the writer is not fixed, so it is found by its log line. The
        // starter's post has been shown by now, so a writer must exist, and exactly one process
        // may have announced it.
        ServerProcess writer = Assert.Single(_processes, server => server.Output.Contains("now writes the chat", StringComparison.Ordinal));
        ServerProcess survivor = writer == first ? second : first;
        using GameClient poster = await JoinAsync(api, survivor.GamePort, "poster@example.com");
        using GameClient reader = await JoinAsync(api, survivor.GamePort, "reader@example.com");

        var sent = new List<string>();
        async Task PostAsync(string message)
        {
            await poster.SendAsync(GameClient.ChatLine(message));
            // Every post comes from one link, so this sending order is also the order expected in
            // the list and in the table.
            sent.Add(message);
        }
        await using var admin = new NpgsqlConnection(database);
        await admin.OpenAsync();
        await using (NpgsqlTransaction hold = await admin.BeginTransactionAsync())
        {
            await using (var lockTable = new NpgsqlCommand("LOCK TABLE chat_messages IN EXCLUSIVE MODE", admin, hold))
            {
                await lockTable.ExecuteNonQueryAsync();
            }
            await PostAsync("in the batch on its way");
            // Lets the first post's insert reach the lock, so that the second one has to wait
            // behind it.
            await Task.Delay(500);
            await PostAsync("waiting at its server");
            // The writer dies with its insert waiting on the table; let go, the insert commits with no one to answer.
            writer.KillHard();
            await hold.RollbackAsync();
        }
        // Posts go on while the writer comes up on the survivor's silo.
        for (int i = 0; i < 20; i++)
        {
            await PostAsync($"during the failover {i}");
            // Twenty posts 600 ms apart spread over 12 seconds, so traffic keeps coming while the
            // writer moves.
            await Task.Delay(600);
        }

        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        List<string> shown = ChatLists.Texts(await reader.UntilShownAsync(sent[^1]).WaitAsync(patience.Token));
        // The filter drops only other chat, such as the starter's post. A post shown twice, lost
        // or out of order still breaks the equality.
        Assert.Equal(sent, shown.Where(sent.Contains));
        List<(long Transaction, string Message, long Date)> rows = await RowsAsync(admin);
        // The post whose insert committed unanswered is the one most easily doubled: offering it
        // to the new writer must not add a second row.
        Assert.Equal(sent, rows.Select(row => row.Message).Where(sent.Contains));
    }

    public void Dispose()
    {
        // The processes use the data folder, so they are ended before it is disposed.
        _processes.ForEach(server => server.Dispose());
        _data.Dispose();
    }

    private ServerProcess Started(ServerProcess server)
    {
        _processes.Add(server);
        return server;
    }

    private static async Task<List<(long Transaction, string Message, long Date)>> RowsAsync(NpgsqlConnection admin)
    {
        // xmin is PostgreSQL's hidden column with the id of the transaction that wrote the row, so
        // rows with equal values were stored together. It has no direct cast to bigint, hence the
        // step through text.
        await using var read = new NpgsqlCommand("SELECT xmin::text::bigint, message, date FROM chat_messages ORDER BY id", admin);
        await using NpgsqlDataReader row = await read.ExecuteReaderAsync();
        var rows = new List<(long, string, long)>();
        while (await row.ReadAsync())
        {
            rows.Add((row.GetInt64(0), row.GetString(1), row.GetInt64(2)));
        }
        return rows;
    }

    private static async Task<GameClient> JoinAsync(AccountClient api, int port, string mail)
    {
        JsonElement signedIn = await api.SignUpAndInAsync(mail, "secret1");
        return (await GameClient.JoinAsync(port, signedIn.GetProperty("access_token").GetString()!)).Client;
    }
}
