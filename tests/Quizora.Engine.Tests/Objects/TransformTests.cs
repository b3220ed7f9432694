/*
 * Pins down the geometry of transforms: rotation direction, what reparenting preserves, and how
 * rectangles resolve against a parent rectangle. Each test builds a small hierarchy in the scene
 * made by the constructor, sets local or layout values, and reads back the derived pose. Positions
 * are compared through Near and the Up direction through Vector2Comparer, because trigonometry
 * leaves small rounding errors.
 */
using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;

namespace Quizora.Engine.Tests.Objects;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public TransformTests() => _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_rotation_is_counter_clockwise_in_a_y_up_world()
    {
        var wheel = new GameObject("wheel");
        wheel.Transform.LocalPosition = new Vector3(10, 0, 0);
        wheel.Transform.LocalRotation = 90;
        var pointer = new GameObject("pointer", wheel.Transform);
        pointer.Transform.LocalPosition = new Vector3(1, 0, 0);

        // A point to the right of a centre turned a quarter counter-clockwise ends up above it.
        Near(new Vector3(10, 1, 0), pointer.Transform.Position);
        // Up is the local +y axis seen in the world: (0, 1) turned 90° counter-clockwise is (-1,
        // 0).
        Assert.Equal(new Vector2(-1, 0), wheel.Transform.Up, new Vector2Comparer());
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked_and_the_local_pose_otherwise()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(5, 5, 0);
        parent.Transform.LocalRotation = 30;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("child");
        child.Transform.LocalPosition = new Vector3(1, 2, 0);

        // To keep the world pose, the child's local values must cancel the parent's: a local
        // rotation of -30° and a local scale of 0.5 against the parent's 30° and 2.
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 0), child.Transform.Position);
        Assert.Equal(0, child.Transform.Rotation, 3);
        Near(Vector3.One, child.Transform.LossyScale);

        var other = new GameObject("other");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The local position is left alone, so the object moves in the world to about (6.73, 6):
        // (1, 0) scaled by 2, turned 30° and shifted by (5, 5).
        Near(new Vector3(1, 0, 0), other.Transform.LocalPosition);
    }

    /// <summary>
    /// Local positions are measured from the parent's centre, so its lower left corner is (-540,
    /// -960). Row two adds (10, 20) to that corner, giving (-530, -940). In row four the anchors
    /// span the full width at the top edge: the width is 1080 - 80 = 1000, the height is 200, and
    /// the top pivot sits at 960 - 40 = 920.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector3, Vector2> RectCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → local position, size (parent 1080×1920, pivot centre)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new(0, 0, 0), new(100, 50) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new(-530, -940, 0), new(100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0), new(0, 0, 0), new(1080, 1920) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -40), new(-80, 200), new(0, 920, 0), new(1000, 200) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rect_transforms_lay_out_inside_the_parent_rectangle(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Vector3 expectedLocal, Vector2 expectedSize)
    {
        var canvas = new GameObject("canvas", rect: true);
        canvas.RectTransform.SizeDelta = new Vector2(1080, 1920);
        var panel = new GameObject("panel", canvas.Transform, rect: true);
        var rect = panel.RectTransform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = anchored;
        rect.SizeDelta = sizeDelta;

        Near(expectedLocal, rect.LocalPosition);
        Assert.Equal(expectedSize, rect.Size);

        // Moving the local position moves the anchored position by the same amount.
        rect.LocalPosition = expectedLocal + new Vector3(3, 4, 0);
        Assert.Equal(anchored + new Vector2(3, 4), rect.AnchoredPosition);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 1e-4f;
        /// <summary>
        /// Vectors that differ slightly can still be equal here, and equal values must share a hash
        /// code, so one constant serves for all of them.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
