using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// Lifts the far layers of the <see cref="Parallaxe"/> beside it as the view climbs a tall level, so high
/// ground shows mountains behind it instead of bare sky: every physics step each layer goes to its own
/// height plus its multiplier's share of how far the view's bottom edge is above the map's bottom (height
/// 0). A layer with multiplier 1 stays put on screen, 0 stays put in the world; where the view shows the
/// map's bottom the layers stand as placed. Their horizontal places stay the <see cref="Parallaxe"/>'s.
/// </summary>
public sealed class ParallaxHeight : Component
{
    Parallaxe? _layers;
    float[] _placedY = [];

    protected override void Awake()
    {
        _layers = GetComponent<Parallaxe>();
        if (_layers == null) return;
        _placedY = new float[_layers.Camadas.Count];
        for (int i = 0; i < _placedY.Length; i++) _placedY[i] = _layers.Camadas[i].Transform.Position.Y;
    }

    protected override void FixedUpdate()
    {
        var cam = Camera.Main(Runtime);
        if (_layers == null || cam == null) return;
        var aspect = Runtime.Input.ScreenWidth / (float)Math.Max(1, Runtime.Input.ScreenHeight);
        var viewBottom = cam.Transform.Position.Y - cam.HalfHeight(aspect);
        int n = Math.Min(Math.Min(_placedY.Length, _layers.Camadas.Count), _layers.multiplicadores.Count);
        for (int i = 0; i < n; i++)
        {
            var l = _layers.Camadas[i].Transform;
            var p = l.Position;
            l.Position = new Vector3(p.X, _placedY[i] + _layers.multiplicadores[i] * viewBottom, p.Z);
        }
    }
}
