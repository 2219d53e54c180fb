/*
 * Exercises the transform and rect helpers, the text setter and the canvas debug overlay on a
 * headless host that is fresh for each test. Rect and HudCanvas build the scene objects, and
 * ScriptedGui plays the part of the user by reporting chosen labels as pressed. Destruction is
 * deferred to the end of the frame, so tests call `_host.Step()` before they look for its effect.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI.Hud;

namespace Our.Tests.Core;

public sealed class SceneNodeAndOverlayTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static RectTransform Rect(string name, Vector3 position, Vector2 size, RectTransform? parent = null)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        // SetParent with false keeps the local values, so the world position has to be assigned
        // afterwards; set earlier, it would shift with the parent.
        if (parent is not null) rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.Position = position;
        return rt;
    }

    [Fact]
    public void NodeHelpers()
    {
        var o = new SceneObject("node");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalRotation = Mathx.Euler(10, 20, 30);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        // Position, rotation and scale were all moved off their neutral values, so a Reset that
        // skipped one of them would fail below.
        o.Transform.Reset();
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);

        // A plain Transform yields null and a logged error instead of an invalid cast exception.
        Assert.Null(o.Transform.GetRectTransform());
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "TransformExtensions: This is not a"));
        Assert.Equal(Vector3.Zero, o.Transform.GetScreenPosition()); // no main camera

        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(o.Transform);
        b.Transform.SetParent(o.Transform);
        o.Transform.DestroyAllChildren();
        Assert.True(EngineObject.IsAlive(a)); // at the end of the frame
        _host.Step();
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(b));
        Assert.Equal(0, o.Transform.ChildCount);
        Assert.True(EngineObject.IsAlive(o));
    }

    [Fact]
    public void RectHelpers()
    {
        var panel = Rect("panel", new Vector3(200, 300, 0), new Vector2(100, 100));
        Assert.Same(panel, panel.GetRectTransform());
        Assert.Equal(new Vector3(200, 300, 0), panel.CalculateWorldCenterPoint());
        Assert.Equal(new Vector3(200, 300, 0), ((Transform)panel).GetScreenPosition());

        var press = new PointerEventData(null) { PressPosition = new Vector2(225, 275) };
        // The press lies (25, -25) from the centre at (200, 300); divided by the size of 100 that
        // gives (0.25, -0.25).
        Assert.Equal(new Vector2(0.25f, -0.25f), panel.GetNormalizedPressPosition(press));

        // A collapsed rect gives no offset rather than an infinite one.
        var flat = Rect("flat", new Vector3(200, 300, 0), new Vector2(0, 50));
        // The zero width gives 0 for X instead of a division by zero, while Y is still worked out:
        // -25 / 50 = -0.5.
        Assert.Equal(new Vector2(0f, -0.5f), flat.GetNormalizedPressPosition(press));

        var parent = Rect("parent", new Vector3(500, 500, 0), new Vector2(400, 200));
        var child = Rect("child", Vector3.Zero, new Vector2(10, 10), parent);
        // Both anchors go to the parent's lower left corner. The parent is 400 by 200 around (500,
        // 500), so that corner is (300, 400) and a press at (500, 500) becomes the anchored
        // position (200, 100).
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        var anchored = child.GetAnchoredPositionFromPressPosition(new PointerEventData(null) { PressPosition = new Vector2(500, 500) });
        Assert.Equal(new Vector2(200, 100), anchored);
        // The round trip: applying the result must put the child exactly under the press.
        child.AnchoredPosition = anchored;
        Assert.Equal(new Vector3(500, 500, 0), child.Position);

        var copy = Rect("copy", Vector3.Zero, new Vector2(1, 1), parent);
        copy.CopyRectTransform(child);
        Assert.Equal(child.AnchorMin, copy.AnchorMin);
        Assert.Equal(child.AnchorMax, copy.AnchorMax);
        Assert.Equal(child.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(child.SizeDelta, copy.SizeDelta);
    }

    [Fact]
    public void TextsOfAListAreAllSet()
    {
        // The null in the middle must be skipped without ending the loop, or t2 would keep its old
        // text.
        var texts = new List<Text?> { new SceneObject("t1").AddComponent<Text>(), null, new SceneObject("t2").AddComponent<Text>() };
        GUIUtils.SetTexts(texts, "READY");
        Assert.Equal("READY", texts[0]!.text);
        Assert.Equal("READY", texts[2]!.text);
    }

    private sealed class ScriptedGui(params string[] pressed) : IImmediateGui
    {
        public readonly List<(Rect Rect, string Label)> Drawn = new();

        public bool Button(Rect rect, string label)
        {
            // Recorded before the answer is given, so Drawn lists the buttons offered whether
            // pressed or not. The press is matched by exact label, not by position.
            Drawn.Add((rect, label));
            return pressed.Contains(label);
        }
    }

    private static Canvas HudCanvas(SceneObject hud, string name, RenderMode mode)
    {
        var o = new SceneObject(name);
        // The canvas has to sit under the HUD object, since that is where the controller's lookup
        // by render mode finds it.
        o.Transform.SetParent(hud.Transform);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        return canvas;
    }

    [Fact]
    public void CanvasOverlayOffersOneButtonPerExistingHudCanvas_AndAPressFlipsIt()
    {
        var overlay = new SceneObject("debug").AddComponent<CanvasDebug>();
        Assert.Empty(overlay.GetButtons()); // no HUD in the scene

        var hud = new SceneObject("hud");
        var world = HudCanvas(hud, "world", RenderMode.WorldSpace);
        var screen = HudCanvas(hud, "screen", RenderMode.ScreenSpaceOverlay);
        hud.AddComponent<UIHudCanvasController>();
        // The lookup already works before the first Step. A render mode without a canvas gives
        // null, and the overlay then offers no button for it.
        Assert.Same(world, UIHudCanvasController.Get()!.GetCanvas(RenderMode.WorldSpace));
        Assert.Null(UIHudCanvasController.Get()!.GetCanvas(RenderMode.ScreenSpaceCamera));
        _host.Step();
        Assert.Equal(0, Application.VSyncCount);

        var gui = new ScriptedGui("DISABLE WORLD CANVAS");
        overlay.OnGUI(gui);
        // Both labels say DISABLE although the first button was pressed: the label is taken from
        // the state before the press flips the canvas.
        Assert.Equal(new[]
        {
            (new Rect(10, 10, 200, 100), "DISABLE WORLD CANVAS"),
            (new Rect(10, 240, 200, 100), "DISABLE OVERLAY CANVAS"),
        }, gui.Drawn);
        // A press switches the Canvas component and its object together, and leaves the other
        // canvas alone.
        Assert.False(world.Enabled);
        Assert.False(world.SceneObject.ActiveSelf);
        Assert.True(screen.Enabled);

        // Labels follow the present state, and the world canvas is still offered while its object
        // is inactive; otherwise it could not be switched back on from the overlay.
        Assert.Equal(new[] { "ENABLE WORLD CANVAS", "DISABLE OVERLAY CANVAS" }, overlay.GetButtons().Select(b => b.Label));
        CanvasDebug.Toggle(world);
        Assert.True(world.Enabled && world.SceneObject.ActiveSelf);
    }
}
