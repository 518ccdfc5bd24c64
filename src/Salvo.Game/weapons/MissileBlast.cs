using System.Numerics;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>What a player missile's blast does to a body of one tag: its wreck (null for none), the coins
/// of the kill (0: destroyed but no kill credited), and whether the blast sound plays.</summary>
internal readonly record struct BlastHit(string? Wreck, int Coins, bool Sound);

/// <summary>The blast of a player missile, shared by the salvo missile and the target-view missile.</summary>
internal static class MissileBlast
{
    /// <summary>
    /// Destroys every body in reach that <paramref name="hitOf"/> knows (explosion, wreck for 5 s, sound, the
    /// press's one credited kill); the first unknown collider shows the small explosion once.
    /// Returns whether the small explosion is still available.
    /// </summary>
    public static bool Run(Vector3 here, Quaternion rot, float radius, TemplateRef? explosion, TemplateRef? small,
        Func<string, BlastHit?> hitOf, Action sound, bool smallAvailable)
    {
        var rt = Runtime.Current;
        foreach (var collider in Physics.OverlapSphere(here, radius))
        {
            var hit = collider.Object;
            if (hit.IsDestroyed || hit.IsDestroyPending) continue;
            if (hitOf(hit.Tag) is { } h)
            {
                hit.Tag = Tags.Untagged;
                rt.Destroy(hit);
                Missile_Script.Show(explosion, here, rot, 2f);
                if (h.Wreck != null && rt.Assets.HasTemplate(h.Wreck))
                    rt.Destroy(rt.Instantiate(h.Wreck, hit.Transform.Position, hit.Transform.Rotation), 5f);
                if (h.Sound) sound();
                if (h.Coins > 0) Missile_Script.Credit(h.Coins);
            }
            else if (smallAvailable)
            {
                smallAvailable = false;
                sound();
                Missile_Script.Show(small, here, rot, 1f);
            }
        }
        return smallAvailable;
    }
}
