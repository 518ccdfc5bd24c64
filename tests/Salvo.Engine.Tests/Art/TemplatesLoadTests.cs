/*
 * Builds the game's target, wreck and prop templates in a real runtime and checks their tags,
 * components and geometry. The tag and prop arrays drive the theories, and template names are
 * derived from them. Targets and props go through AssertStaticScenery, while wrecks have their own
 * test because they must carry no collider. EveryModelFile_IsCoveredHere ties the arrays to the
 * asset folder, so adding or removing a model there means editing the arrays too.
 */
using System.Numerics;
using Salvo.Engine.Rendering;

namespace Salvo.Engine.Tests.Art;

/// <summary>The game's own models: every target, wreck and scenery template builds from assets/ and is shaped as the battle needs.</summary>
public class TemplatesLoadTests
{
    // Kill tags of the missile's table; "Fuel_Container" leaves no wreck and "Office" is not in it.
    static readonly string[] WreckedTags =
    {
        "Tank", "Truck", "Truck_1", "Truck_2", "Truck_3", "Truck_4", "Tower",
        "Box_1_1", "Box_1_2", "Box_2_1", "Box_2_2", "Box_3_1", "Box_3_2", "Box_6_1", "Box_6_2",
        "Barrle_1_1", "Barrle_1_2", "Barrle_1_3",
        "Admiral", "Admiral_Qesmar", "Hamina", "Oske Drevallin", "Project 206", "Steregush",
    };

    /// <summary>
    /// Holds the wrecked tags plus "Office" and "Fuel_Container", which have no Blast_ template. A
    /// new target that leaves a wreck has to go into both arrays.
    /// </summary>
    static readonly string[] TargetTags =
    {
        "Tank", "Truck", "Truck_1", "Truck_2", "Truck_3", "Truck_4", "Tower", "Office", "Fuel_Container",
        "Box_1_1", "Box_1_2", "Box_2_1", "Box_2_2", "Box_3_1", "Box_3_2", "Box_6_1", "Box_6_2",
        "Barrle_1_1", "Barrle_1_2", "Barrle_1_3",
        "Admiral", "Admiral_Qesmar", "Hamina", "Oske Drevallin", "Project 206", "Steregush",
    };

    static readonly string[] Props =
    {
        "Tree", "Pine", "Rock", "Tent", "Barracks", "Fence", "Sandbags", "Watchtower_Ruin", "Road_Sign",
        "Hangar", "Bunker", "Lighthouse",
    };

    // Too small to need a collider of their own.
    static readonly HashSet<string> Decorations = new() { "Road_Sign" };

    public static TheoryData<string> Targets() => new(TargetTags);

    // A ship's template is named after its tag with spaces as underscores ("targets/Oske_Drevallin").
    static string TemplateOf(string tag) => "targets/" + tag.Replace(' ', '_');

    public static TheoryData<string> Wrecks() => new(WreckedTags.Select(t => "Blast_" + t.Replace(' ', '_')));

    public static TheoryData<string> Scenery() => new(Props);

    /// <summary>
    /// Found on first use and then shared by the tests, so the search up the folders runs once.
    /// </summary>
    static readonly Lazy<string> AssetRoot = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            // Asking for templates/targets inside it keeps an unrelated folder named "assets"
            // nearer the test binaries from being taken.
            if (Directory.Exists(Path.Combine(candidate, "templates", "targets"))) return candidate;
        }
        throw new DirectoryNotFoundException("no assets/templates/targets above " + AppContext.BaseDirectory);
    });

    /// <summary>
    /// ThrowOnError makes a template's fault fail the test instead of leaving a half-built model to
    /// be checked.
    /// </summary>
    static Runtime NewRuntime() =>
        new(new RuntimeOptions { AssetRoot = AssetRoot.Value, ThrowOnError = true, EchoLog = false });

    [Theory]
    [MemberData(nameof(Targets))]
    public void Target_IsTaggedStaticAndCoveredByItsCollider(string tag)
    {
        using var rt = NewRuntime();
        var root = rt.Instantiate(TemplateOf(tag), Vector3.Zero, Quaternion.Identity);

        Assert.Equal(tag, root.Tag);
        AssertStaticScenery(root, needsCollider: true);
    }

    /// <summary>
    /// Compared with the exact type name, so a subclass or a renamed behaviour fails until it is
    /// listed here.
    /// </summary>
    static readonly string[] WreckLooks = ["WreckMotion", "SecondaryBlasts"];

    [Theory]
    [MemberData(nameof(Wrecks))]
    public void Wreck_IsBareSmokesAndGlows(string template)
    {
        using var rt = NewRuntime();
        var root = rt.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        // A wreck must not be hit or blasted again, so it carries nothing a missile recognises.
        Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));
        // Only look-only motion: a topple, a list, secondary blasts that push and credit nothing.
        Assert.All(root.GetComponentsInChildren<Behaviour>(includeInactive: true), b => Assert.Contains(b.GetType().Name, WreckLooks));
        Assert.Empty(root.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.All(Descendants(root), o => Assert.True(string.IsNullOrEmpty(o.Tag) || o.Tag == "Untagged", $"{o.Path} is tagged {o.Tag}"));

        var smoke = root.GetComponentsInChildren<ParticleEmitter>();
        // One and the same emitter has to meet the three conditions; a fire emitter and a separate
        // smoke emitter cannot share them out.
        Assert.Contains(smoke, e => !e.Additive && e.Gravity > 0 && e.StartColor.A < 1f);
        Assert.Contains(root.GetComponentsInChildren<MeshRenderer>(), m => m.Emission.R > 0.5f);
    }

    [Theory]
    [MemberData(nameof(Scenery))]
    public void Prop_StandsOnTheGroundWithColliders(string name)
    {
        using var rt = NewRuntime();
        var root = rt.Instantiate("props/" + name, Vector3.Zero, Quaternion.Identity);

        Assert.True(string.IsNullOrEmpty(root.Tag) || root.Tag == "Untagged");
        AssertStaticScenery(root, needsCollider: !Decorations.Contains(name));
    }

    [Fact]
    public void EveryModelFile_IsCoveredHere()
    {
        using var rt = NewRuntime();
        // Targets and wrecks turn spaces into underscores, as "Project 206" gives
        // "targets/Project_206" and "Blast_Project_206"; props are used as they stand.
        var expected = TargetTags.Select(TemplateOf)
            .Concat(Props.Select(p => "props/" + p))
            .Concat(WreckedTags.Select(t => "Blast_" + t.Replace(' ', '_')));
        var present = rt.Assets.TemplateNames()
            .Where(n => n.StartsWith("targets/", StringComparison.Ordinal) || n.StartsWith("props/", StringComparison.Ordinal) || n.StartsWith("Blast_", StringComparison.Ordinal));

        // Both sides are sorted because the comparison goes by position. It fails for a template
        // without an entry here, an entry without a template, and a name listed twice.
        Assert.Equal(expected.Order(StringComparer.Ordinal), present.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Shared by targets and props, and expects the root at the origin without rotation, as both
    /// callers place it.
    /// </summary>
    static void AssertStaticScenery(SceneObject root, bool needsCollider)
    {
        Assert.Empty(root.GetComponentsInChildren<Behaviour>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        var all = root.GetComponentsInChildren<Collider>(includeInactive: true);
        var own = root.GetComponents<Collider>();
        // Colliders must sit on the root itself: the checks below read their centres and sizes as
        // root coordinates and apply no child transform.
        Assert.All(all, c => Assert.Same(root, c.Object));
        if (!needsCollider)
        {
            // A decoration must have no collider at all, so giving one to Road_Sign means taking
            // it out of Decorations.
            Assert.Empty(own);
            return;
        }
        var boxes = own.OfType<BoxCollider>().ToList();
        Assert.NotEmpty(boxes);
        // Equal counts mean that the root has no collider of another shape, which the box
        // arithmetic below would leave out.
        Assert.Equal(own.Count, boxes.Count);

        // Origin on the ground (a ship's on the waterline): the lowest collider face is at y = 0.
        Assert.InRange(boxes.Min(b => b.Center.Y - b.Size.Y / 2), -0.05f, 0.05f);

        // Every solid part of the model lies inside a collider (thin rods and ropes may poke out).
        foreach (var m in root.GetComponentsInChildren<MeshRenderer>())
        {
            var size = m.Size * m.Transform.LossyScale;
            // These two meshes count as twice as tall as their Size.Y, so a cylinder with Y 0.15
            // is 0.3 high and is not skipped as thin.
            if (m.Mesh is PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule) size.Y *= 2;
            if (MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < 0.2f) continue;
            // The centre of the part is the point tested. With the root at the origin and
            // unrotated, its world position can be compared directly with the boxes.
            var c = m.Transform.TransformPoint(m.Offset);
            Assert.True(boxes.Any(b => Inside(c, b, 0.3f)), $"{m.Object.Path} at {c} lies outside the colliders of {root.Name}");
        }
    }

    static bool Inside(Vector3 p, BoxCollider b, float margin)
    {
        // Gives the distance beyond the box face on each axis, negative when inside. For a box 2
        // wide centred on 0, x = 1.2 gives 0.2 and passes a 0.3 margin, while x = 1.4 gives 0.4
        // and fails.
        var d = Vector3.Abs(p - b.Center) - b.Size / 2;
        return d.X <= margin && d.Y <= margin && d.Z <= margin;
    }

    /// <summary>
    /// Yields the object itself first, so the wreck's root is held to the tag rule as well as its
    /// children.
    /// </summary>
    static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Descendants(c.Object)) yield return d;
    }
}
