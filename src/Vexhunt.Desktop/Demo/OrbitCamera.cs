using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Desktop.Demo;

/// <summary>Circles the scene's middle slowly, looking down at it, so that tiles come into view and leave it.</summary>
internal sealed class OrbitCamera : Component
{
    public float Radius { get; set; } = 3f;

    public float Height { get; set; } = 2f;

    public float DegreesPerSecond { get; set; } = 6f;

    protected override void Update()
    {
        var angle = Engine.Frame.Time.time * DegreesPerSecond * MathF.PI / 180f - MathF.PI / 2;
        transform.position = new Vector3(MathF.Cos(angle) * Radius, Height, MathF.Sin(angle) * Radius);
        transform.LookAt(new Vector3(0, 0, 0));
    }
}
