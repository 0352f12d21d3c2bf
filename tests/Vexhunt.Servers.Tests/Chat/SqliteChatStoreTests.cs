/*
 * Runs SqliteChatStore against a real database file in the test's own data folder, checking the
 * dates it gives, the trimming of its table and how it fails to open. Each test opens its stores
 * through OpenAsync, which also initializes them. A second open on the same path makes a new store
 * that shares only the file with the first, so what it knows must come from the table.
 */
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Tests.Support;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Tests.Chat;

public sealed class SqliteChatStoreTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2030, 1, 2, 12, 0, 0, TimeSpan.Zero);
    private readonly TestDataFolder _data = new();

    private string DatabasePath => Path.Combine(DataFolder.Ensure(_data.Path), DataFolder.AccountDatabaseFileName);

    public void Dispose() => _data.Dispose();

    [Fact]
    public async Task Dates_only_go_up_even_for_the_same_instant_a_clock_stepped_back_or_a_reopened_store()
    {
        IChatStore store = await OpenAsync();
        ChatEntry first = await store.AppendAsync(1, "a", Noon, CancellationToken.None);
        ChatEntry sameInstant = await store.AppendAsync(1, "b", Noon, CancellationToken.None);
        // Sent five minutes before the last post, so the date must be the last one plus one and
        // not the sent time.
        ChatEntry clockBack = await store.AppendAsync(2, "c", Noon.AddMinutes(-5), CancellationToken.None);
        ChatEntry later = await store.AppendAsync(1, "d", Noon.AddSeconds(1), CancellationToken.None);
        // The new store gets Noon again, one second behind the newest row, so it must count on
        // from the stored date.
        ChatEntry afterReopen = await (await OpenAsync()).AppendAsync(1, "e", Noon, CancellationToken.None);

        Assert.Equal(Noon.UtcDateTime.ToFileTimeUtc(), first.Date);
        Assert.Equal(first.Date + 1, sameInstant.Date);
        Assert.Equal(first.Date + 2, clockBack.Date);
        Assert.Equal(Noon.AddSeconds(1).UtcDateTime.ToFileTimeUtc(), later.Date);
        Assert.Equal(later.Date + 1, afterReopen.Date);
        Assert.Equal(new ChatEntry(first.Date, 1, "a"), first);
    }

    [Fact]
    public async Task The_last_messages_load_oldest_first_and_the_table_keeps_a_bounded_number()
    {
        IChatStore store = await OpenAsync();
        // Posts run from m0, and 20 more than are kept means m0 to m19 must go. The last 100 then
        // start at KeptMessages + 20 - 100, which is KeptMessages - 80.
        for (int i = 0; i < SqliteChatStore.KeptMessages + 20; i++)
        {
            await store.AppendAsync(i % 3, $"m{i}", Noon, CancellationToken.None);
        }

        IReadOnlyList<ChatEntry> last = await (await OpenAsync()).LoadLastAsync(100, CancellationToken.None);
        IReadOnlyList<ChatEntry> all = await store.LoadLastAsync(int.MaxValue, CancellationToken.None);

        Assert.Equal(Enumerable.Range(SqliteChatStore.KeptMessages - 80, 100).Select(i => $"m{i}"), last.Select(m => m.Message));
        Assert.Equal(SqliteChatStore.KeptMessages, all.Count);
        Assert.Equal("m20", all[0].Message);
    }

    [Fact]
    public async Task A_database_that_cannot_be_opened_is_reported_as_the_store_being_unavailable()
    {
        // A directory standing at the file's path makes the open fail.
        Directory.CreateDirectory(DatabasePath);

        await Assert.ThrowsAsync<ChatStoreUnavailableException>(() => OpenAsync());
    }

    private async Task<IChatStore> OpenAsync()
    {
        var store = new SqliteChatStore(DatabasePath, TimeSpan.FromSeconds(1));
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }
}
