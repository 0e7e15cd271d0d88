/*
 * Builds one array of sprite draws in Start and animates it in place in Update, and Draws exposes
 * that array. The first _blades entries are grass and the rest are leaves; _angle, _spin and
 * _phase use the same indexes. Each blade is a damped spring pulled towards an angle made of
 * breeze and the character's push, while leaves drift and are put back at the edges of the view.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// The wind effect: grass blades along the tops of the ground sway in a gentle breeze and bend away
/// from the character as it runs or lands near them, and a few leaves drift through the view. Drawn
/// always; it moves once the camera switches it on.
/// </summary>
public sealed class WindField : SpriteBatch
{
    public string bladeSprite = "props/blade";
    public string leafSprite = "props/leaf";
    public string groundLayer = "Ground";
    public float bladesPerTile = 2;
    public int leafCount = 6;
    public float breeze = 6f;
    public float reach = 1.6f;

    SpriteDraw[] _draws = Array.Empty<SpriteDraw>();
    float[] _angle = Array.Empty<float>(), _spin = Array.Empty<float>(), _phase = Array.Empty<float>();
    int _blades;
    float _clock;
    Vector2 _lastPlayer;
    bool _hasLast;
    Camera? _camera;

    public override ReadOnlySpan<SpriteDraw> Draws => _draws;

    protected override void Start()
    {
        var ground = Runtime.FindByName(groundLayer)?.GetComponent<Tilemap>();
        var spots = new List<Vector2>();
        if (ground != null)
        {
            var origin = ground.Transform.Position2;
            // A constant start value gives the same grass layout on every load.
            uint seed = 7;
            for (int y = 0; y < ground.height; y++)
                for (int x = 0; x < ground.width; x++)
                {
                    // Rows count down from the top, so y - 1 is the cell above: grass grows only
                    // where a filled cell has an empty one over it.
                    if (ground.Get(x, y) < 0 || ground.Get(x, y - 1) >= 0) continue;
                    for (int b = 0; b < bladesPerTile; b++)
                    {
                        // The multiplication is meant to overflow; uint wraps around and the top
                        // bits supply the scatter.
                        seed = seed * 1664525 + 1013904223;
                        // The random part lies between 0 and 0.498, so blades keep to their own
                        // share of the tile: with two per tile, the first falls within 0.1 to 0.35
                        // and the second within 0.6 to 0.85.
                        var fx = (b + 0.2f + (seed >> 24) / 512f) / bladesPerTile;
                        spots.Add(origin + new Vector2(x + fx, ground.height - y));
                    }
                }
        }
        _blades = spots.Count;
        int n = _blades + leafCount;
        _draws = new SpriteDraw[n];
        _angle = new float[n]; _spin = new float[n]; _phase = new float[n];
        for (int i = 0; i < _blades; i++)
        {
            // Taking the phase from x makes the sway run along the ground as a wave instead of
            // moving all blades together.
            _phase[i] = spots[i].X * 0.9f;
            // At x = 2, 74 % 55 is 19, so the shade is 219; used for red and blue under full
            // green, it varies the tint slightly.
            var shade = (byte)(200 + (int)(spots[i].X * 37) % 55);
            _draws[i] = new SpriteDraw { Sprite = bladeSprite, Position = spots[i], Scale = Vector2.One, Color = new Color32(shade, 255, shade) };
        }
        _camera = Camera.Main(Runtime);
        var c = _camera?.Transform.Position2 ?? Vector2.Zero;
        for (int i = _blades; i < n; i++)
        {
            _phase[i] = i * 1.7f;
            _draws[i] = new SpriteDraw { Sprite = leafSprite, Position = c + new Vector2((i - _blades) * 3.3f - 9, 2 + (i % 3) * 1.5f), Scale = Vector2.One, Color = Color32.White };
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Nothing moves while time is stopped, and the division by dt below needs a value above
        // zero.
        if (dt <= 0) return;
        _clock += dt;
        var p = Player.Instance;
        Vector2 pp = default, pv = default;
        bool hasPlayer = p != null && p.IsAlive;
        if (hasPlayer)
        {
            pp = p!.Transform.Position2;
            // Speed comes from the change in position, so the first frame, with no earlier
            // position, counts as standing still.
            if (_hasLast) pv = (pp - _lastPlayer) / dt;
            _lastPlayer = pp; _hasLast = true;
        }
        for (int i = 0; i < _blades; i++)
        {
            ref var d = ref _draws[i];
            float target = MathF.Sin(_clock * 1.8f + _phase[i]) * breeze;
            if (hasPlayer)
            {
                var dx = d.Position.X - pp.X;
                var dy = pp.Y - d.Position.Y;
                if (MathF.Abs(dx) < reach && dy > -0.2f && dy < 1.5f)
                {
                    var near = 1f - MathF.Abs(dx) / reach;
                    // The push fades linearly to nothing at reach. A blade 0.4 to the right with
                    // reach 1.6 has near 0.75; a character running right at 5 adds -22.5 from
                    // speed and -11.25 from presence, and one standing still adds only the latter.
                    target += Math.Clamp(-pv.X * 6f, -50f, 50f) * near + (dx > 0 ? -25f : 25f) * near * 0.6f;
                }
            }
            // A soft spring: blades lean into the push, then wobble back.
            _spin[i] += ((target - _angle[i]) * 60f - _spin[i] * 8f) * dt;
            // Uses the spin just updated, which keeps the spring steadier than the old value
            // would. Damping 8 is well below the critical 15.5 for stiffness 60, hence the wobble.
            _angle[i] += _spin[i] * dt;
            d.Rotation = _angle[i];
        }
        // Found once at start: looking the camera up every frame would walk every object in the level.
        var cam = _camera;
        // Only the leaves need the camera; the blades have already been updated.
        if (cam == null || !cam.IsAlive) return;
        var c = cam.Transform.Position2;
        // Half the view's width at 16:9 plus one unit, so leaves wrap out of sight: size 5 gives
        // about 9.9.
        var halfW = cam.orthographicSize * 16f / 9f + 1;
        for (int i = _blades; i < _draws.Length; i++)
        {
            // A leaf leaving on the right or below re-enters on the left, at one of four heights
            // chosen by its index. One left more than 2 units behind by a camera moving right goes
            // to the right edge at its own height.
            ref var d = ref _draws[i];
            d.Position += new Vector2(1.2f + MathF.Sin(_clock + _phase[i]) * 0.6f, MathF.Sin(_clock * 2.1f + _phase[i]) * 0.5f - 0.25f) * dt;
            d.Rotation += 90f * dt;
            if (d.Position.X > c.X + halfW || d.Position.Y < c.Y - cam.orthographicSize - 1)
                d.Position = new Vector2(c.X - halfW, c.Y + cam.orthographicSize * (0.2f + (i % 4) * 0.2f));
            else if (d.Position.X < c.X - halfW - 2)
                d.Position = new Vector2(c.X + halfW, d.Position.Y);
            // Flips between frames 0 and 1 four times a second; adding i puts neighbouring leaves
            // on opposite frames.
            d.Frame = (int)(_clock * 4 + i) % 2;
        }
    }
}
