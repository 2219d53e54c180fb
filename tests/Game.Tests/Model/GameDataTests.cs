/*
 * Checks GameData against the fixture's small catalogue of parts and arenas: binding parts to
 * arenas, road speeds, team colours, difficulty steps, part queries and resource loading. xUnit
 * builds a new instance of the class for each test, so a test may edit the lists in _f without
 * disturbing the next. The fixture is not booted here; tests that depend on prepared data call
 * InitializeData themselves, after their edits.
 */
using Our.Engine;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

public sealed class GameDataTests : IDisposable
{
    private readonly ModelFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void InitialisingBindsEveryPartToTheFirstArenaListingIt()
    {
        // The first arena lists "gun" as well, so a binding that let later arenas overwrite
        // earlier ones would give arena_b here.
        _f.Missions._Arenas[1]._Components.Add("gun"); // also listed by the second arena
        // No arena lists this part; it must end with an empty ID, not null.
        _f.Game._RobotParts.Add(ModelFixture.Part("orphan", QXRobotPartData.ERobotPartType.Weapon));
        _f.Game.InitializeData();
        Assert.Equal("arena_a", _f.P("gun").RequiredArenaID);
        Assert.Equal("arena_b", _f.P("hover").RequiredArenaID);
        Assert.Equal("", _f.P("orphan").RequiredArenaID);
    }

    [Fact]
    public void RoadSpeedsDefaultToOneAndTheLastRowForAKindWins()
    {
        _f.Game.InitializeData();
        Assert.Equal(1f, _f.Game.GetRoadMovementSpeedCoeff(QXRobotPartData.EPartTypeSpecification.Hover));
        _f.Game._RoadSpeedData =
        [
            new() { _ChassisType = QXRobotPartData.EPartTypeSpecification.Wheels, _SpeedCoeff = 1.2f, _BrokenRoadSpeedCoeff = 0.5f },
            new() { _ChassisType = QXRobotPartData.EPartTypeSpecification.Wheels, _SpeedCoeff = 1.4f, _BrokenRoadSpeedCoeff = 0.6f },
        ];
        // Runs again so that the new rows are taken in. Wheels has two rows, and the later pair
        // 1.4 and 0.6 replaces 1.2 and 0.5; Tracks has none and stays at 1.
        _f.Game.InitializeData();
        Assert.Equal(1.4f, _f.Game.GetRoadMovementSpeedCoeff(QXRobotPartData.EPartTypeSpecification.Wheels));
        Assert.Equal(0.6f, _f.Game.GetBrokenRoadMovementSpeedCoeff(QXRobotPartData.EPartTypeSpecification.Wheels));
        Assert.Equal(1f, _f.Game.GetBrokenRoadMovementSpeedCoeff(QXRobotPartData.EPartTypeSpecification.Tracks));
    }

    [Fact]
    public void TeamColoursClampTheIndexAndDefaultToWhite()
    {
        // An index of -3 lands on the first colour and 99 on the last. With the list emptied there
        // is nothing to clamp to, hence white.
        Assert.Equal(Color.Green, _f.Game.GetTeamColor(-3));
        Assert.Equal(Color.Yellow, _f.Game.GetTeamColor(99));
        _f.Game._TeamColors.Clear();
        Assert.Equal(Color.White, _f.Game.GetTeamColor(0));
    }

    [Fact]
    public void DifficultyStepsClampToTheirRange()
    {
        _f.Game.InitializeData();
        _f.Game.DecreaseAIDifficultyState();
        Assert.Equal(0, _f.Game.CurrentAIDifficultyState);
        for (int i = 0; i < 5; i++) _f.Game.IncreaseAIDifficultyState();
        Assert.Equal(3, _f.Game.CurrentAIDifficultyState);
        // Initialising also resets the step to 0, so a difficulty reached earlier does not survive
        // it.
        _f.Game.InitializeData();
        Assert.Equal(0, _f.Game.CurrentAIDifficultyState);
    }

    [Fact]
    public void LookUpsByIdTypeAndMask()
    {
        // Shares the ID of an existing part and sits at the end of the list: the lookup by name
        // returns the earlier one, while the queries by type return both.
        var twin = ModelFixture.Part("gun", QXRobotPartData.ERobotPartType.Weapon, damage: 99);
        _f.Game._RobotParts.Add(twin);
        Assert.NotSame(twin, _f.Game.GetRobotPartByName("gun"));
        Assert.Null(_f.Game.GetRobotPartByName("nope"));
        Assert.True(_f.Logged(LogLevel.Warning, "GameData: RobotPart with ID: nope not found!"));
        Assert.Equal(["psu", "psu_b"], _f.Game.GetRobotPartsByType(QXRobotPartData.ERobotPartType.PSU).Select(p => p.PartID));
        // The integer overload takes a mask, and 6 picks power supplies and weapons together.
        // Results keep list order and are not grouped by type, so psu_b follows epic_gun.
        Assert.Equal(["psu", "gun", "gun2", "epic_gun", "psu_b", "paid_gun", "gun"], _f.Game.GetRobotPartsByType(6).Select(p => p.PartID));
    }

    [Fact]
    public void UnknownArenaFallsBackToTheFirstAndIconsNeedANames()
    {
        Assert.Same(_f.Missions._Arenas[0], _f.Game.GetArenaInfo("nowhere"));
        Assert.Null(GameData.LoadComponentIconResource(""));
        Assert.Null(GameData.LoadArenaIconResource(""));
        Assert.Null(GameData.LoadTemplateInternal("Objects/Game/none"));
        Assert.True(_f.Logged(LogLevel.Error, "GameData: Failed to load Objects/Game/none"));
    }
}
