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
        var o = new SceneObject("ConfirmDialog", root);
        o.rectTransform.Stretch();
        o.SetAsLastSibling();
        // A layer of its own over every canvas of the client, so a board's advert or the shop opened
        // from another screen cannot draw over the dim or take the pointer past it.
        o.AddComponent(new Canvas { overrideSorting = true, sortOrder = Canvas.OrderAboveClient(root) });
        o.AddComponent(new Modal());
        var dialog = o.AddComponent(new ConfirmDialog { onConfirm = onConfirm, title = title, message = message });
        var dim = Widgets.CreateImage(o, "Dim", Vector2.Zero, new Color(0, 0, 0, 0.6f));
        dim.rectTransform.Stretch();
        var box = Widgets.CreatePanel(o, "Panel", new Vector2(820, alternative == null ? 380 : 470));
        // Opaque: the text of the screen behind must not show through the message.
        box.color = UiTheme.panel with { a = 1f };
        var panel = box.sceneObject;
        float top = alternative == null ? -120 : -165;
        var t = Widgets.CreateText(panel, "Title", title, 42, new Vector2(740, 56), position: new Vector2(0, top), bold: true);
        t.color = UiTheme.accent;
        var m = Widgets.CreateText(panel, "Message", message, 28, new Vector2(740, 120), position: new Vector2(0, top + 100));
        m.wrap = true;
        m.color = UiTheme.text with { a = 0.9f };
        float buttonsY = top + 225;
        var yes = Widgets.CreateButton(panel, "Confirm", confirmLabel, new Vector2(340, 76), dialog.Confirm, new Vector2(-185, buttonsY));
        if (yes.targetGraphic is Image red) red.color = Color.FromHex("#8E3B30");
        Widgets.CreateButton(panel, "Cancel", "Cancel", new Vector2(340, 76), dialog.Cancel, new Vector2(185, buttonsY));
        if (alternative is { } alt)
        {
            var keep = Widgets.CreateButton(panel, "Alternative", alt.label, new Vector2(700, 68), () =>
            {
                dialog.Cancel();
                alt.action();
            }, new Vector2(0, buttonsY + 92));
            if (keep.targetGraphic is Image blue) blue.color = Color.FromHex("#3B5998");
        }
        return dialog;
    }

    /// <summary>A message with one OK button (news after an action, such as a link that worked).</summary>
    public static ConfirmDialog Inform(SceneObject root, string title, string message)
    {
        var d = Show(root, title, message, "OK", () => { });
        if (d.sceneObject.FindDeep("Cancel") is { } cancel) cancel.SetActive(false);
        if (d.sceneObject.FindDeep("Confirm") is { } ok)
        {
            ok.rectTransform.anchoredPosition = ok.rectTransform.anchoredPosition with { X = 0 };
            if (ok.GetComponent<Button>()?.targetGraphic is Image img) img.color = UiTheme.button;
        }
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
