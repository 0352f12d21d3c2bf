using System.Globalization;

namespace Vexhunt.ClusterLoad;

/// <summary>CPU time and resident memory of a process, from /proc.</summary>
internal readonly record struct ProcessUsage(double CpuSeconds, long ResidentBytes)
{
    private const double ClockTicksPerSecond = 100;

    public static ProcessUsage? Read(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may hold spaces; the fields after its closing parenthesis do not.
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture))
                / ClockTicksPerSecond;
            string? rss = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(line => line.StartsWith("VmRSS:", StringComparison.Ordinal));
            long kib = rss is null ? 0 : long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            return new ProcessUsage(cpu, kib * 1024);
        }
        catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
