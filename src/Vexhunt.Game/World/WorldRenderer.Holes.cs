namespace Vexhunt.Game.World;

public partial class WorldRenderer
{
    private readonly Dictionary<string, List<Location[]>> _holes = new(StringComparer.Ordinal);
    private Root? _holesChunk;

    /// <summary>
    /// Keeps an inner ring (a courtyard, an island, a clearing) for the area <paramref name="areaId"/> of the same
    /// reply; servers send holes before their area. An open ring is no hole and is left out.
    /// </summary>
    private void KeepHole(Root chunk, string areaId, in Way way)
    {
        var points = way.location!;
        if (points.Length < 4 || !SamePoint(points[0], points[^1]))
        {
            return;
        }
        if (!HolesOf(chunk).TryGetValue(areaId, out var holes))
        {
            holes = [];
            _holes[areaId] = holes;
        }
        holes.Add(points);
    }

    /// <summary>The holes kept for the area <paramref name="id"/> of the chunk being drawn.</summary>
    private List<Location[]> HolesFor(Root chunk, string id) =>
        HolesOf(chunk).TryGetValue(id, out var holes) ? holes : [];

    private Dictionary<string, List<Location[]>> HolesOf(Root chunk)
    {
        if (_holesChunk != chunk)
        {
            _holes.Clear();
            _holesChunk = chunk;
        }
        return _holes;
    }
}
