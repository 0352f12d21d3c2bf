using System.Text;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Net;

/// <summary>
/// The consumer of the link's received chunks: cuts them into lines and routes each line by its four-letter command
/// word. The JSON of a "chat" line goes to every chat panel that has registered itself; the latest one is kept and
/// handed to a panel that registers later, so a panel opened between two lists still shows the conversation.
/// </summary>
public sealed class ReceivedLines
{
    public const int CommandLength = 4;
    private const int PreviewLength = 40;

    private readonly Func<Logger?> _logger;
    private readonly LineSplitter _splitter;
    private readonly List<DownChatView> _chatPanels = new();
    private byte[]? _lastChatList;

    public ReceivedLines(Func<Logger?> logger)
    {
        _logger = logger;
        _splitter = new LineSplitter(Route, () => _logger()?.LogWarning<NetworkTCP>(
            string.Format("Dropped a line from the server longer than {0} bytes", LineSplitter.MaxLineBytes)));
    }

    public void Consume(byte[] chunk) => _splitter.Push(chunk);

    /// <summary>A new connection begins: a line the last one left unfinished is dropped.</summary>
    public void BeginConnection() => _splitter.Reset();

    /// <summary>Registers a panel for the chat lists; true when it was handed the latest list at once.</summary>
    public bool AddChatPanel(DownChatView panel)
    {
        if (_chatPanels.Contains(panel))
        {
            return false;
        }
        _chatPanels.Add(panel);
        if (_lastChatList is null)
        {
            return false;
        }
        Deliver(panel, _lastChatList);
        return true;
    }

    public void RemoveChatPanel(DownChatView panel) => _chatPanels.Remove(panel);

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
                foreach (var panel in _chatPanels.ToArray())
                {
                    Deliver(panel, _lastChatList);
                }
                break;
            case "ping":
            case "pong":
                break;
            default:
                _logger()?.LogWarning<NetworkTCP>("Unknown line from the server: " + Preview(line));
                break;
        }
    }

    private void Deliver(DownChatView panel, byte[] chatList)
    {
        if (panel.IsDestroyed)
        {
            _chatPanels.Remove(panel);
            return;
        }
        panel.ReceivedChatMessage(chatList);
    }

    private static string Preview(byte[] line)
    {
        var text = Encoding.UTF8.GetString(line, 0, Math.Min(line.Length, PreviewLength));
        return line.Length > PreviewLength ? text + "..." : text;
    }
}
