/*
 * Checks the dead-end search against levels drawn as rows of characters, with one fixed set of
 * hero numbers shared by the tests. LevelModel.FromRows turns the rows into cells, HeroArcs
 * supplies the flights the hero can make, and SoftLockFinder searches with both. One theory
 * compares the reported dead ends with an expected text; the two belt theories run the same search
 * and then look at whether the finish was reached. The switch theory also edits the model by hand
 * before the search, as the drawings have no character for a switch.
 */
using Skyhop.Game.Tests.SoftLocks;

namespace Skyhop.Game.Tests;

/// <summary>The dead-end search on hand-drawn levels: '#' ground, '~' water, 'W' the finish, '@' the start, 'R' a rising block rising to 'r', 'C' a ledge that gives way, 'S' a spring pad, '>' and '<' belts.</summary>
public class SoftLockFinderTests
{
    // The shipped hero's numbers: 6 units a second, a jump of 12 (cut by half when let go), gravity 3 g, falls capped at 25.
    static readonly HeroArcs Hero = new(6, 12, 0.5f, 9.81f * 3, 25, new System.Numerics.Vector2(0.7f, 0.9f), 12);

    static List<string> DeadEnds(params string[] rows) => new SoftLockFinder(LevelModel.FromRows(rows), Hero).DeadEnds();

    /// <summary>
    /// Each entry is a label, the rows from the top down, and the dead end expected, or null for
    /// none. Reported rows count from the bottom: in the three-deep pit of six rows, the hero
    /// stands in the fifth row drawn, which is y 1. The depths sit around the hero's reach: a jump
    /// lifts the feet about 2.33 units, so two cells but not three. A pad's throw of 20 from half a
    /// unit down gives about 6.1, short of the seven cells the deep shaft asks for.
    /// </summary>
    public static TheoryData<string, string[], string?> Levels => new()
    {
        {
            "a lift in a pit: stepped off on the way up, it leaves the hero in the pit",
            [
                "................",
                "@.........rr..W.",
                "####......rr####",
                "####........####",
                "####........####",
                "##########RR####",
                "################",
            ],
            "x 4..11, y 2 after riser rose"
        },
        {
            "the same pit with a pool in its floor: a fall into it ends the hero",
            [
                "................",
                "@.........rr..W.",
                "####......rr####",
                "####........####",
                "####........####",
                "######~~##RR####",
                "################",
            ],
            null
        },
        {
            "a pit two deep is jumped out of",
            [
                "...............",
                "@.............W",
                "####.......####",
                "####.......####",
                "###############",
            ],
            null
        },
        {
            "a pit three deep is not",
            [
                "...............",
                "@.............W",
                "####.......####",
                "####.......####",
                "####.......####",
                "###############",
            ],
            "x 4..10, y 1"
        },
        {
            "the same pit with a spring pad in its floor: it throws the hero out",
            [
                "...............",
                "@.............W",
                "####.......####",
                "####.......####",
                "####...S...####",
                "###############",
            ],
            null
        },
        {
            "a shaft deeper than a spring pad throws",
            [
                "...............",
                "@.............W",
                "####.......####",
                "####.......####",
                "####.......####",
                "####.......####",
                "####.......####",
                "####.......####",
                "####.......####",
                "####...S...####",
                "###############",
            ],
            "x 4..6, y 1"
        },
        {
            "a pit open at the bottom: the fall out of the level ends the hero",
            [
                "...............",
                "@.............W",
                "####.......####",
                "####.......####",
                "####.......####",
                "####.......####",
            ],
            null
        },
        {
            "a ledge that gives way over a closed pit three deep: the hero it drops there has no way on",
            [
                "...............",
                "@.............W",
                "####..CC...####",
                "####.......####",
                "####.......####",
                "####.......####",
                "###############",
            ],
            "x 4..10, y 1"
        },
        {
            "the same ledge over water",
            [
                "...............",
                "@.............W",
                "####..CC...####",
                "####.......####",
                "####.......####",
                "####.......####",
                "####~~~~~~~####",
            ],
            null
        },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Finds_the_places_with_no_way_on(string level, string[] rows, string? deadEnd)
    {
        var found = DeadEnds(rows);
        // With null a single dead end fails the test, and the message lists those found. Otherwise
        // one entry must equal the text exactly, and further entries are allowed, such as the
        // other side of the shaft's pad.
        if (deadEnd == null) Assert.True(found.Count == 0, level + ": " + string.Join("; ", found));
        else Assert.Contains(deadEnd, found);
    }

    /// <summary>
    /// A level jump lasts 40 steps, 0.8 s, so the run covers 4.8 units. Edge to edge over six cells
    /// takes 7 - 2 * 0.45 = 6.1. A belt's 3 units a second adds 2.4, making 7.2, or takes as much
    /// away.
    /// </summary>
    [Theory]
    [InlineData("###.......~~~~~~####", false)]   // six wide: too far for a jump
    [InlineData("###>>>>>>>~~~~~~####", true)]    // from a belt running the hero's way: its push carries the jump over
    [InlineData("###<<<<<<<~~~~~~####", false)]   // against the hero: shorter still
    [InlineData("###>>>>###~~~~~~####", false)]   // the push ends where the belt does
    public void A_belts_push_carries_a_jump_off_it(string floor, bool finish)
    {
        var finder = new SoftLockFinder(LevelModel.FromRows("....................", "@..................W", floor, "####################"), Hero);
        // Run for the search alone: the list is dropped, and FinishReached is read only
        // afterwards.
        finder.DeadEnds();

        Assert.Equal(finish, finder.FinishReached);
    }

    [Theory]
    [InlineData(false, false)]  // against the hero, the belt's jump falls short of the far side
    [InlineData(true, true)]    // a switch over it turns it round: then its push carries the jump over
    public void A_switch_that_turns_a_belt_round_turns_its_push(bool switchTurnsIt, bool finish)
    {
        // The lone block is at (6, 5), counted from the bottom. From y 2 a jump brings the hero's
        // head to about 2 + 2.33 + 0.9 = 5.23, enough to touch it from below.
        var m = LevelModel.FromRows(
            "....................",
            "......#.............",
            "....................",
            "....................",
            "@..................W",
            "###<<<<<<<~~~~~~####",
            "####################");
        // Taken before the name is added, so that the bit equals the name's index in Bits; here it
        // is 0.
        int bit = m.Bits.Count;
        m.Bits.Add("switch pressed");
        m.Switches.Add(new LevelModel.Switch(bit, [(6, 5)], Side.Down));
        // Once the bit is set, BeltPush flips the speed over these cells from -3 to 3. Without the
        // entry, pressing the switch leaves the push against the hero.
        if (switchTurnsIt) m.BeltsTurned[bit] = m.Belts.Keys.ToHashSet();
        var finder = new SoftLockFinder(m, Hero);
        finder.DeadEnds();

        Assert.Equal(finish, finder.FinishReached);
    }
}
