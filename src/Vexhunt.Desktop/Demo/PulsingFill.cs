using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Desktop.Demo;

/// <summary>Fills and empties an image over a few seconds, like an energy bar charging.</summary>
internal sealed class PulsingFill : Component
{
    public Image? Target { get; set; }

    protected override void Update()
    {
        if (Target is not null)
        {
            Target.FillAmount = 0.5f + 0.5f * MathF.Sin(Engine.Frame.Time.time * 0.8f);
        }
    }
}
