/*
 * Pins the exact strings that the key, scene and template helpers build, because a changed key
 * would no longer find values stored under the old one.
 */
using Salvo.Game.progress;

namespace Salvo.Game.Tests;

public class KeysTests
{
    [Theory]
    [InlineData(7, GunKey.Clip, "GUN_7_CLIP")]
    [InlineData(10, GunKey.Reload, "GUN_10_RELOAD")]
    [InlineData(1, GunKey.ZoomMin, "GUN_1_ZOOM_MIN")]
    [InlineData(16, GunKey.Stability, "GUN_16_STABILITY")]
    public void GunKeys_AreFormedWithoutLeadingZeros(int gun, GunKey suffix, string expected) =>
        Assert.Equal(expected, Keys.Gun(gun, suffix));

    /// <summary>
    /// Scene names follow no common pattern, as map 1 has Mountain keys but the scene "camp", so
    /// each is checked by itself.
    /// </summary>
    [Theory]
    [InlineData(1, "Mountain_Level", "Mountain_Map_Level", "camp")]
    [InlineData(2, "Ship_Level", "Ship_Map_Level", "Ship_Map")]
    [InlineData(3, "Military_Level", "Military_Map_Level", "Military")]
    public void MapKeys(int map, string level, string unlocked, string scene)
    {
        Assert.Equal(level, Keys.LevelKey(map));
        Assert.Equal(unlocked, Keys.MapLevelKey(map));
        Assert.Equal(scene, Scenes.Battle(map));
    }

    /// <summary>
    /// The prefix is added and spaces become underscores; the last tag has no spaces and only gains
    /// the prefix.
    /// </summary>
    [Theory]
    [InlineData("Oske Drevallin", "Blast_Oske_Drevallin")]
    [InlineData("Project 206", "Blast_Project_206")]
    [InlineData("Barrle_1_1", "Blast_Barrle_1_1")]
    public void WreckTemplates_ReplaceSpacesInTheTag(string tag, string template) =>
        Assert.Equal(template, Templates.Blast(tag));
}
