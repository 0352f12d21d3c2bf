using System.Buffers;

namespace Vexhunt.Game.Net;

/// <summary>
/// Cuts a byte stream into lines at each line feed, whatever the chunk boundaries. A line longer than the limit is
/// dropped as soon as it passes the limit, so memory stays bounded however long it gets.
/// </summary>
public sealed class LineSplitter
{
    /// <summary>Well above the longest line a server sends (a chat list of at most 256 KiB); a peer's list may be longer.</summary>
    public const int MaxLineBytes = 1024 * 1024;

    private readonly ArrayBufferWriter<byte> _pending = new();
    private readonly Action<byte[]> _onLine;
    private readonly Action _onOverlong;
    private readonly int _maxLineBytes;
    private bool _overlong;

    /// <param name="onLine">Gets each complete line, without its line feed.</param>
    /// <param name="onOverlong">Called once for each line that is dropped for its length.</param>
    public LineSplitter(Action<byte[]> onLine, Action onOverlong, int maxLineBytes = MaxLineBytes)
    {
        _onLine = onLine;
        _onOverlong = onOverlong;
        _maxLineBytes = maxLineBytes;
    }

    public void Push(ReadOnlySpan<byte> chunk)
    {
        while (!chunk.IsEmpty)
        {
            var end = chunk.IndexOf((byte)'\n');
            Append(end < 0 ? chunk : chunk[..end]);
            if (end < 0)
            {
                return;
            }
            var line = _overlong ? null : _pending.WrittenSpan.ToArray();
            Reset();
            if (line is not null)
            {
                _onLine(line);
            }
            chunk = chunk[(end + 1)..];
        }
    }

    /// <summary>Forgets a partial line (its connection ended before the line did).</summary>
    public void Reset()
    {
        _pending.ResetWrittenCount();
        _overlong = false;
    }

    private void Append(ReadOnlySpan<byte> part)
    {
        if (_overlong)
        {
            return;
        }
        if (_pending.WrittenCount + part.Length > _maxLineBytes)
        {
            _overlong = true;
            _pending.ResetWrittenCount();
            _onOverlong();
            return;
        }
        _pending.Write(part);
    }
}
