/*
 * Builds a test runtime with an empty scene and component errors left uncaught, and steps it by
 * equal frames.
 */
namespace Skyhop.Engine.Tests.Core;

static class Rt
{
    public static Runtime New()
    {
        var rt = new Runtime { CatchComponentErrors = false };
        rt.Scenes.CreateEmpty("Test");
        return rt;
    }

    public static void Frames(this Runtime rt, int n, double dt = 1 / 60.0)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }
}
