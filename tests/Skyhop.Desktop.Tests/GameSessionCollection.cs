/*
 * Test classes in this collection never run alongside other collections.
 */
namespace Skyhop.Desktop.Tests;

[CollectionDefinition("game sessions", DisableParallelization = true)]
public sealed class GameSessionCollection;
