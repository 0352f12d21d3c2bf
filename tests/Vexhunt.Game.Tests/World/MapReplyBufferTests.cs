/*
 * Runs `MapReplyStream` over sound, broken and abandoned replies with a pool that counts what is
 * rented and returned. Each case scans the text, reads up to a set number of ways and disposes the
 * stream, after which the counts must be one each.
 */
using System.Buffers;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.World;

/// <summary>The pooled copy of a reply goes back to its pool however the reading of the reply ends.</summary>
public sealed class MapReplyBufferTests
{
    private const string Ways = "{\"location\":[{\"lat\":46.5,\"lon\":11.35},{\"lat\":46.6,\"lon\":11.35}],\"tags\":[]}";

    /// <summary>
    /// Three reads for two ways make the last `TryReadNext` return false, so the first row really
    /// reaches the end.
    /// </summary>
    [Theory]
    [InlineData("read to the end", "{\"ways\":{\"1\":" + Ways + ",\"2\":" + Ways + "}}", 3, false)]
    [InlineData("not JSON", "no map", 0, true)]
    [InlineData("a lone surrogate in a member name", "{\"x\\ud800\":1,\"ways\":{}}", 0, true)]
    [InlineData("a lone surrogate in a way name", "{\"ways\":{\"1\":" + Ways + ",\"a\\ud800\":" + Ways + "}}", 2, true)]
    [InlineData("a lone surrogate in a tag", "{\"ways\":{\"1\":{\"location\":[],\"tags\":[{\"key\":\"\\udfff\",\"val\":\"x\"}]}}}", 1, true)]
    [InlineData("abandoned after one way", "{\"ways\":{\"1\":" + Ways + ",\"2\":" + Ways + "}}", 1, false)]
    public void The_buffer_goes_back_once_whether_the_reply_ends_fails_or_is_abandoned(string ending, string text, int waysToRead, bool fails)
    {
        var pool = new CountingPool();
        var reply = new MapReplyStream(text, pool);
        // The loop also has to end for text that is not JSON, so a failed scan must report itself
        // as finished.
        while (!reply.ScanSome())
        {
        }
        for (var i = 0; i < waysToRead && reply.TryReadNext(out _, out _); i++)
        {
        }
        reply.Dispose();
        // The second call must not hand the array back again, or the pool would count two returns.
        reply.Dispose();

        Assert.Equal((1, 1), (pool.Rented, pool.Returned));
        Assert.True(fails == reply.Error.Length > 0, $"{ending}: \"{reply.Error}\"");
    }

    /// <summary>
    /// Returned arrays are only counted and not reused, so a double return shows up as a number.
    /// </summary>
    private sealed class CountingPool : ArrayPool<byte>
    {
        public int Rented { get; private set; }

        public int Returned { get; private set; }

        public override byte[] Rent(int minimumLength)
        {
            Rented++;
            return new byte[minimumLength];
        }

        public override void Return(byte[] array, bool clearArray = false) => Returned++;
    }
}
