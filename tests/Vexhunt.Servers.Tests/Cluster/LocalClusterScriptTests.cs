/*
 * Runs the cluster script as a child bash process, kills one of its game servers and checks that
 * the script starts it again. What the test knows of the cluster comes from the script's printed
 * output, collected in a shared buffer, and from /proc, where server processes are found by their
 * command line. WaitForAsync polls that buffer for the expected phrases. At the end the script is
 * told to stop, so that its servers do not outlive the test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Cluster;

/// <summary>tools/local-cluster.sh as someone trying the cluster runs it: a server killed comes back by itself.</summary>
public sealed partial class LocalClusterScriptTests
{
    /// <summary>
    /// An upper bound only: the wait ends as soon as the cluster reports itself up or the script
    /// exits.
    /// </summary>
    private static readonly TimeSpan StartPatience = TimeSpan.FromMinutes(4);

    [SkippableFact]
    public async Task A_game_server_killed_is_started_again_on_its_port_and_the_rest_of_the_cluster_runs_on()
    {
        RealServices.RequireProgram("haproxy");
        RealServices.RequirePostgresPrograms();
        // The order matters: the script gets these as one space-separated list, and below the
        // second is used for accounts and the third for the game.
        int[] front = [FreePorts.Pick(), FreePorts.Pick(), FreePorts.Pick()];
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), "tools", "local-cluster.sh"));
        start.Environment["VEXHUNT_CLUSTER_PORTS"] = string.Join(' ', front.Select(port => port.ToString(CultureInfo.InvariantCulture)));
        using Process script = Process.Start(start)!;
        // The two output handlers run on other threads than the test, and StringBuilder is not
        // thread-safe, so each append and each read takes the lock.
        var output = new StringBuilder();
        script.OutputDataReceived += (_, line) => { lock (output) { output.AppendLine(line.Data); } };
        script.ErrorDataReceived += (_, line) => { lock (output) { output.AppendLine(line.Data); } };
        // Both pipes must be drained all the time, or the script would block once one of them is
        // full.
        script.BeginOutputReadLine();
        script.BeginErrorReadLine();
        string Said() { lock (output) { return output.ToString(); } }
        try
        {
            Assert.True(await WaitForAsync(() => Said().Contains("cluster up:"), StartPatience, script), "the cluster did not start:\n" + Said());
            string work = LogFolder().Match(Said()).Groups[1].Value;
            // This is the port of game1 itself, not the proxy's, so that connecting to it later
            // shows the new process took over the same port.
            int gamePort = int.Parse(Game1Port().Match(Said()).Groups[1].Value, CultureInfo.InvariantCulture);
            int killed = ServerPid(work, "game1");

            // On Linux this is SIGKILL, which gives the server no chance to shut down in order.
            Process.GetProcessById(killed).Kill();

            Assert.True(await WaitForAsync(() => Said().Contains("game1 is running again"), TimeSpan.FromSeconds(60), script),
                "game1 was not started again:\n" + Said());
            Assert.Contains($"game1 (pid {killed}) ended", Said());
            Assert.NotEqual(killed, ServerPid(work, "game1"));
            Assert.True(File.Exists(Path.Combine(work, $"game1.{killed}.log")), "the log of the killed server was not kept");
            using (var probe = new TcpClient())
            {
                await probe.ConnectAsync(IPAddress.Loopback, gamePort);
            }
            using var api = new AccountClient(front[1]);
            string token = (await api.SignUpAndInAsync("after-restart@example.com", "secret1")).GetProperty("access_token").GetString()!;
            using GameClient player = (await GameClient.JoinAsync(front[2], token)).Client;
            Assert.False(script.HasExited, "the script ended:\n" + Said());
        }
        finally
        {
            if (!script.HasExited)
            {
                // As Ctrl+C would: the script stops everything it started.
                using (Process.Start("kill", ["-TERM", script.Id.ToString(CultureInfo.InvariantCulture)]))
                {
                }
                // The script gets a minute to stop its servers; only after that is the whole
                // process tree killed.
                if (!script.WaitForExit(TimeSpan.FromSeconds(60)))
                {
                    script.Kill(entireProcessTree: true);
                }
            }
        }
    }

    private static int ServerPid(string work, string name)
    {
        // Linux separates the arguments in cmdline with NUL characters. The NUL at the end keeps
        // "game1" from matching a folder such as data-game10, and the work folder keeps servers of
        // another cluster out.
        string marker = $"--data\0{work}/data-{name}\0";
        foreach (string folder in Directory.EnumerateDirectories("/proc"))
        {
            // Only folders with a number for a name belong to processes; others, such as
            // /proc/sys, are passed over.
            if (!int.TryParse(Path.GetFileName(folder), out int pid))
            {
                continue;
            }
            try
            {
                if (File.ReadAllText(Path.Combine(folder, "cmdline")).Contains(marker, StringComparison.Ordinal))
                {
                    return pid;
                }
            }
            catch (IOException)
            {
                // A process that ended meanwhile.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        throw new InvalidOperationException($"no process runs {name}");
    }

    private static async Task<bool> WaitForAsync(Func<bool> condition, TimeSpan patience, Process script)
    {
        // Gives up early when the script exits, as nothing more can happen then. The condition is
        // checked once more at the end, because the last output may have come in during the final
        // delay.
        DateTime deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline && !script.HasExited)
        {
            if (condition())
            {
                return true;
            }
            await Task.Delay(200);
        }
        return condition();
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and three steps up from its Cluster
    /// folder is the repository root. The tests must therefore run where the sources they were
    /// compiled from still lie.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", ".."));


    [GeneratedRegex(@"logs: (\S+)/\*\.log")]
    private static partial Regex LogFolder();

    [GeneratedRegex(@"game1: game server listening on tcp://127\.0\.0\.1:(\d+)")]
    private static partial Regex Game1Port();
}
