using Skyhop.Engine;
using Skyhop.Engine.Assets;

namespace Skyhop.Game;

/// <summary>What the program reports of a run at exit.</summary>
public sealed record SessionState(
    int SceneIndex, string SceneName, double GameTime,
    bool HasPlayer, float PlayerX, float PlayerY, string PlayerState, int Money, int Health, bool Grounded,
    string? MoneyLabel, string? ProgressLabel);

/// <summary>
/// The game, loaded and ready to run: the engine with the game's content, art and sounds.
/// The desktop program and the headless tests both start here.
/// </summary>
public sealed partial class GameSession : IDisposable
{
    public Runtime Runtime { get; }
    public IReadOnlyDictionary<string, SpriteSheetArt> Art { get; }
    public IReadOnlyDictionary<string, SoundData> Sounds { get; }
    public string ContentDir { get; }

    GameSession(Runtime rt, string contentDir, IReadOnlyDictionary<string, SpriteSheetArt> art, IReadOnlyDictionary<string, SoundData> sounds)
    {
        Runtime = rt;
        ContentDir = contentDir;
        Art = art;
        Sounds = sounds;
    }

    public void Dispose() => Runtime.Dispose();
}
