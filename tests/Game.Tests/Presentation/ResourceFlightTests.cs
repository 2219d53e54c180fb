/*
 * Buys resources in the shipped game's shop and follows the coin particles towards the overlay's
 * counter. The flight is judged by the coins' mean distance to the counter, measured shortly after
 * launch and again 16 frames later.
 */
using System.Numerics;
using Our.Content.Screens.Selections;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens.Selections;
using Our.Game.UI.Layout;
using Our.Fixtures;

namespace Our.Tests.Presentation;

/// <summary>Resources bought in the shop fly from its button into the overlay's counter as coins.</summary>
public sealed class ResourceFlightTests
{
    [Fact]
    public void Resources_bought_in_the_shop_scatter_as_coins_from_the_button_and_are_pulled_into_the_counter()
    {
        using var game = new ShippedGame();
        game.IntoSelections();
        var player = GameController.GetPlayerData();
        var button = SceneObject.FindObjectsOfType<QXShopScreenButtonMaterials>().First();
        // Gives the player the price of this offer, so the purchase cannot fail for lack of funds.
        player.AddRareResources(button._NumRareResourcesToRemove);
        button.OnButtonClicked();

        var effect = QXSelectionsEffectsScreen.Get()!._ResourcesEffect!;
        Assert.True(effect.SceneObject.ActiveInHierarchy, "no flight");
        var coins = effect._Particles[effect._ParticleIndex];
        Assert.NotNull(coins.GetComponent<UIParticles>());
        Assert.NotNull(effect.GetComponent<UIParticlesAttractor>());
        game.Host.Step(2);
        Assert.Equal(ShellScreens.FlightCoins[QXResourceEffect.AmountClass(button._NumResourcesToAdd)], coins.ParticleCount);

        // The counter's screen position is brought into the particles' local space, where their
        // positions are held, and is worked out afresh at each call in case either side moves.
        Vector3 Target() => coins.Transform.InverseTransformPoint(((RectTransform)QXSelectionsOverlayScreen.Get()!._ResourcesText!.Transform).GetScreenPosition());
        float MeanDistance() => coins.LiveParticles.ToArray().Average(p => Vector2.Distance(new Vector2(p.Position.X, p.Position.Y), new Vector2(Target().X, Target().Y)));
        var start = MeanDistance();
        game.Host.Step(16);
        // Average throws on an empty sequence, so some coins must still be in flight here.
        Assert.True(coins.ParticleCount > 0);
        // For example, a start of 400 units must have shrunk below 140.
        Assert.True(MeanDistance() < start * 0.35f, $"the coins are still {MeanDistance()} from the counter (started {start})");
    }
}
