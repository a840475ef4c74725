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
