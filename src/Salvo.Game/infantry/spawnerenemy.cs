/*
 * Spawns enemies by a pattern chosen in spawnType, with counters shared between Update and the
 * calls that come in from outside. Start picks an identity and fills the template table; Update
 * decides each frame whether to call SpawnOne, which stamps the identity on the copy. killEnemy,
 * enableSpawner and disableSpawner act only when given that same identity, so a call meant for
 * another spawner changes nothing here.
 */
using Salvo.Engine;

namespace Salvo.Game.infantry;

public enum EnemyLevels { Easy = 0, Medium = 1, Hard = 2, Boss = 3 }

public enum SpawnTypes { Normal = 0, Once = 1, Wave = 2, TimedWave = 3 }

// The scene data names this component in lower case.
#pragma warning disable CS8981
/// <summary>Places copies of an enemy template in one of four patterns, at most one per frame.</summary>
public sealed class spawnerenemy : Behaviour
{
    public EnemyLevels enemyLevel;
    public TemplateRef? EasyEnemy, MediumEnemy, HardEnemy, BossEnemy;
    public Dictionary<EnemyLevels, TemplateRef?> Enemies = new();
    public SpawnTypes spawnType;
    public int totalEnemy;
    /// <summary>
    /// Raised by each spawn and lowered by killEnemy: the living in Normal and Wave. TimedWave
    /// restarts it with each wave.
    /// </summary>
    public int numEnemy;
    /// <summary>
    /// Grows with each spawn and is not lowered by deaths, which is what ends Once.
    /// </summary>
    public int spawnedEnemy;
    public int SpawnID;
    public bool Spawn = true;
    public bool waveSpawn;
    public float waveTimer;
    /// <summary>
    /// Counts up towards waveTimer, despite its name.
    /// </summary>
    public float timeTillWave;
    public int totalWaves;
    public int numWaves;

    public float TimeTillWave => timeTillWave;

    public override void Start()
    {
        // Deaths are routed by identity, so two spawners must not share one.
        var others = Runtime.FindComponents<spawnerenemy>();
        do SpawnID = Random01.Range(1, 500);
        while (others.Exists(s => s != this && s.SpawnID == SpawnID));
        Enemies[EnemyLevels.Easy] = EasyEnemy;
        Enemies[EnemyLevels.Boss] = BossEnemy;
        Enemies[EnemyLevels.Medium] = MediumEnemy;
        Enemies[EnemyLevels.Hard] = HardEnemy;
    }

    public override void Update()
    {
        if (!Spawn) return;
        switch (spawnType)
        {
            case SpawnTypes.Normal:
                // A death lowers numEnemy, so the group is refilled up to totalEnemy.
                if (numEnemy < totalEnemy) SpawnOne();
                break;
            case SpawnTypes.Once:
                if (spawnedEnemy < totalEnemy) SpawnOne();
                else Spawn = false;
                break;
            case SpawnTypes.Wave:
                // The count rises before a wave's first enemy appears. With totalWaves 2, the
                // third rise makes it 3 and stops here before anything spawns, so two waves come.
                if (numWaves > totalWaves) break;
                if (waveSpawn) SpawnOne();
                // With totalEnemy 3, the first frame opens the wave, the next three place one
                // enemy each, and the next wave waits until killEnemy has brought the count back
                // to 0.
                if (numEnemy == 0)
                {
                    waveSpawn = true;
                    numWaves++;
                }
                if (numEnemy == totalEnemy) waveSpawn = false;
                break;
            case SpawnTypes.TimedWave:
                if (numWaves > totalWaves) break;
                timeTillWave += Time.deltaTime;
                if (waveSpawn) SpawnOne();
                if (timeTillWave >= waveTimer)
                {
                    waveSpawn = true;
                    // Later waves start from 35, not zero: with waveTimer 60 the first takes 60 s
                    // from zero, the next ones 25 s each.
                    timeTillWave = 35f;
                    numWaves++;
                    // Survivors no longer count, so the new wave gets its full number.
                    numEnemy = 0;
                }
                if (numEnemy >= totalEnemy) waveSpawn = false;
                break;
        }
    }

    void SpawnOne()
    {
        // A level without a template spawns nothing and leaves the counters alone.
        if (!Enemies.TryGetValue(enemyLevel, out var t) || t == null) return;
        var e = Instantiate(t.Name, Transform.Position, Transform.Rotation);
        // Marks each AI in the copy, so its death can be reported to this spawner's killEnemy.
        foreach (var ai in e.GetComponentsInChildren<Enemy_AI>()) ai.SpawnID = SpawnID;
        numEnemy++;
        spawnedEnemy++;
    }

    public void killEnemy(int sID)
    {
        if (sID == SpawnID) numEnemy--;
    }

    public void enableSpawner(int sID)
    {
        if (sID == SpawnID) Spawn = true;
    }

    public void disableSpawner(int sID)
    {
        if (sID == SpawnID) Spawn = false;
    }

    public void enableTrigger() => Spawn = true;
}
