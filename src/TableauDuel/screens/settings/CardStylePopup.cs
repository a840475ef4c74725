using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The card-face settings: a four-colour deck (clubs green, diamonds blue) and high-contrast faces,
/// with four cards showing the choice. Changes apply at once to every board of the popup's client
/// (its <see cref="CardStyleChoice"/>) and are kept in the profile's settings. Keys: 1 and 2 switch the options, Esc or Enter closes.
/// </summary>
public sealed class CardStylePopup : Component
{
    /// <summary>The settings the choice is kept in (the profile's by default).</summary>
    public ISettingsStore? settings;
    public Toggle fourColourToggle = null!, highContrastToggle = null!;
    readonly List<Image> _preview = new();

    /// <summary>A♣, 7♦, Q♥ and K♠: one card of each suit.</summary>
    public static readonly int[] PreviewCards = [0, 13 + 6, 26 + 11, 39 + 12];

    public static CardStylePopup Build(SceneObject parent)
    {
        var root = new SceneObject("CardStylePopup", parent, active: false);
        root.rectTransform.Stretch();
        var popup = root.AddComponent(new CardStylePopup());
        var dim = Widgets.CreateImage(root, "Backdrop", Vector2.Zero, new Color(0, 0, 0, 0.7f));
        dim.rectTransform.Stretch();
        var panel = Widgets.CreatePanel(root, "Window", new Vector2(760, 560));
        panel.color = Color.FromHex("#14301F");
        var column = panel.sceneObject.AddComponent(new VerticalStack { padding = new Padding(32, 26), spacing = 18, childAlignment = Align.Stretch, fitHeight = true });
        Widgets.CreateText(panel.sceneObject, "Title", "Card faces", 44, new Vector2(0, 60), TextAlignment.MiddleLeft, bold: true).color = UiTheme.accent;

        var style = CardStyleChoice.For(parent);
        popup.fourColourToggle = Widgets.CreateToggle(panel.sceneObject, "FourColour", "Four-colour deck (clubs green, diamonds blue)", new Vector2(0, 44), style.fourColour);
        popup.highContrastToggle = Widgets.CreateToggle(panel.sceneObject, "HighContrast", "High-contrast faces", new Vector2(0, 44), style.highContrast);
        popup.fourColourToggle.onValueChanged.AddListener(_ => popup.Apply());
        popup.highContrastToggle.onValueChanged.AddListener(_ => popup.Apply());

        var cards = Widgets.Object("Preview", panel.sceneObject, new Vector2(0, 190));
        cards.AddComponent(new HorizontalStack { spacing = 24, childAlignment = Align.Center, justify = Align.Center });
        foreach (int id in PreviewCards)
        {
            var o = Widgets.Object("Card" + id, cards, new Vector2(120, 168) * 1.0f);
            popup._preview.Add(o.AddComponent(new Image { sprite = CardArt.Face(id, style), preserveAspect = true, raycastTarget = false }));
        }
        var foot = Widgets.Object("Foot", panel.sceneObject, new Vector2(0, 60));
        foot.AddComponent(new HorizontalStack { justify = Align.End, childAlignment = Align.Center });
        Widgets.CreateButton(foot, "Close", "Close", new Vector2(160, 56), popup.Close);
        column.Layout();
        return popup;
    }

    ISettingsStore store => settings ?? Settings.store;

    // Outside a client (engine demos, bare tests) the popup keeps a choice of its own.
    CardStyleChoice? _ownChoice;
    CardStyleChoice choice => FromClient<CardStyleChoice>() ?? (_ownChoice ??= new CardStyleChoice());

    public void Open()
    {
        var style = choice.style;
        fourColourToggle.SetIsOnWithoutNotify(style.fourColour);
        highContrastToggle.SetIsOnWithoutNotify(style.highContrast);
        ShowPreview();
        sceneObject.SetActive(true);
        sceneObject.SetAsLastSibling();
    }

    public void Close() => sceneObject.SetActive(false);

    /// <summary>Takes the toggles' choice: every card drawn from now on uses it, and the profile keeps it.</summary>
    public void Apply()
    {
        var style = new CardStyle(fourColourToggle.isOn, highContrastToggle.isOn);
        if (style == choice.style) return;
        choice.style = style;
        style.Save(store);
        ShowPreview();
        Log.Info($"Card faces: {(style.fourColour ? "four colours" : "two colours")}{(style.highContrast ? ", high contrast" : "")}");
    }

    void ShowPreview()
    {
        for (int i = 0; i < _preview.Count; i++) _preview[i].sprite = CardArt.Face(PreviewCards[i], choice.style);
    }

    protected override void Update()
    {
        if (EventSystem.typing) return;
        if (Input.GetKeyDown(Key.Alpha1)) fourColourToggle.isOn = !fourColourToggle.isOn;
        if (Input.GetKeyDown(Key.Alpha2)) highContrastToggle.isOn = !highContrastToggle.isOn;
        if (Input.GetKeyDown(Key.Escape) || (!EventSystem.buttonFocused && Input.GetKeyDown(Key.Return))) Close();
    }
}
