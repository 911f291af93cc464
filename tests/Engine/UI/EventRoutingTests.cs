/*
 * Drives the interface with simulated pointer, wheel and key input and checks which objects hear
 * of it. Many tests put the package's Screen on the root with ShowScreen, attach listeners that
 * record or count, send the input and compare the record. Values set straight on Input or typed
 * into the stage are followed by Host.Frame before the result is read. Stage points count y down
 * from the top while Input positions count it up from the bottom, hence the Screen.height - y
 * conversions. The typing and swipe tests build their own single object instead.
 */
using System.Numerics;
using Tidewright.Engine.UI;

namespace Tidewright.Engine.Tests.UI;

public class EventRoutingTests : UITest
{
    /// <summary>
    /// The view's corner at (100, 100) shifts its children by 100 on the stage. The ok button, at
    /// (20, 200) and 120 x 40 in size, so covers (120, 300) to (240, 340) and holds the point (135,
    /// 310). The 400 x 300 view ends at (500, 400), which leaves (900, 600) beside it.
    /// </summary>
    private UIComponent ShowScreen()
    {
        AddTestPackage();
        var view = (UIComponent)UIPackage.CreateObject("Test", "Screen");
        UIRoot.inst.AddChild(view);
        view.SetXY(100, 100);
        return view;
    }

    [Fact]
    public void ATouchBubblesFromTheDeepestObjectAndAClickNeedsTheReleaseInside()
    {
        UIComponent view = ShowScreen();
        var ok = (UIButton)view.GetChild("ok");
        var seen = new List<string>();
        // The initiator stays the object that was hit, here the title, even though the listener
        // sits on the button above it.
        ok.onTouchBegin.Add(c => seen.Add($"ok.begin<{((UIObject)c.initiator).name}"));
        view.onTouchBegin.Add(c => seen.Add("view.begin"));
        ok.onClick.Add(c => seen.Add("ok.click"));
        view.onClick.Add(c => seen.Add("view.click"));

        // the button's title text is the deepest object under (135, 310)
        Click(135, 310);
        Assert.Equal(new[] { "ok.begin<title", "view.begin", "ok.click", "view.click" }, seen);

        seen.Clear();
        Press(135, 310);
        Release(380, 250); // over the screen's back, outside the button
        // The press hit the title and the release hit the back; only the view holds both, so it
        // hears a click and the button does not.
        Assert.Equal(new[] { "ok.begin<title", "view.begin", "view.click" }, seen);

        seen.Clear();
        Press(135, 310);
        Release(900, 600); // over nothing at all
        Assert.Equal(new[] { "ok.begin<title", "view.begin" }, seen);
    }

    [Fact]
    public void APressTheInterfaceTakesMakesNoTouchForTheScenesGestures()
    {
        UIComponent view = ShowScreen();
        int clicks = 0;
        ((UIButton)view.GetChild("ok")).onClick.Add(_ => clicks++);
        var taps = new List<Vector2>();
        var tap = new TapGesture();
        // StateUpdated also reports other states, so only Ended is counted as a finished tap.
        tap.StateUpdated += g => { if (g.State == GestureState.Ended) taps.Add(g.FocusPosition); };
        GestureRecognizer.Shared.AddGesture(tap);
        var pan = new PanGesture();
        GestureRecognizer.Shared.AddGesture(pan);

        Click(135, 310); // on the button
        Input.SetMousePosition(new Vector2(135, Screen.height - 310));
        Input.AddScroll(new Vector2(0, 1)); // a wheel turn over the interface pinches nothing
        Host.Frame();
        // The button got its click, while the recognizer saw no tap and holds no touch, even after
        // the wheel turn.
        Assert.Equal((1, 0, 0), (clicks, taps.Count, GestureRecognizer.Shared.ActiveTouchCount));

        Click(900, 600); // beside every interface object: the scene's tap
        Assert.Equal(new[] { new Vector2(900, Screen.height - 600) }, taps);
    }

    [Fact]
    public void StopPropagationEndsTheBubbleAndAListenerThatThrowsDoesNotStopTheOthers()
    {
        UIComponent view = ShowScreen();
        var ok = (UIButton)view.GetChild("ok");
        int viewClicks = 0, second = 0;
        // The throwing listener is added first on purpose: the second one can only count if the
        // exception was caught and logged between them.
        ok.onClick.Add(_ => throw new InvalidOperationException("broken listener"));
        ok.onClick.Add(c => { second++; c.StopPropagation(); });
        view.onClick.Add(_ => viewClicks++);
        Click(135, 310);
        Assert.Equal((1, 0), (second, viewClicks));
        Assert.Contains(Errors, e => e.Contains("broken listener"));
    }

    [Fact]
    public void HiddenUntouchableAndGrayedObjectsLetTheTouchThrough()
    {
        UIComponent view = ShowScreen();
        var ok = (UIButton)view.GetChild("ok");
        Assert.Same(ok.GetChild("title"), Stage.inst.HitTest(new Vector2(135, 310)));
        // Switching off the button also takes its title out of the hit test, so the point falls
        // through to the back behind it. Each flag is restored before the next is tried, so that
        // one flag alone explains each result.
        ok.touchable = false;
        Assert.Same(view.GetChild("back"), Stage.inst.HitTest(new Vector2(135, 310)));
        ok.touchable = true;
        ok.grayed = true;
        Assert.Same(view.GetChild("back"), Stage.inst.HitTest(new Vector2(135, 310)));
        ok.grayed = false;
        ok.visible = false;
        Assert.Same(view.GetChild("back"), Stage.inst.HitTest(new Vector2(135, 310)));
        // Hiding the view hides the back with it, and nothing is left under the point.
        view.visible = false;
        Assert.Null(Stage.inst.HitTest(new Vector2(135, 310)));
    }

    [Fact]
    public void APressedButtonShowsItsDownPageUntilReleased()
    {
        UIComponent view = ShowScreen();
        var ok = (UIButton)view.GetChild("ok");
        UIObject pressed = ok.GetChild("pressed");
        Assert.False(pressed.internalVisible);
        MoveTo(135, 310);
        Assert.Equal("over", ok.GetController("button").selectedPage);
        Press(135, 310);
        Assert.True(pressed.internalVisible);
        Release(135, 310);
        Assert.False(pressed.internalVisible);
        // After the release the pointer still rests on the button, so the up page is expected only
        // once it has moved away.
        MoveTo(900, 600);
        Assert.Equal("up", ok.GetController("button").selectedPage);
    }

    [Fact]
    public void RollOverAndOutFollowThePointerAcrossNestedObjects()
    {
        UIComponent view = ShowScreen();
        var ok = (UIButton)view.GetChild("ok");
        var seen = new List<string>();
        view.onRollOver.Add(_ => seen.Add("view.over"));
        view.onRollOut.Add(_ => seen.Add("view.out"));
        ok.onRollOver.Add(_ => seen.Add("ok.over"));
        ok.onRollOut.Add(_ => seen.Add("ok.out"));
        MoveTo(380, 250);
        MoveTo(135, 310);
        // A move within the same object must report nothing. Going from the view into its button
        // gives no view.out either, because the button is part of the view; leaving both at once
        // reports the inner one first.
        MoveTo(136, 311);
        MoveTo(900, 600);
        Assert.Equal(new[] { "view.over", "ok.over", "ok.out", "view.out" }, seen);
    }

    [Fact]
    public void DraggingAListCancelsTheClickOfTheItemUnderThePointer()
    {
        UIComponent view = ShowScreen();
        var list = (UIList)view.GetChild("list");
        // Eight items make the content 8 * 35 - 5 = 275 high, enough to leave room for the drag
        // and the wheel turn below.
        list.numItems = 8;
        var clicked = new List<string>();
        list.onClickItem.Add(c => clicked.Add(((UIObject)c.data).text));
        // the list is at (300, 120) on the stage; its items are 30 high with a 5 gap
        Click(350, 130);
        // The point is 10 below the list's top and so in the first item, which spans 0 to 30.
        Assert.Single(clicked);
        Assert.Equal(0, list.selectedIndex);

        // The press is 80 below the list's top, on the third item (70 to 100). The content follows
        // the pointer 50 up, so the release at 30 + 50 = 80 is over that same item, and only the
        // cancelling keeps it from counting as a click.
        Press(350, 200);
        MoveTo(350, 180);
        MoveTo(350, 150);
        Release(350, 150);
        Assert.Single(clicked);
        Assert.Equal(50f, list.scrollPane.posY);

        // the wheel scrolls it too
        Input.SetMousePosition(new Vector2(350, Screen.height - 150));
        Input.AddScroll(new Vector2(0, -1));
        Host.Frame();
        // One wheel step down adds 40 to the 50 the drag left.
        Assert.Equal(90f, list.scrollPane.posY);
    }

    [Fact]
    public void ADoubleClickCountsTwo()
    {
        UIComponent view = ShowScreen();
        var counts = new List<int>();
        view.GetChild("ok").onClick.Add(c => counts.Add(c.inputEvent.clickCount));
        Click(135, 310);
        Click(135, 310);
        Click(135, 310);
        // The third quick click starts a new count instead of reaching three.
        Assert.Equal(new[] { 1, 2, 1 }, counts);
    }

    [Fact]
    public void AModalWindowBlocksWhatLiesBelowIt()
    {
        UIComponent view = ShowScreen();
        var pane = new UIComponent { name = "组件_设置" };
        pane.SetSize(200, 100);
        var win = new UIWindow { contentPane = pane, modal = true };
        win.SetXY(600, 400);
        win.Show();
        // The window takes its display name from the name of its content pane, non-ASCII letters
        // included.
        Assert.Equal("Window - 组件_设置", win.displayName);
        int clicks = 0;
        view.GetChild("ok").onClick.Add(_ => clicks++);
        // The window covers (600, 400) to (800, 500), far from this point; it is the modal layer
        // beneath the window that takes the click.
        Click(135, 310);
        Assert.Equal(0, clicks);
        Assert.Equal("ModalLayer", Stage.inst.HitTest(new Vector2(135, 310)).name);
        win.Hide();
        Click(135, 310);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TypedTextGoesToTheFocusedInputWithinItsLimit()
    {
        var input = new UIInput { name = "chat", maxLength = 4 };
        input.SetSize(200, 30);
        input.SetXY(10, 10);
        UIRoot.inst.AddChild(input);
        var changes = new List<string>();
        input.onChanged.Add(_ => changes.Add(input.text));
        Stage.inst.TypeCharacter('x');
        Host.Frame();
        Assert.Equal("", input.text); // no focus yet
        Click(20, 20);
        Assert.True(input.focused);
        // The loop sends UTF-16 units, so the emoji arrives as two separate halves that the input
        // has to join.
        foreach (char c in "ab\U0001F600cd") Stage.inst.TypeCharacter(c);
        Host.Frame();
        // The limit counts the emoji as one character: a, b, emoji and c make four, and d is
        // dropped.
        Assert.Equal("ab\U0001F600c", input.text);
        Input.SetKey(KeyCode.Backspace, true);
        Host.Frame();
        // The key is let go for a frame so that the next press counts as a new one.
        Input.SetKey(KeyCode.Backspace, false);
        Host.Frame();
        Input.SetKey(KeyCode.Backspace, true);
        Host.Frame();
        Assert.Equal("ab", input.text);
        // The characters typed before one frame give a single change, each backspace gives its
        // own, and a backspace removes both halves of the emoji together. The x typed without
        // focus left no entry.
        Assert.Equal(new[] { "ab\U0001F600c", "ab\U0001F600", "ab" }, changes);
        Click(900, 600);
        Assert.False(input.focused);
    }

    [Fact]
    public void ASwipeReportsItsMovementInInterfaceUnits()
    {
        Screen.width = 2272;
        Screen.height = 1280;
        // The frame lets the root take up the doubled screen, where one interface unit is two
        // pixels.
        Host.Frame();
        var pad = new UIGraph();
        pad.DrawRect(300, 300, 0, Color.clear, Color.white);
        UIRoot.inst.AddChild(pad);
        var swipe = new SwipeGesture(pad);
        var moves = new List<Vector2>();
        int begun = 0, ended = 0;
        swipe.onBegin.Add(_ => begun++);
        swipe.onMove.Add(_ => moves.Add(swipe.delta));
        swipe.onEnd.Add(_ => ended++);
        Press(100, 100);
        MoveTo(102, 100); // under the action distance
        MoveTo(120, 110);
        MoveTo(160, 110);
        Release(160, 110);
        Assert.Equal((1, 1), (begun, ended));
        // The first delta runs from the press point, so the short move is not lost: (20, 10)
        // pixels are (10, 5) units. The next 40 pixels give (20, 0), and the position is their
        // sum.
        Assert.Equal(new[] { new Vector2(10, 5), new Vector2(20, 0) }, moves);
        Assert.Equal(new Vector2(30, 5), swipe.position);
    }
}
