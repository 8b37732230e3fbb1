/*
 * Checks how position, rotation, scale and active state pass from parent to child, and what a
 * change of parent does to them. Rotation is a single angle in degrees about z. Each test builds
 * its objects inside Build and asserts there too, without stepping a frame, so the values have to
 * be right as soon as they are set. Computed vectors are compared through Near, with a small
 * tolerance.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Compares by distance because rotations and scales leave small float errors. The message
    /// gives both vectors, which a bare Assert.True would not show.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    // Parent placement (position, rotation in degrees, uniform scale), the child's local position, and its world position.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 2f, 1f, 2f)]
    [InlineData(10f, -5f, 0f, 1f, 1f, 2f, 11f, -3f)]
    [InlineData(0f, 0f, 90f, 1f, 1f, 0f, 0f, 1f)]      // counter-clockwise about z
    [InlineData(3f, 4f, 180f, 2f, 1f, 1f, 1f, 2f)]
    public void WorldAndLocalPositionsFollowTheParentChain(float px, float py, float rot, float scale, float lx, float ly, float wx, float wy)
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var parent = new GameObject("parent");
            parent.Transform.Position = new Vector3(px, py, 0f);
            parent.Transform.Rotation = rot;
            parent.Transform.LocalScale = new Vector3(scale, scale, 1f);
            var child = new GameObject("child", parent.Transform);
            child.Transform.LocalPosition = new Vector3(lx, ly, 0f);
            // A local position is scaled, turned, then shifted. In the last row (1, 1) doubles to
            // (2, 2), turns by 180 degrees to (-2, -2) and lands at (1, 2) from (3, 4).
            Near(new Vector3(wx, wy, 0f), child.Transform.Position);

            // The way back: writing the world position has to give the local one again.
            child.Transform.Position = new Vector3(wx, wy, 0f);
            Near(new Vector3(lx, ly, 0f), child.Transform.LocalPosition);
            // The child has no rotation of its own, so its world rotation is the parent's.
            Assert.Equal(rot, child.Transform.Rotation, 4);
        });
    }

    [Fact]
    public void ReparentingKeepsEitherTheWorldPlacementOrTheLocalValues()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var a = new GameObject("a");
            a.Transform.Position = new Vector3(5f, 0f, 0f);
            var b = new GameObject("b");
            b.Transform.Position = new Vector3(0f, 10f, 0f);
            b.Transform.Rotation = 90f;
            b.Transform.LocalScale = new Vector3(2f, 2f, 1f);

            var kept = new GameObject("kept", a.Transform);
            kept.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            // The world position is 5 + 1 = 6 on x. Since b is turned and doubled, the local
            // values have to change to keep position, rotation and scale as they were.
            kept.Transform.SetParent(b.Transform, keepWorldPosition: true);
            Near(new Vector3(6f, 0f, 0f), kept.Transform.Position);
            Assert.Equal(0f, kept.Transform.Rotation, 4);
            Near(Vector3.One, kept.Transform.LossyScale);

            var local = new GameObject("local", a.Transform);
            local.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            local.Transform.SetParent(b.Transform, keepWorldPosition: false);
            Assert.Equal(new Vector3(1f, 0f, 0f), local.Transform.LocalPosition);
            // Under b the same local (1, 0) doubles to (2, 0), turns by 90 degrees to (0, 2) and
            // is added to (0, 10).
            Near(new Vector3(0f, 12f, 0f), local.Transform.Position);

            // Back to the root: it becomes a root object of the scene again.
            kept.Transform.SetParent(null);
            // SetParent without its second argument keeps the world placement.
            Near(new Vector3(6f, 0f, 0f), kept.Transform.Position);
            Assert.Contains(kept, h.Host.Scenes.Roots);
            Assert.DoesNotContain(local, h.Host.Scenes.Roots);

            // local is a child of b, so this would close the chain into a loop.
            Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(local.Transform));
        });
    }

    [Fact]
    public void ActiveInHierarchyFollowsTheParentsAndReparenting()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var off = new GameObject("off");
            off.SetActive(false);
            var on = new GameObject("on");
            var child = new GameObject("child", on.Transform);
            var p = child.AddComponent<Probe>();
            Assert.True(child.ActiveInHierarchy);
            child.Transform.SetParent(off.Transform);
            // ActiveSelf is the object's own flag and isn't touched by a parent. ActiveInHierarchy
            // also needs every parent to be active.
            Assert.True(child.ActiveSelf);
            Assert.False(child.ActiveInHierarchy);
            Assert.False(p.IsActiveAndEnabled);
            // Only the parent is switched on; child and probe follow without being set themselves.
            off.SetActive(true);
            Assert.True(child.ActiveInHierarchy);
            Assert.True(p.IsActiveAndEnabled);
        });
    }
}
