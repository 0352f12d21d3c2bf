using System.Net.Sockets;
using System.Text.Json;

namespace Vexhunt.Game.Net;

/// <summary>
/// Reads the game server's one answer to the auth line: four bytes that are the server's business, then one JSON
/// object, however the network splits it. Receives go on until that object is complete, at most
/// <see cref="MaxJsonBytes"/> and within one receive time-out; bytes that came behind it belong to the link.
/// </summary>
public static class ServerAnswerReader
{
    /// <summary>Bytes before the JSON, skipped unread.</summary>
    public const int Skip = 4;

    /// <summary>Far more than a verify flag and a description need; a longer answer is refused.</summary>
    public const int MaxJsonBytes = 64 * 1024;

    // A receive time-out of zero waits for ever, as the socket does.
    private const long NoDeadline = long.MaxValue;

    /// <summary>
    /// The answer as received: <see cref="ServerAnswer.Head"/> and <see cref="ServerAnswer.Json"/>, and whatever
    /// came after the object (white space right behind it left out) in <see cref="ServerAnswer.Rest"/>.
    /// </summary>
    /// <exception cref="JsonException">What follows the four bytes is no JSON object, or is longer than allowed.</exception>
    /// <exception cref="TimeoutException">The object was not complete within the receive time-out.</exception>
    /// <exception cref="IOException">The server closed the connection before the object was complete.</exception>
    public static ServerAnswer Read(Socket socket)
    {
        var timeout = socket.ReceiveTimeout;
        var deadline = timeout > 0 ? Environment.TickCount64 + timeout : NoDeadline;
        var buffer = new byte[Skip + MaxJsonBytes];
        var received = 0;
        var scanner = new ObjectScanner();
        try
        {
            while (true)
            {
                var more = ReceiveSome(socket, buffer.AsSpan(received), deadline);
                received += more;
                if (received <= Skip)
                {
                    continue;
                }
                if (scanner.Scan(buffer.AsSpan(Skip, received - Skip)) is { } length)
                {
                    var end = Skip + length;
                    var rest = end;
                    while (rest < received && buffer[rest] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
                    {
                        rest++;
                    }
                    return new ServerAnswer(buffer[..Skip], buffer[Skip..end], buffer[rest..received]);
                }
                if (received == buffer.Length)
                {
                    throw new JsonException($"The server's answer is longer than the {MaxJsonBytes} bytes an answer may have.");
                }
            }
        }
        finally
        {
            socket.ReceiveTimeout = timeout;
        }
    }

    /// <summary>One receive of at least one byte, waiting no later than the deadline.</summary>
    private static int ReceiveSome(Socket socket, Span<byte> target, long deadline)
    {
        var left = deadline == NoDeadline ? 0 : deadline - Environment.TickCount64;
        if (deadline != NoDeadline && left <= 0)
        {
            throw new TimeoutException("The server's answer did not arrive within the receive time-out.");
        }
        socket.ReceiveTimeout = (int)Math.Min(left, int.MaxValue);
        int n;
        try
        {
            n = socket.Receive(target);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut)
        {
            throw new TimeoutException("The server's answer did not arrive within the receive time-out.", ex);
        }
        if (n == 0)
        {
            throw new IOException("The server closed the connection before it answered.");
        }
        return n;
    }

    /// <summary>Follows the JSON as it grows, each byte read once, until its first value, an object, ends.</summary>
    private sealed class ObjectScanner
    {
        private JsonReaderState _state;
        private int _scanned;
        private bool _started;

        /// <summary>The object's length once it is complete, else null.</summary>
        public int? Scan(ReadOnlySpan<byte> json)
        {
            var reader = new Utf8JsonReader(json[_scanned..], isFinalBlock: false, _state);
            while (reader.Read())
            {
                if (!_started && reader.TokenType != JsonTokenType.StartObject)
                {
                    throw new JsonException("The server's answer holds no JSON object.");
                }
                _started = true;
                if (reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == 0)
                {
                    return _scanned + (int)reader.BytesConsumed;
                }
            }
            _scanned += (int)reader.BytesConsumed;
            _state = reader.CurrentState;
            return null;
        }
    }
}

/// <summary>The server's answer: its four leading bytes, its JSON object, and the link's bytes that came with it.</summary>
public sealed record ServerAnswer(byte[] Head, byte[] Json, byte[] Rest);
