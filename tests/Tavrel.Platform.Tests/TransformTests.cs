/*
 * Checks the transform hierarchy on a headless engine: world values against the matrix, the ban on
 * cycles, and how activity passes from parent to child. Objects come from the engine, since
 * parenting and activation run through it.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class TransformTests
{
    private readonly Engine _engine = new HeadlessHost().Engine;

    [Fact]
    public void World_rotation_and_position_agree_with_the_matrix_through_turned_parents()
    {
        var parent = _engine.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = _engine.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);

        var m = child.Transform.LocalToWorld;
        // TransformNormal leaves the translation out, and normalizing removes the parent's scale
        // of 2, so only the direction is compared with Up.
        var upFromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m));
        Assert.True(Vector3.Distance(upFromMatrix, child.Transform.Up) < 1e-5f, $"{upFromMatrix} vs {child.Transform.Up}");
        Assert.True(Vector3.Distance(m.Translation, child.Transform.Position) < 1e-5f);

        // Setting world values back through the parent chain round-trips.
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        child.Transform.Rotation = target;
        child.Transform.Position = new Vector3(5, -1, 0.5f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // a value near 1 means the same rotation.
        Assert.True(Quaternion.Dot(target, child.Transform.Rotation) > 0.99999f);
        Assert.True(Vector3.Distance(new Vector3(5, -1, 0.5f), child.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var a = _engine.CreateObject("a");
        var b = _engine.CreateObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Activity_follows_the_parent_and_re_parenting_under_an_inactive_parent_disables()
    {
        var journal = new List<string>();
        var off = _engine.CreateObject("off");
        off.SetActive(false);
        var child = _engine.Author("child");
        // The journal is assigned in the configure callback so that the probe's create entry is
        // recorded too.
        child.AddComponent<Probe>(p => p.journal = journal);
        _engine.Commit(child);
        child.Transform.SetParent(off.Transform);
        Assert.False(child.ActiveInHierarchy);
        off.SetActive(true);
        // Commit gives create and enable, the move under the inactive parent gives disable, and
        // activating that parent gives enable without a second create.
        Assert.Equal(["p.create", "p.enable", "p.disable", "p.enable"], journal);
    }
}
