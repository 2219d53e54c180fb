/*
 * Builds a repeatable scene and returns its camera. Build lays out the robots in a loop and
 * derives each one's place, kind, team and bar level from its index alone, so equal counts give
 * equal starting scenes. Part and HealthBar hang their objects under the robot's transform, and
 * Spin then turns the whole group as frames run.
 */
using System.Numerics;
using Our.Engine.Rendering;
using Our.Engine.UI;

namespace Our.Engine.Fixtures;

/// <summary>
/// A battle-like scene for frame tests and the draw benchmark: a camera over a field of robots of a few kinds,
/// each a handful of primitives in its team's colours, turning on the spot, with a health bar on a world-space
/// canvas above it.
/// </summary>
internal static class RobotField
{
    public static Camera Build(int robots)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 16, -22);
        // The position is set first because the direction to the target depends on where the
        // camera stands.
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        cam.FieldOfView = 60;
        cam.BackgroundColor = new Color(0.2f, 0.25f, 0.2f);
        new SceneObject("sun").AddComponent<Light>().Transform.Forward = new Vector3(0.3f, -1f, 0.5f);
        var ground = Primitives.CreateObject(PrimitiveType.Plane, "ground");
        ground.Transform.LocalScale = new Vector3(3, 1, 3);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Color = new Color(0.3f, 0.35f, 0.3f) };

        // Materials are made per field, so every field is a scene of its own to the renderer.
        Material[] teams = [new() { Color = new Color(0.8f, 0.2f, 0.2f) }, new() { Color = new Color(0.2f, 0.3f, 0.8f) }];
        // One instance serves both teams, so the robots' parts use three materials however many
        // robots there are.
        var metal = new Material { Color = new Color(0.5f, 0.5f, 0.55f) };
        for (var i = 0; i < robots; i++)
        {
            var robot = new SceneObject("robot " + i);
            // Ten robots fill a row, 2.4 units apart, and the integer division i / 10 moves to the
            // next row. Robot 23 is in column 3 of row 2, so x is 7.2 - 11 = -3.8 and z is 4.8 - 6
            // = -1.2.
            robot.Transform.Position = new Vector3(i % 10 * 2.4f - 11f, 0, i / 10 * 2.4f - 6f);
            var team = teams[i % 2];
            // Kind repeats every three robots and team every two, so the pairing repeats every six
            // and each kind occurs in both teams: robots 0 and 3 share a shape but not a colour.
            switch (i % 3)
            {
                case 0:
                    Part(robot, PrimitiveType.Cube, team, new Vector3(0, 0.6f, 0), new Vector3(1.2f, 0.6f, 1.4f));
                    Part(robot, PrimitiveType.Sphere, metal, new Vector3(0, 1.2f, 0), new Vector3(0.6f));
                    Part(robot, PrimitiveType.Cylinder, metal, new Vector3(-0.7f, 0.3f, 0), new Vector3(0.3f, 0.3f, 0.6f));
                    Part(robot, PrimitiveType.Cylinder, metal, new Vector3(0.7f, 0.3f, 0), new Vector3(0.3f, 0.3f, 0.6f));
                    break;
                case 1:
                    Part(robot, PrimitiveType.Cylinder, team, new Vector3(0, 0.5f, 0), new Vector3(0.8f, 0.5f, 0.8f));
                    Part(robot, PrimitiveType.Sphere, team, new Vector3(0, 1.0f, 0), new Vector3(0.8f));
                    Part(robot, PrimitiveType.Cube, metal, new Vector3(0, 1.1f, 0.6f), new Vector3(0.2f, 0.2f, 0.9f));
                    break;
                default:
                    Part(robot, PrimitiveType.Cylinder, team, new Vector3(0, 0.5f, 0), new Vector3(1.1f, 0.5f, 1.1f));
                    Part(robot, PrimitiveType.Sphere, team, new Vector3(0, 1.1f, 0), new Vector3(0.7f));
                    Part(robot, PrimitiveType.Cube, metal, new Vector3(0.5f, 1.1f, 0.3f), new Vector3(0.15f, 0.15f, 0.8f));
                    break;
            }
            // Sits on the robot's root, so the parts and the health bar turn along with it.
            robot.AddComponent<Spin>();
            HealthBar(robot, i);
        }
        return cam;
    }

    private static void Part(SceneObject robot, PrimitiveType type, Material material, Vector3 position, Vector3 scale)
    {
        var part = Primitives.CreateObject(type, type.ToString());
        part.Transform.SetParent(robot.Transform, false);
        // Position and scale are relative to the robot, so they are set once the part hangs under
        // it.
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.GetComponent<MeshRenderer>()!.SharedMaterial = material;
    }

    /// <summary>A world-space canvas above the robot (a hundredth of a unit per canvas unit) with a filled bar.</summary>
    private static void HealthBar(SceneObject robot, int i)
    {
        var o = SceneObject.Create<RectTransform>("health bar");
        var rt = (RectTransform)o.Transform;
        rt.SetParent(robot.Transform, false);
        rt.SizeDelta = new Vector2(140, 18);
        rt.LocalPosition = new Vector3(0, 2.1f, 0);
        // Shrinks the 140 by 18 canvas to 1.4 by 0.18 world units, about as wide as a robot.
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        o.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var fill = SceneObject.Create<RectTransform>("fill");
        var frt = (RectTransform)fill.Transform;
        frt.SetParent(rt, false);
        frt.AnchorMin = Vector2.Zero;
        frt.AnchorMax = Vector2.One;
        // With the anchors on opposite corners, zero offsets stretch the image over the whole
        // canvas, so only FillAmount decides how much of the bar shows.
        frt.OffsetMin = frt.OffsetMax = Vector2.Zero;
        var image = fill.AddComponent<Image>();
        // Uses the same parity as the team choice in Build, so even robots get red parts and a red
        // bar; change both together.
        image.Color = i % 2 == 0 ? Color.Red : Color.Blue;
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethodKind.Horizontal;
        // Levels run from 0.3 to 0.9 in seven steps, so no bar is empty or full. Robot 9 gets 0.3
        // + 2 * 0.1 = 0.5.
        image.FillAmount = 0.3f + i % 7 * 0.1f;
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by the frame time keeps the turning speed independent of the frame rate: a frame
        /// of 0.5 seconds turns by 15, one of 0.25 by 7.5.
        /// </summary>
        protected override void Tick() => Transform.Rotate(new Vector3(0, 30f * Time.DeltaTime, 0));
    }
}
