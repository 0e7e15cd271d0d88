/*
 * Lets test classes share one PostgresServer through a common collection name.
 */
namespace Skyhop.Wallet.Tests;

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "postgres";
}
