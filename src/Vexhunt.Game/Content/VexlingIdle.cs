using System.Numerics;
using Vexhunt.Engine.Frame;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Content;

/// <summary>
/// Lets a creature's body hover and turn. Only the body moves: the creature's root, which the game measures
/// distances from, stays where it was placed. Each creature takes its phase from where it stands, so
/// neighbours do not bob in step. The pose follows the clock alone, so a body beyond what the main camera draws holds
/// still (a chunk has a couple of hundred creatures, most out of sight) and is right again the frame it comes near.
/// </summary>
public sealed class VexlingIdle : Component
{
    /// <summary>How far past the camera's far plane a body may still show: its own size, with room to spare.</summary>
    private const float Reach = 1f;

    public float BobHeight { get; set; } = 0.02f;

    public float BobSpeed { get; set; } = 2.2f;

    /// <summary>Degrees per second about the vertical axis.</summary>
    public float SpinSpeed { get; set; } = 40f;

    /// <summary>Tilt of the spin axis in degrees, for a tumbling look.</summary>
    public float Tilt { get; set; }

    private Vector3 _rest;
    private float _phase;

    protected override void Start()
    {
        _rest = transform.localPosition;
        var p = transform.position;
        _phase = p.X * 1.7f + p.Z * 2.3f;
    }

    protected override void Update()
    {
        if (Camera.main is { } eye && Vector3.DistanceSquared(eye.transform.position, transform.position) > (eye.FarClip + Reach) * (eye.FarClip + Reach))
        {
            return;
        }
        var t = Time.time + _phase;
        transform.localPosition = _rest + new Vector3(0, MathF.Sin(t * BobSpeed) * BobHeight, 0);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tilt * MathF.PI / 180f);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * SpinSpeed * MathF.PI / 180f) * tilt;
    }
}
