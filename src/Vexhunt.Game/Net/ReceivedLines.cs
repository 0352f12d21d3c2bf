using System.Globalization;
using System.Text;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Net;

/// <summary>
/// The consumer of the link's received chunks: cuts them into lines and routes each line by its four-letter command
/// word. The JSON of a "chat" line goes to every registered listener (the chat panels); the latest one is kept and
/// handed to a listener that registers later, so a panel opened between two lists still shows the conversation.
/// The shared world's lines go to the one world listener while a game scene takes them.
/// Keep-alive lines ("ping", "pong") and blank lines are dropped quietly; anything else gets a warning.
/// </summary>
public sealed class ReceivedLines
{
    public const int CommandLength = 4;
    private const int PreviewLength = 40;

    private readonly Func<Logger?> _logger;
    private readonly LineSplitter _splitter;
    private readonly List<Action<byte[]>> _chatListeners = new();
    private byte[]? _lastChatList;
    private Action<string, byte[]>? _worldListener;

    public ReceivedLines(Func<Logger?> logger)
    {
        _logger = logger;
        _splitter = new LineSplitter(Route, () => _logger()?.LogWarning<NetworkTCP>(
            string.Format(CultureInfo.InvariantCulture, "Dropped a line from the server longer than {0} bytes", LineSplitter.MaxLineBytes)));
    }

    public void Consume(byte[] chunk) => _splitter.Push(chunk);

    /// <summary>A new connection begins: a line the last one left unfinished is dropped.</summary>
    public void BeginConnection() => _splitter.Reset();

    /// <summary>Registers a receiver of chat lists; true when it was handed the latest list at once.</summary>
    public bool AddChatListener(Action<byte[]> listener)
    {
        if (_chatListeners.Contains(listener))
        {
            return false;
        }
        _chatListeners.Add(listener);
        if (_lastChatList is null)
        {
            return false;
        }
        listener(_lastChatList);
        return true;
    }

    public void RemoveChatListener(Action<byte[]> listener) => _chatListeners.Remove(listener);

    /// <summary>
    /// Gives the shared world's lines (command word and JSON) to <paramref name="listener"/>; null gives them to no one,
    /// and they are then warned about as lines of no known command.
    /// </summary>
    public void SetWorldListener(Action<string, byte[]>? listener) => _worldListener = listener;

    private void Route(byte[] line)
    {
        if (line.Length == 0)
        {
            return;
        }
        var command = line.Length >= CommandLength ? Encoding.ASCII.GetString(line, 0, CommandLength) : "";
        switch (command)
        {
            case "chat":
                _lastChatList = line[CommandLength..];
                foreach (var listener in _chatListeners.ToArray())
                {
                    listener(_lastChatList);
                }
                break;
            case "ping":
            case "pong":
                break;
            case var world when WorldLine.Commands.Contains(world) && _worldListener is { } listener:
                listener(world, line[CommandLength..]);
                break;
            default:
                _logger()?.LogWarning<NetworkTCP>("Unknown line from the server: " + Preview(line));
                break;
        }
    }

    private static string Preview(byte[] line)
    {
        var text = Encoding.UTF8.GetString(line, 0, Math.Min(line.Length, PreviewLength));
        return line.Length > PreviewLength ? text + "..." : text;
    }
}
