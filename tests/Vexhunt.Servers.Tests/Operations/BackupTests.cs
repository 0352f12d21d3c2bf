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
    private const int MaxSignUps = 4_000;

    [Fact]
    public async Task A_backup_taken_under_sign_up_load_restores_every_account_acknowledged_before_it()
    {
        await using TestServers servers = await TestServers.StartAsync();
        using var backup = new TestDataFolder();
        using var restored = new TestDataFolder();
        var acknowledged = new ConcurrentQueue<string>();
        var attempted = new ConcurrentBag<string>();
        using var stopLoad = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        int next = 0;
        Task[] load = Enumerable.Range(0, Workers).Select(_ => Task.Run(async () =>
        {
            while (!stopLoad.IsCancellationRequested && Interlocked.Increment(ref next) is var n && n <= MaxSignUps)
            {
                string mail = $"load{n}@example.com";
                attempted.Add(mail);
                JsonElement reply = await servers.Accounts.RegisterAsync(mail, Password);
                if (reply.GetProperty("verify").GetBoolean())
                {
                    acknowledged.Enqueue(mail);
                }
            }
        })).ToArray();
        while (acknowledged.Count < 200)
        {
            await Task.Delay(10);
        }

        string[] before = [.. acknowledged];
        var clock = Stopwatch.StartNew();
        IReadOnlyList<string> files = await Task.Run(() => DataBackup.Backup(servers.Data.Path, backup.Path));
        TimeSpan took = clock.Elapsed;
        int acknowledgedByEnd = acknowledged.Count;
        await Task.Delay(200);
        await stopLoad.CancelAsync();
        await Task.WhenAll(load);

        DataBackup.Restore(backup.Path, restored.Path);
        HashSet<string> accounts = ReadEmails(Path.Combine(restored.Path, "accounts.db"));
        output.WriteLine($"acknowledged before the backup {before.Length}, by its end {acknowledgedByEnd}, in all {acknowledged.Count}; " +
            $"restored {accounts.Count}; backup took {took.TotalMilliseconds:0} ms");
        Assert.Equal(["accounts.db", "signing-key"], files.Order());
        Assert.Subset(accounts, before.ToHashSet());
        Assert.Subset(attempted.ToHashSet(), accounts);
        Assert.True(acknowledged.Count > accounts.Count, "the load went on after the backup, so the backup holds fewer accounts");

        ServerOptions restart = TestServers.DefaultOptions(restored.Path, new Microsoft.Extensions.Logging.Testing.FakeLogCollector());
        await using EmbeddedServers fromBackup = await EmbeddedServers.StartAsync(restart);
        using var api = new AccountClient(fromBackup.AccountPort);
        string accessToken = (await api.LoginAsync(before[^1], Password)).GetProperty("access_token").GetString()!;
        string earlierToken = (await servers.Accounts.LoginAsync(before[0], Password)).GetProperty("access_token").GetString()!;
        (GameClient withEarlierToken, _) = await GameClient.JoinAsync(fromBackup.GamePort, earlierToken);
        withEarlierToken.Dispose();
        Assert.NotEmpty(accessToken);
    }

    [Fact]
    public void Backup_and_restore_refuse_what_they_would_spoil()
    {
        using var data = new TestDataFolder();
        using var full = new TestDataFolder();
        using var empty = new TestDataFolder();
        Directory.CreateDirectory(full.Path);
        File.WriteAllText(Path.Combine(full.Path, "notes.txt"), "someone's file");
        Directory.CreateDirectory(data.Path);
        using (var database = new SqliteConnection($"Data Source={Path.Combine(data.Path, "accounts.db")};Pooling=False"))
        {
            database.Open();
        }
        using var damaged = new TestDataFolder();
        Directory.CreateDirectory(damaged.Path);
        File.WriteAllText(Path.Combine(damaged.Path, "accounts.db"), new string('x', 4096));

        (Action Attempt, string Says)[] cases =
        [
            (() => DataBackup.Backup(empty.Path, Path.Combine(empty.Path, "copy")), "no database to back up"),
            (() => DataBackup.Backup(data.Path, full.Path), "not empty"),
            (() => DataBackup.Restore(empty.Path, Path.Combine(empty.Path, "data")), "no backed-up database"),
            (() => DataBackup.Restore(data.Path, full.Path), "not empty"),
            (() => DataBackup.Restore(damaged.Path, Path.Combine(empty.Path, "data")), "cannot be read"),
        ];
        foreach ((Action attempt, string says) in cases)
        {
            DataBackupException refused = Assert.Throws<DataBackupException>(attempt);
            Assert.Contains(says, refused.Message);
        }
        Assert.Equal(["notes.txt"], Directory.GetFiles(full.Path).Select(Path.GetFileName));
    }

    [Fact]
    public async Task The_program_backs_up_a_running_server_and_starts_from_the_copy()
    {
        using var data = new TestDataFolder();
        using var backup = new TestDataFolder();
        using var restored = new TestDataFolder();
        using (OperatedServer running = await OperatedServer.StartAsync(data.Path))
        {
            using var api = new AccountClient(new Uri(running.AccountUrl).Port);
            await api.SignUpAndInAsync("kept@example.com", Password);

            (int code, string said) = await RunToEndAsync("--data", data.Path, "--backup", backup.Path);
            Assert.Equal(0, code);
            Assert.Contains("backed up accounts.db, signing-key", said);
            (int again, string refusal) = await RunToEndAsync("--data", data.Path, "--backup", backup.Path);
            Assert.Equal(1, again);
            Assert.Contains("not empty", refusal);
            running.Signal("TERM");
            Assert.True(await running.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        }

        using OperatedServer fromBackup = await OperatedServer.StartAsync(restored.Path, "--restore", backup.Path);
        using var restoredApi = new AccountClient(new Uri(fromBackup.AccountUrl).Port);
        Assert.True((await restoredApi.LoginAsync("kept@example.com", Password)).GetProperty("verify").GetBoolean());
        Assert.Contains($"restored {backup.Path}", fromBackup.Output);
    }

    private static HashSet<string> ReadEmails(string database)
    {
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand query = connection.CreateCommand();
        query.CommandText = "SELECT email FROM accounts";
        using SqliteDataReader rows = query.ExecuteReader();
        var emails = new HashSet<string>();
        while (rows.Read())
        {
            emails.Add(rows.GetString(0));
        }
        return emails;
    }

    private static async Task<(int ExitCode, string Output)> RunToEndAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(EmbeddedServers).Assembly.Location);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process program = Process.Start(start)!;
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        Task<string> standard = program.StandardOutput.ReadToEndAsync(patience.Token);
        Task<string> errors = program.StandardError.ReadToEndAsync(patience.Token);
        await program.WaitForExitAsync(patience.Token);
        return (program.ExitCode, await standard + await errors);
    }
}
