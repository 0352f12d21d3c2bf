/*
 * Checks that a data folder carries the signing key from one start to the next. A token issued by
 * one set of servers is accepted by a game server started later on the same folder, and the key
 * file is unchanged afterwards.
 */
using Microsoft.Extensions.Logging.Testing;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Accounts;

public sealed class DataFolderTests
{
    [Fact]
    public async Task The_signing_key_is_made_once_owner_only_and_a_game_server_of_its_own_accepts_its_tokens()
    {
        using var data = new TestDataFolder();
        ServerOptions options = TestServers.DefaultOptions(data.Path, new FakeLogCollector());
        string token;
        // These servers are gone before the game server starts, so only the folder links the token
        // to it.
        await using (EmbeddedServers first = await EmbeddedServers.StartAsync(options))
        {
            using var api = new AccountClient(first.AccountPort);
            token = (await api.SignUpAndInAsync("keep@example.com", "secret1")).GetProperty("access_token").GetString()!;
        }
        string keyFile = Path.Combine(data.Path, "signing-key");
        string key = await File.ReadAllTextAsync(keyFile);

        await using var game = new GameServer(options);
        await game.StartAsync();
        using GameClient client = await GameClient.ConnectAsync(game.Port);
        await client.SendAsync(GameClient.AuthLine(token));

        Assert.True((await client.ReceiveAnswerAsync()).GetProperty("verify").GetBoolean());
        Assert.Equal(key, await File.ReadAllTextAsync(keyFile));
        // The modes are 0600 for the key and 0700 for the folder; .NET does not support reading
        // them on Windows.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data.Path));
        }
    }
}
