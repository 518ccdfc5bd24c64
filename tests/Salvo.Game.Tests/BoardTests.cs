/*
 * Tests how Board decides a battle: kills against the level's target, damage against the health
 * bar, and the panel that follows. Kills are faked by writing the static Board.totalkilled, and
 * damage by calling TakeDamage; a frame is then run so that Board can react. Battle.Camp or
 * Battle.Map must come first, since loading the scene sets the target and starts the count at 0.
 */
using Salvo.Engine.Interface;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.Tests;

public class BoardTests
{
    /// <summary>
    /// Winning level 3 with 7 unlocked moves on to 4 and leaves 7 alone, while winning 5 with 5
    /// unlocked raises both to 6. Level 20 is the last, so it wraps to 1 and unlocks nothing more.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, 2)]
    [InlineData(3, 7, 4, 7)]
    [InlineData(5, 5, 6, 6)]
    [InlineData(20, 20, 1, 20)]
    public void A_victory_advances_the_level_and_unlocks_only_past_the_highest(int level, int unlocked, int nextLevel, int nextUnlocked)
    {
        using var b = Battle.Camp(level: level, keys: s => s.SetInt(Keys.Mountain_Map_Level, unlocked));
        Board.totalkilled = Board.remainkilled;
        b.Frames(1);
        Assert.Equal(nextLevel, b.Store.GetInt(Keys.Mountain_Level));
        Assert.Equal(nextUnlocked, b.Store.GetInt(Keys.Mountain_Map_Level));
    }

    [Fact]
    public void Six_kills_open_the_victory_panel_three_seconds_later_and_more_kills_change_only_the_counter()
    {
        using var b = Battle.Camp();
        var label = b.Component<Text>("Play_Area_C/Kills/Total_Target");
        Assert.Equal(6, Board.remainkilled);
        Assert.Equal("0/6", label.Content);

        Board.totalkilled = 5;
        b.Frames(1);
        Assert.Equal("5/6", label.Content);
        Assert.Equal(1, b.Store.GetInt(Keys.Mountain_Level));

        Board.totalkilled = 6;
        b.Frames(1);
        Assert.Equal(2, b.Store.GetInt(Keys.Mountain_Level));
        // Camp leaves this key unset, so it starts at 0 and the win raises it to 1.
        Assert.Equal(1, b.Store.GetInt(Keys.Mountain_Map_Level));
        // Three seconds are 180 frames of 1/60 s. Checking at 178 and again at 180 leaves room for
        // rounding in the summed frame times.
        b.Frames(178);
        Assert.False(b.CanvasShown("Level_Complet_Canvas"));
        b.Frames(2);
        Assert.True(b.CanvasShown("Level_Complet_Canvas"));

        Board.totalkilled = 7;
        b.Frames(1);
        Assert.Equal("7/6", label.Content);
        // The seventh kill must not count as another victory, which would have moved the level on
        // to 3.
        Assert.Equal(2, b.Store.GetInt(Keys.Mountain_Level));
    }

    [Fact]
    public void Twenty_hits_of_five_empty_the_bar_remove_the_trucks_at_once_and_open_the_failure_panel_later()
    {
        using var b = Battle.Camp();
        // These objects have nothing but a tag, so the defeat must find what it removes by tag.
        var truck = b.Rt.CreateObject("Enemy_Truck");
        truck.Tag = Tags.Truck;
        var tank = b.Rt.CreateObject("Enemy_Tank");
        tank.Tag = Tags.Tank;
        var board = b.Component<Board>(Names.Terrain);
        var bar = b.Component<Image>("Play_Area_C/Energy/Bar_Back/Energy_Bar");

        // Full health is 100: 19 hits of 5 take 95 and leave 0.05 of the bar, and the twentieth
        // empties it.
        for (int i = 0; i < 19; i++) board.TakeDamage(5);
        b.Frames(1);
        Assert.Equal(0.05f, bar.FillAmount, 3);
        Assert.False(truck.IsDestroyed);

        board.TakeDamage(5);
        b.Frames(1);
        Assert.Equal(0f, bar.FillAmount);
        Assert.True(truck.IsDestroyed);
        Assert.True(tank.IsDestroyed);

        // A kill during the wait does not turn the defeat into a victory.
        Board.totalkilled = 6;
        b.Frames(178);
        Assert.False(b.CanvasShown("Level_Failed_Canvas"));
        b.Frames(2);
        Assert.True(b.CanvasShown("Level_Failed_Canvas"));
        Assert.False(b.CanvasShown("Level_Complet_Canvas"));
        Assert.Equal(1, b.Store.GetInt(Keys.Mountain_Level));
        Assert.NotNull(b.ButtonFor(nameof(Play_Area.BT_Retry_Click)));
    }

    [Fact]
    public void A_defeat_on_the_military_map_removes_its_tanks_and_trucks_too()
    {
        using var b = Battle.Map(3, 2);
        string[] armour = [Tags.Tank, Tags.Truck, Tags.Truck_1, Tags.Truck_2, Tags.Truck_3, Tags.Tower];
        // Each tag must match something before the defeat, or the empty results afterwards would
        // prove nothing.
        Assert.All(armour, t => Assert.NotEmpty(b.Rt.FindAllWithTag(t)));
        b.Component<Board>(Names.Terrain).TakeDamage(100);
        b.Frames(2);
        Assert.All(armour, t => Assert.Empty(b.Rt.FindAllWithTag(t)));
    }

    [Fact]
    public void Damage_clamps_the_health_so_healing_never_overfills()
    {
        using var b = Battle.Camp();
        var board = b.Component<Board>(Names.Terrain);
        var bar = b.Component<Image>("Play_Area_C/Energy/Bar_Back/Energy_Bar");
        // Healing at full health must be cut off at once. If 150 were kept, the next 30 damage
        // would leave 120 and a full bar instead of 0.7.
        board.TakeDamage(-50);
        Assert.Equal(1f, bar.FillAmount);
        var green = bar.Color;
        board.TakeDamage(30);
        Assert.Equal(0.7f, bar.FillAmount, 3);
        Assert.True(bar.Color.G > bar.Color.R, $"a bar at 0.7 still reads green, not {bar.Color}");

        // Falling, it turns red; healed, it is its own green again.
        board.TakeDamage(60);
        Assert.True(bar.Color.R > 2f * bar.Color.G && bar.Color.R > 0.8f, $"a bar at 0.1 reads red, not {bar.Color}");
        board.TakeDamage(-100);
        Assert.Equal(green, bar.Color);
    }

    /// <summary>
    /// Levels 0 and 21 lie just outside map 1's levels and give 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 6)]
    [InlineData(1, 20, 12)]
    [InlineData(2, 13, 1)]
    [InlineData(3, 1, 5)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 21, 0)]
    public void Kill_targets_follow_the_level_table(int map, int level, int target) => Assert.Equal(target, Board.KillTarget(map, level));

    [Fact]
    public void A_level_with_no_kill_target_is_won_on_the_first_frame()
    {
        // The target is 0 and so is the count, so the single frame that Camp runs already wins and
        // moves level 0 to 1.
        using var b = Battle.Camp(level: 0);
        Assert.Equal(1, b.Store.GetInt(Keys.Mountain_Level));
    }
}
