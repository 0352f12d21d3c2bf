using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Web;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.World;

/// <summary>Asks the map-data server for the ways around a position and hands the reply text on, unparsed.</summary>
public sealed class DataFetcher
{
    private const string FetchRoutineKey = "FetchWorld";
    private const string WayType = "way";

    /// <summary>How much of a reply its log line shows; a map reply can run to megabytes, and the run keeps its log.</summary>
    public const int LoggedHeadLength = 200;

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    private CoroutineManager _coroutineManager = null!;
    private Logger _logger = null!;
    private MapGraphData _mapGraphData = null!;

    public void Init(object[] values) => _logger.LogInitializeService<DataFetcher>();

    /// <summary>Abandons a fetch in flight: neither of its callbacks is called.</summary>
    public void Dispose()
    {
        _coroutineManager.StopByKey(FetchRoutineKey);
        _logger.LogDeinitializeService<DataFetcher>();
    }

    /// <summary>Fetches the map around <paramref name="location"/> (x = latitude, y = longitude); a newer call replaces this one.</summary>
    public void FetchWorld(Vector2 location, float zoom, Action<string>? onLoaded, Action<string>? onFail)
    {
        var url = RequestUrl(_mapGraphData.RequestURL, location, zoom);
        _coroutineManager.StartByKey(FetchRoutineKey, FetchData(url, onLoaded, onFail));
    }

    /// <summary>The request template filled with latitude, longitude, zoom and the way type, numbers as 32-bit floats' default text.</summary>
    public static string RequestUrl(string template, Vector2 location, float zoom) =>
        string.Format(EnUs, template, new FloatText(location.X), new FloatText(location.Y), new FloatText(zoom), WayType);

    public IEnumerator FetchData(string requestUrl, Action<string>? onLoaded, Action<string>? onFail)
    {
        using var request = WebRequest.Get(requestUrl);
        yield return request.Send();
        if (string.IsNullOrEmpty(request.Error))
        {
            _logger.Log<DataFetcher>("Fetched data: " + Head(request.Text));
            onLoaded?.Invoke(request.Text);
        }
        else
        {
            _logger.LogError<DataFetcher>("Fetch data rrror: " + request.Error);
            onFail?.Invoke(request.Error);
        }
    }

    /// <summary>A short reply whole; a longer one as its head and its length.</summary>
    public static string Head(string text) =>
        text.Length <= LoggedHeadLength
            ? text
            : string.Format(EnUs, "{0}... ({1} characters in all)", text[..LoggedHeadLength], text.Length);

    /// <summary>A float written in general format with at most seven significant digits unless the template asks otherwise.</summary>
    private readonly record struct FloatText(float Value) : IFormattable
    {
        public string ToString(string? format, IFormatProvider? formatProvider) =>
            Value.ToString(string.IsNullOrEmpty(format) ? "G7" : format, formatProvider);
    }
}
