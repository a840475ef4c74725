namespace TableauDuel.Platform;

/// <summary>
/// Makes its object modal for its client while enabled: the client's keys, Tab and keyboard focus
/// reach only what is inside it (the last opened, when several are open), and pointer events do not
/// bubble out of it, so Esc, a shortcut or a tap on the dim never acts on the screen behind. Other
/// clients keep their keys. Covering the screen for the pointer is the job of what it draws.
/// </summary>
public sealed class Modal : Component
{
    protected override void OnEnable()
    {
        if (!Scene.current.modals.Contains(this)) Scene.current.modals.Add(this);
    }

    protected override void OnDisable() => Scene.current.modals.Remove(this);

    /// <summary>The modal in charge of <paramref name="client"/>'s keys (null: objects outside any client), or null.</summary>
    public static Modal? Of(ClientContext? client)
    {
        var open = Scene.current.modals;
        for (int i = open.Count - 1; i >= 0; i--)
            if (open[i] is { destroyed: false } m && m.clientContext == client) return m;
        return null;
    }

    /// <summary>Whether <paramref name="o"/> of <paramref name="client"/> is outside the modal in charge of that client's keys.</summary>
    public static bool Blocks(SceneObject? o, ClientContext? client)
    {
        if (o == null || Scene.current.modals.Count == 0 || Of(client) is not { } m) return false;
        for (var p = o; p != null; p = p.parent)
            if (p == m.sceneObject) return false;
        return true;
    }
}
