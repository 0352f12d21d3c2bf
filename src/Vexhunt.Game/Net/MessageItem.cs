using System.Globalization;
using System.Text.RegularExpressions;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Net;

/// <summary>One row of the chat: time, sender and text on one of two alternating backgrounds.</summary>
public sealed partial class MessageItem : Component
{
    private const float AverageGlyphWidth = 0.5f;
    private const float VerticalPadding = 24f;

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public Text? messageText;
    public RectTransform? rootRect;
    public Color color0;
    public Color color1;
    public Image? backGround;

    public void UpdateSetup(KeyValuePair<ChatUser, ChatMessage> entry, bool colorFirst)
    {
        messageText!.Value = RowText(entry.Key, entry.Value);
        backGround!.Color = colorFirst ? color0 : color1;
        FitTextHeight();
    }

    /// <summary>The row takes the height of its text.</summary>
    public void UpdateView() => rootRect!.SetSizeWithCurrentAnchors(true, messageText!.Rect.Height);

    /// <summary>Grey time and sender, then the message in bold; the time is the UTC long time of en-US ("h:mm:ss tt").</summary>
    public static string RowText(ChatUser user, ChatMessage message) =>
        "<color=#808080>" + user.SentTime.ToString("h:mm:ss tt", EnUs) + " [" + user.Name + "]:</color> <b>"
        + message.Message + "</b>";

    // Labels have no layout pass of their own: the wrapped height is estimated from the visible characters.
    private void FitTextHeight()
    {
        var text = messageText!;
        var visible = RichTextTag().Replace(text.Value, "");
        var perLine = Math.Max(1, (int)(text.Rect.Width / (text.FontSize * AverageGlyphWidth)));
        var lines = visible.Split('\n').Sum(part => Math.Max(1, (part.Length + perLine - 1) / perLine));
        text.Rect.SetSizeWithCurrentAnchors(true, lines * text.FontSize + VerticalPadding);
    }

    [GeneratedRegex("</?(?:b|color(?:=#[0-9a-fA-F]{6})?)>")]
    private static partial Regex RichTextTag();
}
