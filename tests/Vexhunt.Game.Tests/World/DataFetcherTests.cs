/*
 * Checks that DataFetcher builds its request address, logs the outcome and hands the reply to the
 * right callback. The fetcher gets its routines, logger and map data by injection and must be
 * initialised before the first fetch. Each test starts a fetch, answers it by index through the
 * scripted HTTP transport, and then steps the host, since callbacks are checked after a frame has
 * run. The two lists record what the loaded and fail callbacks received.
 */
using System.Numerics;
using Vexhunt.Game.Core;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.World;

public sealed class DataFetcherTests : IDisposable
{
    private readonly WorldTestScene _scene = new();
    private readonly DataFetcher _fetcher;
    private readonly List<string> _loaded = new();
    private readonly List<string> _failed = new();

    public DataFetcherTests()
    {
        _fetcher = IoCDI.Inject(new DataFetcher(), new object[] { _scene.Routines, _scene.Logger, _scene.Map });
        _fetcher.Init([]);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Numbers keep at most seven significant digits and use a dot in fractions: 46.123456789
    /// becomes 46.12346, while 4 and 0 are written without decimals.
    /// </summary>
    [Theory]
    [InlineData(55.75123f, 37.61789f, 4f, "lat=55.75123&lon=37.61789&zoom=4&type=way")]
    [InlineData(46.123456789f, -11.5f, 4.5f, "lat=46.12346&lon=-11.5&zoom=4.5&type=way")]
    [InlineData(0f, 0f, 16f, "lat=0&lon=0&zoom=16&type=way")]
    public void The_request_fills_the_template_with_seven_digit_numbers(float lat, float lon, float zoom, string query)
    {
        _fetcher.FetchWorld(new Vector2(lat, lon), zoom, null, null);

        var url = Assert.Single(_scene.Http.Urls);
        // The part before the question mark is taken from the map's own template, so only the
        // filled-in query is spelled out here.
        Assert.Equal(_scene.Map.RequestURL[.._scene.Map.RequestURL.IndexOf('?')] + "?" + query, url);
        Assert.Contains(":8080/location/?", url, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reply_reaches_the_loaded_callback_whole()
    {
        _fetcher.FetchWorld(Vector2.One, 4f, _loaded.Add, _failed.Add);

        // The non-ASCII letter shows that the text survives decoding unchanged, both in the
        // callback and in the log.
        _scene.Http.Reply(0, "{\"ways\":{}} ü");
        _scene.Host.Step();

        Assert.Equal(["{\"ways\":{}} ü"], _loaded);
        Assert.Empty(_failed);
        Assert.Contains("Fetched data: {\"ways\":{}} ü", _scene.Log.Of<DataFetcher>("LOG"));
    }

    [Fact]
    public void An_empty_body_is_a_success_with_empty_text()
    {
        _fetcher.FetchWorld(Vector2.One, 4f, _loaded.Add, _failed.Add);

        _scene.Http.Reply(0, "");
        _scene.Host.Step();

        Assert.Equal([""], _loaded);
        Assert.Contains("Fetched data: ", _scene.Log.Of<DataFetcher>("LOG"));
    }

    [Fact]
    public void A_long_reply_is_logged_as_its_head_and_length_and_handed_on_whole()
    {
        // Twenty thousand entries make the reply far longer than a log line should hold. The log
        // gets the first LoggedHeadLength characters plus the full length, while the callback gets
        // the text uncut.
        var reply = "{\"ways\":{" + string.Concat(Enumerable.Range(0, 20000).Select(i => $"\"{i}\":{{}},")) + "\"x\":{}}}";
        _fetcher.FetchWorld(Vector2.One, 4f, _loaded.Add, _failed.Add);

        _scene.Http.Reply(0, reply);
        _scene.Host.Step();

        Assert.Equal([reply], _loaded);
        var line = Assert.Single(_scene.Log.Of<DataFetcher>("LOG"), m => m.StartsWith("Fetched data: ", StringComparison.Ordinal));
        Assert.Equal("Fetched data: " + reply[..DataFetcher.LoggedHeadLength] + $"... ({reply.Length} characters in all)", line);
    }

    [Fact]
    public void A_failed_request_is_logged_as_an_error_and_reaches_the_fail_callback()
    {
        _fetcher.FetchWorld(Vector2.One, 4f, _loaded.Add, _failed.Add);

        _scene.Http.Reply(0, "oops", 503, "Service Unavailable");
        _scene.Host.Step();

        // The fail callback receives the status line, not the body "oops".
        Assert.Equal(["HTTP/1.1 503 Service Unavailable"], _failed);
        Assert.Empty(_loaded);
        Assert.Contains(_scene.Log.Of<DataFetcher>("ERROR"), m => m.StartsWith("Fetch data rrror: HTTP/1.1 503 Service Unavailable", StringComparison.Ordinal));
    }

    [Fact]
    public void Absent_callbacks_are_simply_not_called()
    {
        _fetcher.FetchWorld(Vector2.One, 4f, null, null);
        _scene.Http.Reply(0, "x");
        _fetcher.FetchWorld(Vector2.One, 4f, null, null);
        _scene.Http.Reply(1, "", 404, "Not Found");

        _scene.Host.Step(2);

        // The single error comes from the 404: logging does not depend on a callback being there.
        Assert.Single(_scene.Log.Of<DataFetcher>("ERROR"));
    }

    [Fact]
    public void A_second_call_abandons_the_first_so_only_the_newest_reply_arrives()
    {
        _fetcher.FetchWorld(new Vector2(1f, 1f), 4f, text => _loaded.Add("first " + text), _failed.Add);
        _fetcher.FetchWorld(new Vector2(2f, 2f), 4f, text => _loaded.Add("second " + text), _failed.Add);
        // Cancellation happens inside the second call, before any frame is stepped.
        Assert.True(_scene.Http.Requests[0].Reply.Task.IsCanceled, "the first request is cancelled, not left running");

        // The abandoned request is answered too, to show that a late reply reaches neither its own
        // callback nor the fail callback.
        _scene.Http.Reply(0, "a");
        _scene.Http.Reply(1, "b");
        _scene.Host.Step(3);

        Assert.Equal(["second b"], _loaded);
        Assert.Empty(_failed);
    }

    [Fact]
    public void Dispose_during_a_fetch_calls_neither_callback()
    {
        _fetcher.FetchWorld(Vector2.One, 4f, _loaded.Add, _failed.Add);

        // Disposal comes before the reply, so the fetch is still pending. It must end silently,
        // without counting as a failure, and its routine must be unregistered.
        _fetcher.Dispose();
        _scene.Http.Reply(0, "late");
        _scene.Host.Step(3);

        Assert.Empty(_loaded);
        Assert.Empty(_failed);
        Assert.False(_scene.Routines.IsRegistered("FetchWorld"));
    }
}
