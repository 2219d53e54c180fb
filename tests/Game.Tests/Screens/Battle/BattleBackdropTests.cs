/*
 * Checks two visual effects of the shipped battle by driving it with clicks and queued mouse
 * frames. The blur test runs the camera's image effects by hand and reads the recorded blits
 * before, during and after the factory screen is open. The fan test inspects the glow's mesh and
 * material first, then drags a card and watches the glow appear and vanish. Each test gets its own
 * battle, because xUnit builds the class anew for every test.
 */
using System.Numerics;
using Our.Content.Screens;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Presentation.Lights;
using Our.Game.Presentation.RTCameras;
using Our.Game.Screens.Battle;
using Our.Game.UI.Screens;
using Our.Fixtures;

namespace Our.Tests.Screens.Battle;

/// <summary>
/// The shipped battle's backdrop blur behind the factory screen and the team-coloured fan glowing under the spawn
/// gizmo while a card is dragged.
/// </summary>
public sealed class BattleBackdropTests : IDisposable
{
    private readonly ShippedGame _battle = ShippedGame.InBattle();

    public void Dispose() => _battle.Dispose();

    /// <summary>Runs the main camera's image effects over a picture of the window's size, as the backend does after drawing.</summary>
    private static int PostProcess()
    {
        // Blits pile up in a shared static list, so it is emptied first and afterwards holds this
        // run alone.
        Graphics.ClearRecordedBlits();
        var source = new RenderTexture(540, 960, 24, RenderTextureFormat.ARGB32);
        var destination = new RenderTexture(540, 960, 0, RenderTextureFormat.ARGB32);
        // The result is compared with 0 while the blur is off and with 1 while it is on.
        return Camera.Main!.RenderPostProcessing(source, destination);
    }

    [Fact]
    public void The_field_blurs_behind_the_factory_screen_only_while_it_is_open()
    {
        var blur = Camera.Main!.GetComponent<SelectiveBlur>();
        Assert.NotNull(blur);
        Assert.False(Camera.Main.HasPostProcessing, "no blur while the battle is played");
        Assert.Equal(0, PostProcess());
        // A blit without a material is a plain copy and may occur; one with a material would mean
        // an effect was drawn.
        Assert.DoesNotContain(Graphics.RecordedBlits, b => b.Material is not null);

        var factory = _battle.Local.OwnedFactories[0];
        // The tap aims one unit above the factory's origin, at its body and not at the ground it
        // stands on.
        _battle.Click(ShippedGame.OnScreen(factory.Transform.Position + new Vector3(0f, 1f, 0f)), 20);
        var screen = QXFactoryScreen.Get()!;
        Assert.True(screen.IsOpened(), "a tap on the own factory opens its screen");
        Assert.True(blur!.IsLive && blur.IsSupported, "the blur is on while the factory screen is open");
        Assert.Equal(1, PostProcess());
        // A quarter-size downsample, two vertical and horizontal pairs, and the copy back into the camera's picture.
        var blits = Graphics.RecordedBlits;
        Assert.Equal(6, blits.Count);
        Assert.Equal(ImageShaders.BlurDownsample, blits[0].Pass);
        // A quarter of the 540 by 960 source is 135 by 240.
        Assert.Equal((135, 240), (blits[0].Destination!.Width, blits[0].Destination!.Height));
        Assert.Equal([ImageShaders.BlurVertical, ImageShaders.BlurHorizontal, ImageShaders.BlurVertical, ImageShaders.BlurHorizontal],
            blits.Skip(1).Take(4).Select(b => b.Pass));
        // The last blit has no material, so the blurred picture is copied back unchanged.
        Assert.Null(blits[5].Material);

        _battle.Click(screen._ButtonExit!, 20);
        Assert.False(screen.IsOpened());
        // This is the component fetched before the screen opened, so the same blur was switched on
        // and off again.
        Assert.False(blur.IsLive, "the blur goes off with the screen");
        Assert.Equal(0, PostProcess());
        Assert.DoesNotContain(Graphics.RecordedBlits, b => b.Material is not null);
        Assert.DoesNotContain(_battle.Errors, e => e.Contains(nameof(SelectiveBlur)) || e.Contains(nameof(ScreenBackdropBlur)));
    }

    [Fact]
    public void A_dragged_card_shows_the_team_coloured_fan_under_the_spawn_point()
    {
        var gizmo = QXSpawnGizmo.Get()!;
        // The glow is still hidden here, so inactive children have to be searched too; Single also
        // fails the test if there is more than one.
        var glow = gizmo.Transform.GetComponentsInChildren<HitDirectionMeshController>(includeInactive: true).Single();
        Assert.Equal(SpawnBarBuilder.SpawnGlowName, glow.SceneObject.Name);
        Assert.Equal(24, glow._Triangles.Count);
        Assert.Same(glow._Mesh, glow.SceneObject.GetComponent<MeshFilter>()!.Mesh);
        // 24 triangles with three corners each make 72 vertices, so no vertex is shared between
        // triangles.
        Assert.Equal(72, glow._Mesh!.Vertices.Length);
        var material = glow.SceneObject.GetComponent<MeshRenderer>()!.Material!;
        var authored = Resources.Load<Material>(HitDirectionMeshController.MaterialPath)!;
        Assert.Equal(authored.ShaderName, material.ShaderName);
        Assert.True(material.IsTransparent);
        Assert.Equal(Content.UI.Palette.Player.WithAlpha(0.3f), material.Color);
        // The glow must tint its own copy: colouring the loaded material would change it for
        // everything else that uses it.
        Assert.NotSame(authored, material);
        Assert.False(glow.SceneObject.ActiveInHierarchy, "no glow before a card is dragged");

        // Only a visible card that holds a blueprint can be dragged, so hidden and empty ones are
        // passed over.
        var card = QXSpawnScreen.Get()!._BlueprintButtons.First(b => b.SceneObject.ActiveInHierarchy && b.RobotBlueprint is not null);
        var from = ShippedGame.Centre(card.RectTransform!);
        var factory = _battle.Local.OwnedFactories[0];
        var to = ShippedGame.OnScreen(factory.Waypoint!.Neighbours[0].Transform.Position);
        // The first frame only hovers over the card and the second presses on it, so the press
        // starts a drag from a pointer already in place.
        _battle.Input.Enqueue(new InputFrame().Mouse(from.X, from.Y));
        _battle.Input.Enqueue(new InputFrame().Mouse(from.X, from.Y, left: true));
        // The pointer moves in twelve equal parts: at i = 6 it is halfway, at i = 12 exactly on
        // the target.
        for (var i = 1; i <= 12; i++)
            _battle.Input.Enqueue(new InputFrame().Mouse(from.X + (to.X - from.X) * i / 12f, from.Y + (to.Y - from.Y) * i / 12f, left: true));
        // One hover, one press and twelve moves make 14 frames, so the check below happens with
        // the button still held.
        _battle.Host.Step(14);
        Assert.True(glow.SceneObject.ActiveInHierarchy, "the fan glows under the spawn point while the card is dragged");
        // The frame without the left button is the drop; the other nine steps give the gizmo time
        // to hide.
        _battle.Input.Enqueue(new InputFrame().Mouse(to.X, to.Y));
        _battle.Host.Step(10);
        Assert.False(glow.SceneObject.ActiveInHierarchy, "and goes with the drop");
    }
}
