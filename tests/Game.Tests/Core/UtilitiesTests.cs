/*
 * Pins down the results of the small core helpers for lists, dictionaries, text, colours, angles,
 * vectors, segments and value ranges, and the behaviour of the two singleton templates. Many
 * checks are plain calls with fixed numbers. Those that create scene objects or read the log
 * depend on `_host`, which exists from construction to Dispose and is new for each test case.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Core;

namespace Our.Tests.Core;

public sealed class UtilitiesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The index is held between 0 and count - 1: with three items 7 becomes 2 and -4 becomes 0. An
    /// empty list also gives 0, which is not a valid index there, so callers must check for
    /// emptiness themselves.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(3, 7, 2)]
    [InlineData(3, -4, 0)]
    [InlineData(3, 1, 1)]
    public void ClampIndex(int count, int index, int expected) =>
        Assert.Equal(expected, Enumerable.Range(0, count).ToList().ClampIndex(index));

    [Fact]
    public void ListHelpers()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        Assert.Equal(4, list.Last());
        list.RemoveLast();
        Assert.Equal(new[] { 1, 2, 3 }, list);
        // -1 reports that the value was already present and nothing was added; AddWithoutDuplicate
        // below returns the new item's index, 3.
        Assert.Equal(-1, list.UniqueAdd(2));
        Assert.Equal(new[] { 1, 2, 3 }, list);
        Assert.Equal(3, list.AddWithoutDuplicate(9));
        // The argument is the length to keep, not the number to remove: 1, 2, 3, 9 shrinks to 1. A
        // length beyond the count changes nothing.
        list.TrimEnd(1);
        Assert.Equal(new[] { 1 }, list);
        list.TrimEnd(5);
        Assert.Equal(new[] { 1 }, list);
        // Extension methods accept a null receiver, so no null check is needed before the call.
        Assert.True(((List<int>?)null).IsEmptyOrNull());
        Assert.True(new List<string>().IsEmptyOrNull());
        Assert.False(list.IsEmptyOrNull());
        Assert.True(Array.Empty<int>().IsEmptyOrNull());
        Assert.True(new HashSet<int>().IsEmptyOrNull());

        var wrapper = new ListExtensions.Vec3ListWrapper();
        wrapper.Add(Vector3.UnitX);
        Assert.Equal(1, wrapper.Count);
        Assert.Equal(Vector3.UnitX, wrapper[0]);
    }

    /// <summary>
    /// Carries no data, so two markers can be told apart only by identity.
    /// </summary>
    private sealed class Marker : Component;

    [Fact]
    public void ReferenceSearchUsesIdentityForComponents()
    {
        var a = new SceneObject("a").AddComponent<Marker>();
        var b = new SceneObject("b").AddComponent<Marker>();
        var list = new List<Marker> { a, b };
        Assert.Equal(1, list.FindReferenceIndex(b));
        Assert.Equal(-1, list.FindReferenceIndex(new SceneObject("c").AddComponent<Marker>()));
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "ListExtensions: Reference not found in array"));
        // The built string is a different object from the literal "y" and is still found, so
        // strings are matched by value.
        Assert.Equal(1, new List<string> { "x", "y" }.FindReferenceIndex(new string('y', 1)));
    }

    [Fact]
    public void DictionaryHelpers()
    {
        var target = new Dictionary<string, int> { ["a"] = 1 };
        // False means that the key already existed, yet its value is still overwritten: "a" goes
        // from 1 to 5.
        Assert.False(target.AddUnique("a", 5));
        Assert.True(target.AddUnique("b", 2));
        Assert.Equal(5, target["a"]);

        var copy = new SortedList<string, int> { ["z"] = 26 };
        // Clears the destination first, so "z" is gone. SortedList orders its keys, which makes
        // the expected sequence certain.
        target.CleanCopyTo(copy);
        Assert.Equal(new[] { "a", "b" }, copy.Keys);
        var more = new Dictionary<string, int> { ["c"] = 3 };
        // Keeps what the destination holds, 2 + 1 = 3 entries. A second copy meets the existing
        // key "c" and throws instead of overwriting it.
        more.CopyTo(copy);
        Assert.Equal(3, copy.Count);
        Assert.Throws<ArgumentException>(() => more.CopyTo(copy));
    }

    [Fact]
    public void TextHelpers()
    {
        Assert.True("".IsEmpty());
        Assert.False(" ".IsEmpty());
        Assert.True(((string?)null).IsEmptyOrNull());
        // Both separators apply. The pair "[##]###" and the final "###" would each leave an empty
        // piece, and these are dropped.
        Assert.Equal(new[] { "a", "b", "c" }, StringExtensions.Split("a###b[##]###c###", "###", "[##]"));

        // Two hex digits per channel: FF is 255, 80 is 128, 00 is 0. Alpha is not in the text and
        // becomes 255.
        var (r, g, b, a) = "FF8000".HexToColor().ToBytes();
        Assert.Equal((255, 128, 0, 255), (r, g, b, a));
        Assert.Equal((0, 0x12, 0xab, 255), ToTuple("0012ab".HexToColor()));
    }

    private static (int, int, int, int) ToTuple(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return (r, g, b, a);
    }

    /// <summary>
    /// The angle is first brought into the signed range and then limited: 350 becomes -10 and
    /// stays, 200 becomes -160 and stops at -30.
    /// </summary>
    [Theory]
    [InlineData(350f, 30f, -10f)]
    [InlineData(90f, 30f, 30f)]
    [InlineData(10f, 30f, 10f)]
    [InlineData(200f, 30f, -30f)]
    [InlineData(-20f, 30f, -20f)]
    [InlineData(0f, 0f, 0f)]
    public void ClampedUnsignedEulerAngles(float angle, float range, float expected)
    {
        var v = new Vector3(angle, angle, angle).ClampedUnsignedEulerAngles(range, range, 180f);
        Assert.Equal(expected, v.X, 4);
        Assert.Equal(expected, v.Y, 4);
        // A range of 180 limits nothing, so this shows the signed conversion alone: (350 + 180) %
        // 360 - 180 = -10. The ranges of 0 belong to the other axes.
        Assert.Equal(new Vector3(angle, 0, 0).ClampedUnsignedEulerAngles(180f, 0f, 0f).X, ((angle + 180f) % 360f) - 180f, 4);
    }

    [Fact]
    public void VectorAndRotationHelpers()
    {
        Assert.Equal(3f, new Vector2(1, 2).Sum());
        Assert.Equal(6f, new Vector3(1, 2, 3).Sum());
        // Y is left out: 1 * 1 + 3 * 3 = 10, whatever the 50 says.
        Assert.Equal(10f, new Vector3(1, 50, 3).sqrMagnitudeXZ());
        Assert.Equal(new Vector3(0, 1, 0.5f), new Vector3(-2, 3, 0.5f).Clamped(0, 1));
        Assert.Equal(new Vector2(0.5f, 0.5f), Vector2Extensions.half);
        Assert.Equal(30f, Mathx.Euler(10, 20, 30).GetRoll(), 3);
        // Roll is reported from 0 up to 360, so -30 comes back as 330.
        Assert.Equal(330f, Mathx.Euler(0, 0, -30).GetRoll(), 3);
    }

    /// <summary>
    /// The columns are start and direction of the first segment, then of the second, the expected
    /// answer and the hit point. The directions are offsets, not end points: in the first row half
    /// of (2, 0, 0) from the origin gives (1, 0, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool, Vector3> Segments => new()
    {
        // crossing inside both segments
        { new(0, 0, 0), new(2, 0, 0), new(1, 0, -1), new(0, 0, 2), true, new(1, 0, 0) },
        // parallel lines
        { new(0, 0, 0), new(2, 0, 0), new(0, 0, 1), new(2, 0, 0), false, Vector3.Zero },
        // the crossing lies beyond the first segment's end
        { new(0, 0, 0), new(2, 0, 0), new(3, 0, -1), new(0, 0, 2), false, Vector3.Zero },
        // the crossing lies beyond the second segment's end: the second line is unbounded
        { new(0, 0, 0), new(2, 0, 0), new(1, 0, 5), new(0, 0, 1), true, new(1, 0, 0) },
        // the crossing at the first segment's very end counts
        { new(0, 0, 0), new(2, 0, 0), new(2, 0, -1), new(0, 0, 2), true, new(2, 0, 0) },
        // skew lines (not in one plane)
        { new(0, 0, 0), new(2, 0, 0), new(1, 1, -1), new(0, 0, 2), false, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void LineSegmentsIntersection(Vector3 p1, Vector3 v1, Vector3 p2, Vector3 v2, bool expected, Vector3 point)
    {
        Assert.Equal(expected, MathUtils.LineSegmentsIntersection(out var hit, p1, v1, p2, v2));
        // On a miss the out value must be the zero vector, which is why the false rows carry
        // Vector3.Zero.
        Assert.True(Vector3.Distance(point, hit) < 1e-5f, $"{hit}");
    }

    [Fact]
    public void MinMaxFloatSetters()
    {
        Assert.Equal(0f, new MinMaxFloat().Current);
        var r = new MinMaxFloat { _Min = 2, _Max = 4, _Default = 3 };
        // 2 + 0.5 * (4 - 2) = 3, and GetRelative turns it back: (3 - 2) / 2 = 0.5. A factor of 2
        // gives 2 + 2 * 2 = 6, outside the range.
        Assert.Equal(3f, r.SetRelative(0.5f));
        Assert.Equal(0.5f, r.GetRelative());
        Assert.Equal(6f, r.SetRelative(2f)); // not clamped
        Assert.Equal(3f, r.Reset());

        var reversed = new MinMaxFloat { _Min = 4, _Max = 2 };
        // With the limits swapped the value is still held between the smaller and the larger one,
        // so 9 gives 4 and -1 gives 2.
        Assert.Equal(4f, reversed.SetClampedValue(9f));
        Assert.Equal(2f, reversed.SetClampedValue(-1f));
        Assert.Equal(3.5f, new MinMaxFloat(1, 3.5f, 10).Current);
    }

    /// <summary>
    /// Minimum and maximum are equal, so a plain division by the width would give NaN for 3 and an
    /// infinity for 5 and -1. The result must be 0 in all three cases.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(5f)]
    [InlineData(-1f)]
    public void MinMaxFloatRelativeOfAnEmptyRangeIsZero(float current)
    {
        var r = new MinMaxFloat { _Min = 3, _Max = 3, _Current = current };
        Assert.Equal(0f, r.GetRelative());
    }

    [Fact]
    public void SingletonTemplates()
    {
        var first = new SceneObject("one").AddComponent<SingletonComponentTemplate>();
        first.ExampleProperty = 2.5f;
        var second = new SceneObject("two").AddComponent<SingletonComponentTemplate>();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SingletonComponentTemplate: Instance already exists ontwo"));
        Assert.Same(first, SingletonComponentTemplate.Get());
        // This template only reports the duplicate: the second component lives on but Get keeps
        // returning the first.
        Assert.True(EngineObject.IsAlive(second));
        Assert.Equal(2.5f, SingletonComponentTemplate.Get()!.ExampleFunction());

        var kept = new SceneObject("keep").AddComponent<PersistentComponentTemplate>();
        var dup = new SceneObject("dup");
        dup.AddComponent<PersistentComponentTemplate>();
        Assert.False(EngineObject.IsAlive(dup)); // at once, not at the end of the frame
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "PersistentComponentTemplate: Object alredy exists in scene. Destroying duplicate: dup"));
        Assert.Same(kept, PersistentComponentTemplate.Get());

        SceneManager.Register("next", _ => { });
        // Takes effect in the Step below. The object with the persistent template outlives the
        // scene change, while the plain singleton goes with its scene.
        SceneManager.LoadScene("next");
        _host.Step();
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Null(SingletonComponentTemplate.Get()); // destroyed with its scene
    }
}
