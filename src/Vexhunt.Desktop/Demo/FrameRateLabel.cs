/*
 * Counts updates and, once at least a second has passed, writes their average rate to the target
 * text and starts a new count.
 */
using System.Globalization;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Desktop.Demo;

/// <summary>Shows the frames drawn in the last second.</summary>
internal sealed class FrameRateLabel : Component
{
    private float _windowStart;
    private int _frames;

    public Text? Target { get; set; }

    protected override void Update()
    {
        _frames++;
        var now = Engine.Frame.Time.time;
        // Dividing by the real length corrects for overrun: 46 frames in 1.02 s show 45.
        if (now - _windowStart >= 1f && Target is not null)
        {
            Target.Value = string.Create(CultureInfo.InvariantCulture, $"<b>{_frames / (now - _windowStart):F0}</b> fps");
            _windowStart = now;
            _frames = 0;
        }
    }
}
