using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Engine.UI;
using Skyhop.Game;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

/// <summary>
/// The shipped game, loaded once: each test starts the menu scene (or a level) on a store of its own
/// and drives it through its own buttons, keys and pointer, 60 frames a second.
/// </summary>
public sealed class MenuScene : IDisposable
{
    public const double Dt = 1 / 60.0;
    readonly GameSession _session;
    // The shipped configuration and our advert service: tests in between may have put others in their place.
    readonly GameConfig _config;
    readonly IAdService _ads;

    public MenuScene()
    {
        _session = GameSession.Create(ContentDir(), null);
        _session.Runtime.CatchComponentErrors = false;
        _session.Runtime.Scenes.PrepareInForeground = true;
        (_config, _ads) = (Rt.GameServices.Config, Rt.GameServices.Ads);
    }

    public Runtime Rt => _session.Runtime;
    public Settings Store => Rt.Settings;
    public GameSession Session => _session;
    public MenuManager Menu => Rt.MenuManager ?? throw new InvalidOperationException("no menu manager");

    public static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes.json"))) return c;
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>Empties the store, lets <paramref name="seed"/> fill it, and starts <paramref name="scene"/> (first frame run).</summary>
    public MenuScene Start(Action<Settings>? seed = null, int scene = 0, int width = 1280, int height = 720)
    {
        foreach (var key in Store.Snapshot().Keys) Store.DeleteKey(key);
        seed?.Invoke(Store);
        (Rt.GameServices.Config, Rt.GameServices.Ads) = (_config, _ads);
        Rt.GameServices.Options = new GameOptions(Store, Rt.Audio);
        Rt.Input.Clear();
        Rt.Input.ScreenWidth = width;
        Rt.Input.ScreenHeight = height;
        Rt.Time.TimeScale = 1;
        if (Rt.Services is NullPlatformServices ps) ps.Opened.Clear();
        // The advert object outlives scenes: a test that opened its panel leaves it closed for the next.
        foreach (var go in Rt.Objects) if (go.Name == "AdPanel" && go.IsAlive) go.SetActive(false);
        _session.Start(scene);
        Frames(1);
        return this;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Rt.Input.BeginFrame();
            Rt.Frame(Dt);
        }
    }

    public void Seconds(double s) => Frames((int)Math.Ceiling(s / Dt));

    /// <summary>A key pressed for one frame, then released on the next.</summary>
    public void Press(Key k)
    {
        Rt.Input.BeginFrame();
        Rt.Input.SetKey(k, true);
        Rt.Frame(Dt);
        Rt.Input.BeginFrame();
        Rt.Input.SetKey(k, false);
        Rt.Frame(Dt);
    }

    public void Press(PadButton b)
    {
        Rt.Input.BeginFrame();
        Rt.Input.SetPad(b, true);
        Rt.Frame(Dt);
        Rt.Input.BeginFrame();
        Rt.Input.SetPad(b, false);
        Rt.Frame(Dt);
    }

    /// <summary>A mouse click at a window position (pixels, y down), as the player makes it.</summary>
    public void ClickAt(Vector2 window)
    {
        Rt.Input.BeginFrame();
        Rt.Input.PointerPosition = window;
        Rt.Input.PointerDown = true;
        Rt.Frame(Dt);
        Rt.Input.BeginFrame();
        Rt.Input.PointerDown = false;
        Rt.Frame(Dt);
    }

    /// <summary>Clicks a visible object with the mouse at its centre; fails when something else would take the click.</summary>
    public void Click(string name)
    {
        var go = Object(name);
        var target = WindowCentre(go);
        var hit = Rt.Pointer.HitTest(new Vector2(target.X, Rt.Input.ScreenHeight - target.Y));
        Assert.True(hit != null && hit.GameObject == go, "a click on " + name + " reaches " + (hit?.Name ?? "nothing"));
        ClickAt(target);
    }

    /// <summary>An element's centre in window pixels (y down).</summary>
    public Vector2 WindowCentre(GameObject go)
    {
        var (min, size) = ScreenRect(go);
        var c = min + size * 0.5f;
        return new Vector2(c.X, Rt.Input.ScreenHeight - c.Y);
    }

    /// <summary>An element's rectangle in screen pixels, y up.</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect(GameObject go)
    {
        var r = go.GetComponent<RectTransform>() ?? throw new InvalidOperationException(go.Name + " is not an interface element");
        var (min, size) = r.Rect;
        var s = r.Canvas?.Scale ?? 1f;
        return (min * s, size * s);
    }

    /// <summary>A live object of the loaded scenes by name, active or not.</summary>
    public GameObject Object(string name)
    {
        foreach (var go in Rt.Objects) if (go.Name == name && go.IsAlive) return go;
        throw new InvalidOperationException("no object '" + name + "'");
    }

    public T Get<T>(string name) where T : class => Object(name).GetComponent<T>() ?? throw new InvalidOperationException(name + " has no " + typeof(T).Name);

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    /// <summary>The menu panels that are open, by index.</summary>
    public int[] OpenPanels()
    {
        var open = new List<int>();
        for (int i = 0; i < Menu.menus.Count; i++) if (Menu.menus[i].ActiveSelf) open.Add(i);
        return open.ToArray();
    }

    public void Dispose() => _session.Dispose();
}

[CollectionDefinition("menu scene")]
public sealed class MenuSceneCollection : ICollectionFixture<MenuScene>;
