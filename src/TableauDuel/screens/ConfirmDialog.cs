using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>
/// "Are you sure?" before an action that cannot be undone: a dimmed full-screen popup with a message,
/// the action's own button, Cancel, and optionally a way out that keeps what would be lost. Esc cancels.
/// </summary>
public sealed class ConfirmDialog : Component
{
    public Action? onConfirm;
    public string title = "";
    public string message = "";

    public bool open => sceneObject.alive && sceneObject.activeSelf;

    /// <summary>Opens over <paramref name="root"/>; the dialog removes itself when answered.</summary>
    public static ConfirmDialog Show(SceneObject root, string title, string message, string confirmLabel, Action onConfirm,
        (string label, Action action)? alternative = null)
    {
        // An opaque panel: the text of the screen behind must not show through the message.
        var frame = PopupFrame.Create(root, "ConfirmDialog", "Panel", 820, UiTheme.panel with { a = 1f }, dimAlpha: 0.6f, padding: new Padding(40, 32), spacing: 22);
        var o = frame.sceneObject;
        o.SetActive(true);
        o.SetAsLastSibling();
        // A layer of its own over every canvas of the client, so a board's advert or the shop opened
        // from another screen cannot draw over the dim or take the pointer past it.
        o.AddComponent(new Canvas { overrideSorting = true, sortOrder = Canvas.OrderAboveClient(root) });
        o.AddComponent(new Modal());
        var dialog = o.AddComponent(new ConfirmDialog { onConfirm = onConfirm, title = title, message = message });
        var panel = frame.panel.sceneObject;
        var t = Widgets.CreateText(panel, "Title", title, 42, new Vector2(740, 56), bold: true);
        t.color = UiTheme.accent;
        var m = Widgets.CreateText(panel, "Message", message, 28, new Vector2(740, 120));
        m.wrap = true;
        m.color = UiTheme.text with { a = 0.9f };
        var buttons = Widgets.Object("Buttons", panel, new Vector2(740, 76));
        buttons.AddComponent(new HorizontalStack { spacing = 30, justify = Align.Center, childAlignment = Align.Center });
        var yes = Widgets.CreateButton(buttons, "Confirm", confirmLabel, new Vector2(340, 76), dialog.Confirm);
        if (yes.targetGraphic is Image red) red.color = Color.FromHex("#8E3B30");
        Widgets.CreateButton(buttons, "Cancel", "Cancel", new Vector2(340, 76), dialog.Cancel);
        if (alternative is { } alt)
        {
            var keep = Widgets.CreateButton(panel, "Alternative", alt.label, new Vector2(700, 68), () =>
            {
                dialog.Cancel();
                alt.action();
            });
            if (keep.targetGraphic is Image blue) blue.color = Color.FromHex("#3B5998");
        }
        frame.rows.Layout();
        return dialog;
    }

    /// <summary>A message with one OK button (news after an action, such as a link that worked).</summary>
    public static ConfirmDialog Inform(SceneObject root, string title, string message)
    {
        var d = Show(root, title, message, "OK", () => { });
        if (d.sceneObject.FindDeep("Cancel") is { } cancel) cancel.SetActive(false);
        // The buttons' row centres OK on its own.
        if (d.sceneObject.FindDeep("Confirm") is { } ok && ok.GetComponent<Button>()?.targetGraphic is Image img) img.color = UiTheme.button;
        d.GetComponent<PopupFrame>()?.rows.Layout();
        return d;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Cancel();
    }

    /// <summary>A canvas the client opened since (the shop, a board) still goes under the dialog.</summary>
    protected override void LateUpdate()
    {
        if (sceneObject.GetComponent<Canvas>() is { } layer) layer.sortOrder = Canvas.OrderAboveClient(sceneObject);
    }

    public void Confirm()
    {
        var action = onConfirm;
        onConfirm = null;
        SceneObject.Destroy(sceneObject);
        action?.Invoke();
    }

    public void Cancel()
    {
        onConfirm = null;
        SceneObject.Destroy(sceneObject);
    }
}
