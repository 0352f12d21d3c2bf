using System.Numerics;

namespace Vexhunt.Game.Gameplay;

/// <summary>
/// The walking speed shown to the player, in real kilometres per hour, from the fixes the device reported in the
/// last few seconds. It is for the eye only: charging keeps its own four-second measure. A device reports a fix each
/// time it has moved its update distance, so the fix times give the pace; when fixes stop the player stands.
/// </summary>
public sealed class SpeedReadout
{
    private const float WindowSeconds = 2.5f;
    private const float QuietSeconds = 1f;
    private const float FirstStepSeconds = 0.75f;
    private readonly List<(float Time, Vector2 Coords)> _fixes = new();
    private readonly Func<Vector2, Vector2, float> _metres;

    /// <param name="metres">the distance in metres between two (latitude, longitude) points</param>
    public SpeedReadout(Func<Vector2, Vector2, float> metres) => _metres = metres;

    /// <summary>Takes the device's latest position; only a changed one counts as a new fix.</summary>
    public void Sample(Vector2 coords, float now)
    {
        if (_fixes.Count > 0 && _fixes[^1].Coords == coords)
        {
            return;
        }
        if (_fixes.Count > 0 && now - _fixes[^1].Time > QuietSeconds)
        {
            // The first fix after standing still: the step began about one report interval ago, not when the player stopped.
            _fixes.RemoveRange(0, _fixes.Count - 1);
            _fixes[0] = (now - FirstStepSeconds, _fixes[0].Coords);
        }
        _fixes.Add((now, coords));
        while (_fixes.Count > 2 && _fixes[1].Time < now - WindowSeconds)
        {
            _fixes.RemoveAt(0);
        }
    }

    public void Reset() => _fixes.Clear();

    public float KilometresPerHour(float now)
    {
        if (_fixes.Count < 2)
        {
            return 0f;
        }
        var last = _fixes[^1];
        var quiet = MathF.Max(QuietSeconds, 1.5f * (last.Time - _fixes[^2].Time));
        if (now - last.Time > quiet)
        {
            return 0f;
        }
        var metres = 0f;
        for (var i = 1; i < _fixes.Count; i++)
        {
            metres += _metres(_fixes[i - 1].Coords, _fixes[i].Coords);
        }
        return metres / (last.Time - _fixes[0].Time) * 3.6f;
    }
}
