using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// The wind effect: grass blades along the tops of the ground sway in a gentle breeze and bend away
/// from the character as it runs or lands near them, and a few leaves drift through the view. It moves
/// once the camera switches it on. Only the blades near the view move and are drawn: they are kept in
/// order along x, so a frame finds them without looking at the rest of a long level.
/// </summary>
public sealed class WindField : SpriteBatch
{
    public string bladeSprite = "props/blade";
    public string leafSprite = "props/leaf";
    /// <summary>The deepest tint of a blade; each blade is drawn somewhere between it and white, so a world's grass takes its palette.</summary>
    public Color32 bladeTint = new(ShadeBase, 255, ShadeBase);
    public string groundLayer = "Ground";
    [Range(0, MaxBladesPerTile)] public float bladesPerTile = 2;
    [Range(0, MaxLeaves)] public int leafCount = 6;
    public float breeze = 6f;
    public float reach = 1.6f;

    /// <summary>Limits on what the content may ask for: every blade and leaf is drawn each frame.</summary>
    public const int MaxBladesPerTile = 8, MaxLeaves = 200;

    // Blades: where they stand and how they look.
    const uint BladeSeed = 7;                       // the same blades every load
    const uint LcgMultiplier = 1664525, LcgIncrement = 1013904223;
    const float BladeInset = 0.2f;                  // of a blade slot, before the random part
    const float BladeJitterDivisor = 512f;          // the top 8 random bits over this: up to half a slot
    const float PhasePerUnit = 0.9f;                // sway phase per world unit along the ground, radians
    const int ShadeBase = 200, ShadePerUnit = 37, ShadeRange = 55; // the default tint's red and blue, and a blade's step towards white

    // Blades: how they move.
    const float SwayRate = 1.8f;                    // radians a second of the breeze's sway
    const float PushBelow = -0.2f, PushAbove = 1.5f; // world units: the band over a blade the character pushes it from
    const float PushPerSpeed = 6f;                  // degrees per unit a second of the character's run
    const float PushLimit = 50f;                    // degrees
    const float LeanAway = 25f, LeanAwayShare = 0.6f; // degrees a blade leans away from a character beside it
    const float SpringStiffness = 60f;              // per second squared
    const float SpringDamping = 8f;                 // per second
    const float BladeViewMargin = 2;                // world units past the view's edge where blades still move

    // Leaves: where they start and how they drift.
    const float LeafPhaseStep = 1.7f;               // radians between one leaf and the next
    const float LeafSpacing = 3.3f, LeafFirstX = 9; // world units, from the camera
    const float LeafBaseY = 2, LeafRowStep = 1.5f;  // world units above the camera, three rows
    const int LeafRows = 3;
    const float DriftSpeed = 1.2f, DriftWave = 0.6f; // world units a second to the right, give or take
    const float RiseRate = 2.1f, RiseWave = 0.5f, Sink = 0.25f; // vertical drift, units a second
    const float LeafSpin = 90f;                     // degrees a second
    const float ViewMargin = 1;                     // world units past the view's edge before a leaf wraps
    const float LeftSlack = 2;                      // world units past the left margin before a leaf jumps right
    const float RespawnBase = 0.2f, RespawnStep = 0.2f; // of the view's half-height, four heights
    const int RespawnHeights = 4;
    const float LeafFps = 4;                        // frames a second of the two-frame flutter
    const int LeafFrames = 2;

    SpriteDraw[] _draws = Array.Empty<SpriteDraw>();
    float[] _angle = Array.Empty<float>(), _spin = Array.Empty<float>(), _phase = Array.Empty<float>();
    int _blades;
    int _first, _end; // the blades near the view: [_first, _end) in order along x
    SpriteDraw[] _shown = Array.Empty<SpriteDraw>();
    int _shownCount;
    float _clock;
    Vector2 _lastPlayer;
    bool _hasLast;
    Camera? _camera;

    /// <summary>The blades near the view, then the leaves.</summary>
    public override ReadOnlySpan<SpriteDraw> Draws => _shown.AsSpan(0, _shownCount);

    /// <summary>Blades along the whole ground, and how many moved in the last frame.</summary>
    public int BladeCount => _blades;
    public int MovingBlades => _end - _first;

    protected override void Start()
    {
        var ground = Runtime.FindByName(groundLayer)?.GetComponent<Tilemap>();
        var spots = new List<Vector2>();
        if (ground != null)
        {
            var origin = ground.Transform.Position2;
            uint seed = BladeSeed;
            for (int y = 0; y < ground.height; y++)
                for (int x = 0; x < ground.width; x++)
                {
                    if (ground.Get(x, y) < 0 || ground.Get(x, y - 1) >= 0) continue;
                    for (int b = 0; b < bladesPerTile; b++)
                    {
                        seed = seed * LcgMultiplier + LcgIncrement;
                        var fx = (b + BladeInset + (seed >> 24) / BladeJitterDivisor) / bladesPerTile;
                        spots.Add(origin + new Vector2(x + fx, ground.height - y));
                    }
                }
        }
        // In order along x (the stable sort keeps a column's blades in their order), so the blades in
        // view are one run of them.
        var ordered = spots.Select((s, i) => (s, i)).OrderBy(t => t.s.X).ThenBy(t => t.i).Select(t => t.s).ToList();
        spots = ordered;
        _blades = spots.Count;
        int n = _blades + leafCount;
        _draws = new SpriteDraw[n];
        _angle = new float[n]; _spin = new float[n]; _phase = new float[n];
        for (int i = 0; i < _blades; i++)
        {
            _phase[i] = spots[i].X * PhasePerUnit;
            var towardsWhite = (int)(spots[i].X * ShadePerUnit) % ShadeRange;
            _draws[i] = new SpriteDraw { Sprite = bladeSprite, Position = spots[i], Scale = Vector2.One, Color = Lighter(bladeTint, towardsWhite) };
        }
        _camera = Camera.Main(Runtime);
        var c = _camera?.Transform.Position2 ?? Vector2.Zero;
        for (int i = _blades; i < n; i++)
        {
            _phase[i] = i * LeafPhaseStep;
            _draws[i] = new SpriteDraw { Sprite = leafSprite, Position = c + new Vector2((i - _blades) * LeafSpacing - LeafFirstX, LeafBaseY + (i % LeafRows) * LeafRowStep), Scale = Vector2.One, Color = Color32.White };
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        _clock += dt;
        var p = Runtime.Player;
        Vector2 pp = default, pv = default;
        bool hasPlayer = p != null && p.IsAlive;
        if (hasPlayer)
        {
            pp = p!.Transform.Position2;
            if (_hasLast) pv = (pp - _lastPlayer) / dt;
            _lastPlayer = pp; _hasLast = true;
        }
        FindBladesInView();
        for (int i = _first; i < _end; i++)
        {
            ref var d = ref _draws[i];
            float target = MathF.Sin(_clock * SwayRate + _phase[i]) * breeze;
            if (hasPlayer)
            {
                var dx = d.Position.X - pp.X;
                var dy = pp.Y - d.Position.Y;
                if (MathF.Abs(dx) < reach && dy > PushBelow && dy < PushAbove)
                {
                    var near = 1f - MathF.Abs(dx) / reach;
                    target += Math.Clamp(-pv.X * PushPerSpeed, -PushLimit, PushLimit) * near + (dx > 0 ? -LeanAway : LeanAway) * near * LeanAwayShare;
                }
            }
            // A soft spring: blades lean into the push, then wobble back.
            _spin[i] += ((target - _angle[i]) * SpringStiffness - _spin[i] * SpringDamping) * dt;
            _angle[i] += _spin[i] * dt;
            d.Rotation = _angle[i];
        }
        // Found once at start: looking the camera up every frame would walk every object in the level.
        var cam = _camera;
        if (cam == null || !cam.IsAlive) return;
        var c = cam.Transform.Position2;
        // Half the view's width: the window may have any shape.
        var screen = Runtime.Input;
        float aspect = screen.ScreenHeight > 0 ? (float)screen.ScreenWidth / screen.ScreenHeight : 16f / 9f;
        // A narrow window shows a taller view (the camera keeps its least width): leaves fill what is seen.
        var halfH = cam.HalfHeight(aspect);
        var halfW = halfH * aspect + ViewMargin;
        for (int i = _blades; i < _draws.Length; i++)
        {
            ref var d = ref _draws[i];
            d.Position += new Vector2(DriftSpeed + MathF.Sin(_clock + _phase[i]) * DriftWave, MathF.Sin(_clock * RiseRate + _phase[i]) * RiseWave - Sink) * dt;
            d.Rotation += LeafSpin * dt;
            if (d.Position.X > c.X + halfW || d.Position.Y < c.Y - halfH - ViewMargin)
                d.Position = new Vector2(c.X - halfW, c.Y + halfH * (RespawnBase + (i % RespawnHeights) * RespawnStep));
            else if (d.Position.X < c.X - halfW - LeftSlack)
                d.Position = new Vector2(c.X + halfW, d.Position.Y);
            d.Frame = (int)(_clock * LeafFps + i) % LeafFrames;
        }
        Show();
    }

    /// <summary>
    /// The run of blades across the view and a margin. Blades coming into it start from the breeze's own
    /// sway; blades that left it stand still until they come back.
    /// </summary>
    void FindBladesInView()
    {
        var cam = _camera;
        if (cam == null || !cam.IsAlive) { (_first, _end) = (0, _blades); return; }
        var screen = Runtime.Input;
        float aspect = screen.ScreenHeight > 0 ? (float)screen.ScreenWidth / screen.ScreenHeight : 16f / 9f;
        float c = cam.Transform.Position.X, half = cam.HalfWidth(aspect) + BladeViewMargin;
        int first = FirstBladeFrom(c - half), end = FirstBladeFrom(c + half);
        for (int i = first; i < end; i++)
        {
            if (i >= _first && i < _end) continue;
            float a = _clock * SwayRate + _phase[i];
            _angle[i] = MathF.Sin(a) * breeze;
            _spin[i] = MathF.Cos(a) * SwayRate * breeze;
            _draws[i].Rotation = _angle[i];
        }
        (_first, _end) = (first, end);
    }

    /// <summary>The tint moved <paramref name="step"/> of <see cref="ShadeRange"/> steps towards white; the default tint moves one a step.</summary>
    static Color32 Lighter(Color32 tint, int step)
    {
        static byte Channel(byte c, int step) => (byte)(c + (255 - c) * step / ShadeRange);
        return new Color32(Channel(tint.R, step), Channel(tint.G, step), Channel(tint.B, step), tint.A);
    }

    /// <summary>The first blade at or right of <paramref name="x"/>.</summary>
    int FirstBladeFrom(float x)
    {
        int lo = 0, hi = _blades;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_draws[mid].Position.X < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    void Show()
    {
        int leaves = _draws.Length - _blades, n = _end - _first + leaves;
        if (_shown.Length < n) _shown = new SpriteDraw[Math.Max(n, _shown.Length * 2)];
        _draws.AsSpan(_first, _end - _first).CopyTo(_shown);
        _draws.AsSpan(_blades, leaves).CopyTo(_shown.AsSpan(_end - _first));
        _shownCount = n;
    }
}
