using System.Numerics;
using Vexhunt.Engine.Frame;

namespace Vexhunt.Game.Gameplay;

/// <summary>Where the creatures of a scene stand: random candidates around the origin, crowded ones left out.</summary>
internal static class VexlingPlacement
{
    public const int CandidateCount = 60;
    public const float HalfExtent = 8f;
    public const float MinSpacing = 0.5f;

    /// <summary>Creature 0 always stands here, a short step in front of the starting point.</summary>
    public static readonly Vector3 FirstPosition = new(0, 0, 0.7f);

    public static Vector3[] DrawCandidates(EngineRandom random)
    {
        var positions = new Vector3[CandidateCount];
        for (var i = 0; i < positions.Length; i++)
        {
            var x = random.Range(-HalfExtent, HalfExtent);
            var z = random.Range(-HalfExtent, HalfExtent);
            positions[i] = new Vector3(x, 0, z);
        }
        return positions;
    }

    /// <summary>Candidates too close to another candidate (both of a pair) or to the origin.</summary>
    public static HashSet<int> SkipSet(IReadOnlyList<Vector3> positions)
    {
        var skip = new HashSet<int>();
        for (var f = 0; f < positions.Count; f++)
        {
            for (var i = 0; i < positions.Count; i++)
            {
                if (f != i && (Vector3.Distance(positions[f], positions[i]) < MinSpacing || positions[f].Length() < MinSpacing))
                {
                    skip.Add(f);
                }
            }
        }
        return skip;
    }
}
