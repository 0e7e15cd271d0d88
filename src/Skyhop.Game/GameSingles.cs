using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// How the game's code reaches what its session has one of, through the runtime it runs in (a
/// component's <c>Runtime</c>): <c>Runtime.Player</c>, <c>Runtime.GameManager</c>, <c>Runtime.GameServices.Analytics</c>.
/// Each is null while there is none alive (an instance whose scene was unloaded counts as absent); a
/// class that keeps a single instance claims it in its Awake with <c>Runtime.Singles.Claim(this)</c>.
/// </summary>
public static class GameSingles
{
    extension(Runtime rt)
    {
        /// <summary>The session's outside services (analytics, adverts, wallet, configuration, options).</summary>
        public GameServices GameServices => rt.Singles.Get(static r => new GameServices(r));

        public Player? Player => rt.Singles.Live<Player>();
        public GameManager? GameManager => rt.Singles.Live<GameManager>();
        public LevelGoals? LevelGoals => rt.Singles.Live<LevelGoals>();
        public MenuManager? MenuManager => rt.Singles.Live<MenuManager>();
        public Joystick_Inputs? Joystick => rt.Singles.Live<Joystick_Inputs>();
        public InterstitialAd? InterstitialAd => rt.Singles.Live<InterstitialAd>();

        /// <summary>The texts of the numbers the labels count through, built once per session.</summary>
        public NumberLabels NumberLabels => rt.Singles.Get(static _ => new NumberLabels());
    }
}
