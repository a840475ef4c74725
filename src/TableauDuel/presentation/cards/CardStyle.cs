using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>
/// How card faces are painted: the usual two colours or four (clubs green, diamonds blue), and an
/// optional high-contrast face (pure white paper, a dark edge, deeper inks) for small screens and
/// weak eyesight. Kept in the profile's settings.
/// </summary>
public readonly record struct CardStyle(bool fourColour = false, bool highContrast = false)
{
    public const string FourColourKey = "cards.fourColour";
    public const string HighContrastKey = "cards.highContrast";

    public static CardStyle Load(ISettingsStore settings) =>
        new(settings.GetInt(FourColourKey) != 0, settings.GetInt(HighContrastKey) != 0);

    public void Save(ISettingsStore settings)
    {
        settings.SetInt(FourColourKey, fourColour ? 1 : 0);
        settings.SetInt(HighContrastKey, highContrast ? 1 : 0);
    }
}

/// <summary>
/// The card style one client draws with, provided in its <see cref="ClientContext"/>: two clients in
/// one process each keep their own. The card-faces popup changes it and every board of that client
/// redraws with it at once.
/// </summary>
public sealed class CardStyleChoice
{
    public CardStyle style { get; set; }

    public CardStyleChoice(CardStyle style = default) { this.style = style; }

    /// <summary>The style of the client <paramref name="o"/> belongs to; the plain style outside any client.</summary>
    public static CardStyle For(SceneObject? o) => o.FindClientContext()?.Get<CardStyleChoice>()?.style ?? default;
}
