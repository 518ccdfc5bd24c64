/*
 * Checks that a scene file can fill a field whose type is a [Serializable] class from an indented
 * block, and that mistakes inside the block are reported with a dotted path such as ids.Tries.
 */
using Salvo.Engine.Scenes;

namespace Salvo.Engine.Tests.Scenes;

[Serializable]
public sealed class Ids
{
    public string Unit = "";
    public int Tries;
}

public sealed class HoldsIds : Behaviour
{
    public Ids ids = new();
}

public class RecordFieldTests
{
    [Fact]
    public void ASerializableRecord_BindsFromABlockOfItsFields()
    {
        using var rt = TestRuntime.Create("""
            A:
              +HoldsIds:
                ids:
                  Unit: "unit one"
                  Tries: 3
            """);
        var h = rt.Find("A")!.GetComponent<HoldsIds>()!;
        Assert.Equal("unit one", h.ids.Unit);
        Assert.Equal(3, h.ids.Tries);
    }

    [Fact]
    public void AWrongFieldInARecord_IsNamedWithItsLine()
    {
        using var rt = TestRuntime.Create();
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneFromText("""
            A:
              +HoldsIds:
                ids:
                  Unitt: x
                  Tries: many
            """, "test.scene"));
        // Both mistakes arrive in one exception. The known fields are listed alphabetically, not
        // as declared: Tries comes before Unit.
        Assert.Contains("test.scene:4: A, HoldsIds, ids.Unitt: unknown field (fields: Tries, Unit)", e.Message);
        Assert.Contains("test.scene:5: A, HoldsIds, ids.Tries: expected a whole number, found 'many'", e.Message);
    }
}
