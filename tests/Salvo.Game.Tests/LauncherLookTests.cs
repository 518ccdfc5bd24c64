/*
 * Fires two of the launchers in a battle and checks that the pack turns, flashes, puffs and comes
 * back to rest.
 */
using Salvo.Game.effects;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>The player's launcher answering its launches.</summary>
public class LauncherLookTests
{
    [Theory]
    [InlineData(0, "Turrent/Turrent_1/Torrent/Pack")]
    [InlineData(3, "Turrent/Turrent_4/Medium_Turrent/Pack")]
    public void A_salvo_kicks_the_pack_up_with_a_flash_and_a_backblast_and_the_pack_springs_home(int turret, string pack)
    {
        using var b = Battle.Camp(turret: turret, keys: s =>
        {
            s.SetInt(Keys.Fire, 1);
            s.SetInt(Keys.PurchaseKey(4), 1);
        });
        var kick = b.Component<Launch_Kick>(pack);
        var rest = kick.Transform.LocalRotation;
        // The turret index counts from 0 and the class names from 1, so index 3 needs the handler
        // of Run_Missile_Turrent_4. A row for another index would need its own case here.
        string fire = turret == 0 ? nameof(Run_Missile_Turrent_1.BT_Fire_Click) : nameof(Run_Missile_Turrent_4.BT_Fire_Click);
        b.Press(fire);
        b.Frames(2);
        float kicked = 0f;
        bool flashed = false, puffed = false;
        for (int i = 0; i < 90; i++)
        {
            // The dot product is 1 for equal rotations; below 0.99995 they differ by more than
            // about 1.1 degrees. The result is kept, as the pack may be home again before the loop
            // ends.
            kicked = MathF.Max(kicked, System.Numerics.Quaternion.Dot(rest, kick.Transform.LocalRotation) < 0.99995f ? 1f : 0f);
            flashed |= kick.Muzzle_Flash!.Particles.Count > 0;
            puffed |= kick.Backblast!.Particles.Count > 0;
            b.Frames(1);
        }
        Assert.Equal(1f, kicked);
        Assert.True(flashed && puffed);
        Assert.True(b.RunUntil(() => kick.Transform.LocalRotation == rest, 60 * 5));
    }
}
