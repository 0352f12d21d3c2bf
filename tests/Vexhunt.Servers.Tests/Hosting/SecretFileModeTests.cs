/*
 * Starts real servers on data folders that other users may enter and reads back the Unix mode of
 * the files they write. One test covers the live data folder, both when it is new and when an
 * earlier run's files were made readable. The other takes a backup, restores it into a second
 * folder and checks both copies.
 */
using System.Runtime.Versioning;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Hosting;

/// <summary>The account database (password and token hashes, chat) and the signing key are readable by their owner only.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class SecretFileModeTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// In octal this is 0644, against 0600 for the owner-only mode; the folders add the three
    /// execute bits and ask for 0755.
    /// </summary>
    private const UnixFileMode Open = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Secret_files_are_owner_only_in_a_folder_open_to_all_whether_new_or_left_readable_before(bool leftReadable)
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        using var data = new TestDataFolder();
        // The folder is made before the server starts, so that it is already open and only the
        // modes of the files themselves can keep others out.
        Directory.CreateDirectory(data.Path, Open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        string[] secrets = [DataFolder.AccountDatabaseFileName, DataFolder.SigningKeyFileName];
        if (leftReadable)
        {
            // Starting and stopping once leaves real files behind; the loop then loosens them, and
            // the second start has to tighten them again.
            await using (await StartAsync(data.Path))
            {
            }
            foreach (string file in Directory.GetFiles(data.Path))
            {
                File.SetUnixFileMode(file, Open);
            }
        }

        await using (TestServers servers = await StartAsync(data.Path))
        {
            string token = (await servers.Accounts.SignUpAndInAsync("mode@example.com", "secret1")).GetProperty("access_token").GetString()!;
            (GameClient player, _) = await GameClient.JoinAsync(servers.Servers.GamePort, token);
            using (player)
            {
                await player.SendAsync(GameClient.ChatLine("stored"));
                // Waiting for a chat list keeps the mode check from running before the server has
                // answered the player.
                await player.NextChatListAsync();
            }
            // The database's write-ahead log and shared memory exist while it is open.
            Assert.All(secrets.Concat(Directory.GetFiles(data.Path).Select(Path.GetFileName)!).Distinct(),
                file => Assert.Equal((file, OwnerOnly), (file, File.GetUnixFileMode(Path.Combine(data.Path, file!)))));
        }
    }

    private static Task<TestServers> StartAsync(string dataDirectory) =>
        TestServers.StartAsync(options => options with { DataDirectory = dataDirectory });

    [SkippableFact]
    public async Task Backed_up_and_restored_files_are_owner_only_in_a_folder_open_to_all()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        await using TestServers servers = await TestServers.StartAsync();
        await servers.Accounts.SignUpAndInAsync("kept@example.com", "secret1");
        using var backup = new TestDataFolder();
        using var restored = new TestDataFolder();
        UnixFileMode openFolder = Open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(backup.Path, openFolder);
        Directory.CreateDirectory(restored.Path, openFolder);

        DataBackup.Backup(servers.Data.Path, backup.Path);
        DataBackup.Restore(backup.Path, restored.Path);

        string[] files = [.. Directory.GetFiles(backup.Path).Concat(Directory.GetFiles(restored.Path))];
        // Exactly two files per folder are expected, so an extra file in either one fails here,
        // before the modes are compared.
        Assert.Equal(["accounts.db", "accounts.db", "signing-key", "signing-key"], files.Select(Path.GetFileName).Order());
        Assert.All(files, file => Assert.Equal(OwnerOnly, File.GetUnixFileMode(file)));
    }
}
