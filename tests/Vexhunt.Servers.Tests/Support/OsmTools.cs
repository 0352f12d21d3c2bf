using System.Diagnostics;
using Npgsql;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>osmium-tool and osm2pgsql as an operator runs them on an extract.</summary>
internal static class OsmTools
{
    /// <summary>Sorts an OSM XML file into a .osm.pbf, the form extracts are downloaded in.</summary>
    public static async Task<string> ToPbfAsync(string osmFile, string folder)
    {
        string pbf = Path.Combine(folder, Path.GetFileNameWithoutExtension(osmFile) + ".osm.pbf");
        await RunAsync(RealServices.RequireProgram("osmium"), "sort", "--overwrite", "--no-progress", osmFile, "-o", pbf);
        return pbf;
    }

    /// <summary>Imports an extract with the map server's flex style, as the README tells an operator to.</summary>
    public static async Task ImportAsync(string connectionString, string pbf)
    {
        var database = new NpgsqlConnectionStringBuilder(connectionString);
        string conninfo = $"host={database.Host} port={database.Port} user={database.Username} dbname={database.Database}";
        await RunAsync(RealServices.RequireProgram("osm2pgsql"), "--create", "--output=flex",
            $"--style={Path.Combine(AppContext.BaseDirectory, "map-ways.lua")}", $"--database={conninfo}", pbf);
    }

    private static async Task RunAsync(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        Assert.True(process.ExitCode == 0, $"{Path.GetFileName(program)} failed: {await output}{await errors}");
    }
}
