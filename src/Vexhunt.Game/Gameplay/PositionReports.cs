using System.Numerics;
using Vexhunt.Engine.Location;

namespace Vexhunt.Game.Gameplay;

/// <summary>
/// When the player's position goes to the server: the first fix at once; after that at most once a second, and only
/// once the player has moved far enough to matter; a change of the hidden choice at once.
/// </summary>
internal sealed class PositionReports
{
    public const float MinSeconds = 1f;
    public const double MinMeters = 5;

    private Vector2? _reported;
    private float _reportedAt;
    private bool _reportedHidden;

    /// <param name="position">Latitude in x, longitude in y, in degrees.</param>
    public bool Due(Vector2 position, bool hidden, float now)
    {
        if (_reported is not { } last || hidden != _reportedHidden)
        {
            return true;
        }
        return now - _reportedAt >= MinSeconds && GeoMath.HaversineMeters(last.X, last.Y, position.X, position.Y) >= MinMeters;
    }

    public void Reported(Vector2 position, bool hidden, float now)
    {
        _reported = position;
        _reportedAt = now;
        _reportedHidden = hidden;
    }
}
