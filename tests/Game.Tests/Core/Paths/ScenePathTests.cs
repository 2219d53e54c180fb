/*
 * Checks the whole life of a ScenePath: collecting child keypoints, baking them into
 * ScenePathData, evaluating by distance, and creating, rebuilding or aligning keypoints. A route
 * starts at the path's own origin, runs through the active keypoints in child order and, when
 * looped, returns to the origin. Evaluation reads the baked data, so changes to keypoints show
 * only after UpdatePathData or a method that bakes by itself. MakePath leaves the path unbaked and
 * StraightPath bakes it.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Core.Paths;

namespace Our.Tests.Core.Paths;

public class ScenePathTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Child order is route order, so the keypoints are added in the order given. The data object
    /// is assigned but still empty, which lets a test change transforms or flags before it bakes.
    /// </summary>
    private static ScenePath MakePath(bool looped, params Vector3[] keypointsLocal)
    {
        var obj = new SceneObject("path");
        var path = obj.AddComponent<ScenePath>();
        path._PathData = new ScenePathData();
        path._Looped = looped;
        for (var i = 0; i < keypointsLocal.Length; i++)
        {
            var kp = new SceneObject("kp" + i);
            kp.Transform.SetParent(obj.Transform, false);
            kp.Transform.LocalPosition = keypointsLocal[i];
            kp.AddComponent<ScenePathKeypoint>();
        }
        return path;
    }

    /// <summary>
    /// Runs along Z from 0 over 10 to 20. The open length is 20; the looped length is 40, because
    /// the way back to the origin adds another 20.
    /// </summary>
    private static ScenePath StraightPath(bool looped)
    {
        var path = MakePath(looped, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        path.UpdatePathData();
        return path;
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the dot product may be 1 or -1.
    /// Taking its absolute value accepts both signs.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) - 1f) < eps,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// An open path clamps the distance to 0 to 20, while a looped one wraps it by 40: 45 becomes
    /// 5, and -35 becomes 5 too. Distance 30 is halfway along the closing segment from z 20 to z 0,
    /// hence 10. Easing does not move a segment's midpoint, so 5 and 15 come out unchanged.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 5f)]
    [InlineData(false, 2.5f, 1.5625f)] // eased out of the start key
    [InlineData(false, 25f, 20f)] // held past the end
    [InlineData(false, -3f, 0f)] // held before the start
    [InlineData(false, 15f, 15f)]
    [InlineData(true, 45f, 5f)] // wraps by the closing distance
    [InlineData(true, 30f, 10f)] // on the way back to the origin
    [InlineData(true, -35f, 5f)]
    public void Straight_path_evaluates_eased_positions(bool looped, float distance, float expectedZ)
    {
        var path = StraightPath(looped);
        Assert.Equal(looped ? 40f : 20f, path.GetPathLength(), 4);
        Near(new Vector3(0, 0, expectedZ), path.EvaluatePosition(distance));
    }

    [Fact]
    public void Baking_keys_positions_and_rotations_in_route_order()
    {
        var path = MakePath(true, new Vector3(3, 0, 4), new Vector3(3, 0, 10));
        path.Transform.Position = new Vector3(100, 0, 0);
        path.Transform.Rotation = Mathx.Euler(0, 0, 0);
        // The bake puts the scale back to one before it measures. With the scale of 2 still in
        // place the keypoints would lie at distances 10 and 22.
        path.Transform.LocalScale = new Vector3(2, 2, 2);
        var kpRot0 = Mathx.Euler(0, 30, 0);
        var kpRot1 = Mathx.Euler(10, 60, 0);
        path.Transform.GetChild(0).Rotation = kpRot0;
        path.Transform.GetChild(1).Rotation = kpRot1;

        path.UpdatePathData();

        Assert.Equal(Vector3.One, path.Transform.LocalScale);
        var data = path.PathData!;
        // Scale was reset before measuring: distances 5, 5 + 6, and back 11.66 to the origin.
        Assert.Equal([5f, 11f], path._Keypoints.Select(k => k._Distance));
        // Counts the keypoints alone. The curves hold four keys, since the origin is keyed at the
        // start and again at the end of the loop.
        Assert.Equal(2, data._RelevantKeysNum);
        Assert.True(data._Looped);
        // The closing segment runs from (3, 0, 10) to the origin, the root of 109 or about 10.44,
        // so the loop is about 21.44 long.
        Assert.Equal(11f + MathF.Sqrt(9 + 100), path.GetPathLength(), 4);
        Assert.Equal([0f, 5f, 11f, path.GetPathLength()], data._Path_Z.keys.Select(k => k.time));
        Assert.All(data.Curves, c => Assert.Equal(4, c.length));
        Assert.Equal(4, data._RotationKeys.Count);
        // The first and last rotation keys come from the path object itself, which is unturned
        // here; the keypoint rotations lie between them.
        SameRotation(Quaternion.Identity, data._RotationKeys[0]);
        SameRotation(kpRot0, data._RotationKeys[1]);
        SameRotation(kpRot1, data._RotationKeys[2]);
        SameRotation(Quaternion.Identity, data._RotationKeys[3]);

        // Positions are baked relative to the path, and its world position is added on evaluation:
        // (100, 0, 0) plus (3, 0, 4).
        Near(new Vector3(103, 0, 4), path.EvaluatePosition(5f));
        Near(new Vector3(100, 0, 0), path.EvaluatePosition(path.GetPathLength()));
        SameRotation(kpRot1, path.EvaluateRotation(11f));
        // One full loop past distance 5 wraps back to the first keypoint, so rotations wrap in the
        // same way as positions.
        SameRotation(kpRot0, path.EvaluateRotation(5f + path.GetPathLength()));
    }

    [Fact]
    public void Collecting_skips_inactive_keypoints_and_leaves_distances_alone_below_two()
    {
        var path = MakePath(false, new Vector3(0, 0, 10), new Vector3(0, 5, 10), new Vector3(0, 5, 20));
        // Leaving out the middle keypoint makes the second segment run straight from (0, 0, 10) to
        // (0, 5, 20), the root of 25 + 100. With it active the last distance would be 25.
        path.Transform.GetChild(1).SceneObject.SetActive(false);
        path.UpdateKeypoints();
        Assert.Equal(2, path._Keypoints.Count);
        Assert.Equal(10f, path._Keypoints[0]._Distance, 4);
        Assert.Equal(10f + MathF.Sqrt(125), path._Keypoints[1]._Distance, 4);

        var lone = MakePath(false, new Vector3(0, 0, 7));
        var kp = lone.GetComponentInChildren<ScenePathKeypoint>()!;
        // A marker value. The lone keypoint is still collected, but no distance is written for
        // fewer than two, so 99 must survive.
        kp._Distance = 99f;
        lone.UpdateKeypoints();
        Assert.Single(lone._Keypoints);
        Assert.Equal(99f, kp._Distance);
    }

    [Fact]
    public void Baking_without_data_or_with_one_keypoint_is_refused()
    {
        var noData = MakePath(false, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        noData._PathData = null;
        noData.UpdatePathData();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "ScenePath: No path data!"));
        // With no data, evaluation falls back to the path's own position and the length to 0, so
        // callers get a usable result without an exception.
        Near(noData.Transform.Position, noData.EvaluatePosition(5f));
        Assert.Equal(0f, noData.GetPathLength());

        var path = StraightPath(false);
        // Removed immediately, because the bake on the next line must already see one keypoint
        // only.
        SceneObject.DestroyImmediate(path.Transform.GetChild(1).SceneObject);
        path.UpdatePathData();
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "ScenePath: At least 2 path keypoints are required for a path."));
        // A refused bake leaves the earlier data in place, so the path still evaluates as the old
        // route of length 20.
        Assert.Equal(20f, path.GetPathLength());
        Near(new Vector3(0, 0, 5), path.EvaluatePosition(5f));
    }

    [Fact]
    public void Evaluation_ignores_the_path_rotation()
    {
        var path = MakePath(false, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        path.Transform.Position = new Vector3(1, 2, 3);
        path.Transform.Rotation = Mathx.Euler(0, 90, 0);
        path.UpdatePathData();
        // Only the path's position is added to the baked offset, giving (1, 2, 13). The quarter
        // turn puts the keypoint itself at (11, 2, 3), so the two points differ on a turned path.
        Near(new Vector3(1, 2, 13), path.EvaluatePosition(10f));
        Assert.True(Vector3.Distance(path.Transform.GetChild(0).Position, path.EvaluatePosition(10f)) > 1f);
        SameRotation(path.Transform.Rotation, path.EvaluateRotation(0f));
    }

    /// <summary>
    /// With no keypoint the new one lies 10 along Z. With one, the step from the origin is
    /// repeated, 10 + 10; with more, the last step is, so 20 and 40 give 60. The name suffix is the
    /// number of keypoints that existed before.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 20f)]
    [InlineData(2, 30f)]
    [InlineData(3, 60f)] // continues the last step of 20
    public void Created_keypoints_continue_the_route(int existing, float expectedZ)
    {
        var local = new[] { new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0, 40) }.Take(existing).ToArray();
        var path = MakePath(false, local);
        var kp = path.CreateKeypoint();
        Assert.Equal("keypoint_" + existing, kp.SceneObject.Name);
        Assert.Same(path.Transform, kp.Transform.Parent);
        Near(new Vector3(0, 0, expectedZ), kp.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, kp.Transform.LocalRotation);
        Assert.Same(kp, path._Keypoints[^1]);
        Assert.Equal(existing + 1, path._Keypoints.Count);
    }

    [Fact]
    public void Created_keypoint_after_one_adds_its_offset_from_the_path()
    {
        var path = MakePath(false, new Vector3(0, 0, 10));
        path.Transform.Position = new Vector3(5, 0, 0);
        path.Transform.Rotation = Mathx.Euler(0, 90, 0);
        // The offset is the keypoint's world position minus the path's, (15, 0, 0) - (5, 0, 0),
        // and it is added to the local position without being turned back: (0, 0, 10) + (10, 0,
        // 0).
        var kp = path.CreateKeypoint();
        // local (0,0,10) lies at world offset (10,0,0) on the turned path.
        Near(new Vector3(10, 0, 10), kp.Transform.LocalPosition);
    }

    [Fact]
    public void Rebuilding_replaces_keypoints_with_the_baked_ones()
    {
        var path = MakePath(false, new Vector3(0, 0, 10), new Vector3(5, 0, 20), new Vector3(5, 3, 30));
        var rotations = new[] { Mathx.Euler(0, 10, 0), Mathx.Euler(0, 20, 5), Mathx.Euler(30, 0, 0) };
        for (var i = 0; i < 3; i++) path.Transform.GetChild(i).Rotation = rotations[i];
        path._Looped = true;
        path.UpdatePathData();

        // An inactive keypoint nested below another one, which collecting would pass over.
        // Rebuilding must still remove it along with the rest.
        var stray = new SceneObject("stray");
        stray.Transform.SetParent(path.Transform.GetChild(0), false);
        stray.AddComponent<ScenePathKeypoint>();
        stray.SetActive(false);
        // Differs from the baked flag on purpose: the rebuild has to restore the looped state from
        // the data.
        path._Looped = false;

        path.RebuildKeypoints();

        Assert.True(path._Looped);
        // The new keypoints are not collected yet, so the list is empty and their distances are 0
        // until the next update.
        Assert.Empty(path._Keypoints);
        Assert.False(EngineObject.IsAlive(stray));
        var children = path.Transform.Children.ToList();
        // The looped bake holds five keys, but those for the origin at both ends do not become
        // keypoints.
        Assert.Equal(["keypoint_0", "keypoint_1", "keypoint_2"], children.Select(c => c.SceneObject.Name));
        Near(new Vector3(0, 0, 10), children[0].LocalPosition);
        Near(new Vector3(5, 0, 20), children[1].LocalPosition);
        Near(new Vector3(5, 3, 30), children[2].LocalPosition);
        for (var i = 0; i < 3; i++)
        {
            SameRotation(rotations[i], children[i].Rotation);
            Assert.Equal(0f, children[i].SceneObject.GetComponent<ScenePathKeypoint>()!._Distance);
        }
    }

    [Fact]
    public void Rebuilding_without_baked_keys_does_nothing()
    {
        var path = MakePath(false, new Vector3(0, 0, 10));
        path.RebuildKeypoints();
        // The data object exists but was never baked. Rebuilding from it would delete the keypoint
        // with nothing to replace it, so kp0 must remain.
        Assert.Equal("kp0", path.Transform.GetChild(0).SceneObject.Name);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)] // a looped path's last keypoint heads back to the start
    public void Aligning_turns_keypoints_along_a_straight_route(bool looped, float lastForwardZ)
    {
        var path = MakePath(looped, new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0, 30));
        // Turned off the route first, so that a forward direction along Z can only come from the
        // alignment.
        foreach (var child in path.Transform.Children) child.Rotation = Mathx.Euler(0, 70, 0);

        path.AlignZDirection();

        var kps = path.Transform.Children.ToList();
        Near(Vector3.UnitZ, kps[0].Forward);
        Near(Vector3.UnitZ, kps[1].Forward);
        // The last keypoint of an open path has no next point and keeps the direction of the step
        // before it. On a loop its next point is the origin, so it faces down Z.
        Near(new Vector3(0, 0, lastForwardZ), kps[2].Forward);
        Near(Vector3.UnitY, kps[0].Up);
        // baked again with the new rotations
        SameRotation(kps[1].Rotation, path.EvaluateRotation(20f));
    }

    [Fact]
    public void Aligning_a_path_below_a_moved_parent_faces_along_its_own_route()
    {
        // The parent's offset makes local and world positions differ by 100. Mixing the two when
        // working out a direction would turn the keypoints the wrong way.
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 0, 100);
        var path = MakePath(false, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        path.Transform.SetParent(parent.Transform, false);

        path.AlignZDirection();

        Assert.All(path.Transform.Children, kp => Near(Vector3.UnitZ, kp.Forward));
        // The path was never baked by the test itself, so the alignment did it. Local z 15 plus
        // the parent's 100 gives 115.
        Near(new Vector3(0, 0, 115), path.EvaluatePosition(15f));
    }

    [Fact]
    public void Loaded_data_without_curves_gets_empty_ones_and_baked_data_survives_a_round_trip()
    {
        // Null or missing curves in the text must turn into empty curves, so evaluating unbaked
        // data gives zero and does not throw.
        var empty = DataAssetJson.Read<ScenePathData>("{\"_Path_X\":null,\"_Path_RW\":null}");
        Assert.All(empty.Curves, c => Assert.Equal(0, c.length));
        Assert.Equal(Vector3.Zero, empty.GetPositionAt(3f));

        var path = StraightPath(true);
        var copy = DataAssetJson.Read<ScenePathData>(DataAssetJson.Write(path.PathData!));
        Assert.Equal(40f, copy.Length, 4);
        // Distance 45 wraps by 40 in the copy as well, so the length and the looped flag both came
        // through with the curves.
        Near(new Vector3(0, 0, 5), copy.GetPositionAt(45f));
        Assert.True(copy._Looped);
        Assert.Equal(2, copy._RelevantKeysNum);
    }
}
