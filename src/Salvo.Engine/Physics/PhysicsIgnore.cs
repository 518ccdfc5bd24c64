namespace Salvo.Engine.Physics;

// Pairs of bodies that pass through each other (Rigidbody.IgnoreCollisionsWith): no contacts, no
// trigger notifications, and the tunnelling guard's ray looks past them.
public sealed partial class PhysicsSystem
{
    internal static bool Ignores(PhysicsBody a, PhysicsBody b) => Lists(a, b) || Lists(b, a);

    /// <summary>Body a ignores the object of b or one above it.</summary>
    static bool Lists(PhysicsBody a, PhysicsBody b)
    {
        var list = a.Rb?.Ignored;
        if (list == null || list.Count == 0) return false;
        for (var t = b.Owner.Transform; t != null; t = t.Parent)
            for (int i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i].Object, t.Object) && list[i].Id == t.Object.Id) return true;
        return false;
    }
}
