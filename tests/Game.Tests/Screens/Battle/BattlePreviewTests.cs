/*
 * Drives the shipped battle from its versus screen to its defeat result and reads which preview
 * anchors are lit. The constructor starts a fresh battle for each test and trims the opponent's
 * deck as the opponent is added, before the versus screen is awaited. The tests then step the host
 * and look anchors up by index: the player's start at 0, the opponent's at AnchorsPerPlayer, and
 * DefeatAnchorOffset is added to either start for the scrap.
 */
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Robots;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Fixtures;

namespace Our.Tests.Screens.Battle;

/// <summary>
/// The preview anchors of the shipped battle through its real start and end flows: the versus cards show each side's
/// robots and nothing else, the defeat result shows the scrap alone.
/// </summary>
public sealed class BattlePreviewTests : IDisposable
{
    private readonly ShippedGame _battle;

    // The opponent comes with a single design, so its card has two empty spots.
    public BattlePreviewTests() => _battle = ShippedGame.InBattle(waitForVersus: false, onBattleScene: () =>
        QXSceneControllerCombat.Get()!._OnAIPlayerAdded += ai => ai.RobotBlueprints.RemoveRange(1, ai.RobotBlueprints.Count - 1));

    public void Dispose() => _battle.Dispose();

    private static QXRobotPreviewAnchorManager Anchors => QXRobotPreviewAnchorManager.Get()!;

    /// <summary>
    /// Counts the anchor's direct children that are switched on and carry a robot part. A hidden
    /// anchor gives 0 even if robots are still parented to it, so the result is what can be seen.
    /// </summary>
    private static int RobotsOn(int anchor)
    {
        var a = Anchors.GetAnchor(anchor)!;
        return a.SceneObject.ActiveInHierarchy ? a.Children.Count(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponentInChildren<QXRobotPart>() is not null) : 0;
    }

    private static bool Shown(int anchor) => Anchors.GetAnchor(anchor)!.SceneObject.ActiveInHierarchy;

    [Fact]
    public void Each_versus_card_shows_its_sides_robots_one_per_spot_without_the_defeat_scrap_and_a_short_deck_leaves_spots_empty()
    {
        Assert.True(_battle.Host.RunUntil(() => QXVersusScreen.Get()!.IsOpened(), 5f));
        _battle.Host.Step(3);

        for (var k = 0; k < 3; k++) Assert.Equal(1, RobotsOn(k));
        Assert.False(Shown(QXRobotPreviewAnchorManager.DefeatAnchorOffset), "the player's defeat scrap shows on its versus card");
        Assert.False(Shown(QXRobotPreviewAnchorManager.AnchorsPerPlayer + QXRobotPreviewAnchorManager.DefeatAnchorOffset),
            "the opponent's defeat scrap shows on its versus card");
        // The trimmed deck fills the first spot of the opponent's block; the two after it must be
        // dark.
        Assert.Equal(1, RobotsOn(QXRobotPreviewAnchorManager.AnchorsPerPlayer));
        for (var k = 1; k < 3; k++)
            Assert.False(Shown(QXRobotPreviewAnchorManager.AnchorsPerPlayer + k), "a spot of the opponent's card without a design of its own shows a robot");
    }

    [Fact]
    public void The_defeat_result_shows_the_scrap_with_no_robot_standing_in_it()
    {
        var combat = QXSceneControllerCombat.Get()!;
        // The winner is read from GetAIPlayer(0), so the opponent has to exist, and the versus
        // screen has to be gone, before the battle is ended by hand.
        Assert.True(_battle.Host.RunUntil(() => QXVersusScreen.Get()!.IsOpened() == false && combat.GetAIPlayer(0) is not null, 15f));
        combat._Winner = combat.GetAIPlayer(0);
        combat._CombatTimeSeconds = 30f;
        Assert.True(_battle.Host.RunUntil(() => QXResultScreen.Get()!.IsOpened(), 10f), "the defeat's result screen did not open");
        _battle.Host.Step(3);

        var defeat = Anchors.GetAnchor(QXRobotPreviewAnchorManager.DefeatAnchorOffset)!;
        Assert.True(defeat.SceneObject.ActiveInHierarchy);
        // Scrap carries no QXRobotPart, so a part found here would belong to a robot.
        Assert.Empty(defeat.SceneObject.GetComponentsInChildren<QXRobotPart>());
        for (var k = 0; k < 3; k++) Assert.False(Shown(k), "a robot spot shows beside the defeat scrap");
    }
}
