using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.UI;

public class WidgetTests
{
    static (UiFixture ui, InputField name, InputField pass) Form()
    {
        var ui = new UiFixture();
        var name = Widgets.CreateInputField(ui.root, "Name", "Name", new Vector2(400, 60), position: new Vector2(0, -100));
        var pass = Widgets.CreateInputField(ui.root, "Password", "Password", new Vector2(400, 60), password: true, position: new Vector2(0, 0));
        ui.host.Step();
        return (ui, name, pass);
    }

    [Fact]
    public void InputFieldEditsWithCaretSelectionAndLimit()
    {
        var (ui, name, _) = Form();
        var changes = new List<string>();
        name.onValueChanged.AddListener(changes.Add);
        var c = name.rectTransform.WorldRect.center;
        ui.Click(c.X, c.Y);
        Assert.Same(name, EventSystem.focused);

        ui.Type("Heloo");
        ui.Press(Key.Backspace);
        ui.Press(Key.Left);
        ui.Type("l");
        Assert.Equal("Hello", name.text);
        Assert.Equal(4, name.caretPosition);

        // Shift+Left twice selects "ll"; typing replaces it.
        ui.Press(Key.Left, Key.LeftShift);
        ui.Press(Key.Left, Key.LeftShift);
        Assert.Equal((2, 4), name.selection);
        ui.Type("LL");
        Assert.Equal("HeLLo", name.text);

        ui.Press(Key.Home);
        ui.Press(Key.Delete);
        Assert.Equal("eLLo", name.text);

        ui.Press(Key.A, Key.LeftControl);
        ui.Press(Key.Backspace);
        Assert.Equal("", name.text);

        name.characterLimit = 6;
        ui.Type("Maximilian");
        Assert.Equal("Maximi", name.text);
        // Control characters never enter the text.
        ui.Type("\t\u0007");
        Assert.Equal("Maximi", name.text);
        Assert.Equal("Maximi", changes[^1]);
    }

    [Fact]
    public void TabMovesFocusReturnSubmitsAndPasswordIsMasked()
    {
        var (ui, name, pass) = Form();
        string? submitted = null, ended = null;
        pass.onSubmit.AddListener(s => submitted = s);
        name.onEndEdit.AddListener(s => ended = s);

        ui.Press(Key.Tab);
        Assert.Same(name, EventSystem.focused);
        ui.Type("ana");
        ui.Press(Key.Tab);
        Assert.Same(pass, EventSystem.focused);
        Assert.Equal("ana", ended);
        ui.Type("s3cret");
        Assert.Equal("••••••", pass.textComponent!.text);
        Assert.Equal("s3cret", pass.text);
        ui.Press(Key.Return);
        Assert.Equal("s3cret", submitted);
        ui.Press(Key.Tab, Key.LeftShift);
        Assert.Same(name, EventSystem.focused);

        // A click elsewhere ends editing.
        ui.Click(20, 20);
        Assert.Null(EventSystem.focused);
        Assert.True(name.placeholder!.enabled == false, "placeholder stays hidden while there is text");
    }

    [Fact]
    public void PasteInsertsClipboardAndCopyNeverLeaksAPassword()
    {
        var (ui, name, pass) = Form();
        string? copied = null;
        Clipboard.read = () => "pasted\nline";
        Clipboard.write = s => copied = s;
        try
        {
            name.ActivateInputField();
            ui.Press(Key.V, Key.LeftControl);
            Assert.Equal("pasted line", name.text);
            ui.Press(Key.A, Key.LeftControl);
            ui.Press(Key.C, Key.LeftControl);
            Assert.Equal("pasted line", copied);

            copied = null;
            pass.ActivateInputField();
            ui.Type("hunter2");
            ui.Press(Key.A, Key.LeftControl);
            ui.Press(Key.C, Key.LeftControl);
            Assert.Null(copied);
        }
        finally { Clipboard.read = null; Clipboard.write = null; }
    }

    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0.5f, false, 5f)]
    [InlineData(0.26f, true, 3f)]
    [InlineData(1.04f, false, 10f)]
    public void SliderTakesTheValueUnderAClick(float along, bool wholeNumbers, float expected)
    {
        var ui = new UiFixture();
        var s = Widgets.CreateSlider(ui.root, "S", new Vector2(500, 40), 0, 10, 2);
        s.wholeNumbers = wholeNumbers;
        ui.host.Step();
        var track = s.handleRect!.parent!.WorldRect;
        float changed = -1;
        s.onValueChanged.AddListener(v => changed = v);
        ui.Click(track.x + track.width * along, track.center.Y);
        Assert.Equal(expected, s.value, 2);
        Assert.Equal(expected, changed, 2);
        // The handle sits at the value.
        Assert.Equal(track.x + track.width * s.normalizedValue, s.handleRect.WorldRect.center.X, 1);
    }

    [Fact]
    public void SliderFollowsADragAndIgnoresInputWhenNotInteractable()
    {
        var ui = new UiFixture();
        var s = Widgets.CreateSlider(ui.root, "S", new Vector2(500, 40), 0, 1, 0);
        ui.host.Step();
        var t = s.handleRect!.parent!.WorldRect;
        ui.Drag(new Vector2(t.x, t.center.Y), new Vector2(t.x + t.width * 0.75f, t.center.Y + 30));
        Assert.Equal(0.75f, s.value, 2);
        s.interactable = false;
        ui.Click(t.x, t.center.Y);
        Assert.Equal(0.75f, s.value, 2);
    }

    [Fact]
    public void ButtonAndToggleRespectInteractableAndGroups()
    {
        var ui = new UiFixture();
        int clicks = 0;
        var b = Widgets.CreateButton(ui.root, "B", "Go", new Vector2(200, 60), () => clicks++, new Vector2(-300, 0));
        var group = ui.root.AddComponent(new ToggleGroup());
        var t1 = Widgets.CreateToggle(ui.root, "T1", "One", new Vector2(200, 40), true, new Vector2(0, -100));
        var t2 = Widgets.CreateToggle(ui.root, "T2", "Two", new Vector2(200, 40), false, new Vector2(0, 100));
        t1.group = group; t2.group = group;
        ui.host.Step();
        var bc = b.rectTransform.WorldRect.center;
        ui.Click(bc.X, bc.Y);
        b.interactable = false;
        ui.Click(bc.X, bc.Y);
        Assert.Equal(1, clicks);
        Assert.Equal(ColorBlock.defaults.disabled, b.targetGraphic!.tint);

        var c2 = t2.rectTransform.WorldRect.center;
        ui.Click(c2.X, c2.Y);
        Assert.Equal((false, true), (t1.isOn, t2.isOn));
        Assert.False(t1.graphic!.enabled);
        // The last one on stays on without allowSwitchOff.
        ui.Click(c2.X, c2.Y);
        Assert.True(t2.isOn);
    }

    [Fact]
    public void TextWrapsAndEllipsizes()
    {
        var r = NullRenderer.instance;
        // The null renderer measures 0.55 × size per character: 10 units here.
        var lines = TextLayout.Lines(r, "aa bbb cccccccccccc", 18.18f, false, 60, true);
        Assert.Equal(new[] { "aa bbb", "cccccc", "cccccc" }, lines);
        Assert.Equal("abcd…", TextLayout.Ellipsize(r, "abcdefghij", 18.18f, false, 50));

        var ui = new UiFixture();
        var t = Widgets.CreateText(ui.root, "T", "one two three four five six", 18.18f, new Vector2(90, 50), TextAlignment.UpperLeft);
        t.overflow = TextOverflow.Ellipsis;
        var layout = t.Layout(r);
        Assert.Equal(2, layout.Count);
        Assert.EndsWith("…", layout[^1].line);
    }
}
