using System.Numerics;
using Workshop.Platform;

namespace Workshop.Game.Play;

/// <summary>
/// A prop riding the belt moves while the player aims, so a tap meant for it often lands on
/// the belt a little behind (or, leading it, ahead of) the prop. Such a tap is the player's
/// aim at that prop, not a tap on the belt, which nothing can act on.
/// </summary>
public static class BeltTapAim
{
    /// <summary>
    /// How far from a riding prop, in world units along the floor, a tap on the belt still
    /// counts as aimed at it: a little under two prop widths, well below the gap the spawner
    /// leaves between props on a belt.
    /// </summary>
    public const float Reach = 1.0f;

    /// <summary>
    /// The prop riding the belt nearest to <paramref name="point"/> within <see cref="Reach"/>,
    /// or null; <paramref name="scratch"/> holds the look-up (left empty after).
    /// </summary>
    public static PropBehaviour? PropNear(Engine engine, Vector3 point, List<PropBehaviour> scratch)
    {
        scratch.Clear();
        engine.FindObjectsOfType(scratch);
        PropBehaviour? best = null;
        float bestSq = Reach * Reach;
        for (int i = 0; i < scratch.Count; i++)
        {
            var p = scratch[i];
            // Riding: still free to be picked and carried along by its agent, not held or parked.
            if (!p.grab || p.agent is not { Enabled: true }) continue;
            var d = p.SceneObject.Position - point;
            float sq = d.X * d.X + d.Z * d.Z;
            if (sq > bestSq) continue;
            bestSq = sq;
            best = p;
        }
        scratch.Clear();
        return best;
    }
}
