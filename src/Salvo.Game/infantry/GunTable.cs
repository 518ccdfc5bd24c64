using Salvo.Game.progress;

namespace Salvo.Game.infantry;

/// <summary>How a gun fires.</summary>
public enum GunFamily { None, Single, Automatic, Shotgun, Sniper }

/// <summary>The sixteen guns: their families, key names and the training ground's default settings.</summary>
public static class GunTable
{
    public const int Count = 16;

    /// <summary>Fire family of gun n; None outside 1..16.</summary>
    public static GunFamily Family(int n) => n switch
    {
        >= 1 and <= 3 => GunFamily.Single,
        >= 4 and <= 10 => GunFamily.Automatic,
        >= 11 and <= 13 => GunFamily.Shotgun,
        >= 14 and <= 16 => GunFamily.Sniper,
        _ => GunFamily.None,
    };

    public static bool Valid(int n) => n >= 1 && n <= Count;

    static readonly string[,] keys = BuildKeys();

    static string[,] BuildKeys()
    {
        var k = new string[Count + 1, 6];
        for (int n = 1; n <= Count; n++)
            for (int s = 0; s < 6; s++) k[n, s] = Keys.Gun(n, (GunKey)s);
        return k;
    }

    /// <summary>The store key of a gun's setting, built once ("GUN_7_CLIP").</summary>
    public static string Key(int n, GunKey setting) => keys[n, (int)setting];

    /// <summary>
    /// Defaults per gun in the order of <see cref="GunKey"/>: clip size, reload seconds, fire rate,
    /// zoom, zoom minimum, stability. Pistols, rifles and machine guns, shotguns, sniper rifles.
    /// </summary>
    public static readonly float[][] Defaults =
    [
        [12, 1.2f, 1, 1, 0.5f, 100],
        [15, 1.3f, 1, 1, 0.5f, 100],
        [8, 1.6f, 1, 1.5f, 0.5f, 90],
        [30, 2f, 1, 2, 0.5f, 80],
        [30, 2.2f, 1, 2, 0.5f, 85],
        [25, 2f, 1, 2, 0.5f, 90],
        [40, 2.5f, 1, 2, 0.5f, 70],
        [35, 2.4f, 1, 2.5f, 0.5f, 75],
        [50, 3f, 1, 2, 0.5f, 60],
        [100, 4f, 1, 2, 0.5f, 50],
        [6, 2.5f, 1, 1, 0.5f, 60],
        [8, 2.8f, 1, 1, 0.5f, 65],
        [5, 2.2f, 1, 1, 0.5f, 70],
        [5, 3f, 1.5f, 5, 1, 140],
        [5, 3.2f, 1.2f, 6, 1, 145],
        [10, 3.5f, 2, 4.5f, 1, 130],
    ];

    /// <summary>Writes the default of every gun key that reads 0; returns how many were written.</summary>
    public static int WriteDefaults(Salvo.Engine.Storage.IProgressStore store)
    {
        int written = 0;
        for (int n = 1; n <= Count; n++)
            for (int s = 0; s < 6; s++)
            {
                var key = Key(n, (GunKey)s);
                if (store.GetFloat(key) != 0f) continue;
                store.SetFloat(key, Defaults[n - 1][s]);
                written++;
            }
        return written;
    }
}
