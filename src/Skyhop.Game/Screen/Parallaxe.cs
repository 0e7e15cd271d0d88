using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>Places background layers at a multiple of the camera's x and eases them there every physics step.</summary>
public sealed class Parallaxe : Component
{
    public GameObject? cam;
    public List<GameObject> Camadas = new();
    /// <summary>
    /// Paired with Camadas by index; layers beyond the end of this list are left where they are.
    /// </summary>
    public List<float> multiplicadores = new();

    protected override void Awake()
    {
        cam = Runtime.FindFirst<Cam>(includeInactive: true)?.GameObject;
        if (cam == null) return;
        var cx = cam.Transform.Position.X;
        for (int i = 0; i < Camadas.Count; i++)
        {
            if (i >= multiplicadores.Count) break;
            var l = Camadas[i].Transform;
            l.Position = new Vector3(multiplicadores[i] * cx, l.Position.Y, 0);
        }
    }

    /// <summary>Per second: how fast a layer closes the gap to its place for the camera.</summary>
    const float CatchUpRate = 20f;

    protected override void FixedUpdate()
    {
        if (cam == null) return;
        var cx = cam.Transform.Position.X;
        var t = Math.Clamp(CatchUpRate * Time.UnscaledDeltaTime, 0f, 1f);
        for (int i = 0; i < Camadas.Count; i++)
        {
            if (i >= multiplicadores.Count) break;
            var l = Camadas[i].Transform;
            var pos = l.Position;
            var goal = new Vector3(multiplicadores[i] * cx, pos.Y, 0);
            l.Position = pos + (goal - pos) * t;
        }
    }
}
