using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// The single-live-instance rule: a later duplicate destroys its own object, and an instance whose
/// scene was unloaded counts as absent, so each new scene registers its own.
/// </summary>
internal static class SingleInstance
{
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (instance != null && instance != self && instance.IsAlive)
        {
            Component.Destroy(self.GameObject);
            return false;
        }
        instance = self;
        return true;
    }
}
