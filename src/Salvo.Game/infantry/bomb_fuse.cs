using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.infantry;

// The scene data names this component in lower case.
#pragma warning disable CS8981
/// <summary>A thrown grenade: bursts into its explosion after the fuse time, throwing shrapnel that counts as bullets.</summary>
public sealed class bomb_fuse : Behaviour
{
    public float Fuse = 3f;
    public TemplateRef? Explosion;
    public TemplateRef? Shrapnel;
    public int Pieces = 16;
    public float PieceForce = 40f;

    public override void Start() => StartRoutine("Burst", Burst());

    IEnumerator Burst()
    {
        yield return Wait.Seconds(Fuse);
        var at = Transform.Position;
        if (Explosion != null) Instantiate(Explosion.Name, at, Quaternion.Identity);
        if (Shrapnel != null)
            for (int i = 0; i < Pieces; i++)
            {
                float a = i * MathF.Tau / Pieces;
                var dir = Vector3.Normalize(new Vector3(MathF.Sin(a), 0.15f, MathF.Cos(a)));
                var piece = Instantiate(Shrapnel.Name, at + dir * 0.4f + Vector3.UnitY * 0.3f, MathX.LookRotation(dir));
                piece.GetComponent<Rigidbody>()?.AddForce(dir * PieceForce);
                Destroy(piece, 0.4f);
            }
        Destroy(Object);
    }
}
