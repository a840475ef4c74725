using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Bots;

/// <summary>The names resource: the list human-looking persona names are drawn from.</summary>
public sealed class NamesInfo
{
    public List<NameEntry> names = new();
}

public sealed class NameEntry
{
    public string name = "";
    /// <summary>Not read.</summary>
    public int num;
}

/// <summary>
/// The persona record, stored in the settings store under the bot id (no prefix). Its name and avatar
/// are drawn afresh every time it is used.
/// </summary>
public sealed class Info
{
    public const int AvatarCount = 22;

    public PlayerAccountInfo accountInfo = new();

    static Random? _random;

    /// <summary>
    /// The process-wide generator, seeded on first use with the whole seconds the application has been
    /// running, so two processes whose first draw falls in the same second draw the same persona.
    /// </summary>
    public static Random random => _random ??= CreateRandom(Time.realtimeSinceStartup);

    public static Random CreateRandom(float secondsRunning) => new((int)MathF.Floor(MathF.Max(0, secondsRunning)));

    /// <summary>Forgets the process-wide generator (tests).</summary>
    public static void ResetRandom() => _random = null;

    /// <summary>
    /// Draws a name and an avatar into the record: a listed name, sometimes lower-cased, sometimes
    /// followed by another name's initial and a digit; an avatar from 1 to 22. Each draw is a
    /// non-negative integer taken only when its step is reached, in a fixed order.
    /// </summary>
    public void Generate(NamesInfo namesInfo, Func<int>? draw = null)
    {
        draw ??= () => random.Next();
        var names = namesInfo.names.Where(n => n != null && !string.IsNullOrEmpty(n.name)).Select(n => n.name).ToList();
        if (names.Count == 0)
        {
            // Without a usable list the persona still needs a name others can read.
            Log.Warn("bot persona: the names list is empty; using \"Player\"");
            names.Add("Player");
        }
        int count = names.Count;

        string name = names[Draw(draw) % count];
        if (Draw(draw) % 10 <= 3) name = name.ToLowerInvariant();
        if (Draw(draw) % 10 <= 2)
        {
            string initial = names[Draw(draw) % count][..1];
            if (Draw(draw) % 10 <= 2) initial = initial.ToLowerInvariant();
            name += initial;
        }
        if (Draw(draw) % 10 <= 1) name += (Draw(draw) % 10).ToString(System.Globalization.CultureInfo.InvariantCulture);

        accountInfo ??= new PlayerAccountInfo();
        accountInfo.displayName = name;
        accountInfo.avatarID = Draw(draw) % AvatarCount + 1;
    }

    static int Draw(Func<int> draw)
    {
        int r = draw();
        // Draws are non-negative; a source that breaks that is folded back rather than indexing out of range.
        return r == int.MinValue ? 0 : Math.Abs(r);
    }
}
