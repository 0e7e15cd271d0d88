using System.Numerics;

namespace Skyhop.Game;

/// <summary>
/// What a run starts from besides the stored settings: the game clock (see
/// <see cref="Skyhop.Engine.GameTime.StartAt"/>), whether the keyboard focus shows and where the stick
/// pointed last (a first arrow only shows the focus; see <see cref="Skyhop.Engine.UI.FocusNavigator"/>),
/// and whether touch controls were used this session (they show from then on).
/// </summary>
public readonly record struct RunStart(double Time, double RealTime, long FrameCount, float TimeScale,
    bool FocusShown, Vector2 FocusStick, bool TouchUsed);
