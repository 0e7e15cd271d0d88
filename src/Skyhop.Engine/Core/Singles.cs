namespace Skyhop.Engine;

/// <summary>
/// What a runtime has one of: the single live instance of a component class (the player, the level's
/// manager) and the objects its host keeps per runtime (the game's services). Nothing here is shared with
/// another runtime, so two runtimes run side by side in one process without touching each other.
/// </summary>
public sealed class Singles
{
    readonly Runtime _rt;
    readonly Dictionary<Type, object> _items = new();

    internal Singles(Runtime rt) => _rt = rt;

    /// <summary>
    /// The single-live-instance rule: while another instance of <typeparamref name="T"/> is alive, a later
    /// one destroys its own object and false is returned; otherwise <paramref name="self"/> becomes the
    /// instance. An instance whose scene was unloaded is not alive, so each new scene registers its own.
    /// </summary>
    public bool Claim<T>(T self) where T : Component
    {
        if (_items.TryGetValue(typeof(T), out var held) && held != self && held is Component { IsAlive: true })
        {
            Component.Destroy(self.GameObject);
            return false;
        }
        _items[typeof(T)] = self;
        return true;
    }

    /// <summary>The claimed instance of <typeparamref name="T"/> while it is alive; null when there is none.</summary>
    public T? Live<T>() where T : Component =>
        _items.TryGetValue(typeof(T), out var held) && held is T { IsAlive: true } c ? c : null;

    /// <summary>The host's object of type <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T Get<T>(Func<Runtime, T> make) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var held)) return (T)held;
        var made = make(_rt);
        _items[typeof(T)] = made;
        return made;
    }

    /// <summary>Puts the host's object of type <typeparamref name="T"/> in place (a session sets up its services; tests their fakes).</summary>
    public void Set<T>(T value) where T : class => _items[typeof(T)] = value;
}
