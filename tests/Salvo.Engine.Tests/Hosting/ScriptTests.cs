/*
 * Checks that a scripted session draws the picture a screenshot step asks for before it runs the
 * next step. A temporary scene wires a button to ClickFrame, a three-line script waits, takes a
 * screenshot and presses the button, and the test compares the frame of the request with the frame
 * of the click.
 */
using Salvo.Engine.Hosting;

namespace Salvo.Engine.Tests.Hosting;

public sealed class ClickFrame : Behaviour
{
    /// <summary>
    /// Starts at -1, so a press that never lands fails the comparison at the end of the test.
    /// </summary>
    public long Clicked = -1;

    public void BT_Go() => Clicked = Runtime.FrameCount;
}

public class ScriptTests
{
    [Fact]
    public void AScreenshotStep_IsDrawnBeforeTheStepsAfterIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "salvo-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "assets", "scenes"));
        File.WriteAllText(Path.Combine(dir, "assets", "scenes", "S.scene"), """
            Game:
              +ClickFrame:
            UI:
              +Canvas:
              Go:
                +Button:
                  OnClick: Game.ClickFrame.BT_Go
            """);
        var script = Path.Combine(dir, "s.jsonl");
        File.WriteAllText(script, "{\"frames\": 2}\n{\"screenshot\": \"a.png\"}\n{\"press\": \"Go\"}\n");
        var options = LaunchOptions.Parse(new[] { "--headless", "--scene", "S", "--data-dir", Path.Combine(dir, "data"), "--script", script });
        var drawnAt = new List<long>();
        long requestedAt = -1;
        using (var session = new GameSession(options, new[] { typeof(ScriptTests).Assembly }, Path.Combine(dir, "assets")))
        {
            // Takes no picture; it records the frame of the request and hands the name back.
            session.Screenshot = name => { requestedAt = session.Runtime.FrameCount; return name; };
            session.Start();
            while (!session.Finished) session.Frame(1f / 60f, () => drawnAt.Add(session.Runtime.FrameCount));
            var clicked = session.Runtime.Find("Game")!.GetComponent<ClickFrame>()!.Clicked;
            Assert.Equal(2, requestedAt);
            // A request in frame 2 is drawn in frame 3, so the press may land in frame 4 at the
            // earliest.
            Assert.True(clicked > requestedAt + 1, $"the press landed in frame {clicked}, before the picture of frame {requestedAt + 1} was drawn");
        }
        Directory.Delete(dir, true);
    }
}
