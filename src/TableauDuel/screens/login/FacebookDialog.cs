using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>The Facebook stand-in's dialog: name, e-mail, "Continue" and "Cancel".</summary>
public sealed class FacebookDialog : Component, IFacebookDialog
{
    InputField? _name, _email;
    Text? _message;
    Action<(string name, string email)?>? _done;

    public static FacebookDialog Build(SceneObject root)
    {
        // The shade dims whatever screen is behind and swallows its clicks; it reaches past the
        // reference frame so wider windows are covered too.
        var shade = Widgets.CreateImage(root, "FacebookDialog", Vector2.Zero, new Color(0, 0, 0, 0.72f));
        shade.rectTransform.Stretch(-400, -400, -400, -400);
        shade.raycastTarget = true;
        var o = shade.sceneObject;
        var dialog = o.AddComponent<FacebookDialog>();
        var panelImage = Widgets.CreatePanel(o, "Panel", new Vector2(660, 0));
        // Opaque: the menu's buttons must not show through the form.
        panelImage.color = UiTheme.panel with { a = 1f };
        var panel = panelImage.sceneObject;
        // The header band spans the panel; the form below keeps its margins.
        var column = panel.AddComponent(new VerticalStack { padding = new Padding(40, 0, 40, 30), spacing = 18, childAlignment = Align.Center, fitHeight = true });
        var head = Widgets.CreateImage(panel, "Header", new Vector2(660, 90), Color.FromHex("#3B5998"), 18);
        Widgets.CreateText(head.sceneObject, "Title", "Log in with Facebook", 38, new Vector2(600, 90), bold: true);
        dialog._name = LabelledField.Create(panel, "Name", "Name", "First and last name", 580, fieldHeight: 70).field;
        dialog._email = LabelledField.Create(panel, "Email", "E-mail", "you@example.com", 580, fieldHeight: 70).field;
        dialog._message = Widgets.CreateText(panel, "Message", "", 26, new Vector2(580, 40));
        dialog._message.color = Color.FromHex("#FF9A8A");
        var buttons = Widgets.Object("Buttons", panel, new Vector2(580, 76));
        buttons.AddComponent(new HorizontalStack { spacing = 20, justify = Align.Center, childAlignment = Align.Center });
        var cancel = Widgets.CreateButton(buttons, "Cancel", "Cancel", new Vector2(280, 76), dialog.Cancel);
        if (cancel.targetGraphic is Image cancelImage) cancelImage.color = Color.FromHex("#3C5A48");
        var ok = Widgets.CreateButton(buttons, "Continue", "Continue", new Vector2(280, 76), dialog.Continue);
        if (ok.targetGraphic is Image okImage) okImage.color = Color.FromHex("#3B5998");
        column.Layout();
        o.SetActive(false);
        return dialog;
    }

    public void Show(Action<(string name, string email)?> done)
    {
        _done = done;
        if (_message != null) _message.text = "";
        sceneObject.SetActive(true);
        sceneObject.SetAsLastSibling();
        _name?.ActivateInputField();
    }

    public void Continue()
    {
        string name = _name?.text.Trim() ?? "", email = _email?.text.Trim() ?? "";
        if (name.Length == 0 || !email.Contains('@'))
        {
            if (_message != null) _message.text = "Please enter a name and an e-mail address.";
            return;
        }
        Finish((name, email));
    }

    public void Cancel() => Finish(null);

    void Finish((string name, string email)? answer)
    {
        sceneObject.SetActive(false);
        var done = _done;
        _done = null;
        done?.Invoke(answer);
    }
}
