using Salvo.Engine;
using Salvo.Engine.Hosting;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>Missiles, blasts and wrecks are rebuilt into the objects of removed copies: the battle must not notice.</summary>
public class CopyPoolBattleTests
{
    /// <summary>Five salvos of the battery on camp level 20, the state written every third of a second.</summary>
    static List<string> Play(bool poolCopies, out int missiles, out int objects)
    {
        using var b = Battle.Camp(level: 20, turret: 3, poolCopies: poolCopies, keys: s =>
        {
            s.SetInt(Keys.PurchaseKey(4), 1);
            s.SetInt(Keys.First_Time_Game_Open_Level, 100);
        });
        var marker = b.Object(Names.Cube).Transform;
        var aim = b.Rt.FindWithTag("Truck")!.Transform.Position;
        var states = new List<string>();
        var lives = new HashSet<long>();
        var seen = new HashSet<SceneObject>();
        for (int salvo = 0; salvo < 5; salvo++)
        {
            Assert.True(b.RunUntil(b.TurretReady, 60 * 60));
            marker.Position = aim;
            b.Press(nameof(Salvo_Turrent.BT_Fire_Click));
            for (int f = 0; f < 60 * 5; f++)
            {
                b.Frames(1);
                foreach (var m in b.Missiles()) { lives.Add(m.Id); seen.Add(m); }
                if (f % 20 == 0) states.Add(StateDumper.Snapshot($"salvo {salvo} frame {f}", b.Rt));
            }
        }
        missiles = lives.Count;
        objects = seen.Count;
        return states;
    }

    [Fact]
    public void Five_salvos_play_the_same_with_copies_reused_as_with_new_ones()
    {
        var fresh = Play(poolCopies: false, out int freshLives, out int freshObjects);
        var pooled = Play(poolCopies: true, out int lives, out int objects);
        Assert.Equal(freshLives, freshObjects);
        Assert.Equal(5 * 34, lives);
        // Later salvos flew in the objects of earlier ones...
        Assert.True(objects < lives / 2, $"{objects} objects for {lives} missiles");
        // ...and nothing the game shows or stores differs.
        Assert.Equal(fresh.Count, pooled.Count);
        for (int i = 0; i < fresh.Count; i++) Assert.Equal(fresh[i], pooled[i]);
    }
}
