using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.play;

/// <summary>Activates the prepared target groups of the chosen level and asks for its extra tanks.</summary>
public sealed class Level_Spaner_Script : Behaviour
{
    public SceneObject? First_Time_Game_Open_Level;
    public SceneObject? Level_1, Level_2, Level_3, Level_4, Level_5, Level_6, Level_7, Level_8, Level_9, Level_10;
    public SceneObject? Level_11, Level_12, Level_13, Level_14, Level_15, Level_16, Level_17, Level_18, Level_19, Level_20;

    /// <summary>Armed road vehicles (armament variants 0 to 4), reused by several levels.</summary>
    public SceneObject? Level_6_Truck_0, Level_7_Truck_1, Level_8_Truck_2, Level_9_Truck_3, Level_10_Truck_4;

    /// <summary>The waypoint group each of those vehicles follows.</summary>
    public SceneObject? Level_6_Truck_0_Path_Group, Level_7_Truck_1_Path_Group, Level_8_Truck_2_Path_Group, Level_9_Truck_3_Path_Group, Level_10_Truck_4_Path_Group;

    /// <summary>Groups of the ship map's levels 1..20.</summary>
    public SceneObject? Ship_Level_1, Ship_Level_2, Ship_Level_3, Ship_Level_4, Ship_Level_5, Ship_Level_6, Ship_Level_7, Ship_Level_8, Ship_Level_9, Ship_Level_10;
    public SceneObject? Ship_Level_11, Ship_Level_12, Ship_Level_13, Ship_Level_14, Ship_Level_15, Ship_Level_16, Ship_Level_17, Ship_Level_18, Ship_Level_19, Ship_Level_20;

    public SceneObject? Military_Level_1, Military_Level_2, Military_Level_3;

    /// <summary>The level being played; 0 until the start step reads it.</summary>
    public int Level { get; private set; }

    // Tank spawns asked before the groups of each mountain level.
    static readonly int[] TankSpawns = [0, 0, 0, 2, 0, 1, 0, 2, 0, 1, 0, 2, 2, 1, 1, 2, 2, 2, 3, 3];

    public override void Start()
    {
        Level = 0;
        Start_To_Call();
    }

    public void Start_To_Call()
    {
        var store = Runtime.Current.Store;
        int map = store.GetInt(Keys.Map);
        Level = store.GetInt(Keys.LevelKey(map));
        if (Level < 1 || Level > 20) return;

        if (map == 2)
        {
            Activate(ShipLevel(Level));
            return;
        }
        if (map != 1)
        {
            if (Level <= 3) Activate(Level switch { 1 => Military_Level_1, 2 => Military_Level_2, _ => Military_Level_3 });
            else ReplayMilitaryLevel3();
            return;
        }

        for (int i = 0; i < TankSpawns[Level - 1]; i++) SpawnTank();

        if (Level == 1)
        {
            if (store.GetInt(Keys.First_Time_Game_Open_Level) == 0)
            {
                store.SetInt(Keys.First_Time_Game_Open_Level, 100);
                Activate(First_Time_Game_Open_Level);
            }
            else Activate(Level_1);
            return;
        }

        Activate(MountainLevel(Level));
        // A vehicle's waypoint group goes first so the vehicle finds its route when it starts.
        foreach (int truck in Trucks(Level))
        {
            var (path, vehicle) = truck switch
            {
                0 => (Level_6_Truck_0_Path_Group, Level_6_Truck_0),
                1 => (Level_7_Truck_1_Path_Group, Level_7_Truck_1),
                2 => (Level_8_Truck_2_Path_Group, Level_8_Truck_2),
                3 => (Level_9_Truck_3_Path_Group, Level_9_Truck_3),
                _ => (Level_10_Truck_4_Path_Group, Level_10_Truck_4),
            };
            Activate(path);
            Activate(vehicle);
        }
    }

    static int[] Trucks(int level) => level switch
    {
        6 => [0],
        7 => [1],
        8 => [2],
        9 => [3],
        10 => [4],
        11 or 12 or 18 => [0, 1],
        13 => [2, 3],
        14 or 17 or 19 or 20 => [3, 4],
        15 => [0, 1, 2],
        16 => [1, 2, 3],
        _ => [],
    };

    float? military3Height;

    // The military map has layouts for its first three levels only, yet every later level asks for
    // kills; an empty level could never be won, so those levels replay level 3's layout, set onto the
    // ground where the board puts "Terrain" for the level (the base is flat, only its height changes).
    void ReplayMilitaryLevel3()
    {
        if (Military_Level_3 == null) return;
        var t = Military_Level_3.Transform;
        military3Height ??= t.Position.Y;
        float lift = Board.MilitaryPosition(Level).Y - Board.MilitaryPosition(3).Y;
        t.Position = new System.Numerics.Vector3(t.Position.X, military3Height.Value + lift, t.Position.Z);
        Activate(Military_Level_3);
    }

    static void Activate(SceneObject? group) => group?.SetActive(true);

    SceneObject? MountainLevel(int n) => n switch
    {
        1 => Level_1,
        2 => Level_2,
        3 => Level_3,
        4 => Level_4,
        5 => Level_5,
        6 => Level_6,
        7 => Level_7,
        8 => Level_8,
        9 => Level_9,
        10 => Level_10,
        11 => Level_11,
        12 => Level_12,
        13 => Level_13,
        14 => Level_14,
        15 => Level_15,
        16 => Level_16,
        17 => Level_17,
        18 => Level_18,
        19 => Level_19,
        _ => Level_20,
    };

    SceneObject? ShipLevel(int n) => n switch
    {
        1 => Ship_Level_1,
        2 => Ship_Level_2,
        3 => Ship_Level_3,
        4 => Ship_Level_4,
        5 => Ship_Level_5,
        6 => Ship_Level_6,
        7 => Ship_Level_7,
        8 => Ship_Level_8,
        9 => Ship_Level_9,
        10 => Ship_Level_10,
        11 => Ship_Level_11,
        12 => Ship_Level_12,
        13 => Ship_Level_13,
        14 => Ship_Level_14,
        15 => Ship_Level_15,
        16 => Ship_Level_16,
        17 => Ship_Level_17,
        18 => Ship_Level_18,
        19 => Ship_Level_19,
        _ => Ship_Level_20,
    };

    /// <summary>Starts "Tank_Span" on the spawn point's component, when the scene has one that offers it.</summary>
    static void SpawnTank()
    {
        var point = Find(Names.Span_Point);
        if (point == null) return;
        foreach (var c in point.Components)
        {
            if (c is Behaviour b && c.GetType().Name == Names.Span_Point && b.GetType().GetMethod(TankSpawnRoutine,
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null)
            {
                b.StartRoutine(TankSpawnRoutine);
                return;
            }
        }
    }

    // The spawn point's routine; its class comes with the enemy forces.
    const string TankSpawnRoutine = "Tank_Span";
}
