using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.Hud;
using static Vexhunt.Game.Content.Hud.HudWidgets;

namespace Vexhunt.Game.Content.Hud;

/// <summary>
/// The hunter's guide on the display: a compass in the top row beside the item button, an arrow at the edge of the play
/// area, a short notice above the slots, and the speed gauge under the storage bar. None of it takes the pointer.
/// </summary>
internal static class HuntGuideTemplate
{
    private static readonly Color North = new(1f, 0.42f, 0.36f);
    private static readonly Color Band = new(0.3f, 0.95f, 0.42f);

    public static HuntGuide Build(Transform root, Transform playerPanel, HudSprites sprites, float buttonRowY)
    {
        var holder = UiKit.Rect(root, "HuntGuide").Stretch();
        var guide = holder.gameObject.AddComponent(new HuntGuide { pointers = sprites.Pointers });
        BuildCompass(guide, holder.transform, sprites, buttonRowY);
        BuildEdgeArrow(guide, holder.transform, sprites);
        BuildNotice(guide, holder.transform);
        BuildSpeedGauge(guide, playerPanel);
        foreach (var graphic in holder.gameObject.GetComponentsInChildren<Graphic>(includeInactive: true)
            .Concat(guide.speedGauge!.GetComponentsInChildren<Graphic>(includeInactive: true)))
        {
            graphic.RaycastTarget = false;
        }
        return guide;
    }

    /// <summary>A round dial in the gap right of the item button; the needle and the N turn with the camera.</summary>
    private static void BuildCompass(HuntGuide guide, Transform holder, HudSprites sprites, float buttonRowY)
    {
        var dial = At(holder, "Compass", TopCenter, new Vector2(272, buttonRowY), new Vector2(110, 110));
        UiKit.Panel(dial, Palette.Panel, 55f, 2.5f);
        guide.compass = dial;
        guide.compassNeedle = Picture(dial.transform, "Needle", sprites.Pointers[0], North, Center, Vector2.Zero, new Vector2(46, 46));
        var letter = UiKit.Rect(dial.transform, "N", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -37), new Vector2(40, 36));
        UiKit.Label(letter, "N", 30f, TextAlignment.Center, Palette.Text, bold: true).Wrap = false;
        guide.compassNorth = letter;
    }

    private static void BuildEdgeArrow(HuntGuide guide, Transform holder, HudSprites sprites)
    {
        var arrow = UiKit.Rect(holder, "EdgeArrow", Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        UiKit.Panel(arrow, Palette.Backdrop.WithAlpha(0.7f), 48f, 2f).OutlineColor = Palette.Accent;
        guide.edgeArrowImage = Picture(arrow.transform, "Pointer", sprites.Pointers[0], Palette.Accent, Center, Vector2.Zero, new Vector2(58, 58));
        var label = UiKit.Rect(arrow.transform, "Distance", new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(200, 40));
        UiKit.Panel(label, Palette.Backdrop.WithAlpha(0.8f), 14f);
        guide.edgeArrowText = UiKit.Label(UiKit.Rect(label.transform, "Text").Stretch(), "", 30f, TextAlignment.Center, Palette.Text, bold: true);
        guide.edgeArrowText.Wrap = false;
        guide.edgeArrow = arrow;
        arrow.gameObject.SetActive(false);
    }

    /// <summary>A slim pill above the slots and between the rotation buttons.</summary>
    private static void BuildNotice(HuntGuide guide, Transform holder)
    {
        var notice = At(holder, "ReachNotice", BottomCenter, new Vector2(0, -500), new Vector2(700, 84));
        UiKit.Panel(notice, Palette.Backdrop.WithAlpha(0.92f), 42f, 2.5f).OutlineColor = Palette.Warning;
        guide.tooFarText = Caption(notice.transform, "Text", "", 36f, Center, Vector2.Zero, new Vector2(660, 60), TextAlignment.Center, Palette.Warning, bold: true);
        guide.tooFarNotice = notice.gameObject;
        notice.gameObject.SetActive(false);
    }

    /// <summary>
    /// Under the storage bar: the gauge from 0 to <see cref="HuntGuide.GaugeKilometresPerHour"/> km/h with the charging
    /// band marked in the speed readout's units, and a marker at the pace the readout shows.
    /// </summary>
    private static void BuildSpeedGauge(HuntGuide guide, Transform panel)
    {
        var gauge = At(panel, "SpeedGauge", TopLeft, new Vector2(24, 206), new Vector2(480, 84));
        var (low, high) = (GameMechanicsTest.ChargeBandLowKilometresPerHour, GameMechanicsTest.ChargeBandHighKilometresPerHour);
        Caption(gauge.transform, "Caption", string.Create(CultureInfo.InvariantCulture, $"CHARGES AT {low:0.0}–{high:0.0} km/h"), 26f, TopLeft, Vector2.Zero, new Vector2(480, 32),
            TextAlignment.Left, Palette.Muted, bold: true);
        var track = At(gauge.transform, "Track", TopLeft, new Vector2(0, 44), new Vector2(480, 26));
        UiKit.Panel(track, HudColors.BarTrack, 8f, 1.5f);
        var width = 480f;
        var band = At(track.transform, "Band", TopLeft, new Vector2(width * low / HuntGuide.GaugeKilometresPerHour, 3),
            new Vector2(width * (high - low) / HuntGuide.GaugeKilometresPerHour, 20));
        guide.speedBandIdle = Band.WithAlpha(0.3f);
        guide.speedBandCharging = Band;
        guide.speedBand = UiKit.Panel(band, guide.speedBandIdle, 4f);
        var marker = UiKit.Rect(track.transform, "Marker", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 40));
        UiKit.Panel(marker, Palette.Text, 3f);
        guide.speedTrack = track;
        guide.speedMarker = marker;
        guide.speedGauge = gauge.gameObject;
        gauge.gameObject.SetActive(false);
    }
}
