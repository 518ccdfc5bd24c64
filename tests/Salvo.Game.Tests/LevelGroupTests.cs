/*
 * Loads battles and checks which level groups have their contents and which are still deferred.
 * Groups lists the root names a map must hold, GroupOf gives the one expected for a level, and
 * Built reads the scene against that list. After each button press two frames run before the next
 * look, because the press loads the battle anew.
 */
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.Tests;

/// <summary>A battle builds the group of the level being played only; next and retry build the right one again.</summary>
public class LevelGroupTests
{
    static IEnumerable<string> Groups(int map) => map switch
    {
        1 => Enumerable.Range(1, 20).Select(n => $"Level_{n}").Prepend("First_Time_Game_Open_Level"),
        2 => Enumerable.Range(1, 20).Select(n => $"Ship_Level_{n}"),
        _ => Enumerable.Range(1, 3).Select(n => $"Military_Level_{n}"),
    };

    /// <summary>
    /// The third map has only three groups, so levels 18 and 19 both give Military_Level_3.
    /// </summary>
    static string GroupOf(int map, int level) => map switch
    {
        1 => $"Level_{level}",
        2 => $"Ship_Level_{level}",
        _ => $"Military_Level_{Math.Min(level, 3)}",
    };

    /// <summary>The groups whose contents were built, with the objects under them.</summary>
    static List<string> Built(Battle b, int map)
    {
        var built = new List<string>();
        foreach (var name in Groups(map))
        {
            // Single throws when a root is missing or present twice, so a live group left over
            // from the battle before a reload also fails the test.
            var g = b.Rt.Objects.Single(o => o.Name == name && o.Transform.Parent == null && !o.IsDestroyed);
            if (!g.ContentDeferred) built.Add(name);
            else Assert.Equal(0, g.Transform.ChildCount);
        }
        return built;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Only_the_played_level_is_built_and_next_and_retry_build_the_level_they_load(int map)
    {
        using var b = Battle.Map(map, 18);
        Assert.Equal([GroupOf(map, 18)], Built(b, map));
        Assert.True(b.Object(GroupOf(map, 18)).Transform.ChildCount > 0);

        // A victory stores the next level; "next" loads the battle again with it.
        b.Store.SetInt(Keys.LevelKey(map), 19);
        b.Component<Play_Area>(Names.Terrain).BT_Next_Click();
        b.Frames(2);
        Assert.Equal([GroupOf(map, 19)], Built(b, map));
        // Retry builds a group of the same name, so these objects are kept to prove that the old
        // contents were destroyed and as many new ones made.
        var first = b.Object(GroupOf(map, 19)).Transform.Children.Select(c => c.Object).ToList();
        Assert.NotEmpty(first);

        b.Component<Play_Area>(Names.Terrain).BT_Retry_Click();
        b.Frames(2);
        Assert.Equal([GroupOf(map, 19)], Built(b, map));
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        Assert.Equal(first.Count, b.Object(GroupOf(map, 19)).Transform.ChildCount);
        Assert.Equal(Board.KillTarget(map, 19), Board.remainkilled);
    }

    /// <summary>
    /// Level 1 is loaded twice on one store: with the key at 0 it gets the first-time group, and
    /// the retry must then get the usual one.
    /// </summary>
    [Fact]
    public void The_first_ever_level_1_builds_its_own_group_and_later_ones_the_usual_group()
    {
        using var b = Battle.Camp(1, keys: s => s.SetInt(Keys.First_Time_Game_Open_Level, 0));
        Assert.Equal(["First_Time_Game_Open_Level"], Built(b, 1));
        b.Component<Play_Area>(Names.Terrain).BT_Retry_Click();
        b.Frames(2);
        Assert.Equal(["Level_1"], Built(b, 1));
    }
}
