using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>A panel or any object, shown and hidden through its active flag.</summary>
public sealed class ObjectElement(SceneObject o) : IShowable
{
    public bool shown { get => o.activeSelf; set => o.SetActive(value); }
}

public sealed class InputFieldElement(InputField input) : ITextElement
{
    public string text { get => input.text; set => input.SetTextWithoutNotify(value); }
    public bool shown { get => input.sceneObject.activeSelf; set => input.sceneObject.SetActive(value); }
}

public sealed class TextElement(Text label) : ITextElement
{
    public string text { get => label.text; set => label.text = value ?? ""; }
    public bool shown { get => label.sceneObject.activeSelf; set => label.sceneObject.SetActive(value); }
}

public sealed class ToggleElement(Toggle toggle) : IToggleElement
{
    public bool isOn { get => toggle.isOn; set => toggle.SetIsOnWithoutNotify(value); }
}

/// <summary>The error look: message texts turn to the error colour while it is shown.</summary>
public sealed class ErrorLookElement(params Text[] texts) : IShowable
{
    bool _shown;
    public static readonly Color errorColor = Color.FromHex("#FF9A8A");

    public bool shown
    {
        get => _shown;
        set
        {
            _shown = value;
            foreach (var t in texts) t.color = value ? errorColor : UiTheme.text;
        }
    }
}
