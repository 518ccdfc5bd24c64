/*
 * Opens five front-end scenes, one per case, runs ten frames in each and requires that the
 * runtime's error list stays empty.
 */
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Frontend;

public class FrontendScenesTests
{
    [Theory]
    [InlineData(Scenes.Splash)]
    [InlineData(Scenes.Select_Missile)]
    [InlineData(Scenes.Choose_Map)]
    [InlineData(Scenes.Choose_Level)]
    [InlineData(Scenes.Loading)]
    public void EveryScreenLoadsAndRuns(string scene)
    {
        using var g = new FrontendGame(scene);
        g.Frames(10);
        Assert.Empty(g.Rt.Errors);
    }
}
