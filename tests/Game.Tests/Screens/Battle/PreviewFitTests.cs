/*
 * Checks that robots built from the tallest parts still fit into the versus screen's preview. The
 * field initializer starts the shipped battle and hooks the local player's arrival, where
 * MakeTallest rebuilds the player's blueprints before the card is measured. The test then waits
 * for the screen, projects renderer bounds through the preview camera and checks the scale left on
 * the anchors.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Presentation.RTCameras;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Fixtures;

namespace Our.Tests.Screens.Battle;

/// <summary>The versus card of a player whose designs are all as tall as the parts allow, through the shipped battle's start.</summary>
public sealed class PreviewFitTests : IDisposable
{
    private readonly ShippedGame _battle = ShippedGame.InBattle(waitForVersus: false, onBattleScene: () =>
        QXSceneControllerCombat.Get()!._OnLocalPlayerAdded += player =>
        {
            foreach (var bp in player.RobotBlueprints) MakeTallest(bp);
        });

    public void Dispose() => _battle.Dispose();

    /// <summary>The tallest part every slot takes: chassis, power unit, power unit or weapon twice, weapon.</summary>
    private static void MakeTallest(QXRobotBlueprint bp)
    {
        var parts = GameController.GetGameData().GetAllRobotParts();
        // MaxBy keeps the first of equally tall parts and gives null when no part has a wanted
        // type, which the ! lets through to SetRobotPart.
        QXRobotPartData Tallest(params QXRobotPartData.ERobotPartType[] types) =>
            parts.Where(p => types.Contains(p.PartType)).MaxBy(p => p.PartHeight)!;
        const QXRobotPartData.ERobotPartType chassis = QXRobotPartData.ERobotPartType.Chassis, psu = QXRobotPartData.ERobotPartType.PSU,
            weapon = QXRobotPartData.ERobotPartType.Weapon;
        bp.SetRobotPart(Tallest(chassis), 0);
        bp.SetRobotPart(Tallest(psu), 1);
        bp.SetRobotPart(Tallest(psu, weapon), 2);
        bp.SetRobotPart(Tallest(psu, weapon), 3);
        bp.SetRobotPart(Tallest(weapon), 4);
        bp.UpdateAllCachedStats();
    }

    [Fact]
    public void The_tallest_designs_stand_whole_inside_the_versus_preview_and_keep_most_of_their_size()
    {
        Assert.True(_battle.Host.RunUntil(() => QXVersusScreen.Get()!.IsOpened(), 10f));
        _battle.Host.Step(2);
        var camera = RTCameraController.Get(QXRobotPreviewAnchorManager.PlayerOneCameraID)!.SceneObject.GetComponent<Camera>()!;
        var anchors = QXRobotPreviewAnchorManager.Get()!;
        for (var k = 0; k < 3; k++)
        {
            var anchor = anchors.GetAnchor(k)!;
            var renderers = anchor.SceneObject.GetComponentsInChildren<Renderer>();
            Assert.NotEmpty(renderers);
            var fit = anchor.SceneObject.GetComponent<PreviewHeightFit>()!;
            // Dividing by the anchor's scale undoes the shrinking: content 2 high at scale 0.5
            // counts as 4. Without this check, designs that need no shrinking would pass and prove
            // nothing.
            Assert.True(fit.ContentHeight() / anchor.Transform.LocalScale.Y > fit._MaxHeight, "the test's design is not taller than a spot holds");
            foreach (var r in renderers)
            {
                var b = r.WorldBounds;
                foreach (var corner in new[] { b.Min, b.Max, new Vector3(b.Min.X, b.Max.Y, b.Max.Z), new Vector3(b.Max.X, b.Max.Y, b.Min.Z) })
                {
                    var v = camera.WorldToViewportPoint(corner);
                    // Viewport coordinates run from 0 to 1 across the camera's view, so a value
                    // outside means a cut-off robot.
                    Assert.InRange(v.Y, 0f, 1f);
                    Assert.InRange(v.X, 0f, 1f);
                }
            }
            // The fit may shrink a design, but not below 0.45, and may not enlarge it.
            Assert.InRange(anchor.Transform.LocalScale.Y, 0.45f, 1f);
        }
    }
}
