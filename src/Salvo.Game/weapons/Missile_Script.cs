using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>The player's missile: nose along the flight path, blast on first contact, one credited kill per salvo.</summary>
public sealed class Missile_Script : Behaviour
{
    /// <summary>Coin value of the latest credited kill of this missile class.</summary>
    public static int CoinCounter;

    /// <summary>Explosion shown at the missile for each destroyed body (2 s).</summary>
    public TemplateRef? explosion;

    /// <summary>Shown once per missile when the blast reaches unrecognised colliders (1 s).</summary>
    public TemplateRef? Small_Explosion;

    /// <summary>Blast radius, metres.</summary>
    public float explosionRadius = 6f;

    /// <summary>The small explosion has not been shown yet.</summary>
    public bool blastRadius = true;

    /// <summary>A missile below this world height has left the battlefield.</summary>
    public float FloorHeight = -60f;

    /// <summary>Seconds of game time after which a missile that touched nothing counts as spent.</summary>
    public float MaxFlightTime = 20f;

    float flightTime;
    bool spent;
    Rigidbody? body;

    /// <summary>Tags whose contact sets off the blast ("Truck_4" is not among them).</summary>
    static readonly HashSet<string> BlastTags =
    [
        Tags.Terrain, Tags.Tower, Tags.Fuel_Container, Tags.Tank, Tags.Truck, Tags.Untagged, Tags.Truck_1, Tags.Truck_2,
        Tags.Truck_3, Tags.Office, Tags.Box_1_1, Tags.Box_1_2, Tags.Box_2_1, Tags.Box_2_2, Tags.Box_3_1, Tags.Box_3_2,
        Tags.Barrle_1_1, Tags.Barrle_1_2, Tags.Barrle_1_3, Tags.Box_6_1, Tags.Box_6_2, Tags.Admiral_Qesmar, Tags.Hamina,
        Tags.Oske_Drevallin, Tags.Project_206, Tags.Steregush, Tags.Admiral,
    ];

    /// <summary>A recognised kill target: its wreck (null for none), coins, and whether the blast sound plays.</summary>
    public readonly record struct Kill(string? Wreck, int Coins, bool Sound);

    static readonly Dictionary<string, Kill> Kills = BuildKills();

    static Dictionary<string, Kill> BuildKills()
    {
        var d = new Dictionary<string, Kill>(StringComparer.Ordinal);
        foreach (var t in new[] { Tags.Tank, Tags.Truck, Tags.Truck_1, Tags.Truck_2, Tags.Truck_4, Tags.Admiral_Qesmar, Tags.Hamina,
                     Tags.Oske_Drevallin, Tags.Project_206, Tags.Steregush, Tags.Admiral })
            d[t] = new Kill(Templates.Blast(t), 100, true);
        d[Tags.Truck_3] = new Kill(Templates.Blast(Tags.Truck_3), 100, false);
        foreach (var t in new[] { Tags.Tower, Tags.Box_1_1, Tags.Box_1_2, Tags.Box_2_1, Tags.Box_2_2, Tags.Box_3_1, Tags.Box_3_2,
                     Tags.Box_6_1, Tags.Box_6_2, Tags.Barrle_1_1, Tags.Barrle_1_2, Tags.Barrle_1_3 })
            d[t] = new Kill(Templates.Blast(t), 50, true);
        d[Tags.Fuel_Container] = new Kill(null, 50, true);
        return d;
    }

    /// <summary>Every wreck a kill can leave.</summary>
    public static readonly string[] Wrecks = Kills.Values.Select(k => k.Wreck).OfType<string>().Distinct().ToArray();

    /// <summary>What destroying a body of that tag gives, or null when the tag is no kill target.</summary>
    public static Kill? KillOf(string tag) => Kills.TryGetValue(tag, out var k) ? k : null;

    public override void Start()
    {
        CoinCounter = 0;
        blastRadius = true;
        body = GetComponent<Rigidbody>();
    }

    public override void Update()
    {
        if (body == null || spent) return;
        var v = body.Velocity;
        if (v.LengthSquared() > 1e-6f) Transform.Rotation = MathX.LookRotation(v, Vector3.UnitY);

        // A missile that leaves the battlefield would otherwise keep the turret locked for good.
        flightTime += Time.deltaTime;
        if (Transform.Position.Y < FloorHeight || flightTime > MaxFlightTime) EndFlight(null);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (spent) return;
        EndFlight(collision.Other);
    }

    /// <summary>The contact steps; a missile lost from the battlefield ends as a contact with nothing recognised.</summary>
    void EndFlight(SceneObject? other)
    {
        string tag = other?.Tag ?? "";
        Time.timeScale = 1f;
        if (BlastTags.Contains(tag)) StartRoutine(nameof(blast));
        Runtime.Current.Store.SetInt(Keys.Missile_Fire, 0);
        Find(Names.Camera)?.GetComponent<SmoothFollow>()?.ChangeCamera();
        if (tag != Tags.target)
        {
            spent = true;
            Destroy(Object);
        }
    }

    public void Blast_Sound_Method()
    {
        var sound = BGSound.Find();
        if (sound != null && !(sound.Blast_Sound?.IsPlaying ?? false)) sound.Blast_Sound_Effect();
    }

    public void CoinCounter_Method() => StartPayout();

    /// <summary>Starts the coin payout on the play area of "Terrain", when there is one.</summary>
    internal static void StartPayout() =>
        Find(Names.Terrain)?.GetComponent<Play_Area>()?.StartRoutine(nameof(Play_Area.SpawnWaves));

    IEnumerator blast()
    {
        blastRadius = MissileBlast.Run(Transform.Position, Transform.Rotation, explosionRadius, explosion, Small_Explosion, BlastOf, Blast_Sound_Method, blastRadius);
        yield break;
    }

    /// <summary>A kill target as its kill says; an office is destroyed with a sound but credits nothing.</summary>
    static BlastHit? BlastOf(string tag) =>
        KillOf(tag) is { } k ? new BlastHit(k.Wreck, k.Coins, k.Sound) : tag == Tags.Office ? new BlastHit(null, 0, true) : null;

    /// <summary>Shows an effect template for a while (nothing when the template is unset).</summary>
    internal static void Show(TemplateRef? template, Vector3 at, Quaternion rot, float seconds)
    {
        if (template != null) Destroy(template.Instantiate(at, rot), seconds);
    }

    /// <summary>Credits the first kill of a fire press (every player missile shares the one-per-press rule).</summary>
    internal static void Credit(int coins)
    {
        var store = Runtime.Current.Store;
        if (store.GetInt(Keys.OneTime) != 0) return;
        Board.totalkilled++;
        CoinCounter = coins;
        StartPayout();
        store.SetInt(Keys.OneTime, 12345);
    }
}
