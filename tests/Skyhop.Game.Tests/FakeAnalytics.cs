/*
 * Keeps progression events in memory, in call order, for tests to compare afterwards.
 */
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

sealed class FakeAnalytics : IAnalytics
{
    public List<(ProgressionStatus Status, string Level)> Events { get; } = new();
    public void Initialize() { }
    public void Progression(ProgressionStatus status, string level) => Events.Add((status, level));
}
