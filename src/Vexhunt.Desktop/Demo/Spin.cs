using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Desktop.Demo;

/// <summary>Turns its object about the vertical axis and bobs it up and down.</summary>
internal sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 60f;

    public float Bob { get; set; }

    private Vector3 _rest;

    protected override void Start() => _rest = transform.localPosition;

    protected override void Update()
    {
        var t = Engine.Frame.Time.time;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * DegreesPerSecond * MathF.PI / 180f);
        transform.localPosition = _rest + new Vector3(0, MathF.Sin(t * 2f) * Bob, 0);
    }
}
