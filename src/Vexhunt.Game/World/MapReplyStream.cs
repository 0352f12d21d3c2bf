using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Vexhunt.Game.World;

/// <summary>
/// A map reply read in frame-sized pieces. <see cref="ScanSome"/> checks the text and counts the ways, half a
/// megabyte at a time; then each way becomes its record only when it is drawn. A reply of a few hundred ways is
/// scanned in one go; a large one costs each frame a share instead of one long stall. The reply's bytes live in a
/// pooled buffer, given back once the last way has been read or the reply has failed, so that a stream of
/// megabyte replies does not keep the large-object heap busy. Disposing gives it back too (a drawing abandoned
/// half-way), and every failure of the text, whatever the reader throws, ends in <see cref="Error"/>.
/// </summary>
public sealed class MapReplyStream : IDisposable
{
    /// <summary>About 2 ms of scanning on a modest machine.</summary>
    public const int ScanBytesPerStep = 512 * 1024;

    private const string WaysMember = "ways";

    private readonly ArrayPool<byte> _pool;
    private readonly int _length;
    private byte[]? _utf8;
    private Phase _phase = Phase.Start;
    private int _scanOffset;
    private JsonReaderState _scanState;
    private int _wayOffset = -1;
    private JsonReaderState _wayState;

    public MapReplyStream(string text)
        : this(text, ArrayPool<byte>.Shared)
    {
    }

    internal MapReplyStream(string text, ArrayPool<byte> pool)
    {
        _pool = pool;
        _length = Encoding.UTF8.GetByteCount(text);
        _utf8 = pool.Rent(_length);
        Encoding.UTF8.GetBytes(text, _utf8);
    }

    private enum Phase
    {
        Start,
        RootMembers,
        Ways,
        AfterRoot,
        Ready,
        Failed,
    }

    /// <summary>How many ways the reply holds, once scanned.</summary>
    public int Count { get; private set; }

    /// <summary>Why the reply cannot be read; empty while it can.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Scans the next piece; true once the scan has ended, with <see cref="Error"/> empty if the reply is good.</summary>
    public bool ScanSome()
    {
        if (_phase is Phase.Ready or Phase.Failed)
        {
            return true;
        }
        var reader = new Utf8JsonReader(Bytes(_scanOffset), isFinalBlock: true, _scanState);
        try
        {
            while (reader.BytesConsumed < ScanBytesPerStep && _phase is not (Phase.Ready or Phase.Failed))
            {
                ScanToken(ref reader);
            }
        }
        catch (Exception ex) when (IsTextFault(ex))
        {
            Fail(ex.Message);
        }
        _scanOffset += (int)reader.BytesConsumed;
        _scanState = reader.CurrentState;
        return _phase is Phase.Ready or Phase.Failed;
    }

    /// <summary>The next way and its identifier; false at the end, or with <see cref="Error"/> set when the way cannot be read.</summary>
    public bool TryReadNext(out string id, out Way way)
    {
        id = "";
        way = default;
        if (_phase != Phase.Ready || _utf8 is null)
        {
            return false;
        }
        var reader = new Utf8JsonReader(Bytes(_wayOffset), isFinalBlock: true, _wayState);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                Release();
                return false;
            }
            id = reader.GetString()!;
            reader.Read();
            way = JsonSerializer.Deserialize(ref reader, MapReplyJsonContext.Default.Way);
        }
        catch (Exception ex) when (IsTextFault(ex))
        {
            Fail("way " + WayCheck.ShortId(id) + ": " + ex.Message);
            return false;
        }
        _wayOffset += (int)reader.BytesConsumed;
        _wayState = reader.CurrentState;
        return true;
    }

    private void ScanToken(ref Utf8JsonReader reader)
    {
        switch (_phase)
        {
            case Phase.Start:
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                {
                    Fail("the reply is not a JSON object");
                    return;
                }
                _phase = Phase.RootMembers;
                return;
            case Phase.RootMembers:
                reader.Read();
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    _phase = Phase.AfterRoot;
                    return;
                }
                var isWays = _wayOffset < 0 && string.Equals(reader.GetString(), WaysMember, StringComparison.OrdinalIgnoreCase);
                reader.Read();
                if (!isWays || reader.TokenType == JsonTokenType.Null)
                {
                    reader.Skip();
                }
                else if (reader.TokenType != JsonTokenType.StartObject)
                {
                    Fail("its ways are not an object of ways");
                }
                else
                {
                    _wayOffset = _scanOffset + (int)reader.BytesConsumed;
                    _wayState = reader.CurrentState;
                    _phase = Phase.Ways;
                }
                return;
            case Phase.Ways:
                reader.Read();
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    _phase = Phase.RootMembers;
                    return;
                }
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    Fail($"its way number {Count + 1} is not an object");
                    return;
                }
                reader.Skip();
                Count++;
                return;
            default:
                // Anything after the reply's closing brace makes the reader throw.
                while (reader.Read())
                {
                }
                if (_wayOffset < 0)
                {
                    Fail("the reply has no ways");
                    return;
                }
                _phase = Phase.Ready;
                return;
        }
    }

    public void Dispose() => Release();

    /// <summary>
    /// What the reader throws for text it cannot take: malformed JSON, and (as InvalidOperationException) an escape
    /// that is no character, such as a lone surrogate in a name.
    /// </summary>
    private static bool IsTextFault(Exception ex) => ex is JsonException or InvalidOperationException or FormatException;

    private ReadOnlySpan<byte> Bytes(int offset) => _utf8.AsSpan(offset, _length - offset);

    private void Fail(string error)
    {
        Error = error;
        _phase = Phase.Failed;
        Release();
    }

    private void Release()
    {
        if (_utf8 is not null)
        {
            _pool.Return(_utf8);
            _utf8 = null;
        }
    }
}
