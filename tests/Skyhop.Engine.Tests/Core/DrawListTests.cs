/*
 * Checks which drawables the runtime hands out for a horizontal view range, in which order, and
 * that animated sprites find their frame from the clock. Sprite builds and activates an object,
 * and Shown asks the list for the range 0 to 20 and returns names. Changes made after activation
 * test how the list follows a live object.
 */
using System.Numerics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Tests.Core;

/// <summary>The draw list: what a frame is handed for the view, in drawing order, without walking the level.</summary>
public class DrawListTests
{
    readonly Runtime _rt = Rt.New();
    const float ViewLeft = 0, ViewRight = 20;

    /// <summary>
    /// The setup runs before Activate, so the sprite enters the list with its final settings.
    /// </summary>
    SpriteRenderer Sprite(string name, float x, int order = 0, Action<SpriteRenderer>? setUp = null)
    {
        var go = _rt.CreateObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingOrder = order;
        setUp?.Invoke(sr);
        _rt.Activate(go);
        return sr;
    }

    List<string> Shown() => _rt.Drawables.Visible(ViewLeft, ViewRight).ToArray().Select(d => d.Component.Name).ToList();

    [Fact]
    public void A_frame_gets_the_still_sprites_near_the_view_and_everything_loose()
    {
        Sprite("inView", 10);
        // At x = 22 the sprite's position is past the right edge at 20, but its picture could
        // still overlap the view, so it must be included.
        Sprite("justOutside", ViewRight + 2); // may reach into the view
        Sprite("farAway", 500);
        Sprite("farBackground", 500, setUp: s => s.repeatX = true);
        Sprite("farSky", 500, setUp: s => s.fillScreen = true);
        var walker = Sprite("walkedAway", 10);
        Sprite("hidden", 10).GameObject.SetActive(false);
        Sprite("switchedOff", 10).Enabled = false;
        var tiles = _rt.CreateObject("tiles");
        tiles.Transform.Position = new Vector3(900, 0, 0);
        tiles.AddComponent<Tilemap>();
        _rt.Activate(tiles);

        // The move comes after activation, which is what separates the walker from "farAway", a
        // sprite already far off when it was activated.
        walker.Transform.Position = new Vector3(800, 0, 0); // moved once: looked at every frame since

        // Both sides are sorted by name, so this compares only which objects are shown. Drawing
        // order has its own test.
        Assert.Equal(new[] { "inView", "justOutside", "farBackground", "farSky", "walkedAway", "tiles" }.Order(), Shown().Order());
        // Nine objects were made and two are switched off, leaving 7. "farAway" is one of them: it
        // is in the list but left out of the view.
        Assert.Equal(7, _rt.Drawables.Count); // the hidden and switched-off ones are not in the list at all
    }

    [Fact]
    public void Drawing_order_is_by_order_then_by_when_objects_were_made_and_sorting_happens_only_on_change()
    {
        // "c" is made first but has the highest order, so order must win over age. "a" and "b" tie
        // at 1 and fall back to the order of making.
        var late = Sprite("c", 5, order: 2);
        Sprite("a", 6, order: 1);
        Sprite("b", 7, order: 1);
        Assert.Equal(new[] { "a", "b", "c" }, Shown());
        // The count is taken after a first query, so the sort that query needed isn't charged to
        // the second one.
        int sorts = _rt.Drawables.SortCount;
        Shown();
        Assert.Equal(sorts, _rt.Drawables.SortCount);

        late.sortingOrder = 0;
        Assert.Equal(new[] { "c", "a", "b" }, Shown());
        late.GameObject.SetActive(false);
        Assert.Equal(new[] { "a", "b" }, Shown());
    }

    [Fact]
    public void An_animated_sprite_shows_the_frame_its_clock_has_reached_with_no_call_each_frame()
    {
        _rt.Sprites.Add(new SpriteInfo { Key = "props/spin", FrameCount = 4, Fps = 8, Loop = true });
        _rt.Sprites.Add(new SpriteInfo { Key = "props/flag", FrameCount = 3, Fps = 10, Loop = false });
        var still = Sprite("still", 0, setUp: s => { s.sprite = "props/spin"; s.frame = 1; });
        var coin = Sprite("coin", 0, setUp: s => { s.sprite = "props/spin"; s.animate = true; });
        var neighbour = Sprite("neighbour", 1, setUp: s => { s.sprite = "props/spin"; s.animate = true; });
        // Taken after the sprites exist, so the last assertion shows that playing animations adds
        // nothing to the update list.
        int updates = _rt.UpdateList.Count;

        _rt.Frames(15); // a quarter of a second: two frames of eight a second
        Assert.Equal((1, 2), (still.Frame, coin.Frame));
        Assert.NotEqual(coin.Frame, neighbour.Frame); // props along a row do not turn in step
        // With the time scale at 0, thirty more frames must leave the coin at frame 2, since the
        // animation follows game time.
        _rt.Time.TimeScale = 0;
        _rt.Frames(30);
        Assert.Equal(2, coin.Frame);
        _rt.Time.TimeScale = 1;
        coin.SetSprite("props/flag");
        _rt.Frames(60);
        // Sixty frames are one second, enough for ten steps at 10 a second, but the flag has three
        // frames, so it stops at index 2.
        Assert.Equal(2, coin.Frame); // a sprite that does not loop stays on its last frame
        Assert.Equal(updates, _rt.UpdateList.Count);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_camera_shown()
    {
        Camera Cam(string name, string tag = Tags.Untagged)
        {
            var go = _rt.CreateObject(name);
            go.Tag = tag;
            var c = go.AddComponent<Camera>();
            _rt.Activate(go);
            return c;
        }
        Assert.Null(Camera.Main(_rt));
        var first = Cam("first");
        Cam("second");
        Assert.Same(first, Camera.Main(_rt));
        var main = Cam("main", Tags.MainCamera);
        Assert.Same(main, Camera.Main(_rt));
        // Disabling the tagged camera must bring back the first one, not the second.
        main.Enabled = false;
        Assert.Same(first, Camera.Main(_rt));
    }
}
