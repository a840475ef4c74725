using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Match.Board;

public class CardVisualsTests
{
    [Fact]
    public void FlownCardShrinksWhileFlyingAndSettlesAfterTheCallersCompletion()
    {
        var host = new TestHost(1f / 60f);
        var card = new SceneObject("Card").AddComponent(new CardVisuals { cardid = 0 });
        var events = new List<string>();
        card.MoveCardAnim(new Vector2(300, 0), 0.5f, () => events.Add($"landed at scale {card.rectTransform.localScale.X:F1}"));

        host.StepSeconds(0.3f);
        Assert.Equal(CardVisuals.PickUpScale, card.rectTransform.localScale.X, 2);
        Assert.True(card.flying);
        Assert.InRange(card.rectTransform.anchoredPosition.X, 200f, 299.9f);

        host.StepSeconds(0.25f);
        Assert.Equal(new[] { "landed at scale 0.6" }, events);
        Assert.Equal(new Vector2(300, 0), card.rectTransform.anchoredPosition);
        Assert.False(card.flying);

        host.StepSeconds(0.6f);
        Assert.Equal(1f, card.rectTransform.localScale.X, 3);
        Assert.Equal(Vector2.Zero, card.shakeOffset);
        // The settle shakes the drawing, never the position the layout owns.
        Assert.Equal(new Vector2(300, 0), card.rectTransform.anchoredPosition);
    }
}
