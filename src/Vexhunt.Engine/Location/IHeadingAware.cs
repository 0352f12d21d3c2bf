namespace Vexhunt.Engine.Location;

/// <summary>A location service whose compass heading the game can drive (the simulated desktop device).</summary>
public interface IHeadingAware
{
    /// <summary>Reads the heading in degrees clockwise from north; none keeps the service's own.</summary>
    Func<float>? HeadingDegrees { get; set; }
}
