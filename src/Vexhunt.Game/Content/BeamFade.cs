/*
 * Records the emission and colour of the materials on the object's mesh renderers at Start, then
 * scales them down from those values in Update until Duration has passed.
 */
using Vexhunt.Engine.Frame;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Content;

/// <summary>Dims a shot beam from full brightness to nothing over its short life.</summary>
public sealed class BeamFade : Component
{
    public float Duration { get; set; } = 2f;

    private readonly List<(Material Material, float Emission, Color Color)> _start = new();
    private float _born;

    protected override void Start()
    {
        _born = Time.time;
        foreach (var renderer in gameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Material is { } material)
            {
                _start.Add((material, material.Emission, material.Color));
            }
        }
    }

    protected override void Update()
    {
        // With Duration 2, left is 0.75 after 0.5 and 0 from 2 onwards; the clamp keeps later
        // frames from going negative.
        var left = Math.Clamp(1f - (Time.time - _born) / Duration, 0f, 1f);
        foreach (var (material, emission, color) in _start)
        {
            // Scaled from the recorded value, since scaling the current one would compound the
            // dimming from frame to frame.
            material.Emission = emission * left;
            material.Color = color.WithAlpha(color.a * left);
        }
    }
}
