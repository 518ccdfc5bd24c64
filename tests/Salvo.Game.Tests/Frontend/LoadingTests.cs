/*
 * Checks how the loading screen counts, which battle it loads for the stored map, and that the
 * battles of maps 2 and 3 start with their targets present. Store values are set in FrontendGame's
 * callback because that runs before the scene loads. The tests then step frames of 1/60 s and read
 * the components directly.
 */
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.frontend;
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Frontend;

public class LoadingTests
{
    [Fact]
    public void TheCounter_Shows1PercentOneWaitAfterStart_AndReleasesTheBattleAt100()
    {
        using var g = new FrontendGame(Scenes.Loading, s => s.SetInt(Keys.Map, 1));
        var screen = g.Rt.FindComponent<LoadingScreen>()!;
        var label = g.Get<Text>("Percent");
        g.Frames(1); // start: the load is asked for and held, the first wait begins
        Assert.Equal(0f, screen.COUNTER);
        Assert.False(screen.ASY!.AllowSceneActivation);
        g.Frames(1);
        Assert.Equal("1%", label.Content);
        Assert.Equal(0.01f, screen.LevelSCR!.FillAmount, 4);
        // The counter gains one percent per frame from the second frame on, so frame 100 shows 99%
        // and frame 101 shows 100% and switches the scene.
        g.Frames(98);
        Assert.Equal("99%", label.Content);
        Assert.Equal(Scenes.Loading, g.Scene);
        g.Frames(1);
        Assert.Equal("100%", label.Content);
        Assert.Equal(1f, screen.LevelSCR.FillAmount);
        Assert.Equal(Scenes.camp, g.Scene);
    }

    /// <summary>
    /// A stored map of 0 leads to the same battle as map 3.
    /// </summary>
    [Theory]
    [InlineData(1, Scenes.camp)]
    [InlineData(2, Scenes.Ship_Map)]
    [InlineData(3, Scenes.Military)]
    [InlineData(0, Scenes.Military)]
    public void EachMap_LoadsItsOwnBattle(int map, string scene)
    {
        using var g = new FrontendGame(Scenes.Loading, s => s.SetInt(Keys.Map, map));
        g.Frames(2);
        // The target is read while the loading screen is still up, before the switch to the
        // battle.
        Assert.Equal(scene, g.Rt.FindComponent<LoadingScreen>()!.ASY!.SceneName);
        g.WaitFor(scene, 3f);
    }

    [Fact]
    public void ComingFromAPausedBattle_StillCounts()
    {
        using var g = new FrontendGame(Scenes.Loading, s => s.SetInt(Keys.Map, 1));
        // With scaled time stopped, the counter can reach the battle only if it does not depend on
        // it. The scale must also be back at 1, or the battle would begin frozen.
        Time.timeScale = 0f;
        g.WaitFor(Scenes.camp, 3f);
        Assert.Equal(1f, Time.timeScale);
    }
}

public class BattleScenesOfTheOtherMapsTests
{
    [Theory]
    [InlineData(2, Scenes.Ship_Map, "Ship_Level_1")]
    [InlineData(3, Scenes.Military, "Military_Level_1")]
    public void EachStandInBattle_StartsWithItsTargetsOut(int map, string scene, string group)
    {
        using var g = new FrontendGame(scene, s =>
        {
            s.SetInt(Keys.Map, map);
            s.SetInt(Keys.LevelKey(map), 1);
            s.SetInt(Keys.demo_First, 123);
        });
        g.Seconds(1f);
        Assert.Empty(g.Rt.Errors);
        Assert.True(g.Obj(group).ActiveInHierarchy);
        // Nothing has been destroyed after one second, so the remaining count still equals the
        // full target for level 1.
        Assert.Equal(Salvo.Game.play.Board.KillTarget(map, 1), Salvo.Game.play.Board.remainkilled);
        Assert.True(g.Obj(group).Transform.Children.Count >= Salvo.Game.play.Board.remainkilled);
    }
}
