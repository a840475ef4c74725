using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>
/// A yes-or-cancel question over a screen: a backdrop that takes every tap, a title, a line of text
/// and two buttons. Either answer closes it; only the confirming one runs the action.
/// </summary>
public sealed class ConfirmPopup : Component
{
    public const string ObjectName = "Confirm";
    public Action? onConfirm;
    public Text? title, message;
    public Button? confirmButton, cancelButton;

    public void Confirm()
    {
        var action = onConfirm;
        Close();
        action?.Invoke();
    }

    /// <summary>Esc answers Cancel.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Close();
    }

    public void Close()
    {
        onConfirm = null;
        SceneObject.Destroy(sceneObject);
    }

    /// <summary>Opens the question over <paramref name="parent"/> (one at a time: a previous one is replaced).</summary>
    public static ConfirmPopup Show(SceneObject parent, string titleText, string messageText, string confirmText, Action onConfirm)
    {
        if (parent.FindChild(ObjectName) is { alive: true } old) SceneObject.Destroy(old);
        var frame = PopupFrame.Create(parent, ObjectName, "Box", 720, UiTheme.panel with { a = 1f }, dimAlpha: 0.6f, padding: new Padding(36, 28), spacing: 18);
        frame.rows.childAlignment = Align.Stretch;
        var root = frame.sceneObject;
        // Over every canvas of the client, with its keys and taps, like ConfirmDialog.
        root.AddComponent(new Canvas { overrideSorting = true, sortOrder = Canvas.OrderAboveClient(parent) });
        root.AddComponent(new Modal());
        root.SetActive(true);
        var popup = root.AddComponent(new ConfirmPopup { onConfirm = onConfirm });
        var box = frame.panel;
        popup.title = Widgets.CreateText(box.sceneObject, "Title", titleText, 40, new Vector2(0, 50), TextAlignment.MiddleLeft, bold: true);
        popup.title.color = UiTheme.accent;
        popup.message = Widgets.CreateText(box.sceneObject, "Message", messageText, 26, new Vector2(0, 100), TextAlignment.UpperLeft);
        popup.message.wrap = true;
        var buttons = Widgets.Object("Buttons", box.sceneObject, new Vector2(0, 64));
        buttons.AddComponent(new HorizontalStack { spacing = 20, childAlignment = Align.Center, justify = Align.End });
        popup.cancelButton = Widgets.CreateButton(buttons, "Cancel", "Cancel", new Vector2(200, 60), popup.Close);
        if (popup.cancelButton.targetGraphic is Image c) c.color = Color.FromHex("#4A5A6A");
        popup.confirmButton = Widgets.CreateButton(buttons, "Confirm", confirmText, new Vector2(240, 60), popup.Confirm);
        if (popup.confirmButton.targetGraphic is Image y) y.color = Color.FromHex("#A0453A");
        frame.rows.Layout();
        root.SetAsLastSibling();
        return popup;
    }
}
