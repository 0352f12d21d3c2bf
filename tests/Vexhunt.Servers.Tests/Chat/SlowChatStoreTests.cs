/*
 * Joins one player to a game server whose chat store holds back every append until the test lets
 * it go. Three chat lines and then a ping go down the same link, and the pong has to arrive while
 * the store is still held. Only then does the test release the store and wait for the list that
 * shows the third message.
 */
using Microsoft.Extensions.Logging.Testing;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Tests.Support;
using Vexhunt.Servers.Tokens;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Tests.Chat;

/// <summary>A chat store that takes its time must not hold up the player who posts.</summary>
public sealed class SlowChatStoreTests
{
    [Fact]
    public async Task A_player_whose_messages_wait_for_the_store_still_gets_its_pongs_and_the_messages_come_in_order()
    {
        using var data = new TestDataFolder();
        var store = new HeldChatStore();
        await using GameServer server = await new GameServer(
            TestServers.DefaultOptions(data.Path, new FakeLogCollector()), chatStore: store).StartedAsync();
        var tokens = new AccessTokens(SigningKeyFile.LoadOrCreate(data.Path), TimeProvider.System);
        (GameClient player, _) = await GameClient.JoinAsync(server.Port, tokens.Issue(1));
        using (player)
        {
            foreach (string text in new[] { "first", "second", "third" })
            {
                await player.SendAsync(GameClient.ChatLine(text));
            }
            await player.SendAsync("ping\n");
            // A server that awaited the append before reading its next line would never reach the
            // ping, and this would time out after five seconds.
            Assert.Equal("pong", await player.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(5)));

            store.Release();
            Assert.Equal(["first", "second", "third"], ChatLists.Texts(await player.UntilShownAsync("third")));
        }
    }

    /// <summary>Holds every post until released; each then gets the next date as it is stored.</summary>
    private sealed class HeldChatStore : IChatStore
    {
        /// <summary>
        /// Continuations run asynchronously, so Release does not run the server's waiting appends
        /// inline on the test's thread.
        /// </summary>
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private long _date = DateTime.UtcNow.ToFileTimeUtc();

        public void Release() => _released.TrySetResult();

        public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public async Task<ChatEntry> AppendAsync(int userId, string message, DateTimeOffset sentAt, CancellationToken cancellationToken)
        {
            await _released.Task.WaitAsync(cancellationToken);
            // Appends let go together may resume on several threads, so the increment is atomic to
            // keep each date distinct.
            return new ChatEntry(Interlocked.Increment(ref _date), userId, message);
        }

        public Task<IReadOnlyList<ChatEntry>> LoadLastAsync(int count, CancellationToken cancellationToken) =>
            Task.FromResult<IReadOnlyList<ChatEntry>>([]);
    }
}
