/*
 * Checks layout, pointer input and visibility of interface elements in runtimes built from scene
 * text. TapCounter counts pointer presses seen in Update and clicks received from a button
 * separately, so a test can tell a press the interface took from one that reached the game. Press
 * plays one press and release, and the tests then read the counters or the Visible flags.
 */
using System.Numerics;
using Salvo.Engine.Interface;

namespace Salvo.Engine.Tests.Interface;

public sealed class TapCounter : Behaviour
{
    /// <summary>
    /// Taps rises from polled input and Clicks through the button's OnClick; one press must never
    /// raise both.
    /// </summary>
    public int Taps, Clicks;

    public override void Update()
    {
        if (Salvo.Engine.Input.Input.GetMouseButtonDown(0)) Taps++;
    }

    public void BT_Fire_Click() => Clicks++;
}

public class InterfaceTests
{
    const string Scene = """
        Game:
          +TapCounter:
        HUD:
          +Canvas:
          Fire:
            +Image:
            +Button:
              Anchor: 1, 0
              Pivot: 1, 0
              Position: -20, 20
              Size: 120, 120
              OnClick: Game.TapCounter.BT_Fire_Click
          Energy:
            +Image:
              FillAmount: 0.5
        """;

    static void Press(Runtime rt, Vector2 at)
    {
        // The pointer goes down for one frame and up for the next, so each state has a frame that
        // sees it.
        rt.Input.PointerPosition = at;
        rt.Input.SetPointer(true);
        rt.RunFrame(1f / 60f);
        rt.Input.SetPointer(false);
        rt.RunFrame(1f / 60f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    public void APressOnAButton_ClicksIt_AndIsNotATapOnTheBattlefield(int w, int h)
    {
        using var rt = TestRuntime.Create();
        rt.Screen.Resize(w, h);
        rt.LoadSceneFromText(Scene);
        rt.Frames(1);
        var button = rt.Find("Fire")!.GetComponent<Button>()!;
        var r = rt.Ui.ScreenRect(button);
        // The scene gives sizes in interface units and Scale turns them into pixels, so the same
        // expectations serve each window size.
        float s = rt.Ui.Scale;
        Assert.Equal(120 * s, r.Width, 2);
        // Anchor and pivot are both at the right edge, so the left edge is a full width further
        // in: at scale 1 and 1280 pixels, 1280 - 20 - 120 = 1140.
        Assert.Equal(w - 20 * s - r.Width, r.X, 2); // anchored bottom-right, 20 units in
        Assert.Equal(20 * s, r.Y, 2);
        var counter = rt.Find("Game")!.GetComponent<TapCounter>()!;

        Press(rt, r.Center);
        Assert.Equal((0, 1), (counter.Taps, counter.Clicks));

        // No button lies under the middle of the window, so this press reaches the game and counts
        // as a tap.
        Press(rt, new Vector2(w / 2f, h / 2f));
        Assert.Equal((1, 1), (counter.Taps, counter.Clicks));

        button.Interactable = false;
        Press(rt, r.Center);
        Assert.Equal((1, 1), (counter.Taps, counter.Clicks)); // still over the button, but ignored
    }

    [Fact]
    public void ADisabledImage_HidesWhatHangsUnderIt_AndTheButtonItIsTheFaceOf()
    {
        // Group has a canvas of its own, but its button calls the same counter as Fire, so Clicks
        // shows whether a press got through.
        using var rt = TestRuntime.Create(Scene + "\n" + """
            Group:
              +Canvas:
              Box:
                +Image:
                Inner:
                  +Image:
                  +Button:
                    Size: 120, 120
                    OnClick: Game.TapCounter.BT_Fire_Click
                  Label:
                    +Text:
            """);
        rt.Frames(1);
        var box = rt.Find("Group/Box")!.GetComponent<Image>()!;
        var inner = rt.Find("Group/Box/Inner")!;
        var button = inner.GetComponent<Button>()!;
        var label = rt.Find("Group/Box/Inner/Label")!.GetComponent<Text>()!;
        var counter = rt.Find("Game")!.GetComponent<TapCounter>()!;
        Assert.True(button.Visible && label.Visible);

        box.Enabled = false;
        // Nothing on Inner or Label was switched off; the disabled image above them is enough to
        // hide them.
        Assert.False(button.Visible || label.Visible || inner.GetComponent<Image>()!.Visible);
        Assert.DoesNotContain(rt.Ui.DrawList(), w => w.Object == inner && w.Visible);
        // A hidden button still reports its rectangle, so the press lands exactly where the button
        // would be.
        Press(rt, rt.Ui.ScreenRect(button).Center);
        Assert.Equal(0, counter.Clicks);

        box.Enabled = true;
        // The box is back, but this image shares its object with the button, so the button and the
        // label below it must stay hidden.
        inner.GetComponent<Image>()!.Enabled = false;
        Assert.False(button.Visible || label.Visible);
        Press(rt, rt.Ui.ScreenRect(button).Center);
        Assert.Equal(0, counter.Clicks);

        // The same press now clicks, which shows that the zeros above came from visibility and not
        // from a missed position.
        inner.GetComponent<Image>()!.Enabled = true;
        Press(rt, rt.Ui.ScreenRect(button).Center);
        Assert.Equal(1, counter.Clicks);
    }

    [Fact]
    public void FillAmount_IsClamped_AndADisabledCanvasHidesItsTexts()
    {
        // The added text keeps an indent of two spaces, which makes Label a child of HUD, the last
        // top-level object in Scene.
        using var rt = TestRuntime.Create(Scene + "\n" + """
              Label:
                +Text:
                  Content: "1/6"
            """);
        var energy = rt.Find("Energy")!.GetComponent<Image>()!;
        energy.FillAmount = 1.7f;
        Assert.Equal(1f, energy.FillAmount);
        energy.FillAmount = -3f;
        Assert.Equal(0f, energy.FillAmount);
        Assert.Equal("1/6", rt.Ui.VisibleTexts()["Label"]);
        rt.Find("HUD")!.GetComponent<Canvas>()!.Enabled = false;
        // Label itself is still enabled; it drops out because its canvas is off.
        Assert.Empty(rt.Ui.VisibleTexts());
        Assert.Empty(rt.Ui.VisibleCanvasNames());
    }
}
