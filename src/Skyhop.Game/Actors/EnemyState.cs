namespace Skyhop.Game;

/// <summary>What a walking enemy is doing. Nothing in the game starts a chase (see <see cref="Enemy"/>).</summary>
public enum EnemyState { Patrolling = 0, Chasing = 1, Dead = 2 }
