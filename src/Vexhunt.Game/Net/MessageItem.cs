using System.Globalization;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Net;

/// <summary>One row of the chat: time, sender and text on one of two alternating backgrounds.</summary>
public sealed class MessageItem : Component
{
    private const float VerticalPadding = 24f;

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public Text messageText = null!;
    public RectTransform rootRect = null!;
    public Color color0;
    public Color color1;
    public Image backGround = null!;

    public void UpdateSetup(KeyValuePair<ChatUser, ChatMessage> entry, bool colorFirst)
    {
        messageText.Value = RowText(entry.Key, entry.Value);
        backGround.Color = colorFirst ? color0 : color1;
        FitTextHeight();
    }

    /// <summary>The row takes the height of its text.</summary>
    public void UpdateView() => rootRect.SetSizeWithCurrentAnchors(true, messageText.Rect.Height);

    /// <summary>Grey time and sender, then the message in bold; the time is the UTC long time of en-US ("h:mm:ss tt").</summary>
    public static string RowText(ChatUser user, ChatMessage message) =>
        "<color=#808080>" + user.SentTime.ToString("h:mm:ss tt", EnUs) + " [" + user.Name + "]:</color> <b>"
        + message.Message + "</b>";

    // Labels have no layout pass of their own: the text's wrapped height comes from the font the window draws with.
    private void FitTextHeight()
    {
        var text = messageText;
        text.Rect.SetSizeWithCurrentAnchors(true, Engine.UI.TextMetrics.PreferredHeight(text) + VerticalPadding);
    }
}
