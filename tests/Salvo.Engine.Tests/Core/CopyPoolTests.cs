/*
 * Checks that the runtime can build a new copy of a template into the objects of a removed one
 * without game code noticing. A copy is instantiated, changed and destroyed, stays parked until
 * its hold has run out, and is then handed out by the next Instantiate. Tests compare it with a
 * copy from a runtime that has pooling off, or look for traces of its former life in finds, ids,
 * timers and collisions. A reflection test covers the engine parts that are taken over rather than
 * made anew. PoolProbe writes its callbacks to a static list, so tests clear that list before the
 * stretch they compare.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Salvo.Engine.Rendering;

namespace Salvo.Engine.Tests.Core;

/// <summary>
/// Its callbacks log the object's id, so the log shows which object ran, in what order, and whether
/// it had a fresh id.
/// </summary>
public sealed class PoolProbe : Behaviour
{
    /// <summary>
    /// Static, and so shared by both runtimes of a test: the pooled calls must be copied out before
    /// the fresh runtime adds its own.
    /// </summary>
    public static readonly List<string> Calls = new();

    public int Speed = 1;
    public Transform? Flame;
    /// <summary>
    /// Private state that no template sets, so a count above 0 in a new copy can only have been
    /// left from the former life.
    /// </summary>
    int hits;

    public int Hits => hits;

    public override void Awake() => Calls.Add($"awake {Object.Id}");

    public override void Start() => Calls.Add($"start {Object.Id} hits {hits} speed {Speed}");

    public override void Update() => Calls.Add($"update {Object.Id}");

    public void Hit() => hits++;

    /// <summary>
    /// Waits a frame before its first entry and never ends by itself. A "tick" logged after the
    /// copy is reused would mean that the old routine outlived the removal.
    /// </summary>
    public IEnumerator Tick()
    {
        while (true)
        {
            yield return null;
            Calls.Add($"tick {Object.Id}");
        }
    }
}

public sealed class HitCount : Behaviour
{
    public int Hits;

    public override void OnCollisionEnter(Salvo.Engine.Physics.Collision collision) => Hits++;
}

/// <summary>Removed copies of a template are parked and later copies are built into them: a reused copy must look new in every way.</summary>
public class CopyPoolTests
{
    /// <summary>
    /// Covers what reuse has to restore: a tag, a field value, a reference to a child, a part with
    /// live particles, and a child that starts inactive.
    /// </summary>
    const string Shot = """
        Shot:
          tag: Shot
          +PoolProbe:
            Speed: 4
            Flame: Flame
          Flame:
            position: 0, 0, 1
            +MeshRenderer:
              Mesh: Sphere
              Color: #ff8000
            +ParticleEmitter:
              Rate: 30
              Burst: 5
          Tail:
            active: false
            +MeshRenderer:
              Mesh: Cone
        """;

    static Runtime Make(bool pool)
    {
        var rt = TestRuntime.Create("Ground:\n  position: 0, 0, 0\n");
        // Set before the first Instantiate, so that no copy is made under the other setting.
        rt.Options.PoolCopies = pool;
        rt.Assets.AddTemplate("Shot", Shot);
        return rt;
    }

    // Lets every parked copy's hold run out.
    static void PastHold(Runtime rt) => rt.Frames((int)(Runtime.PoolHold * 60) + 2);

    /// <summary>What a copy shows to game code: names, tags, flags, poses, and every field of every component.</summary>
    static List<string> Look(SceneObject root)
    {
        var lines = new List<string>();
        void Walk(SceneObject o)
        {
            var t = o.Transform;
            lines.Add($"{o.Path} tag {o.Tag} self {o.ActiveSelf} live {o.ActiveInHierarchy} at {t.LocalPosition} {t.LocalRotation} {t.LocalScale} kids {t.ChildCount} parts {o.Components.Count}");
            foreach (var c in o.Components)
            {
                // Private fields are found only on the type that declares them, so the loop climbs
                // the base types. It stops before Behaviour and Component, whose own fields are
                // left out of the picture.
                for (var type = c.GetType(); type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType!)
                    foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        lines.Add($"  {type.Name}.{f.Name} = {Show(f.GetValue(c))}");
                foreach (var p in c.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
                    if (p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(Component) && p.Name is not ("Object" or "Transform"))
                        lines.Add($"  {c.GetType().Name}.{p.Name} = {Show(p.GetValue(c))}");
            }
            foreach (var k in t.Children) Walk(k.Object);
        }
        Walk(root);
        return lines;
    }

    /// <summary>
    /// Turns values into text that can match across two runtimes: objects are shown by path because
    /// their references differ, and collections by type and count, not by their items.
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "null",
        Transform t => "transform " + t.Object.Path,
        SceneObject o => "object " + o.Path,
        ICollection c => $"{v.GetType().Name} of {c.Count}",
        HookSet => "hooks",
        _ => v.ToString() ?? "",
    };

    /// <summary>Plays one copy's life: it is moved, renamed, retagged, switched about and its parts changed, then removed.</summary>
    static void Abuse(Runtime rt, SceneObject a)
    {
        a.Name = "Renamed";
        a.Tag = "Other";
        a.Transform.LocalScale = new Vector3(3f);
        var flame = a.FindChild("Flame")!;
        flame.Transform.LocalPosition = new Vector3(5, 5, 5);
        flame.GetComponent<MeshRenderer>()!.Color = Color.Black;
        flame.GetComponent<MeshRenderer>()!.Enabled = false;
        var e = flame.GetComponent<ParticleEmitter>()!;
        e.Gravity = -9f;
        a.FindChild("Tail")!.SetActive(true);
        a.FindChild("Tail")!.Tag = "Tail";
        var probe = a.GetComponent<PoolProbe>()!;
        probe.Speed = 99;
        probe.Hit();
        // Left running on purpose, so that removing the copy is what has to stop it.
        probe.StartRoutine(nameof(PoolProbe.Tick));
        // Gives the burst time to appear and the routine time to tick; the next assertion makes
        // sure that there are particles to clear.
        rt.Frames(5);
        Assert.NotEmpty(e.Particles);
        // The copy is removed with Flame off and Tail on, the reverse of the template, so reuse
        // has to restore both.
        flame.SetActive(false);
        rt.Destroy(a);
        // Destroy takes effect as the frame runs, so one frame is stepped before the caller looks
        // at the parked count.
        rt.Frames(1);
    }

    [Fact]
    public void A_reused_copy_shows_nothing_of_its_last_life()
    {
        using var pooled = Make(pool: true);
        using var fresh = Make(pool: false);
        var first = pooled.Instantiate("Shot", new Vector3(1, 2, 3), Quaternion.Identity);
        var firstFlame = first.FindChild("Flame")!;
        var firstRenderer = firstFlame.GetComponent<MeshRenderer>()!;
        Abuse(pooled, first);
        // The fresh runtime goes through the same steps so that ids and frame counts stay level;
        // the logs compared below contain ids and would differ otherwise.
        Abuse(fresh, fresh.Instantiate("Shot", new Vector3(1, 2, 3), Quaternion.Identity));
        Assert.Equal(1, pooled.ParkedCount);
        Assert.Equal(0, fresh.ParkedCount);
        PastHold(pooled);
        PastHold(fresh);

        PoolProbe.Calls.Clear();
        var again = pooled.Instantiate("Shot", new Vector3(7, 0, 0), Quaternion.Identity);
        var pooledCalls = PoolProbe.Calls.ToList();
        PoolProbe.Calls.Clear();
        var made = fresh.Instantiate("Shot", new Vector3(7, 0, 0), Quaternion.Identity);
        var freshCalls = PoolProbe.Calls.ToList();

        // The same objects and engine parts came back, a new behaviour on them...
        Assert.Same(first, again);
        Assert.Same(firstFlame, again.FindChild("Flame"));
        Assert.Same(firstRenderer, again.FindChild("Flame")!.GetComponent<MeshRenderer>());
        Assert.False(again.IsDestroyed);
        // ...and they look exactly as a copy never used before.
        Assert.Equal(Look(made), Look(again));
        // Awake and any other callback made during Instantiate must come in the same order and
        // with the same ids as for a new copy.
        Assert.Equal(freshCalls, pooledCalls);
        pooled.Frames(3);
        fresh.Frames(3);
        // Compared again after three frames, since a leftover may show only once Start, Update and
        // the particles have run.
        Assert.Equal(Look(made), Look(again));
        Assert.Equal(0, again.GetComponent<PoolProbe>()!.Hits);
        Assert.Equal(4, again.GetComponent<PoolProbe>()!.Speed);
        // The log was last cleared before the fresh copy was made, so it covers the three frames
        // in which an old routine would have ticked.
        Assert.DoesNotContain(PoolProbe.Calls, c => c.StartsWith("tick", StringComparison.Ordinal));
    }

    [Fact]
    public void A_parked_copy_is_gone_for_finds_tags_lists_and_removals()
    {
        using var rt = Make(pool: true);
        var a = rt.Instantiate("Shot", Vector3.Zero, Quaternion.Identity);
        var renderers = rt.ComponentsOf<MeshRenderer>().Count;
        // Leaves a removal due in 3 s, then the copy is removed at once. The pending one must not
        // strike whoever uses the objects next.
        rt.Destroy(a, 3f);
        rt.Frames(1);
        rt.Destroy(a);
        rt.Frames(1);

        Assert.True(a.IsDestroyed);
        Assert.Null(rt.Find("Shot(Clone)"));
        Assert.Null(rt.Find("Shot(Clone)/Flame"));
        Assert.Null(rt.FindWithTag("Shot"));
        Assert.DoesNotContain(a, rt.Objects);
        // The copy's two renderers are gone, on Flame and on the inactive Tail; the list therefore
        // counts parts on inactive objects too.
        Assert.Equal(renderers - 2, rt.ComponentsOf<MeshRenderer>().Count);
        Assert.Empty(rt.GetSystem<ParticleSystem>()!.Emitters);

        PastHold(rt);
        var b = rt.Instantiate("Shot", Vector3.Zero, Quaternion.Identity);
        Assert.Same(a, b);
        // Listed once again, and the first life's timed removal is not the new one's.
        Assert.Equal(renderers, rt.ComponentsOf<MeshRenderer>().Count);
        Assert.Single(rt.GetSystem<ParticleSystem>()!.Emitters);
        Assert.Same(b, rt.FindWithTag("Shot"));
        // Four seconds pass, more than the 3 s of the old timer, so a removal still pending would
        // have struck by now.
        rt.Frames(4 * 60);
        Assert.False(b.IsDestroyed);
        Assert.Same(b, rt.Find("Shot(Clone)"));
    }

    [Fact]
    public void A_reused_copy_is_the_newest_object_and_updates_last()
    {
        using var rt = Make(pool: true);
        var a = rt.Instantiate("Shot", Vector3.Zero, Quaternion.Identity);
        rt.Destroy(a);
        rt.Frames(1);
        // Within the hold a removed copy is not handed out again.
        var during = rt.Instantiate("Shot", Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, during);
        PastHold(rt);
        long before = during.Id;
        var b = rt.Instantiate("Shot", Vector3.Zero, Quaternion.Identity);
        Assert.Same(a, b);
        // Reuse hands out new ids, the root's before the child's, just as for objects newly made.
        Assert.True(b.Id > before && b.FindChild("Flame")!.Id > b.Id);
        Assert.Equal(new[] { during, b }, rt.Objects.Where(o => o.Name == "Shot(Clone)"));
        // One frame lets Start get out of the way, so the frame logged after the clear holds only
        // the updates.
        rt.Frames(1);
        PoolProbe.Calls.Clear();
        rt.Frames(1);
        Assert.Equal(new[] { $"update {during.Id}", $"update {b.Id}" }, PoolProbe.Calls);
    }

    [Fact]
    public void A_copy_that_lost_or_gained_a_part_is_not_reused()
    {
        using var rt = Make(pool: true);
        var a = rt.Instantiate("Shot", Vector3.Zero, Quaternion.Identity);
        var flame = a.FindChild("Flame")!;
        // The first copy loses a child and the second gains one. Neither matches its template's
        // shape any more, so neither may be parked.
        flame.Transform.SetParent(null);
        var b = rt.Instantiate("Shot", Vector3.Zero, Quaternion.Identity);
        rt.CreateObject("Stranger", b.Transform);
        rt.Destroy(a);
        rt.Destroy(b);
        rt.Frames(1);
        Assert.Equal(0, rt.ParkedCount);
        // Once detached, Flame is no longer part of the copy and must outlive its removal.
        Assert.False(flame.IsDestroyed);
        PastHold(rt);
        var c = rt.Instantiate("Shot", Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.NotSame(flame, c.FindChild("Flame"));
    }

    [Fact]
    public void A_body_told_to_pass_through_a_removed_copy_meets_the_copy_made_in_its_objects()
    {
        using var rt = TestRuntime.Create("Ground:\n  position: 0, 0, 0\n");
        rt.Assets.AddTemplate("Wall", "Wall:\n  +BoxCollider:\n    Size: 1, 4, 4\n");
        rt.Assets.AddTemplate("Ball", "Ball:\n  +Rigidbody:\n    UseGravity: false\n  +SphereCollider:\n    Radius: 0.5\n  +HitCount:\n");
        // The ball waits without moving while the hold runs out, and must still be simulated when
        // it is given a velocity.
        rt.Physics.AllowSleep = false;
        var ball = rt.Instantiate("Ball", new Vector3(-3, 0, 0), Quaternion.Identity);
        var first = rt.Instantiate("Wall", Vector3.Zero, Quaternion.Identity);
        var body = ball.GetComponent<Salvo.Engine.Physics.Rigidbody>()!;
        // The exclusion is made against the first wall's objects. The second wall is built into
        // those same objects, so an exclusion that survived removal would let the ball through.
        body.IgnoreCollisionsWith(first);
        rt.Destroy(first);
        PastHold(rt);
        var second = rt.Instantiate("Wall", Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, second);
        body.Velocity = new Vector3(6, 0, 0);
        // The ball's edge is 2 units from the wall's face (-2.5 to -0.5), which at 6 a second
        // takes about 20 of these 60 frames.
        rt.Frames(60);
        Assert.True(ball.GetComponent<HitCount>()!.Hits > 0, $"the ball passed through the new wall {ball.Transform.Position} {body.Velocity} {rt.Physics.BodyCount}");
        Assert.True(ball.Transform.Position.X < 0f);
    }

    /// <summary>
    /// Part types that a rebuilt copy keeps; one that learns to reset itself belongs in this list.
    /// </summary>
    public static TheoryData<Type> ReusedParts() => [typeof(MeshRenderer), typeof(ParticleEmitter)];

    /// <summary>Every field of a part a rebuilt copy takes over goes back to a new part's value (a field added later and left out fails here).</summary>
    [Theory]
    [MemberData(nameof(ReusedParts))]
    public void A_taken_over_part_is_reset_to_a_new_ones_fields(Type type)
    {
        var fresh = (Component)Activator.CreateInstance(type)!;
        var used = (Component)Activator.CreateInstance(type)!;
        var fields = new List<FieldInfo>();
        // Climbs through Component as well, since private fields of a base type are not returned
        // for the derived one.
        for (var t = type; t != typeof(object); t = t.BaseType!)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        foreach (var f in fields) f.SetValue(used, Other(f.FieldType, f.GetValue(used), f.Name));
        // A true result is how the part says that it can be taken over.
        Assert.True(used.ResetForReuse());
        foreach (var f in fields)
        {
            // Fields with "Reused" in their name are exempt, so such a name takes a field out of
            // this check.
            if (f.Name.Contains("Reused", StringComparison.Ordinal)) continue;
            var want = f.GetValue(fresh);
            var got = f.GetValue(used);
            // Lists are judged by being empty, as two instances are not Equal even when both hold
            // nothing.
            if (want is IList wl && got is IList gl) Assert.True(wl.Count == 0 && gl.Count == 0, $"{type.Name}.{f.Name} holds items");
            else Assert.True(Equals(want, got), $"{type.Name}.{f.Name}: {got} after reset, a new one has {want}");
        }
    }

    /// <summary>
    /// Picks a value unlike the present one, so that a field left out of the reset shows up.
    /// SceneObject fields get null and a HookSet stays as it is, so this step puts no new value
    /// into those.
    /// </summary>
    static object? Other(Type t, object? now, string name)
    {
        if (t == typeof(float)) return (float)now! + 13.5f;
        if (t == typeof(int)) return (int)now! + 7;
        if (t == typeof(bool)) return !(bool)now!;
        if (t == typeof(Vector3)) return (Vector3)now! + new Vector3(1, 2, 3);
        if (t == typeof(Color)) return new Color(0.1f, 0.2f, 0.3f, 0.4f);
        if (t.IsEnum) return Enum.GetValues(t).Cast<object>().First(v => !v.Equals(now));
        if (t == typeof(TextureRef)) return new TextureRef("used");
        if (t == typeof(SceneObject)) return null;
        if (t == typeof(HookSet)) return now;
        if (now is IList list)
        {
            // Needs a generic list whose items can be made without arguments; the copy holds one
            // such item for the reset to clear.
            var item = Activator.CreateInstance(t.GetGenericArguments()[0]);
            var copy = (IList)Activator.CreateInstance(t)!;
            copy.Add(item);
            return copy;
        }
        // A field of a type not handled above stops the test here, so whoever adds it must decide
        // how to change it rather than have it go unchecked.
        throw new InvalidOperationException($"field {name} of type {t.Name}: say how to change it");
    }
}
