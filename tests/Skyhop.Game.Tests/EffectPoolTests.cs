/*
 * Checks that many pickups using one effect template share a small pool of copies. It runs a bare
 * runtime with the shipped sparkle template, counts the objects that have a ParticleBurst, and
 * takes the active ones as playing.
 */
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests;

public class EffectPoolTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first folder that has content/scenes.json and a
    /// src folder beside content; asking for src passes over a content folder that merely sits next
    /// to built files.
    /// </summary>
    static string ShippedContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes.json")) && Directory.Exists(Path.Combine(d.FullName, "src"))) return c;
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Pickups_share_a_few_effects_and_a_run_of_them_adds_only_as_many_as_play_at_once()
    {
        using var rt = new Runtime { CatchComponentErrors = false };
        rt.Scenes.CreateEmpty("level");
        var sparkle = new ContentLibrary(ShippedContent(), typeof(SpawnFx).Assembly).GetTemplate("fx/sparkle", "test");
        var spawners = new List<SpawnFx>();
        for (int i = 0; i < 200; i++)
        {
            var go = rt.CreateObject("coin" + i);
            // Each spawner stands at x = its own index, so an effect's position tells which one
            // played it.
            go.Transform.Position = new System.Numerics.Vector3(i, 0, 0);
            var fx = go.AddComponent<SpawnFx>();
            fx.effect = sparkle;
            rt.Activate(go);
            spawners.Add(fx);
        }
        rt.Frame(1 / 60.0);
        int Effects() => rt.Objects.Count(o => o.GetComponent<ParticleBurst>() != null);
        float[] Playing() => rt.Objects.Where(o => o.GetComponent<ParticleBurst>() != null && o.ActiveSelf).Select(o => o.Transform.Position.X).Order().ToArray();
        Assert.Equal(EffectPool.CopiesMadeAtStart, Effects());

        // Twelve in the same frame, none of them finished, need twelve copies.
        for (int i = 0; i < 12; i++) spawners[i].Spawn();
        Assert.Equal(12, Effects());
        Assert.Equal(Enumerable.Range(0, 12).Select(x => (float)x), Playing());

        for (int f = 0; f < 60; f++) rt.Frame(1 / 60.0); // they play out and hide
        Assert.Empty(Playing());
        // Twelve other spawners must reuse the hidden copies: the count stays 12, now at x 100 to
        // 111.
        for (int i = 100; i < 112; i++) spawners[i].Spawn();
        Assert.Equal(12, Effects());
        Assert.Equal(Enumerable.Range(100, 12).Select(x => (float)x), Playing());
    }
}
