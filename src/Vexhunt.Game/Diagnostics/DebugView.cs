/*
 * Shows caller-supplied debug text while its root object is active. Awake stores the starting
 * colours and hides the overlay, Show opens it with empty text, and each UpdateDebug replaces the
 * text and reapplies the slider's transparency to the stored colours. Calls that don't suit the
 * current visibility do nothing.
 */
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Diagnostics;

/// <summary>An overlay of debug text over a background whose transparency the user sets with a slider.</summary>
public sealed class DebugView : Component
{
    public GameObject rootObject = null!;
    public Text debugText = null!;
    public Slider alphaSlider = null!;

    private Logger? _logger;
    private Color _cachedBackgroundColor;
    private Color _cachedDebugTextColor;
    private Image? _cachedImageComponent;

    protected override void Awake()
    {
        _cachedImageComponent = rootObject?.GetComponent<Image>();
        // Must be read before UpdateDebug changes the colours; white and black stand in for
        // missing parts.
        _cachedDebugTextColor = debugText?.Color ?? Color.white;
        _cachedBackgroundColor = _cachedImageComponent?.Color ?? Color.black;
        Hide();
    }

    public void Show(object[] values)
    {
        if (rootObject is null || rootObject.activeSelf)
        {
            return;
        }
        _logger?.LogShowView<DebugView>();
        rootObject.SetActive(true);
        if (debugText is not null)
        {
            debugText.Value = "";
        }
    }

    public void UpdateDebug(string updatedString)
    {
        if (rootObject is null || !rootObject.activeSelf)
        {
            return;
        }
        if (debugText is not null)
        {
            debugText.Value = updatedString;
        }
        // Read only here, so moving the slider shows at the next update; without a slider the
        // overlay is opaque.
        var alpha = alphaSlider?.Value ?? 1f;
        if (_cachedImageComponent is not null)
        {
            _cachedImageComponent.Color = _cachedBackgroundColor.WithAlpha(alpha);
        }
        if (debugText is not null)
        {
            // Text fades later than the background: alpha 0.1 gives 0.4, and from 0.25 up it is
            // fully opaque.
            debugText.Color = _cachedDebugTextColor.WithAlpha(Math.Clamp(alpha * 4f, 0f, 1f));
        }
    }

    public void Hide()
    {
        if (rootObject is null || !rootObject.activeSelf)
        {
            return;
        }
        rootObject.SetActive(false);
        _logger?.LogHideView<DebugView>();
    }
}
