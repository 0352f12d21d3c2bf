using System.ComponentModel;
using System.Diagnostics;

namespace Vexhunt.Servers.Maps;

/// <summary>
/// A .osm.pbf file streamed as OpenStreetMap XML by osmium-tool, so the XML reader serves both formats
/// without the whole conversion ever touching the disk.
/// </summary>
internal sealed class PbfConversion : IDisposable
{
    private readonly string _path;
    private readonly Process _osmium;
    private readonly Task<string> _errors;

    private PbfConversion(string path, Process osmium)
    {
        _path = path;
        _osmium = osmium;
        _errors = osmium.StandardError.ReadToEndAsync();
    }

    public Stream Output => _osmium.StandardOutput.BaseStream;

    public static bool Handles(string path) => path.EndsWith(".pbf", StringComparison.OrdinalIgnoreCase);

    /// <exception cref="MapFileException">osmium-tool is not installed.</exception>
    public static PbfConversion Start(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("no such file", path);
        }
        var start = new ProcessStartInfo("osmium")
        {
            ArgumentList = { "cat", "--input-format=pbf", "--output-format=osm", "--no-progress", "--output=-", path },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        try
        {
            return new PbfConversion(path, Process.Start(start)!);
        }
        catch (Win32Exception ex)
        {
            throw new MapFileException($"map file {path}: reading .osm.pbf needs osmium-tool (apt-get install osmium-tool): {ex.Message}", ex);
        }
    }

    /// <summary>Waits for osmium to end; an osmium that ends early also explains XML that stops short.</summary>
    /// <exception cref="MapFileException">osmium could not read the file.</exception>
    public void ThrowIfFailed()
    {
        if (_osmium.WaitForExit(TimeSpan.FromSeconds(10)) && _osmium.ExitCode != 0)
        {
            throw new MapFileException($"map file {_path} is not a readable .osm.pbf file: {_errors.Result.Trim()}");
        }
    }

    public void Dispose()
    {
        if (!_osmium.HasExited)
        {
            _osmium.Kill();
            _osmium.WaitForExit();
        }
        _osmium.Dispose();
    }
}
