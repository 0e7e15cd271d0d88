/*
 * Defines how level starts, completions and failures reach an analytics sink.
 */
namespace Skyhop.Game.Services;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>Receives level progression events.</summary>
public interface IAnalytics
{
    void Initialize();
    void Progression(ProgressionStatus status, string level);
}
