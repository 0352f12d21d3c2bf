/*
 * Builds the main display as one canvas and stores its working parts in the fields of a
 * MainUIView, which Build returns. Build runs the helper methods in a fixed sequence, and that
 * sequence matters twice: later siblings are drawn over earlier ones and get the pointer first,
 * and some steps read view fields that earlier steps filled. Positions are offsets from an anchor
 * on the parent, with x growing right and y growing down, so parts held to the right or bottom
 * edge take negative offsets. Texts start empty or with a placeholder, and both the map notice and
 * the warning start hidden.
 */
using System.Numerics;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Hud;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;
using static Vexhunt.Game.Content.Hud.HudWidgets;

namespace Vexhunt.Game.Content.Hud;

/// <summary>
/// The portrait display on the 1080 x 1920 reference: the player panel on top, the item menu under it, the slots and
/// the chat button at the bottom, and a touch zone over the scene behind everything.
/// </summary>
internal sealed class MainHudTemplate(HudSprites sprites)
{
    private const float Margin = 24f;
    /// <summary>
    /// The 1080 reference width less a Margin on each side: 1080 - 2 * 24 = 1032.
    /// </summary>
    private const float PanelWidth = 1032f;
    /// <summary>
    /// Margin above the player panel, its height and one more gap: 24 + 296 + 24 = 344. A change to
    /// the panel height has to be carried over here by hand.
    /// </summary>
    private const float ButtonRowY = 344f;

    public MainUIView Build(Transform? parent)
    {
        var canvas = UiKit.Canvas("MainUI", 10, parent);
        var view = canvas.AddComponent<MainUIView>();
        var root = UiKit.Rect(canvas.transform, "Root").Stretch();
        // The view sits on the canvas object and rootUI is its child, so switching rootUI off
        // leaves the view's own object active.
        view.rootUI = root.gameObject;

        // First child: everything drawn after it takes the pointer before the scene does.
        var zone = UiKit.Rect(root.transform, "TapToMobZone").Stretch();
        TouchSurface(zone);
        view.tapToMobZone = zone.gameObject.AddComponent<PointerArea>();
        // Built this early so that the rest of the display is drawn over it, and because the hunt
        // guide below borrows its distanceText.
        view.vexlingInfoView = VexlingInfoTemplate.Build(root.transform);

        BuildPlayerPanel(root.transform, view);
        BuildTopButtons(root.transform, view);
        BuildRotationButtons(root.transform, view);
        BuildSlots(root.transform, view);
        // Must follow BuildPlayerPanel, since the guide hangs its speed gauge in view.playerPanel.
        // The guide is drawn over the buttons and slots but clears RaycastTarget on its graphics,
        // so they still receive taps.
        view.huntGuide = HuntGuideTemplate.Build(root.transform, view.playerPanel.transform, sprites, ButtonRowY);
        // The guide shares the info view's text object instead of owning one, so both refer to the
        // same label.
        view.huntGuide.targetDistanceText = view.vexlingInfoView.distanceText;
        view.downMenuButton = GlyphButton(At(root.transform, "ChatButton", BottomCenter, new Vector2(0, -Margin), new Vector2(300, 110)), sprites.Chat, "CHAT", 60f);
        // Before the item menu and the chat, so that either covers the notice when it opens.
        BuildMapNotice(root.transform, view);
        view.menuList = MenuTemplates.BuildList(root.transform);
        view.downChatView = ChatPanelTemplate.Build(root.transform);
        // Last child of the root, so the warning covers everything else, open menus and chat
        // included.
        view.warningWindow = BuildWarning(root.transform, view);
        return view;
    }

    private void BuildPlayerPanel(Transform root, MainUIView view)
    {
        var panel = At(root, "PlayerPanel", TopCenter, new Vector2(0, Margin), new Vector2(PanelWidth, 296));
        UiKit.Panel(panel, Palette.Panel, 30f, 2f);
        view.playerPanel = panel.gameObject;

        // The three boxes fill the 1032 wide panel with gaps of 24: 24 to 384, 408 to 658 and 682
        // to 1008. Widening one means moving its neighbours.
        view.batteryText = Counter(panel.transform, "RootStorage", sprites.Bolt, HudColors.Energy, 24f, 360f);
        view.currencyText = Counter(panel.transform, "Currency", sprites.Coin, HudColors.Gold, 408f, 250f);
        view.stackText = Counter(panel.transform, "RemoteStorage", sprites.Stack, HudColors.Energy, 682f, 326f);

        var left = At(panel.transform, "LeftBar", TopLeft, new Vector2(Margin, 116), new Vector2(480, 38));
        view.leftBar = FillBar(left, HudColors.Energy);
        view.leftBarText = Caption(panel.transform, "LeftBarText", "", 32f, TopLeft, new Vector2(Margin, 166), new Vector2(480, 140), TextAlignment.TopLeft, HudColors.Energy, bold: true);

        // Put together by hand because this track carries two fills. Back is added before Fill, so
        // Fill is drawn over it.
        var right = At(panel.transform, "RightBar", TopRight, new Vector2(-Margin, 116), new Vector2(480, 38));
        UiKit.Panel(right, HudColors.BarTrack, 10f, 1.5f);
        view.rightBarBack = AddFill(right, "Back", HudColors.ChargeBack);
        view.rightBar = AddFill(right, "Fill", HudColors.Charge);
        var rightText = Caption(panel.transform, "RightBarText", "", 32f, TopRight, new Vector2(-Margin, 166), new Vector2(480, 140), TextAlignment.TopRight, HudColors.Charge, bold: true);
        rightText.Wrap = true;
        view.rightBarText = rightText;
    }

    /// <summary>A counter box: an icon and a whole number.</summary>
    private static Text Counter(Transform panel, string name, Sprite icon, Color tint, float x, float width)
    {
        var box = At(panel, name, TopLeft, new Vector2(x, 22), new Vector2(width, 76));
        UiKit.Panel(box, Palette.Field, 18f, 1.5f);
        Picture(box.transform, "Icon", icon, tint, Left, new Vector2(14, 0), new Vector2(52, 52));
        // The icon ends at 14 + 52 = 66 and the number starts at 78. Taking 90 off the width
        // leaves 12 free at the right: in a 360 box the text runs from 78 to 348.
        return Caption(box.transform, "Value", "0", 42f, Left, new Vector2(78, 0), new Vector2(width - 90, 60), TextAlignment.Left, Palette.Text, bold: true);
    }

    private void BuildTopButtons(Transform root, MainUIView view)
    {
        // Nothing answers the AR and settings buttons yet.
        view.arButton = DisabledGlyphButton(At(root, "ArButton", TopLeft, new Vector2(Margin, ButtonRowY), new Vector2(132, 110)), sprites.Cube);
        view.settingsButton = DisabledGlyphButton(At(root, "SettingsButton", TopRight, new Vector2(-Margin, ButtonRowY), new Vector2(132, 110)), sprites.Gear);
        // Spans 380 to 700 on the reference width, and the settings button starts at 924. The
        // guide's compass is centred between them at 540 + 272 = 812, so resizing either button
        // means moving the compass too.
        view.upMenuButton = GlyphButton(At(root, "ItemMenuButton", TopCenter, new Vector2(0, ButtonRowY), new Vector2(320, 110)), sprites.Tiles, "ITEMS", 60f);
    }

    private void BuildRotationButtons(Transform root, MainUIView view)
    {
        // The slots reach 160 + 290 = 450 above the bottom edge, so 520 clears them by 70. The
        // inner edges at 174 and 906 leave room for the guide's 700 wide notice, which runs from
        // 190 to 890.
        view.leftRotateButton = GlyphHoldArea(At(root, "LeftRotateButton", BottomLeft, new Vector2(Margin, -520), new Vector2(150, 150)), sprites.TurnLeft);
        view.rightRotateButton = GlyphHoldArea(At(root, "RightRotateButton", BottomRight, new Vector2(-Margin, -520), new Vector2(150, 150)), sprites.TurnRight);
    }

    private void BuildSlots(Transform root, MainUIView view)
    {
        // Offsets of 176 either way with a width of 328 leave 24 between the slots: the left one
        // ends at -12 and the right one starts at 12.
        var instrument = Slot(root, "InstrumentSlot", -176f, "INSTRUMENT");
        view.selectedInstrument = instrument.Area;
        view.selectedInstrumentIcon = instrument.Icon;

        var battery = Slot(root, "BatterySlot", 176f, "BATTERY");
        view.selectedBattery = battery.Area;
        view.selectedBatteryIcon = battery.Icon;
        // Only the battery slot uses the returned Frame, to hang its charge bar inside it.
        var track = At(battery.Frame.transform, "Charge", BottomCenter, new Vector2(0, -18), new Vector2(280, 26));
        view.selectedBatteryFill = FillBar(track, HudColors.Full, 4f);
    }

    private (RectTransform Frame, PointerArea Area, Image Icon) Slot(Transform root, string name, float x, string caption)
    {
        var frame = At(root, name, BottomCenter, new Vector2(x, -160), new Vector2(328, 290));
        UiKit.Panel(frame, Palette.Panel, 34f, 3f);
        var area = frame.gameObject.AddComponent<PointerArea>();
        Caption(frame.transform, "Caption", caption, 30f, TopCenter, new Vector2(0, 14), new Vector2(300, 36), TextAlignment.Center, Palette.Muted, bold: true);
        // Shows the empty-slot sprite until the view sets another. The picture spans 56 to 246 in
        // the 290 high frame, between the caption ending at 50 and the battery's charge bar
        // starting at 246.
        var icon = Picture(frame.transform, "Icon", sprites.EmptySlot, Color.white, Center, new Vector2(0, 6), new Vector2(190, 190));
        return (frame, area, icon);
    }

    /// <summary>A slim banner over the map just under the top buttons; taps go through it to the scene.</summary>
    private static void BuildMapNotice(Transform root, MainUIView view)
    {
        // The buttons end at 344 + 110 = 454, so an offset of 134 leaves a gap of 24 below them.
        var notice = At(root, "MapNotice", TopCenter, new Vector2(0, ButtonRowY + 134), new Vector2(900, 190));
        var panel = UiKit.Panel(notice, Palette.Backdrop.WithAlpha(0.88f), 26f, 2.5f);
        panel.OutlineColor = Palette.Warning;
        // The banner is drawn after the touch zone and would otherwise take the taps meant for the
        // scene.
        panel.RaycastTarget = false;
        view.mapNoticeTitle = Caption(notice.transform, "Title", MainUIView.NoMapDataTitle, 40f, TopCenter, new Vector2(0, 18), new Vector2(840, 50), TextAlignment.Center, Palette.Warning, bold: true);
        view.mapNoticeText = Caption(notice.transform, "Body", "", 34f, TopCenter, new Vector2(0, 74), new Vector2(840, 100), TextAlignment.Top, Palette.Text);
        view.mapNoticeText.Wrap = true;
        notice.gameObject.SetActive(false);
        view.mapNotice = notice.gameObject;
    }

    private static GameObject BuildWarning(Transform root, MainUIView view)
    {
        var window = At(root, "WarningWindow", Center, Vector2.Zero, new Vector2(920, 460));
        UiKit.Panel(window, Palette.Backdrop, 34f, 3f).OutlineColor = Palette.Warning;
        Caption(window.transform, "Title", "Location is off", 56f, TopCenter, new Vector2(0, 48), new Vector2(860, 70), TextAlignment.Center, Palette.Warning, bold: true);
        // The insets of 150 and 120 keep the body clear of the title, which ends 118 below the
        // top, and of the key hint, which reaches 104 above the bottom.
        var body = UiKit.Label(UiKit.Rect(window.transform, "Body").Stretch(50, 150, 50, 120),
            "Turn on the device location to see\nthe streets around you and hunt vexlings.", 40f, TextAlignment.Top, Palette.Text);
        body.Wrap = true;
        // The key name is put into the text once, when the display is built.
        var hint = Caption(window.transform, "KeyHint", $"Press {SimulatedLocationService.SwitchKey} to switch it on.", 40f, BottomCenter, new Vector2(0, -48), new Vector2(860, 56),
            TextAlignment.Center, Palette.Accent, bold: true);
        view.warningKeyHint = hint.gameObject;
        // Hidden until the view shows it. The key hint stays active inside, so it appears with the
        // window unless the view switches it off separately.
        window.gameObject.SetActive(false);
        return window.gameObject;
    }
}
