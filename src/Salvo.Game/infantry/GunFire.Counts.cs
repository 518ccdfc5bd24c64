/*
 * Gives every gun's clip and reserve a numbered property over the Curent_Bulet and Total_Bulet
 * arrays of this partial class. The properties hold no state of their own: a write through one is
 * what Fire, ReloadCheck and the ammunition text read next, and a shot or reload shows up here at
 * once. Gun n sits at index n - 1, so suffix 16 reaches element 15 and both arrays need sixteen
 * elements.
 */
namespace Salvo.Game.infantry;

// Each gun's clip and reserve by the names the scene data uses.
public sealed partial class GunFire
{
    /// <summary>
    /// No setter clamps or checks its value. Zero or less counts as an empty clip: Fire then
    /// refuses to shoot and ReloadCheck looks to the reserve.
    /// </summary>
    public float Curent_Bulet_1 { get => Curent_Bulet[0]; set => Curent_Bulet[0] = value; }

    public float Curent_Bulet_2 { get => Curent_Bulet[1]; set => Curent_Bulet[1] = value; }

    public float Curent_Bulet_3 { get => Curent_Bulet[2]; set => Curent_Bulet[2] = value; }

    public float Curent_Bulet_4 { get => Curent_Bulet[3]; set => Curent_Bulet[3] = value; }

    public float Curent_Bulet_5 { get => Curent_Bulet[4]; set => Curent_Bulet[4] = value; }

    public float Curent_Bulet_6 { get => Curent_Bulet[5]; set => Curent_Bulet[5] = value; }

    public float Curent_Bulet_7 { get => Curent_Bulet[6]; set => Curent_Bulet[6] = value; }

    public float Curent_Bulet_8 { get => Curent_Bulet[7]; set => Curent_Bulet[7] = value; }

    public float Curent_Bulet_9 { get => Curent_Bulet[8]; set => Curent_Bulet[8] = value; }

    public float Curent_Bulet_10 { get => Curent_Bulet[9]; set => Curent_Bulet[9] = value; }

    public float Curent_Bulet_11 { get => Curent_Bulet[10]; set => Curent_Bulet[10] = value; }

    public float Curent_Bulet_12 { get => Curent_Bulet[11]; set => Curent_Bulet[11] = value; }

    public float Curent_Bulet_13 { get => Curent_Bulet[12]; set => Curent_Bulet[12] = value; }

    /// <summary>
    /// Guns 14 to 16 start with 0 here and in reserve, so they neither fire nor reload until a
    /// setter or StartBuletToGun gives them bullets.
    /// </summary>
    public float Curent_Bulet_14 { get => Curent_Bulet[13]; set => Curent_Bulet[13] = value; }

    public float Curent_Bulet_15 { get => Curent_Bulet[14]; set => Curent_Bulet[14] = value; }

    public float Curent_Bulet_16 { get => Curent_Bulet[15]; set => Curent_Bulet[15] = value; }

    /// <summary>
    /// Gun 1 only needs this above 0 to reload; its reload takes nothing from it.
    /// </summary>
    public float Total_Bulet_1 { get => Total_Bulet[0]; set => Total_Bulet[0] = value; }

    public float Total_Bulet_2 { get => Total_Bulet[1]; set => Total_Bulet[1] = value; }

    public float Total_Bulet_3 { get => Total_Bulet[2]; set => Total_Bulet[2] = value; }

    public float Total_Bulet_4 { get => Total_Bulet[3]; set => Total_Bulet[3] = value; }

    public float Total_Bulet_5 { get => Total_Bulet[4]; set => Total_Bulet[4] = value; }

    public float Total_Bulet_6 { get => Total_Bulet[5]; set => Total_Bulet[5] = value; }

    public float Total_Bulet_7 { get => Total_Bulet[6]; set => Total_Bulet[6] = value; }

    public float Total_Bulet_8 { get => Total_Bulet[7]; set => Total_Bulet[7] = value; }

    public float Total_Bulet_9 { get => Total_Bulet[8]; set => Total_Bulet[8] = value; }

    public float Total_Bulet_10 { get => Total_Bulet[9]; set => Total_Bulet[9] = value; }

    public float Total_Bulet_11 { get => Total_Bulet[10]; set => Total_Bulet[10] = value; }

    public float Total_Bulet_12 { get => Total_Bulet[11]; set => Total_Bulet[11] = value; }

    public float Total_Bulet_13 { get => Total_Bulet[12]; set => Total_Bulet[12] = value; }

    public float Total_Bulet_14 { get => Total_Bulet[13]; set => Total_Bulet[13] = value; }

    public float Total_Bulet_15 { get => Total_Bulet[14]; set => Total_Bulet[14] = value; }

    public float Total_Bulet_16 { get => Total_Bulet[15]; set => Total_Bulet[15] = value; }
}
