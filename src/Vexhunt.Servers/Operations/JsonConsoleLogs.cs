using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.Operations;

/// <summary>
/// One JSON object per line on standard output, from the framework's console formatter. The servers' own
/// filters still decide what is written, so nothing reaches it that the plain console would not show.
/// </summary>
internal sealed class JsonConsoleLogs : ILoggerProvider
{
    private readonly ILoggerFactory _console = LoggerFactory.Create(logging => logging.AddJsonConsole(json =>
    {
        json.UseUtcTimestamp = true;
        json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        // Lines go to a terminal or a log collector, never into a web page: "+" and "&" stay as they are.
        json.JsonWriterOptions = new JsonWriterOptions { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    }));

    public ILogger CreateLogger(string categoryName) => _console.CreateLogger(categoryName);

    /// <summary>Writes out what is still queued.</summary>
    public void Dispose() => _console.Dispose();
}
