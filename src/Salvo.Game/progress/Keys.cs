/*
 * Gathers the strings by which code reaches saved progress, scenes, scene objects, tags and
 * templates, along with small helpers that build or choose such strings. The values are matched as
 * text against data outside the code, so a constant may be renamed freely but its value may not: a
 * changed key reads a different store entry, and a changed tag or name finds nothing. Some values
 * differ from their constant's name, or from one another only by letter case. The map helpers
 * share one rule: 1 is mountain, 2 is ships, any other number is military.
 */
namespace Salvo.Game.progress;

/// <summary>Every key of the progress store, spelled exactly as stored.</summary>
public static class Keys
{
    /// <summary>
    /// Play_Area adds payouts one coin at a time and rereads this key each frame for its label.
    /// </summary>
    public const string Total_Money = "Total_Money";
    /// <summary>
    /// An unset map that reads as 0 falls under the military case in LevelKey, MapLevelKey and
    /// Scenes.Battle alike.
    /// </summary>
    public const string Map = "Map";
    /// <summary>
    /// The three level keys hold the level to play, 1 to 20. Board moves them on at victory, so
    /// reloading the battle scene is enough to start the next level.
    /// </summary>
    public const string Mountain_Level = "Mountain_Level";
    public const string Ship_Level = "Ship_Level";
    public const string Military_Level = "Military_Level";
    /// <summary>
    /// The three map level keys are raised by Board by at most one per victory and are not lowered
    /// there when level 20 wraps to 1.
    /// </summary>
    public const string Mountain_Map_Level = "Mountain_Map_Level";
    public const string Ship_Map_Level = "Ship_Map_Level";
    public const string Military_Map_Level = "Military_Map_Level";
    /// <summary>
    /// Zero-based: 0 stands for turret 1. Play_Area also uses it as a loop bound, so turret objects
    /// above the chosen index are not touched.
    /// </summary>
    public const string Turrent = "Turrent";
    public const string Dunmarrow_Music = "Dunmarrow_Music";
    public const string GunShip = "GunShip";
    /// <summary>
    /// Play_Area shows the target view button only when this is exactly 100.
    /// </summary>
    public const string First = "First";
    /// <summary>
    /// The stored key is the digits, not the constant's name; changing them would orphan the value
    /// already saved.
    /// </summary>
    public const string Levels_Initialised = "12345";
    /// <summary>
    /// While this is 0, Play_Area opens the how-to-play panel instead of the HUD; closing the panel
    /// writes 123.
    /// </summary>
    public const string demo_First = "demo_First";
    /// <summary>
    /// At 0, mountain level 1 activates a special first group and writes 100; afterwards the
    /// regular Level_1 group is used.
    /// </summary>
    public const string First_Time_Game_Open_Level = "First_Time_Game_Open_Level";
    public const string Korvane = "Korvane";
    public const string Fire = "Fire";
    public const string Tilt = "Tilt";
    public const string Stick = "Stick";
    /// <summary>
    /// Play_Area resets this to 0 at battle start, restart and retry, because the value persists
    /// across scenes and would leave the turret locked.
    /// </summary>
    public const string Missile_Fire = "Missile_Fire";
    /// <summary>Which missile the follow camera chases (1 salvo, 2 target view).</summary>
    public const string MissileCheck = "MissileCheck";
    /// <summary>A tilt-steered missile is in flight; a different key from <see cref="MissileCheck"/>.</summary>
    public const string Missilecheck = "Missilecheck";
    public const string OneTime = "OneTime";
    public const string Scope_Check = "Scope_Check";
    public const string ammobox = "ammobox";
    public const string firstaidkit = "firstaidkit";
    public const string granade = "granade";
    public const string adrenalin = "adrenalin";
    public const string EquippedGun1 = "EquippedGun1";
    public const string EquippedGun2 = "EquippedGun2";
    public const string Equippedprimary = "Equippedprimary";

    /// <summary>Level key of a map: 1 mountain, 2 ships, anything else military.</summary>
    public static string LevelKey(int map) => map switch { 1 => Mountain_Level, 2 => Ship_Level, _ => Military_Level };

    /// <summary>Highest unlocked level key of a map.</summary>
    public static string MapLevelKey(int map) => map switch { 1 => Mountain_Map_Level, 2 => Ship_Map_Level, _ => Military_Map_Level };

    /// <summary>Owned-flag key of turret 2, 3 or 4 (index 1..3 as stored in "Turrent").</summary>
    public static string PurchaseKey(int turretNumber) => $"Turrent_{turretNumber}_Purchase";

    /// <summary>Per-gun keys: "GUN_" + n in decimal (no leading zero) + suffix.</summary>
    public static string Gun(int n, GunKey suffix) => "GUN_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix switch
    {
        GunKey.Clip => "_CLIP",
        GunKey.Reload => "_RELOAD",
        GunKey.FireRate => "_FIRERATE",
        GunKey.Zoom => "_ZOOM",
        GunKey.ZoomMin => "_ZOOM_MIN",
        GunKey.Stability => "_STABILITY",
        _ => throw new ArgumentOutOfRangeException(nameof(suffix)),
    };
}

/// <summary>
/// Each member needs its own suffix in Keys.Gun, which throws for one it does not list. Gun(3,
/// GunKey.ZoomMin) gives "GUN_3_ZOOM_MIN".
/// </summary>
public enum GunKey { Clip, Reload, FireRate, Zoom, ZoomMin, Stability }

/// <summary>Scene names.</summary>
public static class Scenes
{
    public const string Splash = "Splash";
    public const string Select_Missile = "Select_Missile";
    public const string Choose_Map = "Choose_Map";
    public const string Choose_Level = "Choose_Level";
    public const string Loading = "Loading";
    public const string camp = "camp";
    public const string Ship_Map = "Ship_Map";
    public const string Military = "Military";
    public const string Shop = "Shop";

    /// <summary>Battle scene of a map ("Military" for any map other than 1 and 2).</summary>
    public static string Battle(int map) => map switch { 1 => camp, 2 => Ship_Map, _ => Military };
}

/// <summary>Names of objects that components look up.</summary>
public static class Names
{
    public const string ForSound = "ForSound";
    public const string Ads = "Ads";
    public const string Terrain = "Terrain";
    public const string Camera = "Camera";
    /// <summary>
    /// Launcher looks this marker up again at each shot and does not launch when it is missing.
    /// </summary>
    public const string Cube = "Cube";
    /// <summary>
    /// Used twice by Level_Spaner_Script: as the scene object's name and as the class name of the
    /// component on it, so object and class must be renamed together.
    /// </summary>
    public const string Span_Point = "Span_Point";
    /// <summary>
    /// This is the text of Templates.Target_Missile1 with "(Clone)" added; keep the two in step.
    /// </summary>
    public const string FollowedMissile = "Target_Missile1(Clone)";
    public const string FollowedTiltMissile = "Tilt_Missile(Clone)";
    public const string Fire = "Fire";

    /// <summary>Post of infantry enemy n ("ground_1" ... "ground_34").</summary>
    public static string Ground(int n) => "ground_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Tags, spelled exactly as the scene data carries them.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";
    public const string Turrnt_2_Follow_Camera = "Turrnt_2_Follow_Camera";
    public const string FireObj = "FireObj";
    public const string target = "target";
    public const string Tilt_Missile = "Tilt_Missile";
    public const string Wall = "Wall";
    public const string Terrain = "Terrain";
    /// <summary>
    /// Board removes objects with the Tank and Truck tags after a defeat on the mountain and
    /// military maps; a new kind of vehicle must also join its list there.
    /// </summary>
    public const string Tank = "Tank";
    public const string Truck = "Truck";
    public const string Truck_1 = "Truck_1";
    public const string Truck_2 = "Truck_2";
    public const string Truck_3 = "Truck_3";
    public const string Truck_4 = "Truck_4";
    /// <summary>
    /// Board lists this tag with the ships, so towers are cleared on the ship and military maps but
    /// not on the mountain map.
    /// </summary>
    public const string Tower = "Tower";
    public const string Office = "Office";
    public const string Fuel_Container = "Fuel_Container";
    public const string Box_1_1 = "Box_1_1";
    public const string Box_1_2 = "Box_1_2";
    public const string Box_2_1 = "Box_2_1";
    public const string Box_2_2 = "Box_2_2";
    public const string Box_3_1 = "Box_3_1";
    public const string Box_3_2 = "Box_3_2";
    public const string Box_6_1 = "Box_6_1";
    public const string Box_6_2 = "Box_6_2";
    public const string Barrle_1_1 = "Barrle_1_1";
    public const string Barrle_1_2 = "Barrle_1_2";
    public const string Barrle_1_3 = "Barrle_1_3";
    public const string Admiral = "Admiral";
    public const string Admiral_Qesmar = "Admiral_Qesmar";
    public const string Hamina = "Hamina";
    /// <summary>
    /// The value has a space where the constant has an underscore. Templates.Blast turns it back,
    /// giving "Blast_Oske_Drevallin"; the next tag likewise becomes "Blast_Project_206".
    /// </summary>
    public const string Oske_Drevallin = "Oske Drevallin";
    public const string Project_206 = "Project 206";
    public const string Steregush = "Steregush";
    public const string Sport_Car = "Sport_Car";
    public const string Orange_Car = "Orange_Car";
    public const string Taxi_Car = "Taxi_Car";
    public const string Blue_Sport_Car = "Blue_Sport_Car";
    public const string American_Bus = "American_Bus";
    public const string Mini_Truck = "Mini_Truck";
    public const string Helicopter = "Helicopter";
    public const string PlayerCar = "PlayerCar";
    public const string AI_Car = "AI_Car";
    public const string Bullet = "Bullet";
    public const string Terrorist = "Terrorist";
}

/// <summary>Template names.</summary>
public static class Templates
{
    public const string Target_Missile1 = "Target_Missile1";
    public const string Missile_1 = "Missile_1";
    public const string Missile = "Missile";
    public const string MuzzleFire_3way = "MuzzleFire_3way";
    public const string Project_206_Missile = "Project_206_Missile";
    public const string Rocket = "Rocket";
    public const string Bullet_parti_Player = "Bullet_parti_Player";
    public const string Muzzle_Realbull = "mozzel/realbull";
    public const string Tank = "Tank";
    /// <summary>
    /// Spelled with a space, unlike Tags.American_Bus, so tag and template name cannot stand in for
    /// each other.
    /// </summary>
    public const string American_Bus = "American Bus";
    public const string Pistol_Bullet = "Pistol_Bullet";
    public const string ShotGun_Bullet = "ShotGun_Bullet";
    public const string pistolbull = "pistolbull";
    public const string bomb = "bomb";
    public const string Soldier_Bullet = "Soldier_Bullet";

    /// <summary>Wreck template of a kill tag: "Blast_" + tag with spaces as underscores ("Blast_Oske_Drevallin").</summary>
    public static string Blast(string killTag) => "Blast_" + killTag.Replace(' ', '_');
}
