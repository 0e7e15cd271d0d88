using Skyhop.Engine.Content;

namespace Skyhop.Game.Tests;

/// <summary>
/// One fault put into a copy of the shipped content: the game's start-up check names the file where the
/// fault is, the object and the field, and refuses what it once let through.
/// </summary>
public sealed class ShippedContentErrorTests : IDisposable
{
    readonly string _content = Directory.CreateTempSubdirectory("skyhop-faults-").FullName;

    public ShippedContentErrorTests() => ContentFuzzTests.CopyTree(MenuScene.ContentDir(), _content);

    public void Dispose() { try { Directory.Delete(_content, true); } catch (IOException) { } }

    public static TheoryData<string, string, string, string?, string, string?, string?> Faults => new()
    {
        // case, file changed, text replaced, by (null: the file is removed), file named, object named, field named
        { "a character's base", "templates/characters/hero_base.json", "\"feetSize\": 0.18", "\"feetSize\": -0.18",
            "templates/characters/hero_base.json", "Player", "Player.feetSize" },
        { "the big coin on the coin", "templates/actors/big_coin.json", "\"name\": \"BigCoin\",", "\"name\": \"BigCoin\", \"rotation\": \"half\",",
            "templates/actors/big_coin.json", "BigCoin", "rotation" },
        { "a negative pause", "templates/actors/flying_block.json", "\"timePatrolling\": 0.5", "\"timePatrolling\": -0.5",
            "templates/actors/flying_block.json", "FlyingBlock", "FlyingBlock.timePatrolling" },
        { "an animation state's sprite", "anim/enemy.json", "\"hurt\": { \"sprite\": \"hurt\" }", "\"hurt\": { \"sprite\": \"hrut\" }",
            "anim/enemy.json", "hurt", "sprite" },
        { "no adverts template", "templates/level/adverts.json", "", null, "templates/level/adverts.json", null, null },
        { "no config", "config.json", "", null, "config.json", null, null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_start_up_check_names_the_file_the_fault_is_in(string name, string file, string text, string? by, string named, string? obj, string? field)
    {
        var path = Path.Combine(_content, file);
        if (by == null) File.Delete(path);
        else
        {
            var original = File.ReadAllText(path);
            Assert.Contains(text, original);
            File.WriteAllText(path, original.Replace(text, by));
        }
        var e = Assert.Throws<ContentException>(() => GameSession.Create(_content, null).Dispose());
        Assert.True((named, obj, field) == (e.File, e.ObjectName, e.Field), name + ": " + e.Message);
    }
}
