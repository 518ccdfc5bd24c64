/*
 * Referees one battle: sets its kill target, shows kills and energy, and settles on one outcome.
 * Start clears the static counters, reads map and level from the progress store, then picks a sky
 * or, on the military map, moves this object. Kills arrive through totalkilled, which this class
 * only resets, and hits through TakeDamage. Update compares both with their limits each frame; the
 * first outcome sets compl and blocks the other. Victory saves progress at once, defeat removes
 * the enemies, and each opens its panel from a delayed routine.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.progress;

namespace Salvo.Game.play;

/// <summary>Result board on "Terrain": kill target and count, energy, victory and defeat.</summary>
public sealed class Board : Behaviour
{
    /// <summary>Kills the current level requires.</summary>
    public static int remainkilled;

    /// <summary>Kills credited in the current level.</summary>
    public static int totalkilled;

    /// <summary>Victory panel.</summary>
    public Canvas? Level_Complet_Canvas;

    /// <summary>Failure panel.</summary>
    public Canvas? Level_Failed_Canvas;

    /// <summary>Shows kills "/" target.</summary>
    public Text? Total_Target;

    /// <summary>The player's energy; starts full.</summary>
    public Image? Energy_Bar;

    /// <summary>Skies of map 1 (five), each a sky and fog setting to copy.</summary>
    public SceneEnvironment[] Mountain_SkyBox_Material = [];

    /// <summary>Skies of map 2 (three).</summary>
    public SceneEnvironment[] SkyBox_Material = [];

    int Level;
    /// <summary>
    /// Set by the first outcome and not cleared here. It covers the three seconds in which
    /// PanelOpen is still false; without it Update would advance the stored level again every
    /// frame.
    /// </summary>
    bool compl;
    float health = 100f;
    /// <summary>
    /// No real count equals int.MinValue, so the first ShowCount fills the label even when it reads
    /// 0/0.
    /// </summary>
    int shownKilled = int.MinValue, shownTarget = int.MinValue;

    /// <summary>
    /// The three target tables are indexed by level - 1 and need 20 entries each. KillTarget(2,
    /// 13), for example, reads ShipTargets[12] and returns 1.
    /// </summary>
    static readonly int[] MountainTargets = [6, 6, 7, 8, 6, 8, 8, 9, 7, 7, 8, 9, 10, 8, 10, 11, 11, 10, 10, 12];
    static readonly int[] ShipTargets = [2, 3, 3, 4, 5, 6, 7, 7, 9, 10, 10, 10, 1, 10, 10, 11, 12, 12, 13, 13];
    static readonly int[] MilitaryTargets = [5, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8];

    /// <summary>
    /// Level_Spaner_Script also uses these heights to lift level 3's layout for levels 4 to 20:
    /// level 5 gives 1.95 - 2.4, a shift of -0.45. Changing a Y here moves those targets too.
    /// </summary>
    static readonly Vector3[] MilitaryPositions =
    [
        new(34f, 2f, 34.7f), new(23.5f, 2.15f, 37.45f), new(23.6f, 2.4f, 28.45f), new(29.25f, 2f, 29.25f),
        new(28.85f, 1.95f, 34.55f), new(33.85f, 1.95f, 37.8f), new(38.75f, 1.95f, 38.25f), new(42.25f, 1.95f, 33.65f),
        new(38.15f, 1.95f, 43.25f), new(34.45f, 2.1f, 24.85f), new(48.3f, 2f, 26.4f), new(43.85f, 2f, 37.45f),
        new(49f, 2f, 33.3f), new(45f, 2f, 23.65f), new(47.5f, 1.95f, 42.3f), new(39.75f, 1.95f, 29.75f),
        new(21.25f, 2.2f, 40.65f), new(34f, 2f, 34.7f), new(34f, 2f, 34.7f), new(34f, 2f, 34.7f),
    ];

    /// <summary>Where the military map's "Terrain" stands for a level (1..20).</summary>
    public static Vector3 MilitaryPosition(int level) => MilitaryPositions[Math.Clamp(level, 1, 20) - 1];

    /// <summary>
    /// This list and the ship list must stay above MilitaryEnemyTags: static initialisers run in
    /// textual order, and spreading an array that is still null would throw.
    /// </summary>
    static readonly string[] MountainEnemyTags = [Tags.Tank, Tags.Truck, Tags.Truck_1, Tags.Truck_2, Tags.Truck_3, Tags.Truck_4];
    static readonly string[] ShipEnemyTags = [Tags.Admiral_Qesmar, Tags.Hamina, Tags.Oske_Drevallin, Tags.Project_206, Tags.Steregush, Tags.Tower];

    // The military base fields tanks and trucks, not ships: removing only the ship list there left its
    // armour shelling the failure panel.
    static readonly string[] MilitaryEnemyTags = [.. MountainEnemyTags, .. ShipEnemyTags];

    static string[] EnemyTags(int map) => map switch { 1 => MountainEnemyTags, 2 => ShipEnemyTags, _ => MilitaryEnemyTags };

    static int Map => Runtime.Current.Store.GetInt(Keys.Map);

    /// <summary>Kills required by a level of a map; 0 outside 1..20.</summary>
    public static int KillTarget(int map, int level)
    {
        if (level < 1 || level > 20) return 0;
        var table = map switch { 1 => MountainTargets, 2 => ShipTargets, _ => MilitaryTargets };
        return table[level - 1];
    }

    public override void Start()
    {
        // Static values outlive a scene load, so the previous battle's kills would otherwise count
        // towards this one.
        remainkilled = 0;
        totalkilled = 0;
        int map = Map;
        var store = Runtime.Current.Store;
        Level = store.GetInt(Keys.LevelKey(map));

        if (map == 1) PickSky(Mountain_SkyBox_Material);
        else if (map == 2) PickSky(SkyBox_Material);

        remainkilled = KillTarget(map, Level);

        // The array is indexed directly here, without the clamp of MilitaryPosition, so the range
        // test keeps a level such as 0 from throwing.
        if (map != 1 && map != 2 && Level >= 1 && Level <= 20)
        {
            Transform.Position = MilitaryPositions[Level - 1];
            if (Level <= 2) Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        }
        ShowCount();
    }

    static void PickSky(SceneEnvironment[] skies)
    {
        if (skies.Length == 0) return;
        var chosen = skies[Random01.Range(0, skies.Length)];
        var scene = Runtime.Current.FindComponent<SceneEnvironment>();
        if (chosen == null || scene == null || scene == chosen) return;
        // Only the sky and fog values are copied; the scene keeps its own environment component
        // with its other settings.
        scene.SkyTop = chosen.SkyTop;
        scene.SkyHorizon = chosen.SkyHorizon;
        scene.FogColor = chosen.FogColor;
        scene.FogStart = chosen.FogStart;
        scene.FogEnd = chosen.FogEnd;
    }

    void ShowCount()
    {
        if (Total_Target == null) return;
        if (totalkilled == shownKilled && remainkilled == shownTarget) return;
        shownKilled = totalkilled;
        shownTarget = remainkilled;
        Total_Target.Content = totalkilled.ToString(CultureInfo.InvariantCulture) + "/" + remainkilled.ToString(CultureInfo.InvariantCulture);
    }

    bool PanelOpen => (Level_Complet_Canvas?.Enabled ?? false) || (Level_Failed_Canvas?.Enabled ?? false);

    public override void Update()
    {
        ShowCount();

        // Victory is tested before defeat, so a last kill in the same frame as zero energy wins.
        // remainkilled holds the full target and does not count down.
        if (totalkilled >= remainkilled && !PanelOpen && !compl)
        {
            compl = true;
            int map = Map;
            var store = Runtime.Current.Store;
            string levelKey = Keys.LevelKey(map), unlockKey = Keys.MapLevelKey(map);
            // The level just won is read back from the store. With a = 7 and u = 7 both keys
            // become 8; replaying a = 3 with u = 9 leaves 9 unlocked. Level 20 wraps to 1 and
            // leaves the unlock key alone.
            int a = store.GetInt(levelKey);
            if (a >= 20) store.SetInt(levelKey, 1);
            else
            {
                store.SetInt(levelKey, a + 1);
                int u = store.GetInt(unlockKey);
                if (u < a + 1) store.SetInt(unlockKey, u + 1);
            }
            StartRoutine(nameof(waitcomplitedelay));
        }

        if (Energy_Bar != null && Energy_Bar.FillAmount <= 0f && !PanelOpen && !compl)
        {
            compl = true;
            foreach (var tag in EnemyTags(Map))
                foreach (var enemy in FindAllWithTag(tag)) Destroy(enemy);
            StartRoutine(nameof(Level_Failed_Delay));
        }
    }

    /// <summary>Enemy damage in energy points out of 100; a negative amount heals.</summary>
    public void TakeDamage(float amount)
    {
        health -= amount;
        if (Energy_Bar != null)
        {
            // The bar gets the value before clamping. From 10 points a hit of 25 passes -0.15,
            // which meets the defeat test, while the stored health ends at 0, so later healing
            // starts from there.
            Energy_Bar.FillAmount = health / 100f;
            TintBar(Energy_Bar);
        }
        health = Math.Clamp(health, 0f, 100f);
    }

    static readonly Color BarAmber = Color.Hex("#f2c23a"), BarAmberDark = Color.Hex("#a67c16");
    static readonly Color BarRed = Color.Hex("#ff5a3c"), BarRedDark = Color.Hex("#a3281c");
    Color? barFull, barFullDark;

    // The bar reads at a glance: its own green when full, amber at half, red as it empties.
    void TintBar(Image bar)
    {
        // Both original colours are captured on the first call, before the lines below overwrite
        // them; later calls must blend from these, not from an already tinted bar.
        barFull ??= bar.Color;
        barFullDark ??= bar.Gradient ?? bar.Color;
        float t = bar.FillAmount;
        // Each half of the bar is stretched to a 0..1 blend: 0.75 lies midway between amber and
        // full, 0.25 midway between red and amber. Both branches give amber at 0.5, so the colour
        // does not jump.
        bar.Color = t >= 0.5f ? Color.Lerp(BarAmber, barFull.Value, (t - 0.5f) * 2f) : Color.Lerp(BarRed, BarAmber, t * 2f);
        bar.Gradient = t >= 0.5f ? Color.Lerp(BarAmberDark, barFullDark.Value, (t - 0.5f) * 2f) : Color.Lerp(BarRedDark, BarAmberDark, t * 2f);
    }

    IEnumerator waitcomplitedelay()
    {
        // Progress was saved before this wait, so leaving early does not lose the won level.
        yield return Wait.Seconds(3f);
        if (Level_Complet_Canvas != null) Level_Complet_Canvas.Enabled = true;
    }

    IEnumerator Level_Failed_Delay()
    {
        yield return Wait.Seconds(3f);
        if (Level_Failed_Canvas != null) Level_Failed_Canvas.Enabled = true;
    }
}
