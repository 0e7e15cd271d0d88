using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// The ghost beside the hero: a translucent copy of the hero of the level's best run (or of the board's
/// leader's, when chosen) where that run was at the same moment of the level's time, in that run's look.
/// It only reads its track and moves its own picture, after the frame's play: nothing of the live run reads
/// it. It shows once its track is worked out, and goes when that run's end is passed.
/// </summary>
public sealed class Ghost : Component
{
    /// <summary>The ghost's picture (on an object of its own, shown while there is a place to show it at).</summary>
    public SpriteRenderer? look;
    /// <summary>The tint of the player's own best run and of a leader's.</summary>
    public Color32 bestColor = new(200, 225, 255, 140);
    public Color32 leaderColor = new(255, 226, 140, 130);

    GhostTrack? _track;
    int _at = -1;
    bool _shown = true;

    /// <summary>The track it replays; null when there is none.</summary>
    public GhostTrack? Track => _track;

    protected override void Start()
    {
        var ghosts = Runtime.GameServices.Ghosts;
        _track = ghosts != null && Runtime.GameServices.Options.Ghost ? ghosts.Track(Runtime.Scenes.Active.BuildIndex) : null;
        if (look != null && _track != null) look.color = _track.Leader ? leaderColor : bestColor;
        Show(false);
    }

    protected override void LateUpdate()
    {
        var t = _track;
        var goals = Runtime.LevelGoals;
        if (t == null || !t.Ready || goals == null || look == null) return;
        float now = goals.Seconds;
        int i = _at = t.At(now, _at);
        // Past its run's end (a win, or the place the run was left at) the ghost has nothing more to show.
        bool on = i >= 0 && t.Shown[i] && now <= t.End;
        Show(on);
        if (!on) return;
        var at = new Vector2(t.X[i], t.Y[i]);
        if (i + 1 < t.Count && t.Seconds[i + 1] > t.Seconds[i] && t.Shown[i + 1])
            at = Vector2.Lerp(at, new Vector2(t.X[i + 1], t.Y[i + 1]), (now - t.Seconds[i]) / (t.Seconds[i + 1] - t.Seconds[i]));
        Transform.Position = new Vector3(at, 0);
        Transform.LocalScale = new Vector3(t.ScaleX[i], t.ScaleY[i], 1);
        var sprite = t.Sprites[t.Sprite[i]];
        if (!ReferenceEquals(look.sprite, sprite)) look.sprite = sprite;
        look.frame = t.Frame[i];
    }

    void Show(bool on)
    {
        if (on == _shown || look == null) return;
        _shown = on;
        look.GameObject.SetActive(on);
    }
}
