using Skyhop.Engine;
using Skyhop.Engine.Content;

namespace Skyhop.Game;

/// <summary>
/// Effects of a scene, shared by everything in it that plays them: a few copies of each effect are made
/// when the level starts and reused, so a level of ten thousand coins keeps a handful of sparkles, not ten
/// thousand, and collecting costs nothing. A copy is free again once its <see cref="AutoDestroy"/> hides
/// it; when every copy is playing at once, one more is made and kept.
/// </summary>
public sealed class EffectPool
{
    /// <summary>Copies of each effect made up front: more than ever play at once on a run of pickups.</summary>
    public const int CopiesMadeAtStart = 8;

    readonly Dictionary<Template, List<GameObject>> _copies = new(ReferenceEqualityComparer.Instance);
    readonly Scene _scene;

    EffectPool(Scene scene) => _scene = scene;

    /// <summary>The session's pool of the active scene: the one effects are made in now.</summary>
    sealed class Current { public EffectPool? Pool; }

    /// <summary>The pool of the scene effects are made in now; a scene loaded since starts a pool of its own.</summary>
    public static EffectPool Of(Runtime rt)
    {
        var current = rt.Singles.Get(static _ => new Current());
        var scene = rt.Scenes.Active;
        if (current.Pool == null || current.Pool._scene != scene) current.Pool = new EffectPool(scene);
        return current.Pool;
    }

    /// <summary>Makes sure <see cref="CopiesMadeAtStart"/> copies of the effect exist.</summary>
    public void Prepare(Runtime rt, Template effect)
    {
        var list = CopiesOf(effect);
        while (list.Count < CopiesMadeAtStart) list.Add(Make(rt, effect));
    }

    /// <summary>A copy of the effect that is not playing, made when all are.</summary>
    public GameObject Take(Runtime rt, Template effect)
    {
        var list = CopiesOf(effect);
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.IsAlive) { list[i] = go = Make(rt, effect); return go; }
            if (!go.ActiveSelf) return go;
        }
        var more = Make(rt, effect);
        list.Add(more);
        return more;
    }

    List<GameObject> CopiesOf(Template effect)
    {
        if (!_copies.TryGetValue(effect, out var list)) _copies.Add(effect, list = new List<GameObject>(CopiesMadeAtStart));
        return list;
    }

    static GameObject Make(Runtime rt, Template effect)
    {
        var go = effect.Instantiate(rt, System.Numerics.Vector3.Zero);
        var life = go.GetComponent<AutoDestroy>();
        if (life != null) life.reuse = true;
        go.SetActive(false);
        return go;
    }
}
