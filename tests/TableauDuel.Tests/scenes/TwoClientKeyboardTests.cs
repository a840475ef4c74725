using TableauDuel.App;
using TableauDuel.Platform;
using TableauDuel.Scenes;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Scenes;

/// <summary>
/// Two clients in one window, as the harness runs them: the keyboard is the front client's, and each
/// client keeps its own focus, so keys pressed for one never move, type into or close anything of the other.
/// </summary>
public sealed class TwoClientKeyboardTests : IDisposable
{
    readonly TestHost _host = new();
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("keyboard-");
    readonly ISettingsStore _oldStore = Settings.store;
    readonly GameHarness _harness;

    public TwoClientKeyboardTests()
    {
        Log.writeConsole = false;
        Settings.store = new SettingsStore(_dir.FullName, "keyboard");
        var first = HarnessScene.NewInstance("GameInstance");
        _harness = new SceneObject("GameHarness", null, active: false).AddComponent(new GameHarness
        {
            game = first,
            testNetworking = true,
            instanceTemplate = () => HarnessScene.NewInstance("TestGameInstance"),
        });
        _harness.sceneObject.SetActive(true);
        first.Activate();
        _harness.testGame!.Activate();
        _host.Step(3);
    }

    public void Dispose()
    {
        Settings.store = _oldStore;
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }

    void Press(Key k, params Key[] modifiers)
    {
        foreach (var m in modifiers) _host.inputState.held.Add(m);
        _host.inputState.held.Add(k);
        _host.Step();
        _host.inputState.held.Clear();
        _host.Step();
    }

    void Type(string s)
    {
        _host.inputState.typed = s;
        _host.Step();
        _host.inputState.typed = "";
    }

    static InputField Field(GameInstance instance, string name) =>
        instance.ui!.FindDeep("LoginPanel")!.FindDeep(name)!.GetComponent<InputField>()!;

    static IKeyboardFocusable? FocusOf(GameInstance instance) => KeyboardFocus.Of(instance.gameClient!.context).focused;

    /// <summary>A field on a canvas of the client's own that stays up while the client is behind (as a board's chat does).</summary>
    static InputField OverlayField(GameInstance instance)
    {
        var canvas = Widgets.CreateCanvas("Overlay", sortOrder: 40, width: 1280, height: 720);
        canvas.sceneObject.AddComponent(new ClientRoot { context = instance.gameClient!.context });
        return Widgets.CreateInputField(canvas.sceneObject, "Note", "", new System.Numerics.Vector2(300, 40), position: new System.Numerics.Vector2(0, 300));
    }

    [Fact]
    public void Tab_and_typing_in_the_front_sign_in_form_leave_the_focus_and_text_of_the_client_behind_alone()
    {
        var (a, b) = (_harness.game!, _harness.testGame!);
        Assert.Same(a.gameClient!.context, Input.keyboardClient);
        var note = OverlayField(b);
        _host.Step();
        note.ActivateInputField();

        // Tab walks the ring of the front client's controls, each press to the next one, and comes
        // round without ever stopping at the field of the client behind.
        int ring = KeyboardFocus.Of(a.gameClient.context).Focusables().Count;
        Assert.True(ring >= 3, $"{ring} controls in the sign-in form");
        var walked = new List<IKeyboardFocusable?>();
        for (int i = 0; i <= ring; i++)
        {
            Press(Key.Tab);
            walked.Add(FocusOf(a));
            Assert.Same(note, FocusOf(b));
        }
        Assert.Same(Field(a, "Email"), walked[0]);
        Assert.Equal(ring, walked.Take(ring).Distinct().Count());
        Assert.Same(walked[0], walked[ring]);
        Press(Key.Tab, Key.LeftShift);
        Assert.Same(walked[ring - 1], FocusOf(a));

        Press(Key.Tab);
        Type("ann");
        // A typed "p" is the field's, not the harness's swap key.
        Press(Key.P);
        Type("p");
        Assert.Same(a, _harness.game);
        Assert.Equal(("annp", ""), (Field(a, "Email").text, note.text));
        Assert.True(note.isFocused);

        // In front, the second client's field still has its focus and takes the keys.
        _harness.Swap();
        Assert.Same(b.gameClient!.context, Input.keyboardClient);
        Type("bob");
        Assert.Equal(("annp", "bob"), (Field(a, "Email").text, note.text));
        Press(Key.Tab);
        Assert.True(FocusOf(b) is Component { clientContext: var owner } && owner == b.gameClient.context);
    }

    [Fact]
    public void Esc_closes_only_the_popup_of_the_client_in_front()
    {
        var (a, b) = (_harness.game!, _harness.testGame!);
        var shopA = ShopPopup.Show(a.gameClient!.context);
        var shopB = ShopPopup.Show(b.gameClient!.context);
        _host.Step(2);
        Assert.True(shopA.sceneObject.activeInHierarchy && shopB.sceneObject.activeInHierarchy);

        Press(Key.Escape);
        Assert.False(shopA.sceneObject.activeInHierarchy, "the front client's shop stayed open");
        Assert.True(shopB.sceneObject.activeInHierarchy, "Esc for the front client closed the shop behind");

        _harness.Swap();
        Press(Key.Escape);
        Assert.False(shopB.sceneObject.activeInHierarchy);
    }
}
