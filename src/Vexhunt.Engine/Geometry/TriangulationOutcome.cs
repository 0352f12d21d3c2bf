namespace Vexhunt.Engine.Geometry;

/// <summary>How a footprint came through triangulation.</summary>
public enum TriangulationOutcome
{
    /// <summary>Every triangle is an ear of the footprint.</summary>
    Triangulated,
    /// <summary>Fewer than three points, or no area: nothing was built.</summary>
    Degenerate,
    /// <summary>No ear could be found (a self-intersecting outline): the rest was covered by a fan.</summary>
    FellBackToFan,
}
