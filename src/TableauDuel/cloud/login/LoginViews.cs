namespace TableauDuel.Cloud;

/// <summary>Something the sign-in controller shows and hides: a panel or a text.</summary>
public interface IShowable
{
    bool shown { get; set; }
}

/// <summary>An input field or a message text of the sign-in screens.</summary>
public interface ITextElement : IShowable
{
    string text { get; set; }
}

public interface IToggleElement
{
    bool isOn { get; set; }
}

/// <summary>The guest avatar chooser; -1 when nothing is chosen.</summary>
public interface IAvatarChooser
{
    int chosenAvatarID { get; }
}

/// <summary>
/// Screen elements that hold only their state. The controller starts with these, so it works with no
/// screens attached (headless bots, tests); the sign-in screens replace them with widgets.
/// </summary>
public sealed class PlainElement : ITextElement, IToggleElement, IAvatarChooser
{
    public string text { get; set; } = "";
    public bool shown { get; set; }
    public bool isOn { get; set; }
    public int chosenAvatarID { get; set; } = -1;
}
