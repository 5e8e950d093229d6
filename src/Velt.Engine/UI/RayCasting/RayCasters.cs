using System.Numerics;

namespace Velt.Engine;

/// <summary>Ray casts into every enabled graphic ray caster at once.</summary>
public static class RayCasters
{
    private static readonly FrontToBack s_frontToBack = new();

    /// <summary>Replaces <paramref name="hits"/> with every hit at the point, front-most first across all canvases.</summary>
    public static void RayCastAll(Vector2 screenPoint, List<RayCastHit> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        for (var i = 0; i < UISystem.RayCasters.Count; i++)
            UISystem.RayCasters[i].RayCast(screenPoint, hits);
        hits.Sort(s_frontToBack);
    }

    private sealed class FrontToBack : IComparer<RayCastHit>
    {
        public int Compare(RayCastHit a, RayCastHit b) =>
            a.CanvasRank != b.CanvasRank ? b.CanvasRank.CompareTo(a.CanvasRank) : b.Depth.CompareTo(a.Depth);
    }
}
