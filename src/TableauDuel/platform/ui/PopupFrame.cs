using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>
/// A popup: a dimmed full-size overlay that catches the pointer, with a panel in its middle whose
/// rows stack top to bottom and whose height fits them. Starts hidden.
/// </summary>
public sealed class PopupFrame : Component
{
    public Image dim = null!;
    public Panel panel = null!;
    public VerticalStack rows = null!;

    public static PopupFrame Create(SceneObject parent, string name, string panelName, float panelWidth, Color panelColor,
        float dimAlpha = 0.55f, Padding? padding = null, float spacing = 16)
    {
        var overlay = new SceneObject(name, parent, active: false);
        overlay.rectTransform.Stretch();
        var frame = overlay.AddComponent(new PopupFrame());
        frame.dim = overlay.AddComponent(new Image { color = new Color(0, 0, 0, dimAlpha) });
        frame.panel = Widgets.CreatePanel(overlay, panelName, new Vector2(panelWidth, 0));
        frame.panel.color = panelColor;
        frame.rows = frame.panel.sceneObject.AddComponent(new VerticalStack
        {
            spacing = spacing, padding = padding ?? new Padding(24, 18, 24, 22), childAlignment = Align.Center, fitHeight = true,
        });
        return frame;
    }

    public void Show() => sceneObject.SetActive(true);
    public void Hide() => sceneObject.SetActive(false);
}
