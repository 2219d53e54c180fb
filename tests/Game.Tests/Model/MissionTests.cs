/*
 * Covers the mission data rules (stars, rewards, map lookup, paid arenas), the colour table of the
 * info screen and the random name generator. The mission tests edit the fixture's arenas and then
 * query them; the name tests build a small AINameDatabase through Names and run it over many fixed
 * seeds. Because a seed fixes the result, a claim about a random branch is tested by scanning a
 * seed range for a name that shows it.
 */
using Our.Engine;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

public sealed class MissionTests : IDisposable
{
    private readonly ModelFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With a target of 60 the stars drop in steps of 30 seconds: 60.5 gives 4 stars with 90 - 60.5
    /// = 29.5 left. The edges differ: exactly 60 still earns 5 with 0 left, but exactly 90 already
    /// earns 3 with 30 left. A target of zero or below switches the limit off, giving 5 stars and
    /// 65535 whatever the time.
    /// </summary>
    [Theory]
    [InlineData(60, 0f, 5, 60f)]
    [InlineData(60, 60f, 5, 0f)]
    [InlineData(60, 60.5f, 4, 29.5f)]
    [InlineData(60, 89.5f, 4, 0.5f)]
    [InlineData(60, 90f, 3, 30f)]
    [InlineData(60, 180f, 0, 0f)]
    [InlineData(60, 1000f, 0, 0f)]
    [InlineData(0, 5000f, 5, 65535f)]
    [InlineData(-10, 5f, 5, 65535f)]
    public void StarsFromMatchTime(int target, float seconds, int stars, float left)
    {
        _f.Missions._Arenas[0]._Maps[0]._TargetTimeSeconds = target;
        Assert.Equal(stars, _f.Missions.GetStarsNumFromGameTime("arena_a", 0, seconds, out var toNext));
        Assert.Equal(left, toNext, 3);
    }

    [Fact]
    public void UnknownArenaPaysOneStar()
    {
        // An unknown arena still yields usable values, 1 star and 100 seconds, so the logged error
        // is what tells a caller's mistake from a slow match.
        Assert.Equal(1, _f.Missions.GetStarsNumFromGameTime("nowhere", 0, 10f, out var left));
        Assert.Equal(100f, left);
        Assert.True(_f.Logged(LogLevel.Error, "QXMissionData: Can't obtain arena info for arena name: nowhere"));
    }

    [Fact]
    public void RewardsPerStarAndPerKill()
    {
        Assert.Equal(3000, _f.Missions.GetResourcesFromStarsNum(3));
        Assert.Equal(700, _f.Missions.GetResourcesFromRobotKills(7));
        // The rate is read at the time of the call, so the change applies at once: 5 × 40 = 200.
        _f.Missions._ResourcesPerStar = 40;
        Assert.Equal(200, _f.Missions.GetResourcesFromStarsNum(5));
    }

    [Fact]
    public void MapsResolveByExactSceneNameFirstArenaFirst()
    {
        // Gives two arenas the same scene name; the match in arena_a at index 1 must win over this
        // one at index 2.
        _f.Missions._Arenas[1]._Maps[2]._MissionFilename = "map_a2";
        Assert.True(_f.Missions.GetCurrentMapIDs("map_a2", out var arena, out var index));
        Assert.Equal(("arena_a", 1), (arena, index));
        Assert.True(_f.Missions.GetCurrentMapIDs("map_b2", out arena, out index));
        Assert.Equal(("arena_b", 1), (arena, index));
        // Differs from a known name only by case. A miss also overwrites both out values, so
        // nothing of the previous hit remains in them.
        Assert.False(_f.Missions.GetCurrentMapIDs("MAP_A1", out arena, out index));
        Assert.Equal(("none", 0), (arena, index));
    }

    [Theory]
    [InlineData(true, 50, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 50, false)]
    public void PaidArenaNeedsTheFlagAndAPrice(bool usesChips, int price, bool paid) =>
        Assert.Equal(paid, new QXMissionData.QXArenaInfo { _UsesChipsPayment = usesChips, _ChipsPrice = price }.IsPaidArena());

    [Fact]
    public void InfoColourSetsByExactId()
    {
        var colors = new QXGeneralInfoScreenColorData { _ColorData = [new() { _ColorDataID = "resources", _Edge = Color.Green }] };
        Assert.Equal(Color.Green, colors.GetColorData("resources")!._Edge);
        Assert.Null(colors.GetColorData("Resources"));
        // A missing table counts as having no match and does not throw.
        Assert.Null(new QXGeneralInfoScreenColorData { _ColorData = null }.GetColorData("resources"));
    }

    /// <summary>
    /// Limits clan tags to Q and Z, letters that occur in none of the base names used here, so a
    /// tag can be told from a name.
    /// </summary>
    private static AINameDatabase Names(params string[] names) => new() { _Names = names.ToList(), _ClanElibigleChars = ['Q', 'Z'] };

    [Fact]
    public void GeneratedNamesFollowTheirShapeForEverySeed()
    {
        var db = Names("Kiwi", "Longername", "Bob");
        // Reads as an optional tag of three or four letters, a base name, then an optional number
        // from 70 to 97. The base may be plain, have its last letter added once or twice, or have
        // i turned into 1 with the letter i added after it.
        var shape = new System.Text.RegularExpressions.Regex(@"^(\[[QZ]{3,4}\])?(K1w1ii?|Kiwi|Longername|Longernameee?|Bob|Bobbb?)(7[0-9]|8[0-9]|9[0-7])?$");
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 400; seed++)
        {
            var name = db.GenerateName(3, 12, new RandomSource(seed));
            Assert.Matches(shape, name);
            seen.Add(name);
            // A tag only when the name before it left room for five more characters.
            if (name.StartsWith('[')) Assert.True(name.Length - name.IndexOf(']') - 1 + 5 <= 12 + 2);
        }
        // The loop above would also pass if no name were ever decorated; these three checks prove
        // that the tag, digit and number branches were reached.
        Assert.Contains(seen, n => n.StartsWith('['));
        Assert.Contains(seen, n => n.Contains("K1w1"));
        Assert.Contains(seen, n => char.IsDigit(n[^1]) && !n.Contains("K1w1"));
    }

    [Fact]
    public void LengthTestsLookAtTheNameBeforeEachStep()
    {
        // 8 characters: never a tag with maxLength 12, numbers possible; 11 characters: neither.
        foreach (var (baseName, tagAllowed, numberAllowed) in new[] { ("Abcdefgh", false, true), ("Abcdefghijk", false, false) })
        {
            // With 8 characters, 8 + 5 = 13 is over the maximum of 12, which rules out the tag. A
            // true flag only lifts the ban; it does not demand that a tag or number appears.
            var db = Names(baseName);
            for (int seed = 0; seed < 200; seed++)
            {
                var name = db.GenerateName(3, 12, new RandomSource(seed));
                if (!tagAllowed) Assert.DoesNotContain("[", name);
                if (!numberAllowed) Assert.False(char.IsDigit(name[^1]), name);
            }
        }
        // 7 characters pass the tag test and can end up longer than the maximum.
        var seven = Names("Abcdefg");
        // 7 + 5 = 12 just passes, but a tag of four letters takes six characters with its
        // brackets, which makes 13.
        Assert.Contains(Enumerable.Range(0, 300).Select(s => seven.GenerateName(3, 12, new RandomSource(s))), n => n.Length == 13);
    }

    [Fact]
    public void TheDigitBranchAppendsTheOriginalLastLetter()
    {
        var db = Names("Mini");
        // The maximum of 30 leaves ample room, so length never decides which branch a seed shows.
        var names = Enumerable.Range(0, 300).Select(s => db.GenerateName(3, 30, new RandomSource(s))).ToList();
        Assert.Contains(names, n => n.Contains("M1n1i") && !n.Contains("M1n1ii"));
        Assert.Contains(names, n => n.Contains("M1n1ii"));
        // After the swap the name ends in 1, so a generator that repeated the current last
        // character would produce this text.
        Assert.DoesNotContain(names, n => n.Contains("M1n11"));
    }

    [Fact]
    public void SameSeedGivesTheSameName()
    {
        var db = Names("Kiwi", "Bob", "Zed");
        // Each call gets its own source; a shared one would have moved on after the first name.
        Assert.Equal(db.GenerateName(3, 12, new RandomSource(7)), db.GenerateName(3, 12, new RandomSource(7)));
    }
}
