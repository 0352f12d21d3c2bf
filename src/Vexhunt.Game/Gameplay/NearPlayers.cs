using System.Numerics;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.Gameplay;

/// <summary>The markers of the other players around, one per handle, kept to the server's latest list.</summary>
internal sealed class NearPlayers(Template<NearPlayerMarker> template, Func<double, double, Vector3> project)
{
    private readonly Dictionary<string, NearPlayerMarker> _markers = new(StringComparer.Ordinal);

    public IReadOnlyCollection<NearPlayerMarker> Markers => _markers.Values;

    /// <summary>Players new to the list get a marker, those still on it move, those gone from it lose theirs.</summary>
    public void Show(IReadOnlyList<WorldPlayer> players)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var player in players)
        {
            listed.Add(player.Handle);
            if (!_markers.TryGetValue(player.Handle, out var marker))
            {
                marker = template.Instantiate();
                marker.Show(player.Handle);
                _markers[player.Handle] = marker;
            }
            marker.MoveTo(project(player.Lat, player.Lon));
        }
        foreach (var handle in _markers.Keys.Where(handle => !listed.Contains(handle)).ToList())
        {
            GameObject.Destroy(_markers[handle].gameObject);
            _markers.Remove(handle);
        }
    }

    public void Clear() => Show([]);
}
