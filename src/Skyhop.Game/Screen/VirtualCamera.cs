using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// Our virtual camera: moves the main camera to frame its follow target, with a dead zone in the middle
/// of the screen and separate damping on each axis. The view stays inside <see cref="minX"/> to
/// <see cref="maxX"/> and <see cref="minY"/> to <see cref="maxY"/>, narrowed to the level's tile layers
/// when <see cref="keepInsideLevel"/> is set, so the screen never shows what lies beyond the level's ends;
/// a window narrower than 16:9 then shows no more than the level's height (the main camera's
/// <see cref="Camera.maxVisibleHeight"/>), so a tall or square window zooms in instead of showing sky above it.
/// Vertically, a target that climbs follows the way platformers do: the view holds while the target rises
/// less than <see cref="riseRoom"/> above its framing (a jump does not bob the view), moves to frame the
/// height it comes to stand on once it has stood there <see cref="settleSeconds"/> (platform snapping), and
/// follows a fall at once (<see cref="fallDampingY"/>).
/// </summary>
public sealed class VirtualCamera : Component
{
    public Transform? Follow;
    /// <summary>Where the target sits on screen, as fractions of the view (0.5 = centre).</summary>
    public float screenX = 0.42f, screenY = 0.38f;
    /// <summary>Size of the dead zone as fractions of the view.</summary>
    public float deadZoneWidth = 0.08f, deadZoneHeight = 0.1f;
    /// <summary>Seconds to close most of the gap on each axis; 0 snaps.</summary>
    public float dampingX = 0.35f, dampingY = 0.6f;
    /// <summary>Fraction of the view's height the target may rise above its framing before the view follows it up; below 0: half the dead zone, as below.</summary>
    public float riseRoom = -1f;
    /// <summary>Seconds to close most of the gap when the target drops below the dead zone; below 0: <see cref="dampingY"/>.</summary>
    public float fallDampingY = -1f;
    /// <summary>Seconds to close most of the gap when the target rises past the rise room (a spring pad's throw); below 0: <see cref="dampingY"/>.</summary>
    public float riseDampingY = -1f;
    /// <summary>Seconds the target stands at one height before the view frames it there, dead zone or not; 0: the dead zone alone decides.</summary>
    public float settleSeconds;
    public float minX = float.NegativeInfinity, maxX = float.PositiveInfinity;
    public float minY = float.NegativeInfinity, maxY = float.PositiveInfinity;
    public bool keepInsideLevel = true;
    Camera? _cam;
    bool _boundsFound;
    // Where the view is to sit vertically for the height the target last stood at.
    float _settledY;
    // The target's height last frame and how long it has stayed there.
    float _lastTargetY;
    float _stillSeconds;

    /// <summary>Units a second: a target rising or falling slower than this is standing.</summary>
    const float StandingSpeed = 0.5f;

    public void SetFollow(Transform? t)
    {
        Follow = t;
        _cam ??= Camera.Main(Runtime);
        FindLevelBounds();
        Snap();
    }

    protected override void Start()
    {
        _cam = Camera.Main(Runtime);
        FindLevelBounds();
        Snap();
    }

    /// <summary>Narrows the bounds to the extent of the level's tile layers (a cell is one world unit), once.</summary>
    void FindLevelBounds()
    {
        if (_boundsFound || !keepInsideLevel) return;
        _boundsFound = true;
        var layers = new List<Tilemap>();
        Runtime.FindAll(layers);
        if (layers.Count == 0) return;
        float left = float.PositiveInfinity, right = float.NegativeInfinity, bottom = float.PositiveInfinity, top = float.NegativeInfinity;
        foreach (var tm in layers)
        {
            var p = tm.Transform.Position;
            left = MathF.Min(left, p.X); right = MathF.Max(right, p.X + tm.width);
            bottom = MathF.Min(bottom, p.Y); top = MathF.Max(top, p.Y + tm.height);
        }
        minX = MathF.Max(minX, left); maxX = MathF.Min(maxX, right);
        minY = MathF.Max(minY, bottom); maxY = MathF.Min(maxY, top);
        if (_cam != null && float.IsFinite(maxY - minY) && maxY > minY) _cam.maxVisibleHeight = maxY - minY;
    }

    void Snap()
    {
        if (_cam == null || Follow == null) return;
        _lastTargetY = Follow.DrawPosition.Y;
        _stillSeconds = 0;
        var goal = Goal(_cam, Transform.Position, snap: true, out _, out _);
        Transform.Position = new Vector3(goal, Transform.Position.Z);
        Drive();
    }

    /// <summary>The main camera shows what this virtual camera frames.</summary>
    void Drive()
    {
        if (_cam == null) return;
        var p = Transform.Position;
        _cam.Transform.Position = new Vector3(p.X, p.Y, _cam.Transform.Position.Z);
    }

    /// <summary>
    /// Where the view goes this frame; <paramref name="falling"/>: below the dead zone, followed at the fall's
    /// damping; <paramref name="rising"/>: past the rise room, followed at the rise's.
    /// </summary>
    Vector2 Goal(Camera cam, Vector3 camPos, bool snap, out bool falling, out bool rising)
    {
        var aspect = Runtime.Input.ScreenWidth / (float)Math.Max(1, Runtime.Input.ScreenHeight);
        var halfH = cam.HalfHeight(aspect);
        var halfW = halfH * aspect;
        // Where the target is drawn this frame (between physics steps), so the view glides with it.
        var t = Follow!.DrawPosition;
        // The target's wanted position on screen, in world units from the view centre.
        var wantX = t.X - (screenX - 0.5f) * 2 * halfW;
        var wantY = t.Y - (screenY - 0.5f) * 2 * halfH;
        float gx = camPos.X, gy = camPos.Y;
        var dzx = deadZoneWidth * halfW; var dzy = deadZoneHeight * halfH;
        var rise = riseRoom >= 0 ? riseRoom * 2 * halfH : dzy;
        falling = rising = false;
        if (snap) { gx = wantX; gy = _settledY = wantY; }
        else
        {
            if (wantX > camPos.X + dzx) gx = wantX - dzx; else if (wantX < camPos.X - dzx) gx = wantX + dzx;
            if (settleSeconds <= 0) _settledY = camPos.Y;
            else if (_stillSeconds >= settleSeconds) _settledY = wantY;
            // The target stays inside the dead zone: no higher above its framing than the rise room.
            gy = _settledY;
            if (gy < wantY - rise) { gy = wantY - rise; rising = true; }
            else if (gy > wantY + dzy) { gy = wantY + dzy; falling = true; }
        }
        // A level smaller than the view keeps its left and bottom edges on screen.
        gx = Math.Clamp(gx, minX + halfW, Math.Max(minX + halfW, maxX - halfW));
        gy = Math.Clamp(gy, minY + halfH, Math.Max(minY + halfH, maxY - halfH));
        return new Vector2(gx, gy);
    }

    /// <summary>Over <c>damping</c> seconds the camera covers about 95% of the way (1 - e^-3).</summary>
    const float EaseRate = 3f;

    static float Ease(float cur, float to, float damping, float dt) => damping <= 0 ? to : cur + (to - cur) * (1f - MathF.Exp(-dt * EaseRate / damping));

    protected override void LateUpdate()
    {
        _cam ??= Camera.Main(Runtime);
        if (_cam == null || Follow == null || !Follow.GameObject.IsAlive) return;
        var p = Transform.Position;
        var dt = Time.DeltaTime;
        var ty = Follow.DrawPosition.Y;
        _stillSeconds = MathF.Abs(ty - _lastTargetY) <= StandingSpeed * dt ? _stillSeconds + dt : 0;
        _lastTargetY = ty;
        var goal = Goal(_cam, p, snap: false, out bool falling, out bool rising);
        var dy = falling && fallDampingY >= 0 ? fallDampingY : rising && riseDampingY >= 0 ? riseDampingY : dampingY;
        Transform.Position = new Vector3(Ease(p.X, goal.X, dampingX, dt), Ease(p.Y, goal.Y, dy, dt), p.Z);
        Drive();
    }
}
