using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Gameplay;

/// <summary>Another player on the map: a marker with the player's handle over it, easing to each new position.</summary>
public sealed class NearPlayerMarker : Component
{
    private const float FollowPerSecond = 3f;

    public TextMesh label = null!;

    private Vector3 _target;
    private bool _placed;

    public string Handle => label.Text ?? "";

    /// <summary>Where the marker is heading; it stands there at once the first time.</summary>
    public Vector3 Target => _target;

    public void Show(string handle)
    {
        label.Text = handle;
    }

    public void MoveTo(Vector3 position)
    {
        _target = position;
        if (!_placed)
        {
            transform.position = position;
            _placed = true;
        }
    }

    protected override void Update()
    {
        var step = Math.Min(1f, FollowPerSecond * EngineHost.Current.Time.DeltaTime);
        transform.position = Vector3.Lerp(transform.position, _target, step);
    }
}
