namespace Vexhunt.Engine.Location;

public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>The last reported position in degrees.</summary>
public readonly record struct LocationData(float Latitude, float Longitude);

/// <summary>The device location service as a phone offers it.</summary>
public interface ILocationService
{
    bool IsEnabledByUser { get; }

    LocationServiceStatus Status { get; }

    LocationData LastData { get; }

    void Start(float desiredAccuracyMeters, float updateDistanceMeters);

    void Stop();
}
