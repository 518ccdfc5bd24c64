using System.Collections;
using System.Numerics;

namespace Salvo.Engine.Rendering;

/// <summary>
/// Secondary explosions on a wreck (its fuel and ammunition going up): a few small blasts at
/// random points of its footprint, one after another. Looks only: they push nothing and credit nothing.
/// </summary>
public sealed class SecondaryBlasts : Behaviour
{
    /// <summary>The blast shown at each point (a look-only effect template).</summary>
    public TemplateRef? Blast;

    public int Count = 3;

    /// <summary>Seconds before the first and between the others.</summary>
    public float First = 0.35f, Between = 0.45f;

    /// <summary>Half extents of the area the blasts are spread over, metres (x, z), and their height.</summary>
    public Vector3 Spread = new(2f, 1.5f, 2f);

    public float Lifetime = 1.5f;

    public override void Start() => StartRoutine(nameof(Blasts));

    IEnumerator Blasts()
    {
        yield return Wait.Seconds(First);
        for (int i = 0; i < Count && Blast != null; i++)
        {
            var local = new Vector3(Random01.Range(-Spread.X, Spread.X), Random01.Range(0f, Spread.Y), Random01.Range(-Spread.Z, Spread.Z));
            Destroy(Blast.Instantiate(Transform.TransformPoint(local), Quaternion.Identity), Lifetime);
            yield return Wait.Seconds(Between);
        }
    }
}
