using BenchmarkDotNet.Running;
using Vexhunt.Bench;

// Run all with: dotnet run -c Release --project bench/Vexhunt.Bench -- --filter '*'
// The map stores on a large extract: bash bench/map-stores.sh (it calls map-extract and map-stores below).
// A game server's start with and without its world's silo: dotnet run -c Release --project bench/Vexhunt.Bench -- world-start [REDIS]
// Where a chunk's drawing frames go, headless: chunk-frames FILE.osm ZOOM.
// A dense city for the frame benchmark's --map-file: map-extract FILE.osm CELLS DENSITY (see docs/performance.md).
return args switch
{
    ["map-extract", string path, string cells] => MapStoreMeasurement.WriteExtract(path, Number.Whole(cells)),
    ["map-extract", string path, string cells, string density] => MapStoreMeasurement.WriteExtract(path, Number.Whole(cells), Number.Real(density)),
    ["map-stores", string file, string database] => await MapStoreMeasurement.RunAsync(file, database),
    ["chunk-frames", string file, string zoom] => await ChunkFrameMeasurement.RunAsync(file, Number.Real(zoom)),
    ["world-start"] => await WorldStartMeasurement.RunAsync(null),
    ["world-start", string redis] => await WorldStartMeasurement.RunAsync(redis),
    _ => Summaries(BenchmarkSwitcher.FromAssembly(typeof(MapStoreMeasurement).Assembly).Run(args)),
};

static int Summaries(IEnumerable<BenchmarkDotNet.Reports.Summary> summaries) => summaries.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;

static class Number
{
    public static int Whole(string text) => int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    public static double Real(string text) => double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
}
