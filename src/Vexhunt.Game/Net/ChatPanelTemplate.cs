using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Content;

namespace Vexhunt.Game.Net;

/// <summary>
/// Builds the chat panel part of the heads-up display, over the lower part of <c>parent</c>: a title, the scrolling rows (newest at
/// the bottom), and the input with its send button. The panel starts hidden; the HUD shows it.
/// </summary>
public static class ChatPanelTemplate
{
    private const float Margin = 24f;
    private const float TitleHeight = 72f;
    private const float InputHeight = 120f;
    private const float SendWidth = 220f;
    private const float RowTextSize = 36f;
    private const float PanelTop = 0.36f;
    private const float ChatButtonRoom = 170f;

    public static readonly Template<MessageItem> Row = new("ChatMessage", BuildRow);

    public static DownChatView Build(Transform parent)
    {
        var go = new GameObject("DownChatView", parent) { Layer = LayerTable.UI };
        go.AddComponent<RectTransform>().Stretch();
        // The lower part of the screen, above the chat button: the button and the map above stay reachable to close it.
        var rootView = UiKit.Rect(go.transform, "ChatPanel").Stretch(Margin, 0, Margin, ChatButtonRoom);
        rootView.AnchorMin = new System.Numerics.Vector2(0, PanelTop);
        UiKit.Panel(rootView, Palette.Backdrop, 28f, 2f);

        UiKit.Label(UiKit.Rect(rootView.transform, "Title").TopStrip(12f, TitleHeight, Margin, Margin),
            "Chat", 44f, TextAlignment.Left, Palette.Accent, bold: true);

        var viewport = UiKit.Rect(rootView.transform, "Messages")
            .Stretch(Margin, TitleHeight + 24f, Margin, InputHeight + 2 * Margin);
        UiKit.Panel(viewport, Palette.Field, 18f);
        var content = UiKit.Rect(viewport.transform, "Rows").BottomStrip(0, 0);
        content.gameObject.AddComponent(new VerticalLayoutGroup
        {
            PaddingLeft = 8,
            PaddingRight = 8,
            PaddingTop = 8,
            PaddingBottom = 8,
            Spacing = 6,
            FitContent = true,
        });
        viewport.gameObject.AddComponent(new ScrollRect { Content = content, Horizontal = false, Vertical = true });

        var input = UiKit.Input(UiKit.Rect(rootView.transform, "Input").BottomStrip(Margin, InputHeight, Margin, SendWidth + 2 * Margin),
            "Say something...");
        var send = UiKit.Button(
            UiKit.Rect(rootView.transform, "Send", new(1, 1), new(1, 1), new(-Margin, -Margin), new(SendWidth, InputHeight)),
            "Send", 40f);

        return go.AddComponent(new DownChatView
        {
            chatScrollView = content.transform,
            chatMessagePrefab = Row,
            rootView = rootView,
            inputMessage = input,
            sendButton = send,
        });
    }

    private static MessageItem BuildRow(Transform? parent)
    {
        var row = UiKit.Rect(parent!, "ChatMessage").TopStrip(0, RowTextSize * 2);
        var background = UiKit.Panel(row, Palette.Panel, 12f);
        var text = UiKit.Label(UiKit.Rect(row.transform, "Text").TopStrip(0, RowTextSize * 2, Margin, Margin), "", RowTextSize);
        return row.gameObject.AddComponent(new MessageItem
        {
            messageText = text,
            rootRect = row,
            color0 = Palette.Panel,
            color1 = Palette.PanelLight,
            backGround = background,
        });
    }
}
