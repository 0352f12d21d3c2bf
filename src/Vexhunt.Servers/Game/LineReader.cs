using System.Buffers;
using System.IO.Pipelines;
using System.Text;

namespace Vexhunt.Servers.Game;

/// <summary>Splits a byte stream into UTF-8 lines ended by a line feed, never buffering more than one line allows.</summary>
internal sealed class LineReader(PipeReader reader)
{
    /// <summary>The next line without its line end, or null when the peer closed the stream.</summary>
    /// <exception cref="LineTooLongException">The line is longer than <paramref name="maxLineBytes"/>.</exception>
    /// <exception cref="TimeoutException">No whole line arrived in time.</exception>
    public async Task<string?> ReadLineAsync(int maxLineBytes, TimeSpan timeout, CancellationToken stop)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        deadline.CancelAfter(timeout);
        while (true)
        {
            ReadResult result;
            try
            {
                result = await reader.ReadAsync(deadline.Token);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                throw new TimeoutException($"no line within {timeout.TotalSeconds:0} s");
            }
            ReadOnlySequence<byte> buffer = result.Buffer;
            if (buffer.PositionOf((byte)'\n') is { } end)
            {
                ReadOnlySequence<byte> line = buffer.Slice(0, end);
                if (line.Length > maxLineBytes)
                {
                    throw new LineTooLongException(maxLineBytes);
                }
                string text = Encoding.UTF8.GetString(line);
                reader.AdvanceTo(buffer.GetPosition(1, end));
                return text.EndsWith('\r') ? text[..^1] : text;
            }
            if (buffer.Length > maxLineBytes)
            {
                throw new LineTooLongException(maxLineBytes);
            }
            if (result.IsCompleted)
            {
                reader.AdvanceTo(buffer.End);
                return null;
            }
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }
}

internal sealed class LineTooLongException(int limit) : Exception($"a line longer than {limit} bytes");
