using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens;

public class ConfirmDialogTests
{
    [Fact]
    public void Only_the_confirm_button_runs_the_action_and_Esc_or_Cancel_close_without_it()
    {
        var host = new TestHost();
        var root = host.NewObject("Root");
        int done = 0, kept = 0;

        var d = ConfirmDialog.Show(root, "Give up this match?", "…", "Give up", () => done++);
        host.inputState.pressed.Add(Key.Escape);
        host.Step(2);
        Assert.False(d.sceneObject.alive);
        Assert.Equal(0, done);

        d = ConfirmDialog.Show(root, "Log out as a guest?", "…", "Log out", () => done++, ("Link Facebook", () => kept++));
        ((Button)d.sceneObject.FindDeep("Alternative")!.GetComponent<Button>()!).onClick.Invoke();
        host.Step();
        Assert.Equal((0, 1), (done, kept));

        d = ConfirmDialog.Show(root, "Give up this match?", "…", "Give up", () => done++);
        d.sceneObject.FindDeep("Confirm")!.GetComponent<Button>()!.onClick.Invoke();
        d.Confirm();
        host.Step();
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_dialog_goes_over_every_canvas_of_its_client_but_not_another_clients()
    {
        var host = new TestHost();
        var mine = new ClientContext("A.");
        var other = new ClientContext("B.");
        Image Screen(string name, int order, ClientContext client)
        {
            var canvas = Widgets.CreateCanvas(name, sortOrder: order);
            canvas.sceneObject.AddComponent(new ClientRoot { context = client });
            var fill = Widgets.CreateImage(canvas.sceneObject, name + "Fill", Vector2.Zero, Color.white);
            fill.rectTransform.Stretch();
            return fill;
        }
        var menu = Screen("Screens", 0, mine);
        // What the player's client shows over its screens: a board, the board's advert, the shop.
        var covered = new[] { menu, Screen("Board", 10, mine), Screen("Adverts", 40, mine) };
        var otherClient = Screen("OtherScreens", 45, other);

        var d = ConfirmDialog.Show(menu.sceneObject.parent!, "Reach Intermediate to unlock", "…", "OK", () => { });
        host.Step();
        var shop = Screen("Shop", 50, mine);
        host.Step();

        var hits = UIRender.RaycastAll(new Vector2(5, 5));
        int dim = hits.IndexOf(d.GetComponent<PopupFrame>()!.dim);
        Assert.Equal(0, dim);
        Assert.All(covered.Append(shop), c => Assert.True(hits.IndexOf(c) > dim, c.sceneObject.name + " above the dialog"));
        Assert.True(d.sceneObject.GetComponent<Canvas>()!.sortOrder > 50);

        // Another client's canvas is not the dialog's to cover: above the dialog's order it stays on top.
        otherClient.sceneObject.parent!.GetComponent<Canvas>()!.sortOrder = 80;
        host.Step();
        Assert.Same(otherClient, UIRender.RaycastAll(new Vector2(5, 5))[0]);
    }

    static bool Inside(SceneObject? o, SceneObject ancestor)
    {
        for (; o != null; o = o.parent) if (o == ancestor) return true;
        return false;
    }

    sealed class EscCounter : Component
    {
        public int presses;
        protected override void Update() { if (Input.GetKeyDown(Key.Escape)) presses++; }
    }

    [Fact]
    public void The_screen_behind_gets_no_keys_focus_or_taps_while_the_dialog_is_open()
    {
        var host = new TestHost();
        var client = new ClientContext("A.");
        var screen = Widgets.CreateCanvas("Screens").sceneObject;
        screen.AddComponent(new ClientRoot { context = client });
        var behind = screen.AddComponent(new EscCounter());
        int backdropTaps = 0;
        // A popup that closes when its backdrop is tapped, and a focused button on it.
        var popup = Widgets.CreateButton(screen, "Popup", "", Vector2.Zero, () => backdropTaps++);
        popup.rectTransform.Stretch();
        var focusedBehind = Widgets.CreateButton(popup.sceneObject, "Play", "Play", new Vector2(200, 60));
        host.Step();
        EventSystem.SetFocus(focusedBehind);

        var d = ConfirmDialog.Show(popup.sceneObject, "Give up this match?", "…", "Give up", () => { });
        host.Step();
        Assert.Null(EventSystem.focused);
        host.inputState.pressed.Add(Key.Tab);
        host.Step();
        host.inputState.pressed.Clear();
        Assert.True(EventSystem.focused is Button b && Inside(b.sceneObject, d.sceneObject), "Tab left the dialog");

        // A tap on the dim does not reach the popup under it.
        host.inputState.pointerEvents.Add(new PointerButtonEvent(new Vector2(5, 5), true));
        host.inputState.pointerEvents.Add(new PointerButtonEvent(new Vector2(5, 5), false));
        host.Step();
        Assert.Equal(0, backdropTaps);

        // Esc closes the dialog only; once it is gone the screen has the keys again.
        host.inputState.pressed.Add(Key.Escape);
        host.Step();
        host.inputState.pressed.Clear();
        Assert.False(d.sceneObject.alive);
        Assert.Equal(0, behind.presses);
        host.inputState.pressed.Add(Key.Escape);
        host.Step();
        Assert.Equal(1, behind.presses);
    }
}
