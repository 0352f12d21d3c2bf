using System.Numerics;

namespace Vexhunt.Game.World;

public partial class WorldRenderer
{
    /// <summary>Labels float just over the streets and house roofs' feet, under the roofs.</summary>
    private const float NameLift = 0.02f;

    /// <summary>A street shorter than this (about 28 m) carries no name: its label would hide it.</summary>
    private const float ShortestNamedStreet = 0.25f;

    /// <summary>
    /// Pieces of one street closer than this share one label, so that a street cut into many ways is named once per
    /// stretch of screen rather than once per way.
    /// </summary>
    private const float NameSpacing = 3f;

    /// <summary>The OpenStreetMap limit for a tag value; a longer name is no street's and labels nothing.</summary>
    private const int LongestName = 255;

    private readonly Dictionary<string, List<Vector3>> _namesPlaced = new(StringComparer.Ordinal);
    private Root? _namesChunk;

    /// <summary>Whether streets of this kind carry their names: the roads and paths people walk, not railways.</summary>
    private static bool CarriesName(string kind) => RoadKinds.StyleOf(kind) is not ("subway" or "tram" or "platform");

    /// <summary>
    /// The street's name halfway along it, running along the street there. Left out for a street too short to
    /// carry it, for a piece of a street whose name stands near already, and for a name too long to be one.
    /// </summary>
    public void DrawStreetName(Way way, Root chunk, string name, string kind)
    {
        if (name.Length is 0 or > LongestName || !CarriesName(kind) || !_mapGraphData.DrawLandUseAndNames
            || _mapGraphData.StreetNamePrefab is not { } prefab)
        {
            return;
        }
        if (_namesChunk != chunk)
        {
            _namesPlaced.Clear();
            _namesChunk = chunk;
        }
        var points = way.location!;
        var ground = new Vector3[points.Length];
        var length = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            ground[i] = FixedPosition(points[i], false);
            length += i > 0 ? Vector3.Distance(ground[i - 1], ground[i]) : 0f;
        }
        if (length < ShortestNamedStreet)
        {
            return;
        }
        var (middle, along) = Halfway(ground, length);
        if (!_namesPlaced.TryGetValue(name, out var placed))
        {
            placed = [];
            _namesPlaced[name] = placed;
        }
        if (placed.Any(at => Vector3.Distance(at, middle) < NameSpacing))
        {
            return;
        }
        placed.Add(middle);
        var label = prefab.Instantiate(middle + Vector3.UnitY * NameLift, Quaternion.Identity, chunk.RoadsRoot);
        label.gameObject.Layer = MapRenderLayer;
        label.Text = name;
        label.Along = along;
    }

    /// <summary>The point halfway along the line and the direction of the segment it lies on.</summary>
    private static (Vector3 Point, Vector3 Along) Halfway(Vector3[] line, float length)
    {
        var left = length / 2;
        for (var i = 1; i < line.Length; i++)
        {
            var segment = Vector3.Distance(line[i - 1], line[i]);
            if (segment > 0f && (left <= segment || i == line.Length - 1))
            {
                var along = (line[i] - line[i - 1]) / segment;
                return (line[i - 1] + along * Math.Min(left, segment), along);
            }
            left -= segment;
        }
        return (line[0], Vector3.UnitX);
    }
}
