using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.UI;

public class EventRoutingTests
{
    [Fact]
    public void ClickGoesToTopmostAndBubblesToFirstHandler()
    {
        var ui = new UiFixture();
        var under = ui.Box("Under", 200, 200, 200, 200).AddComponent<ClickOnly>();
        var over = ui.Box("Over", 220, 220, 100, 100).AddComponent<ClickOnly>();
        // A child without handlers passes the click to its parent.
        ui.Box("Icon", 220, 220, 40, 40, over.sceneObject);

        ui.Click(220, 220);
        Assert.Equal((0, 1), (under.clicks, over.clicks));

        ui.Click(130, 130);
        Assert.Equal((1, 1), (under.clicks, over.clicks));

        // Graphics that do not take the pointer let it through.
        over.sceneObject.GetComponent<Image>()!.raycastTarget = false;
        over.sceneObject.FindChild("Icon")!.SetActive(false);
        ui.Click(220, 220);
        Assert.Equal((2, 1), (under.clicks, over.clicks));

        // Hidden objects and groups that block nothing are skipped too.
        over.sceneObject.GetComponent<Image>()!.raycastTarget = true;
        over.sceneObject.AddComponent(new CanvasGroup { blocksRaycasts = false });
        ui.Click(220, 220);
        under.sceneObject.SetActive(false);
        ui.Click(220, 220);
        Assert.Equal((3, 1), (under.clicks, over.clicks));
    }

    [Fact]
    public void PressAndReleaseBetweenTwoFramesStillClick()
    {
        var ui = new UiFixture();
        var button = ui.Box("Button", 200, 200, 100, 60).AddComponent<ClickOnly>();
        var other = ui.Box("Other", 500, 200, 100, 60).AddComponent<ClickOnly>();

        // The host saw both changes before the frame ran; the held flag is already false again.
        ui.host.inputState.pointer = new Vector2(200, 200);
        ui.host.inputState.pointerEvents.Add(new PointerButtonEvent(new Vector2(200, 200), true));
        ui.host.inputState.pointerEvents.Add(new PointerButtonEvent(new Vector2(200, 200), false));
        ui.host.Step();
        Assert.Equal(1, button.clicks);

        // A tap elsewhere between frames clicks what was under it, and events are one frame's only.
        ui.host.inputState.pointerEvents.Add(new PointerButtonEvent(new Vector2(500, 200), true));
        ui.host.inputState.pointerEvents.Add(new PointerButtonEvent(new Vector2(500, 200), false));
        ui.host.Step(3);
        Assert.Equal((1, 1), (button.clicks, other.clicks));

        // A key pressed and released between frames is down for that one frame.
        ui.host.inputState.pressed.Add(Key.Return);
        bool seen = false;
        ui.host.Step();
        seen = Input.GetKeyDown(Key.Return);
        ui.host.Step();
        Assert.True(seen);
        Assert.False(Input.GetKeyDown(Key.Return));
    }

    [Fact]
    public void LaterCanvasSortOrderIsOnTop()
    {
        var ui = new UiFixture();
        var low = ui.Box("Low", 300, 300, 200, 200).AddComponent<ClickOnly>();
        var top = new SceneObject("Top").AddComponent(new Canvas { referenceResolution = new Vector2(Screen.width, Screen.height), sortOrder = 5 });
        var high = ui.Box("High", 300, 300, 200, 200, top.sceneObject).AddComponent<ClickOnly>();
        // Made after, but the first canvas moves above it.
        ui.canvas.sortOrder = 10;
        ui.host.Step();
        ui.Click(300, 300);
        Assert.Equal((1, 0), (low.clicks, high.clicks));
    }

    [Theory]
    [InlineData(9, 10, false)]
    [InlineData(10, 10, true)]
    [InlineData(6, 5, true)]
    [InlineData(4, 5, false)]
    public void DragStartsOnlyPastTheThreshold(float distance, int threshold, bool drags)
    {
        var ui = new UiFixture();
        EventSystem.pixelDragThreshold = threshold;
        var rec = ui.Box("Card", 300, 300, 100, 140).AddComponent<Recorder>();
        ui.Down(300, 300);
        ui.Move(300 + distance, 300);
        Assert.Equal(drags, rec.log.Contains("begin"));
        ui.Up(300 + distance, 300);
        Assert.Equal(drags, rec.log.Contains("end"));
        // A short move is still a tap.
        Assert.Contains("click", rec.log);
    }

    [Fact]
    public void DragEventsComeInOrderAndDropGoesToTheTargetUnderThePointer()
    {
        var ui = new UiFixture();
        var target = ui.Box("Target", 700, 300, 200, 200).AddComponent<Recorder>();
        var card = ui.Box("Card", 300, 300, 100, 140).AddComponent<Recorder>();
        Recorder.shared.Clear();
        ui.Drag(new Vector2(300, 300), new Vector2(700, 300));
        var cardEvents = card.log.Where(e => e is not ("enter" or "exit")).Distinct().ToList();
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, cardEvents);
        Assert.Contains("drop", target.log);
        Assert.DoesNotContain("click", card.log);
        // Drop comes before the end of the drag, so the target sees the dragged object still in flight.
        Assert.True(Recorder.shared.IndexOf("Target.drop") < Recorder.shared.IndexOf("Card.end"));
    }

    [Fact]
    public void DraggingAScrollViewCancelsTheClickOfAButtonInIt()
    {
        var ui = new UiFixture();
        var view = Widgets.CreateScrollView(ui.root, "List", new Vector2(400, 300), 900);
        view.rectTransform.anchoredPosition = Vector2.Zero;
        var b = Widgets.CreateButton(view.content!.sceneObject, "Item", "Item", new Vector2(300, 80));
        b.rectTransform.anchorMin = b.rectTransform.anchorMax = new Vector2(0.5f, 0);
        b.rectTransform.anchoredPosition = new Vector2(0, 100);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ui.host.Step();
        var center = b.rectTransform.TransformPoint(Vector2.Zero);

        ui.Click(center.X, center.Y);
        Assert.Equal(1, clicks);

        ui.Drag(center, center - new Vector2(0, 60));
        Assert.Equal(1, clicks);
        Assert.True(view.content!.anchoredPosition.Y < -30, $"content should follow the drag, at {view.content.anchoredPosition.Y}");
    }

    [Fact]
    public void EnterAndExitFollowTheHierarchyUnderThePointer()
    {
        var ui = new UiFixture();
        var parent = ui.Box("Parent", 300, 300, 300, 300).AddComponent<Recorder>();
        var child = ui.Box("Child", 250, 300, 80, 80, parent.sceneObject).AddComponent<Recorder>();
        var sibling = ui.Box("Sibling", 380, 300, 80, 80, parent.sceneObject).AddComponent<Recorder>();
        Recorder.shared.Clear();
        ui.Move(250, 300);
        ui.Move(252, 300);
        ui.Move(380, 300);
        ui.Move(900, 600);
        Assert.Equal(new[] { "Parent.enter", "Child.enter", "Child.exit", "Sibling.enter", "Sibling.exit", "Parent.exit" }, Recorder.shared);
    }

    [Fact]
    public void HiddenPartsOfAScrollViewCannotBeHit()
    {
        var ui = new UiFixture();
        var behind = ui.Box("Behind", 640, 360, 1200, 700).AddComponent<ClickOnly>();
        var view = Widgets.CreateScrollView(ui.root, "List", new Vector2(400, 200), 600);
        var items = new List<ClickOnly>();
        for (int i = 0; i < 10; i++)
        {
            var o = new SceneObject($"Row{i}", view.content!.sceneObject);
            var rt = o.rectTransform;
            rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 0); rt.pivot = new Vector2(0.5f, 0);
            rt.sizeDelta = new Vector2(0, 60);
            rt.anchoredPosition = new Vector2(0, i * 60);
            o.AddComponent(new Image());
            items.Add(o.AddComponent<ClickOnly>());
        }
        ui.host.Step();
        var viewRect = view.viewRect.WorldRect;
        // Row 5 lies below the viewport: the click lands on what is drawn there, not on the row.
        var row5 = items[5].rectTransform.WorldRect.center;
        Assert.False(viewRect.Contains(row5));
        ui.Click(row5.X, row5.Y);
        Assert.Equal(0, items[5].clicks);
        var row0 = items[0].rectTransform.WorldRect.center;
        ui.Click(row0.X, row0.Y);
        Assert.Equal(1, items[0].clicks);

        // Scrolled to the bottom, the last row is visible and takes the click.
        view.verticalNormalizedPosition = 0;
        ui.host.Step();
        var row9 = items[9].rectTransform.WorldRect.center;
        Assert.True(viewRect.Contains(row9), $"row 9 at {row9} should be inside {viewRect}");
        ui.Click(row9.X, row9.Y);
        Assert.Equal(1, items[9].clicks);
        Assert.Equal(1, behind.clicks);
    }

    [Fact]
    public void WheelScrollsTheViewUnderThePointerWithinItsRange()
    {
        var ui = new UiFixture();
        var view = Widgets.CreateScrollView(ui.root, "List", new Vector2(400, 200), 1000);
        ui.host.Step();
        var c = view.rectTransform.WorldRect.center;
        Assert.Equal(1f, view.verticalNormalizedPosition, 3);
        ui.Scroll(c.X, c.Y, -1);
        float y1 = view.content!.anchoredPosition.Y;
        Assert.Equal(-view.scrollSensitivity, y1, 1);
        for (int i = 0; i < 40; i++) ui.Scroll(c.X, c.Y, -1);
        ui.host.Step(30);
        Assert.Equal(0f, view.verticalNormalizedPosition, 2);
        Assert.Equal(0f, view.verticalScrollbar!.value, 2);
        // A wheel elsewhere does nothing.
        ui.Scroll(5, 5, 3);
        Assert.Equal(0f, view.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void DestroyedPressTargetIsForgotten()
    {
        var ui = new UiFixture();
        var rec = ui.Box("Card", 300, 300, 100, 100).AddComponent<Recorder>();
        ui.Down(300, 300);
        ui.Move(330, 300);
        SceneObject.Destroy(rec.sceneObject);
        ui.host.Step();
        ui.Move(360, 300);
        ui.Up(360, 300);
        Assert.Null(EventSystem.pointer.pointerDrag);
        Assert.DoesNotContain("end", rec.log);
    }
}

public class DragCancelTests
{
    [Fact]
    public void CancelledDragEndsOnceAndSendsNothingMore()
    {
        var ui = new UiFixture();
        var rec = ui.Box("Card", 300, 300, 100, 100).AddComponent<Recorder>();
        ui.Down(300, 300);
        ui.Move(330, 300);
        EventSystem.CancelDrag();
        ui.Move(360, 300);
        ui.Up(360, 300);
        Assert.Equal(1, rec.log.Count(e => e == "end"));
        Assert.Equal(rec.log.LastIndexOf("drag"), rec.log.IndexOf("end") - 1);
        Assert.DoesNotContain("click", rec.log);
    }
}

public class ScrollBehaviourTests
{
    [Fact]
    public void OverDraggedContentSpringsBackAndAFlingCoastsToAStop()
    {
        var ui = new UiFixture();
        var view = Widgets.CreateScrollView(ui.root, "List", new Vector2(400, 300), 1200);
        ui.host.Step();
        var c = view.viewRect.WorldRect.center;

        // Pull down past the top: the content follows less than the pointer, then returns.
        ui.Down(c.X, c.Y);
        for (int i = 1; i <= 5; i++) ui.Move(c.X, c.Y + 40 * i);
        float stretched = view.content!.anchoredPosition.Y;
        Assert.InRange(stretched, 1, 199);
        ui.Up(c.X, c.Y + 200);
        Assert.True(ui.host.StepUntil(() => MathF.Abs(view.content.anchoredPosition.Y) < 0.01f, 120), $"content stuck at {view.content.anchoredPosition.Y}");

        // A quick upward fling keeps moving after release and stops inside the range.
        ui.Down(c.X, c.Y);
        for (int i = 1; i <= 4; i++) ui.Move(c.X, c.Y - 30 * i);
        ui.Up(c.X, c.Y - 120);
        float released = view.content.anchoredPosition.Y;
        ui.host.Step(10);
        Assert.True(view.content.anchoredPosition.Y < released - 5, "inertia should carry the content on");
        ui.host.Step(400);
        Assert.Equal(Vector2.Zero, view.velocity);
        Assert.InRange(view.verticalNormalizedPosition, -0.001f, 1.001f);
    }
}
