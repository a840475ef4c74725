using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Platform.UI;

public class StartScreenTests
{
    [Fact]
    public void CardFollowsADragAndGlidesBackHome()
    {
        var host = new TestHost();
        StartScreen.Build(Scene.current);
        host.Step();
        var card = Scene.current.roots[0].FindDeep("Ace")!;
        var home = card.rectTransform.anchoredPosition;
        var start = card.rectTransform.TransformPoint(Vector2.Zero);

        host.inputState.pointer = start; host.inputState.pointerHeld = true; host.Step();
        for (int i = 1; i <= 10; i++) { host.inputState.pointer = start + new Vector2(20 * i, 10 * i); host.Step(); }
        float scale = Canvas.Of(card)!.scaleFactor;
        Assert.Equal(home + new Vector2(200, 100) / scale, card.rectTransform.anchoredPosition, new Vec2Near(0.5f));
        host.inputState.pointerHeld = false; host.Step();

        Assert.True(host.StepUntil(() => card.rectTransform.anchoredPosition == home, 60), "card should be back home within a second");
        Assert.Equal(Vector3.One, card.rectTransform.localScale);
    }

    [Fact]
    public void PlayButtonGreetsTheTypedName()
    {
        var host = new TestHost();
        StartScreen.Build(Scene.current);
        host.Step();
        var root = Scene.current.roots[0];
        var field = root.FindDeep("NameField")!.GetComponent<InputField>()!;
        field.text = "Zoë";
        root.FindDeep("Play")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.StartsWith("Hello, Zoë!", root.FindDeep("Status")!.GetComponent<Text>()!.text);
    }

    sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
