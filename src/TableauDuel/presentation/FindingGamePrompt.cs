using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>
/// The animated "finding a game" text shown while online matchmaking runs: its text followed by
/// zero to three full stops, cycling <see cref="speed"/> times a second.
/// </summary>
public sealed class FindingGamePrompt : Component
{
    public Text? text;
    /// <summary>Changes of the dot count per second.</summary>
    public float speed = 5f;
    string _baseString = "";

    protected override void Start() => _baseString = text?.text ?? "";

    protected override void Update()
    {
        if (text != null) text.text = TextAt(_baseString, Time.time, speed);
    }

    /// <summary>The prompt at a moment: the base text and (whole part of time × speed) mod 4 full stops.</summary>
    public static string TextAt(string baseString, float time, float speed)
    {
        double steps = Math.Floor((double)time * speed);
        int dots = double.IsFinite(steps) ? (int)(((steps % 4) + 4) % 4) : 0;
        return baseString + new string('.', dots);
    }

    /// <summary>
    /// The matchmaking indicator: a panel with the prompt and a cancel button that calls
    /// <paramref name="onCancel"/> (the application controller's <c>CancelMatchmaking()</c>). Built
    /// hidden; the controller shows it while matchmaking runs.
    /// </summary>
    public static FindingGamePrompt Build(SceneObject parent, Action onCancel, string label = "Finding a game")
    {
        var panel = Widgets.CreatePanel(parent, "MatchmakePending", new Vector2(620, 220), new Vector2(0, 0)).sceneObject;
        var text = Widgets.CreateText(panel, "FindingGameText", label, 44, new Vector2(560, 70), TextAlignment.MiddleLeft, new Vector2(20, -50), bold: true);
        var prompt = panel.AddComponent(new FindingGamePrompt { text = text });
        Widgets.CreateButton(panel, "CancelMatchmaking", "Cancel", new Vector2(240, 72), onCancel, new Vector2(0, 55));
        panel.SetActive(false);
        return prompt;
    }
}
