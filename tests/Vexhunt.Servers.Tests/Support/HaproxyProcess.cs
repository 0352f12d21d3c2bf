/*
 * Runs HAProxy as a child process for tests that reach several servers through one front.
 * StartAsync copies the configuration into a temporary folder, picks three front ports, passes
 * these and the server addresses as environment variables, and returns once the game port accepts
 * a connection. Callers then connect to MapPort, AccountPort and GamePort. The instance owns both
 * the process and the folder, so Dispose stops the first before it deletes the second.
 */
using System.Globalization;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>HAProxy with the repository's cluster configuration, in front of servers on loopback ports.</summary>
internal sealed class HaproxyProcess : IDisposable
{
    private readonly Process _process;
    private readonly DirectoryInfo _folder;

    private HaproxyProcess(Process process, DirectoryInfo folder, int mapPort, int accountPort, int gamePort)
    {
        _process = process;
        _folder = folder;
        MapPort = mapPort;
        AccountPort = accountPort;
        GamePort = gamePort;
    }

    public int MapPort { get; }
    public int AccountPort { get; }
    public int GamePort { get; }

    /// <summary>Each server as its port and its admin port, where HAProxy asks whether it is ready.</summary>
    public static async Task<HaproxyProcess> StartAsync(string haproxy, (int Port, int Admin)[] maps, (int Port, int Admin)[] accounts,
        (int Port, int Admin)[] games)
    {
        // Both streams are redirected so that a failed start can quote what HAProxy printed.
        var start = new ProcessStartInfo(haproxy) { RedirectStandardOutput = true, RedirectStandardError = true };
        // This branch replaces the start info, so folder, arguments and environment are set only
        // after it. The "--" ends runuser's own options, which gives: runuser -u haproxy --
        // <haproxy> -db -f <config>.
        if (Environment.UserName == "root" && File.Exists("/usr/sbin/runuser"))
        {
            // Under root (CI) the proxy runs as the package's own unprivileged user; runuser keeps the environment.
            start = new ProcessStartInfo("/usr/sbin/runuser") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string argument in new[] { "-u", "haproxy", "--", haproxy })
            {
                start.ArgumentList.Add(argument);
            }
        }
        // Its working folder too: HAProxy goes back to it after reading the configuration.
        DirectoryInfo folder = ConfigFolder();
        start.WorkingDirectory = folder.FullName;
        // With -db HAProxy stays in the foreground, so the started process lives as long as the
        // proxy and its exit can be watched.
        foreach (string argument in new[] { "-db", "-f", Path.Combine(folder.FullName, "haproxy.cfg") })
        {
            start.ArgumentList.Add(argument);
        }
        int[] front = [FreePorts.Pick(), FreePorts.Pick(), FreePorts.Pick()];
        start.Environment["VEXHUNT_FRONT"] = "127.0.0.1";
        start.Environment["VEXHUNT_MAP_PORT"] = front[0].ToString(CultureInfo.InvariantCulture);
        start.Environment["VEXHUNT_ACCOUNT_PORT"] = front[1].ToString(CultureInfo.InvariantCulture);
        start.Environment["VEXHUNT_GAME_PORT"] = front[2].ToString(CultureInfo.InvariantCulture);
        Name(start, "VEXHUNT_MAP", maps);
        Name(start, "VEXHUNT_ACCOUNT", accounts);
        Name(start, "VEXHUNT_GAME", games);
        Process process = Process.Start(start)!;
        // The output handlers run on other threads while WaitForPortAsync may read the lines, so
        // the collection must be concurrent. A null line marks the end of a stream.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, line) => output.Enqueue(line.Data ?? "");
        process.ErrorDataReceived += (_, line) => output.Enqueue(line.Data ?? "");
        // Reading has to begin at once and go on, or a full pipe would block the proxy.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Built before the wait, so that a failed start can be cleaned up through Dispose, which
        // ends the process and removes the folder.
        var proxy = new HaproxyProcess(process, folder, front[0], front[1], front[2]);
        try
        {
            await WaitForPortAsync(process, front[2], output);
            return proxy;
        }
        catch
        {
            proxy.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Under runuser the proxy is a child of the started process, so the whole tree is
            // killed. Waiting for the exit keeps the folder in place until the started process is
            // gone.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        _folder.Delete(recursive: true);
    }

    private static void Name(ProcessStartInfo start, string prefix, (int Port, int Admin)[] servers)
    {
        for (int i = 0; i < servers.Length; i++)
        {
            start.Environment[$"{prefix}{i + 1}"] = $"127.0.0.1:{servers[i].Port}";
            start.Environment[$"{prefix}{i + 1}_ADMIN"] = servers[i].Admin.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The repository's tools/cluster/haproxy.cfg in a folder of its own that the proxy's user can read: the clone
    /// (and the build beside it) may lie in a folder that only its owner may enter.
    /// </summary>
    private static DirectoryInfo ConfigFolder()
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("vexhunt-haproxy-");
        string config = Path.Combine(folder.FullName, "haproxy.cfg");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Cluster", "haproxy.cfg"), config);
        // SetUnixFileMode throws on Windows, so the modes are left alone there.
        if (OperatingSystem.IsWindows())
        {
            return folder;
        }
        // On Unix a new temporary folder is open to its owner only. Others need execute to enter
        // it and read to list it; the file below needs just read.
        File.SetUnixFileMode(folder.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return folder;
    }


    /// <summary>
    /// Tries up to 100 times with 100 ms after each refusal, so about ten seconds, and stops early
    /// once the process has exited. Success means only that the proxy listens, not that a server
    /// behind it is ready.
    /// </summary>
    private static async Task WaitForPortAsync(Process process, int port, IEnumerable<string> output)
    {
        for (int attempt = 0; attempt < 100 && !process.HasExited; attempt++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        throw new InvalidOperationException($"haproxy did not listen on port {port}: {string.Join('\n', output)}");
    }
}
