using System.Numerics;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.infantry;

/// <summary>
/// The soldiers' rounds, kept for reuse: a round "destroyed" after its time is parked far below the
/// yard and handed out again, so thirty soldiers firing make no new objects frame after frame.
/// One per scene, made on the first shot.
/// </summary>
public sealed class Bullet_Pool : Behaviour
{
    static readonly Vector3 Parked = new(0f, -1000f, 0f);

    readonly Dictionary<string, Stack<SceneObject>> free = new(StringComparer.Ordinal);
    readonly List<(SceneObject Round, string Template, double At)> live = new();

    /// <summary>Rounds handed out so far.</summary>
    public int Taken { get; private set; }

    /// <summary>The scene's pool, made when first asked for.</summary>
    public static Bullet_Pool For(Runtime rt)
    {
        var pool = rt.FindComponent<Bullet_Pool>();
        if (pool != null) return pool;
        return rt.CreateObject("Bullet_Pool").AddComponent<Bullet_Pool>();
    }

    /// <summary>
    /// A soldier's round from <paramref name="muzzle"/>, turned toward the player when there is one and
    /// passing through its shooter; the pool takes it back after 2 s. <paramref name="pool"/> is the
    /// shooter's cached pool, found again when the scene changed.
    /// </summary>
    public static void FireSoldierRound(Behaviour shooter, ref Bullet_Pool? pool, Transform muzzle, Transform? player)
    {
        if (pool == null || pool.IsDestroyed) pool = For(shooter.Runtime);
        var b = pool.Take(Templates.Soldier_Bullet, muzzle.Position, muzzle.Rotation, 2f);
        if (player != null) b.Transform.LookAt(player.Position);
        var body = b.GetComponent<Rigidbody>();
        body?.IgnoreCollisionsWith(shooter.Object);
        body?.AddForce(b.Transform.Forward * 50f);
    }

    /// <summary>A round of the template at a pose, at rest, to be put away after <paramref name="life"/> seconds of game time.</summary>
    public SceneObject Take(string template, Vector3 position, Quaternion rotation, float life)
    {
        SceneObject? round = null;
        if (free.TryGetValue(template, out var stack))
            while (stack.Count > 0 && round == null)
            {
                var r = stack.Pop();
                if (!r.IsDestroyed) round = r;
            }
        if (round == null) round = Instantiate(template, position, rotation);
        else
        {
            round.Transform.SetPositionAndRotation(position, rotation);
            if (round.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        live.Add((round, template, Runtime.Clock.GameTime + life));
        Taken++;
        return round;
    }

    public override void Update()
    {
        double now = Runtime.Clock.GameTime;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (round, template, at) = live[i];
            if (round.IsDestroyed) { live.RemoveAt(i); continue; }
            if (now < at - 1e-7) continue;
            live.RemoveAt(i);
            // Each round has its own parking place, so parked rounds never touch one another.
            long slot = round.Id;
            round.Transform.Position = Parked + new Vector3(slot % 200, 0f, slot / 200 % 200);
            if (round.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
            if (!free.TryGetValue(template, out var stack)) free[template] = stack = new Stack<SceneObject>();
            stack.Push(round);
        }
    }
}
