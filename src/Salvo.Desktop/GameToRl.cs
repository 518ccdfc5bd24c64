using System.Numerics;

namespace Salvo.Desktop;

/// <summary>
/// The one place where game space (left-handed, y up, +z forward) meets raylib's right-handed
/// space: z is mirrored. Rotations conjugated by the mirror flip the sign of their x and y parts.
/// Matrices handed to raylib are the transpose of System.Numerics ones.
/// </summary>
internal static class GameToRl
{
    public static Vector3 Pos(Vector3 g) => new(g.X, g.Y, -g.Z);

    public static Vector3 Dir(Vector3 g) => new(g.X, g.Y, -g.Z);

    public static Quaternion Rot(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Object-to-world matrix in raylib's layout for a mesh authored in raylib space.</summary>
    public static Matrix4x4 World(Vector3 gPos, Quaternion gRot, Vector3 scale) =>
        Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rot(gRot)) * Matrix4x4.CreateTranslation(Pos(gPos)));

    /// <summary>A game-space object matrix (row-vector convention) as a raylib matrix.</summary>
    public static Matrix4x4 World(Matrix4x4 gameRowMajor)
    {
        var m = Mirror * gameRowMajor * Mirror;
        return Matrix4x4.Transpose(m);
    }

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
}
