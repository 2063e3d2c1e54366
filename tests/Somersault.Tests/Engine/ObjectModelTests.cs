/*
 * Checks the engine's object tree on a headless host: poses passed down from parent to child,
 * lookup of components and parts, and when components start and are destroyed. Most tests start an
 * empty scene and build objects directly; the ones about start order build theirs in the scene and
 * count callbacks with Probe. Tests that need bodies or the physics notifications run with
 * FakePhysics, and one checks that physics parts are refused when no module is present.
 */
using System.Numerics;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Parts;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

public class ObjectModelTests
{
    /// <summary>
    /// Poses that go through rotations and scales pick up rounding errors, so they are compared by
    /// distance instead of exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildrenFollowTheirParentAndReparentingKeepsTheWorldPose()
    {
        using HeadlessHost host = EngineFixture.Started(_ => { });
        GameEngine e = host.Engine;
        GameObject parent = e.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        GameObject child = e.CreateObject("child", parent);
        Near(new Vector3(1, 2, 3), child.Transform.Position);

        // Scaled to (0, 0, 2), turned to (2, 0, 0) and moved by the parent's position, the offset
        // ends at (3, 2, 3).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // A quarter turn about Y takes +Z to +X; the parent's scale doubles the offset.
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.Transform.Position);

        // Leaving the parent folds its pose and scale into the child's local values, which is why
        // the local scale becomes 2.
        child.Transform.SetParent(null);
        Near(new Vector3(2, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Equal(0, parent.Transform.ChildCount);

        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(2, 0, 0), child.Transform.Position);
        Assert.Same(child.Transform, parent.Transform.Find("child"));
        // Putting a parent under its own child would make a loop in the tree, so it must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void RotateTurnsAboutTheObjectsOwnAxes()
    {
        using HeadlessHost host = EngineFixture.Started(_ => { });
        Transform t = host.Engine.CreateObject("o").Transform;
        // The order matters, since each turn is applied about the axes left by the one before.
        t.Rotate(Vector3.UnitY, 90f);
        // Pitching down about the object's own right axis (now -Z after the yaw) tips its forward downwards.
        t.Rotate(Vector3.UnitX, 90f);
        Near(-Vector3.UnitY, t.Forward);
        // With the pitch at 90 degrees, yaw and roll turn about the same axis, so many angle
        // triples describe this pose. The expected one puts the whole turn in the yaw and leaves
        // the roll at 0. The tolerance is wider because angles are touchy near this point.
        Near(new Vector3(90, 90, 0), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void ADrivenObjectReadsAndWritesItsWorldPoseThroughTheBodyAndItsChildrenFollow()
    {
        using HeadlessHost host = EngineFixture.WithPhysics(_ => { }, out _);
        GameObject root = host.Engine.CreateObject("root");
        root.Transform.Position = new Vector3(0, 5, 0);
        GameObject pelvis = host.Engine.CreateObject("pelvis", root);
        pelvis.Transform.LocalPosition = new Vector3(0, 1, 0);
        GameObject marker = host.Engine.CreateObject("marker", pelvis);
        marker.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Adding the body makes it the object's pose driver. It takes over the world pose the
        // object had, 5 + 1 = 6 up.
        IRigidBody body = pelvis.Parts.AddRigidBody(0.1f);
        Assert.Same(body, pelvis.PoseDriver);
        Assert.Equal(new Vector3(0, 6, 0), body.Position);

        // Only the body is moved here. The transform must read it back, with the local position
        // worked out against the root at height 5, giving -5. The marker's +Z offset turns to +X
        // and lands at 11.
        body.Position = new Vector3(10, 0, 0);
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Near(new Vector3(10, 0, 0), pelvis.Transform.Position);
        Near(new Vector3(10, -5, 0), pelvis.Transform.LocalPosition);
        Near(new Vector3(11, 0, 0), marker.Transform.Position);

        pelvis.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(Vector3.Zero, body.Position);
        // A local write also ends up in the body, converted to world space through the root: 5 + 1
        // = 6.
        pelvis.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(0, 6, 0), body.Position);
        Assert.Same(body, pelvis.GetComponent<IRigidBody>());

        // Letting go of the driver must leave the object where the body last held it, not return
        // it to the local pose stored before the body was added.
        pelvis.PoseDriver = null;
        Near(new Vector3(0, 6, 0), pelvis.Transform.Position);
    }

    [Fact]
    public void DestroyIsImmediateReachesChildrenAndTellsThePhysics()
    {
        var destroyed = new List<string>();
        using HeadlessHost host = EngineFixture.WithPhysics(_ => { }, out FakePhysics physics);
        GameEngine e = host.Engine;
        GameObject root = e.CreateObject("root");
        GameObject child = e.CreateObject("child", root);
        GameObject grandchild = e.CreateObject("grandchild", child);
        GameObject sibling = e.CreateObject("sibling");
        foreach (GameObject o in new[] { root, child, grandchild })
            o.AddComponent<Probe>().Destroyed = p => destroyed.Add(p.GameObject.Name);
        // Fetched before the destruction so that the test can still check afterwards that the
        // component gets no update.
        Probe childProbe = child.GetComponent<Probe>()!;

        e.Destroy(root);
        // Destroying twice is allowed and does nothing the second time; otherwise the lists below
        // would hold repeated names.
        e.Destroy(root);

        // Components hear of it from the parent down, while the physics is told from the deepest
        // child up.
        Assert.Equal(["root", "child", "grandchild"], destroyed);
        Assert.Equal(["grandchild", "child", "root"], physics.Destroyed);
        Assert.False(child.IsAlive);
        Assert.Null(e.Find("child"));
        Assert.Null(e.FindComponent<Probe>());
        Assert.Same(sibling, Assert.Single(e.Objects));
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Probe>());
        host.RunFrame(0.02f);
        Assert.Equal(0, childProbe.Updates);
    }

    /// <summary>
    /// The canvas is inactive throughout, so this also shows that lookups by name and by type reach
    /// hidden objects. A type may be an interface, the concrete class or a base class, and a type
    /// the object lacks gives null.
    /// </summary>
    [Fact]
    public void GetComponentAndFindComponentSeeComponentsAndEngineParts()
    {
        using HeadlessHost host = EngineFixture.Started(e =>
        {
            GameObject canvas = e.CreateObject("Canvas");
            canvas.SetActive(false);
            canvas.Parts.AddText("score", 32f, Rgba.White);
            canvas.AddComponent<Probe>();
        });
        GameObject canvas = host.Engine.Find("Canvas")!;
        Assert.NotNull(canvas.GetComponent<IText>());
        Assert.NotNull(canvas.GetComponent<TextPart>());
        Assert.NotNull(canvas.GetComponent<Behaviour>());
        Assert.Null(canvas.GetComponent<IButton>());
        Assert.Same(canvas.GetComponent<Probe>(), host.Engine.FindComponent<Probe>());
        Assert.Same(canvas.PartList[0], host.Engine.FindComponent<IText>());
    }

    [Fact]
    public void AComponentOnAnInactiveObjectStartsWhenItIsFirstShown()
    {
        Probe? panel = null;
        using HeadlessHost host = EngineFixture.Started(e =>
        {
            GameObject obj = e.CreateObject("panel");
            panel = obj.AddComponent<Probe>();
            // Hidden while the scene is still being built, so the component has no chance to start
            // before the first frame.
            obj.SetActive(false);
        });
        host.RunFrame(0.02f);
        Assert.Equal(0, panel!.Starts);
        panel.GameObject.SetActive(true);
        host.RunFrame(0.02f);
        host.RunFrame(0.02f);
        // Started once, on the first frame after being shown, and updated in that same frame and
        // the next; the hidden frame counts for nothing.
        Assert.Equal((1, 2), (panel.Starts, panel.Updates));
    }

    [Fact]
    public void AComponentAddedDuringAFrameStartsBeforeItsFirstUpdateNextFrame()
    {
        Probe? added = null;
        using HeadlessHost host = EngineFixture.Started(e =>
            e.CreateObject("spawner").AddComponent<Probe>().Update = p =>
            {
                // Spawns only on the first update, so the counts below belong to a single
                // component.
                if (added is null) added = p.Engine.CreateObject("spawned").AddComponent<Probe>();
            });
        host.RunFrame(0.02f);
        Assert.Equal((0, 0), (added!.Starts, added.Updates));
        host.RunFrame(0.02f);
        Assert.Equal((1, 1), (added.Starts, added.Updates));
    }

    [Theory]
    [InlineData("body")]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("ragdoll")]
    [InlineData("buoyancy")]
    public void PhysicsPartsWithoutAPhysicsModuleThrowAClearError(string part)
    {
        using HeadlessHost host = EngineFixture.Started(_ => { });
        IPartFactory parts = host.Engine.CreateObject("thing").Parts;
        // Each call is wrapped in a delegate so that it throws inside Assert.Throws and not while
        // the case is being chosen. The last arm serves "buoyancy".
        Action add = part switch
        {
            "body" => () => parts.AddRigidBody(1f),
            "box" => () => parts.AddBoxCollider(Vector3.One),
            "sphere" => () => parts.AddSphereCollider(1f),
            "capsule" => () => parts.AddCapsuleCollider(0.5f, 2f),
            "ragdoll" => () => parts.AddRagdoll(new RagdollSettings()),
            _ => () => parts.AddBuoyancy(new BuoyancySettings()),
        };
        var error = Assert.Throws<InvalidOperationException>(add);
        Assert.Contains("without a physics module", error.Message);
    }

    [Fact]
    public void ObjectsOfAnotherEngineAreRefused()
    {
        using HeadlessHost a = EngineFixture.Started(_ => { });
        using HeadlessHost b = EngineFixture.Started(_ => { });
        // Both ways of passing a foreign object are tried, as the thing to destroy and as a
        // parent. Accepting it would tie together the trees of two separate engines.
        GameObject foreign = b.Engine.CreateObject("foreign");
        Assert.Throws<ArgumentException>(() => a.Engine.Destroy(foreign));
        Assert.Throws<ArgumentException>(() => a.Engine.CreateObject("child", foreign));
    }
}
