using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.UI;

public class KeyFocusTests
{
    [Fact]
    public void TabReachesOnlyWhatAPointerCouldPressAndEnterOrSpacePressesIt()
    {
        var ui = new UiFixture();
        var pressed = new List<string>();
        var play = Widgets.CreateButton(ui.root, "Play", "Play", new Vector2(160, 50), () => pressed.Add("play"));
        play.rectTransform.anchoredPosition = new Vector2(-200, 0);
        var off = Widgets.CreateButton(ui.root, "Off", "Off", new Vector2(160, 50), () => pressed.Add("off"));
        off.interactable = false;
        var timed = Widgets.CreateToggle(ui.root, "Timed", "Timed", new Vector2(200, 40), position: new Vector2(200, 0));
        ui.host.Step();

        ui.Press(Key.Tab);
        Assert.Same(play, EventSystem.focused);
        Assert.True(EventSystem.buttonFocused && !EventSystem.typing);
        Assert.Equal(4f, ((Image)play.targetGraphic!).outlineWidth);
        ui.Press(Key.Return);
        Assert.Equal(["play"], pressed);

        // The disabled button is skipped; Space switches the toggle.
        ui.Press(Key.Tab);
        Assert.Same(timed, EventSystem.focused);
        Assert.Equal(2f, ((Image)play.targetGraphic!).outlineWidth);
        ui.Press(Key.Space);
        Assert.True(timed.isOn);

        // A screen over them: its backdrop covers the buttons beneath, so Tab stays on its own.
        var over = Widgets.CreateCanvas("Over", sortOrder: 5, width: Screen.width, height: Screen.height);
        Widgets.CreateImage(over.sceneObject, "Backdrop", Vector2.Zero, new Color(0, 0, 0, 0.7f)).rectTransform.Stretch();
        var close = Widgets.CreateButton(over.sceneObject, "Close", "Close", new Vector2(160, 50), () => pressed.Add("close"));
        ui.host.Step();
        Assert.Null(EventSystem.focused);
        ui.Press(Key.Tab);
        Assert.Same(close, EventSystem.focused);
        ui.Press(Key.Tab);
        Assert.Same(close, EventSystem.focused);
        ui.Press(Key.Space);
        Assert.Equal(["play", "close"], pressed);
    }

    [Fact]
    public void With_one_client_there_is_one_focus_in_the_window_and_Tab_crosses_into_canvases_outside_it()
    {
        var ui = new UiFixture();
        var client = new ClientContext("Game.");
        var screen = Widgets.CreateCanvas("Screen", sortOrder: 1, width: Screen.width, height: Screen.height);
        screen.sceneObject.AddComponent(new ClientRoot { context = client });
        var email = Widgets.CreateInputField(screen.sceneObject, "Email", "", new Vector2(300, 40), position: new Vector2(0, -100));
        var bare = Widgets.CreateInputField(ui.root, "Bare", "", new Vector2(300, 40), position: new Vector2(0, 200));
        ui.host.Step();

        ui.Press(Key.Tab);
        ui.Press(Key.Tab);
        Assert.Same(email, EventSystem.focused);
        Assert.Same(email, KeyboardFocus.Of(client).focused);
        ui.Press(Key.Tab);
        Assert.Same(bare, EventSystem.focused);
        Assert.False(email.isFocused, "two fields show a caret");
        Assert.Null(KeyboardFocus.Of(client).focused);
        ui.host.inputState.typed = "x";
        ui.host.Step();
        Assert.Equal(("x", ""), (bare.text, email.text));
    }
}
