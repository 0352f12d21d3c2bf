/*
 * Typed text leaves through SendMessageToServer as a queued line, and the conversation comes back
 * as whole lists that ReceivedLines passes to ReceivedChatMessage. Each list replaces _history,
 * from which UpdateChat rebuilds the rows. Lists arrive from NetworkTCP.Update on the main thread,
 * so the history and the row list are used without locks. Hide leaves the panel registered, so
 * lists that come while it is hidden still refresh the history.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Vexhunt.Engine.Routines;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Net;

#pragma warning disable IDE1006 // Wire members keep the names the servers write and read.

/// <summary>
/// The chat panel of the heads-up display: sends typed messages as "chat" lines on the link and draws the chat list
/// the server sends back. Once given the link (field <c>_networkTCP</c>), its <see cref="Show"/> registers the panel
/// with <see cref="NetworkTCP.Lines"/> for the chat lists, until the panel is destroyed.
/// </summary>
public sealed class DownChatView : Component
{
    public const int MaxRows = 100;
    private const float RowLayoutDelay = 0.1f;

    public sealed record Position(float lat, float lon);

    public sealed record Params(string message, int[] receivers, int count, int skip);

    public sealed record SendingMessage(string command, Position Location, int zoom, Params Settings);

    /// <summary>
    /// A null message is shown as empty text; date is a Windows file time, counted in
    /// 100-nanosecond steps from 1601 UTC.
    /// </summary>
    public sealed record ChatReceived(long date, int userid, string? message);

    public sealed record ChatMessages(ChatReceived[]? messages);

    public Transform chatScrollView = null!;
    public Template<MessageItem> chatMessagePrefab = null!;
    public RectTransform rootView = null!;
    public InputField inputMessage = null!;
    public Button sendButton = null!;

    private Logger _logger = null!;
    private NetworkTCP? _networkTCP;
    private readonly ChatHistory _history = new();
    private readonly List<GameObject> _chatItems = new();

    /// <summary>
    /// False also while rootView is null; Show and Hide both rely on it to make a repeated call do
    /// nothing.
    /// </summary>
    public bool IsShown => rootView is { gameObject.activeSelf: true };

    public void Show(object[] values)
    {
        if (IsShown)
        {
            return;
        }
        _logger.LogShowView<DownChatView>();
        rootView.gameObject.SetActive(true);
        sendButton.OnClick.AddListener(OnSend);
        // Enter goes through the button, so both ways of sending end in OnSend. Hide must remove
        // these listeners, or reopening the panel would send each message twice.
        inputMessage.OnSubmit.AddListener(_ => sendButton.Click());
        // True means the latest list was already handed to ReceivedChatMessage inside this call.
        // False covers no link, no list yet, and a panel still registered from an earlier Show.
        var redrawn = _networkTCP?.Lines.AddChatListener(ReceivedChatMessage) ?? false;
        if (!redrawn)
        {
            // Hide took the rows away; the history is still there.
            UpdateChat(_history);
        }
    }

    public void Hide()
    {
        if (!IsShown)
        {
            return;
        }
        rootView.gameObject.SetActive(false);
        RemoveRows();
        sendButton.OnClick.RemoveAllListeners();
        inputMessage.OnSubmit.RemoveAllListeners();
        _logger.LogHideView<DownChatView>();
    }

    public void SendMessageToServer(string message)
    {
        var sending = new SendingMessage("new", new Position(40f, 40f), 5, new Params(message, [0], 0, 0));
        // The link cuts its stream at line feeds and routes by a four-letter word, hence the
        // prefix and the ending. A line feed typed by the player is escaped inside the JSON
        // string.
        var line = "chat" + JsonSerializer.Serialize(sending, ChatJson.Options) + "\n";
        _logger.Log<DownChatView>(line);
        // Only queues the bytes; the link's send loop writes them later. Without a link the
        // message is dropped.
        _networkTCP?.Send.Enqueue(Encoding.UTF8.GetBytes(line));
    }

    /// <summary>Replaces the history with one chat list (its JSON alone) and redraws; a list that cannot be used is logged once and leaves the rows as they were.</summary>
    public void ReceivedChatMessage(byte[] json)
    {
        if (IsDestroyed)
        {
            // Destroyed before it ever woke, so it could not unregister itself.
            _networkTCP?.Lines.RemoveChatListener(ReceivedChatMessage);
            return;
        }
        try
        {
            var list = JsonSerializer.Deserialize<ChatMessages>(Encoding.UTF8.GetString(json), ChatJson.Options)
                ?? throw new JsonException("The chat list is not a JSON object.");
            var messages = list.messages ?? throw new JsonException("The chat list has no messages.");
            _history.Messages.Clear();
            foreach (var received in messages)
            {
                // A JSON null inside the array deserializes to a null element despite the
                // non-nullable type.
                if (received is null)
                {
                    throw new JsonException("The chat list holds an empty message.");
                }
                // A date of 10,000,000 becomes 1601-01-01 00:00:01 UTC; a negative one throws,
                // which rejects the list below.
                var key = new ChatUser(received.userid.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    DateTime.FromFileTimeUtc(received.date), false);
                _history.Messages.Add(key, new ChatMessage(received.message ?? ""));
            }
            UpdateChat(_history);
        }
        catch (Exception ex)
        {
            // Stopping the exception here lets ReceivedLines go on to its other listeners and the
            // rest of the chunk.
            _logger.LogError<DownChatView>("", ex);
        }
    }

    public void UpdateChat(ChatHistory chatHistory)
    {
        // Trims the caller's history itself, not just the rows: with 103 entries, the three at the
        // front go.
        while (chatHistory.Messages.Count > MaxRows)
        {
            chatHistory.Messages.RemoveAt(0);
        }
        RemoveRows();
        var i = 0;
        foreach (var entry in chatHistory.Messages)
        {
            var row = chatMessagePrefab.Instantiate(chatScrollView);
            row.transform.SetAsLastSibling();
            // Row 0 passes false and takes color1, row 1 passes true and takes color0.
            row.UpdateSetup(entry, i % 2 == 1);
            row.StartRoutine(AfterLayout(row));
            _chatItems.Add(row.gameObject);
            i++;
        }
    }

    protected override void Awake() => rootView.gameObject.SetActive(false);

    /// <summary>
    /// The listener is found because two delegates for the same method and instance compare equal.
    /// </summary>
    protected override void OnDestroy() => _networkTCP?.Lines.RemoveChatListener(ReceivedChatMessage);

    private void OnSend()
    {
        SendMessageToServer(inputMessage.Text);
        inputMessage.Text = "";
        // The sent text is not in the history yet; it appears once a list from the server contains
        // it.
        UpdateChat(_history);
    }

    private void RemoveRows()
    {
        foreach (var row in _chatItems)
        {
            GameObject.Destroy(row);
        }
        _chatItems.Clear();
    }

    private static IEnumerator AfterLayout(MessageItem row)
    {
        yield return new WaitForSeconds(RowLayoutDelay);
        row.UpdateView();
    }
}
