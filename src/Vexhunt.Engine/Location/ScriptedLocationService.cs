/*
 * Reports just what a test assigns: permission, status and position are settable, and neither
 * Start nor Stop touches LastData. Start logs its arguments and takes StatusAfterStart at once,
 * whatever IsEnabledByUser says.
 */
namespace Vexhunt.Engine.Location;

/// <summary>A location service that a test moves by hand.</summary>
public sealed class ScriptedLocationService : ILocationService
{
    public bool IsEnabledByUser { get; set; } = true;

    public LocationServiceStatus Status { get; set; } = LocationServiceStatus.Stopped;

    public LocationData LastData { get; set; }

    /// <summary>Status taken when <see cref="Start"/> is called.</summary>
    public LocationServiceStatus StatusAfterStart { get; set; } = LocationServiceStatus.Running;

    /// <summary>
    /// Gains one entry per Start call, in call order, even when the service is already running.
    /// </summary>
    public List<(float Accuracy, float Distance)> Starts { get; } = new();

    public int StopCount { get; private set; }

    public void Start(float desiredAccuracyMeters, float updateDistanceMeters)
    {
        Starts.Add((desiredAccuracyMeters, updateDistanceMeters));
        Status = StatusAfterStart;
    }

    public void Stop()
    {
        StopCount++;
        Status = LocationServiceStatus.Stopped;
    }
}
