namespace TableauDuel.Platform;

/// <summary>
/// Everything that belongs to one client: its account, sign-in, data store, games manager, animators,
/// adverts, chat, push messaging and analytics sink, each provided under its own type by whoever
/// builds the client. Two clients in one process each have their own context, so nothing that
/// belongs to a client lives in a static.
/// </summary>
public sealed class ClientContext
{
    readonly Dictionary<Type, object> _services = new();

    /// <summary>For log lines and the debugger ("Game.", "Test.", a bot's name).</summary>
    public string name;

    public ClientContext(string name = "") { this.name = name; }

    /// <summary>Makes <paramref name="service"/> the client's <typeparamref name="T"/>; returns it.</summary>
    public T Provide<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        return service;
    }

    /// <summary>The service provided as <typeparamref name="T"/>, else the first one that is a <typeparamref name="T"/>; null when none is.</summary>
    public T? Get<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var exact)) return Alive(exact) as T;
        foreach (var s in _services.Values)
            if (s is T t && Alive(s) != null) return t;
        return null;
    }

    /// <summary>A destroyed component is no longer the client's.</summary>
    static object? Alive(object s) => s is Component { destroyed: true } ? null : s;

    public override string ToString() => $"client {name}";
}

/// <summary>
/// Marks an object as the root of a client's objects. Every component below it reaches the same
/// <see cref="ClientContext"/>. A client whose screens are separate root canvases puts one of these,
/// sharing the context, on each of them.
/// </summary>
public sealed class ClientRoot : Component
{
    public ClientContext context = new();
}

public static class ClientContextLookup
{
    /// <summary>The context of the nearest <see cref="ClientRoot"/> at or above this object, or null.</summary>
    public static ClientContext? FindClientContext(this SceneObject? o)
    {
        for (; o != null; o = o.parent)
            if (o.GetComponent<ClientRoot>() is { } root) return root.context;
        return null;
    }
}
