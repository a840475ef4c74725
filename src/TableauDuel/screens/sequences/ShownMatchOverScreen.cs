using TableauDuel.Presentation;
namespace TableauDuel.Screens;

/// <summary>A shown match-over screen as an automated client uses it.</summary>
public interface IMatchOverScreen
{
    /// <summary>The home button: leaves the match.</summary>
    void GoHome();
}

/// <summary>
/// One per client: the match-over screen most recently shown, until an automated client takes it to
/// press its buttons.
/// </summary>
public sealed class ShownMatchOverScreen
{
    public IMatchOverScreen? screen;
}
