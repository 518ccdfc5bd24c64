/*
 * Fires one salvo per seed from a chosen turret at the truck and records the seeds in which a
 * missile collides with something tagged Tags.target. A probe added to each missile in flight
 * keeps the contact as a flag, and the test reads the flags once the turret is ready again.
 */
using Salvo.Engine;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>Missiles of one salvo keep clear of each other in flight: a touch ends the slow motion and sends the camera home early.</summary>
public class SalvoTouchTests
{
    /// <summary>Notes a contact of its missile with another player missile.</summary>
    sealed class TouchProbe : Behaviour
    {
        public bool Touched;

        public override void OnCollisionEnter(Collision collision)
        {
            if (collision.Other.Tag == Tags.target) Touched = true;
        }
    }

    const int Salvos = 20;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Fewer_than_one_salvo_in_ten_has_two_of_its_missiles_touch(int turret)
    {
        var touched = new List<int>();
        for (int seed = 1; seed <= Salvos; seed++)
        {
            using var b = Battle.Camp(turret: turret, seed: seed);
            b.Object(Names.Cube).Transform.Position = b.Object("First_Time_Game_Open_Level/Truck").Transform.Position;
            b.Store.SetInt(Keys.Fire, 1);
            b.Frames(30);
            var probes = new List<TouchProbe>();
            var known = new HashSet<SceneObject>();
            b.Press(nameof(Salvo_Turrent.BT_Fire_Click));
            bool ready = b.RunUntil(() =>
            {
                // Missiles may appear on different frames, so the polled condition looks for new
                // ones itself; Add returns true only on first sight, giving each missile one
                // probe.
                foreach (var m in b.Missiles()) if (known.Add(m)) probes.Add(m.AddComponent<TouchProbe>());
                return known.Count > 0 && b.TurretReady();
            }, 60 * 60);
            Assert.True(ready, $"seed {seed}: the salvo never ended");
            if (probes.Exists(p => p.Touched)) touched.Add(seed);
        }
        // Integer form of "under a tenth": 1 seed of 20 gives 10 < 20 and passes, 2 give 20 < 20
        // and fail.
        Assert.True(touched.Count * 10 < Salvos, $"turret {turret + 1}: missiles touched in {touched.Count} of {Salvos} salvos (seeds {string.Join(", ", touched)})");
    }
}
