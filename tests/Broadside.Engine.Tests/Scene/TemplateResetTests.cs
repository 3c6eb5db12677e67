/*
 * Checks that EngineObject.ResetToTemplate puts a used, switched-off copy back to its template's
 * state, and that SwitchOffAtEndOfFrame waits for the frame to finish. Template builds a small
 * ship, the main test changes nearly every kind of state on a copy of it, and AssertLike then
 * walks both trees side by side. The reset copy is finally played next to a fresh one, since
 * hidden animation state would show up there and not in the tree comparison. Two refusals are
 * covered as well: a copy still switched on, and one that lost a child.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>A switched-off copy put back as its template stands, and objects leaving at the end of the frame.</summary>
public class TemplateResetTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    public sealed class Counter : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    // A small ship: a hull that an idle clip bobs and a sinking clip drops, a crate on a body, a
    // cannon that starts off, a renderer, and a behaviour that starts disabled.
    private static GameObject Template()
    {
        var root = new GameObject("Ship");
        // Off before anything is added, so no part of the template wakes or plays. Tests switch a
        // copy on themselves after Instantiate.
        root.SetActive(false);
        var hull = new GameObject("Hull");
        hull.transform.SetParent(root.transform, false);
        hull.transform.localPosition = new Vector3(0, 1, 0);
        var crate = new GameObject("Crate");
        crate.transform.SetParent(hull.transform, false);
        crate.transform.localPosition = new Vector3(2, 3, 0);
        var body = crate.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the crate just rides on the hull until the test frees it.
        body.isKinematic = true;
        body.useGravity = false;
        body.mass = 50f;
        var cannon = new GameObject("Cannon");
        cannon.transform.SetParent(hull.transform, false);
        // Off by its own switch, so activating the root of a copy leaves the cannon off.
        cannon.SetActive(false);
        var renderer = hull.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Color.white, "hull");
        hull.AddComponent<Counter>().enabled = false;

        var anim = hull.AddComponent<Animator>();
        var idle = new AnimationClip("idle", loop: true);
        // Height goes from 1 to 2 over one second, beginning at the hull's own local Y of 1. The
        // sinking curve below also begins at 1 but ends at -20, so the two states are easy to tell
        // apart.
        idle.SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 1, 1, 2));
        var sink = new AnimationClip("sink");
        sink.SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 1, 1, -20));
        anim.AddState("idle", idle);
        anim.AddState("sink", sink);
        anim.AddAnyStateTransition("sink", "sink");
        return root;
    }

    /// <summary>
    /// Recursive comparison that pairs children by index. The name and the active switch are
    /// compared below the root only, since isRoot skips them at the top.
    /// </summary>
    private static void AssertLike(GameObject template, GameObject copy, bool isRoot = true)
    {
        if (!isRoot)
        {
            Assert.Equal(template.name, copy.name);
            Assert.Equal(template.activeSelf, copy.activeSelf);
        }
        Assert.Equal(template.transform.localPosition, copy.transform.localPosition);
        Assert.Equal(template.transform.localRotation, copy.transform.localRotation);
        Assert.Equal(template.transform.localScale, copy.transform.localScale);
        foreach (var theirs in template.GetComponents<Behaviour>())
        {
            // Single makes a missing or doubled behaviour fail too, so an object in the template
            // may carry no more than one behaviour of each type.
            var ours = copy.GetComponents<Behaviour>().Single(c => c.GetType() == theirs.GetType());
            Assert.Equal(theirs.enabled, ours.enabled);
        }
        // The template's child count is the bound, so extra children at the end of the copy are
        // ignored: under the hull, Crate and Cannon at 0 and 1 are compared, Splinter at 2 is not.
        for (var i = 0; i < template.transform.childCount; i++)
            AssertLike(template.transform.GetChild(i).gameObject, copy.transform.GetChild(i).gameObject, isRoot: false);
    }

    [Fact]
    public void A_used_copy_switched_off_goes_back_to_how_its_template_stands_and_plays_as_a_new_copy()
    {
        var template = Template();
        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        // These references are taken before the play and used again after the reset, so the reset
        // has to restore the existing objects rather than replace them.
        var hull = copy.transform.Find("Hull")!;
        var crate = hull.Find("Crate")!;
        var anim = hull.GetComponent<Animator>()!;

        // A battle: sunk, the crate thrown, the cannon shown, the counter on, the hull repainted, slowed.
        m_Host.RunFor(0.3);
        anim.SetTrigger("sink");
        anim.speed = 0.5f;
        anim.applyRootMotion = true;
        m_Host.RunFor(0.5);
        var body = crate.GetComponent<Rigidbody>()!;
        body.isKinematic = false;
        body.useGravity = true;
        body.velocity = new Vector3(3, 9, 0);
        m_Host.RunFor(0.5);
        hull.Find("Cannon")!.gameObject.SetActive(true);
        hull.GetComponent<Counter>()!.enabled = true;
        hull.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Color.red, "red");
        hull.localRotation = Rotation.Euler(0, 0, 40);
        // What it gained in play stays its own: a child added after the template's ones.
        new GameObject("Splinter").transform.SetParent(hull, false);
        // Makes sure the play really moved the crate; without this the comparison after the reset
        // could pass with nothing restored.
        Assert.NotEqual(template.transform.Find("Hull")!.Find("Crate")!.localPosition, crate.localPosition);

        Assert.False(EngineObject.ResetToTemplate(copy, template)); // still on
        copy.SetActive(false);
        Assert.True(EngineObject.ResetToTemplate(copy, template));
        // The reset leaves the copy off; switching it on again is the caller's step.
        Assert.False(copy.activeSelf);
        AssertLike(template, copy);
        Assert.Equal("Splinter", hull.GetChild(hull.childCount - 1).name);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.True(body.isKinematic);
        Assert.False(body.useGravity);
        Assert.Equal(50f, body.mass);
        Assert.Equal(1f, anim.speed);
        Assert.False(anim.applyRootMotion);
        // The very same material instance is expected, not one that merely looks alike.
        Assert.Same(template.transform.Find("Hull")!.GetComponent<MeshRenderer>()!.sharedMaterial, hull.GetComponent<MeshRenderer>()!.sharedMaterial);

        // Switched on, it plays from the default state as a new copy does, frame for frame.
        var fresh = EngineObject.Instantiate(template);
        copy.SetActive(true);
        // Both go on before the same RunFor, so their animations begin together and the positions
        // can be compared exactly.
        fresh.SetActive(true);
        m_Host.RunFor(0.4);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(fresh.transform.Find("Hull")!.localPosition, hull.localPosition);
        Assert.Equal(fresh.transform.Find("Hull")!.Find("Crate")!.position, crate.position);
        // The counter was enabled after the last frame of play, and the reset disabled it before
        // the next one. A count above 0 would mean the reset had left it on.
        Assert.Equal(0, hull.GetComponent<Counter>()!.updates);
    }

    [Fact]
    public void A_copy_that_lost_part_of_its_tree_is_refused_and_left_as_it_is()
    {
        var template = Template();
        var copy = EngineObject.Instantiate(template);
        var crate = copy.transform.Find("Hull")!.Find("Crate")!;
        // Away from the template's (2, 3, 0), so that a partial reset would show.
        crate.localPosition = new Vector3(9, 9, 9);
        // The cannon comes after the crate among the hull's children. A reset that wrote as it
        // walked would already have moved the crate on finding the gap, so the tree has to be
        // checked before anything is changed.
        EngineObject.DestroyImmediate(copy.transform.Find("Hull")!.Find("Cannon")!.gameObject);
        Assert.False(EngineObject.ResetToTemplate(copy, template));
        Assert.Equal(new Vector3(9, 9, 9), crate.localPosition);
    }

    [Fact]
    public void An_object_switched_off_at_the_end_of_the_frame_takes_part_in_the_rest_of_it()
    {
        var go = new GameObject("Leaving");
        var counter = go.AddComponent<Counter>();
        var gone = new GameObject("Destroyed too");
        // The counter stands at 1 after this frame, at 2 after the frame of the request, and stays
        // at 2 afterwards.
        m_Host.Step();
        var heard = new List<string>();
        // Notes the switch as it stands when the callback runs, so "off" shows that the object was
        // switched off first.
        Action<GameObject> then = g => heard.Add(g.name + (g.activeSelf ? " on" : " off"));
        EngineObject.SwitchOffAtEndOfFrame(go, then);
        EngineObject.SwitchOffAtEndOfFrame(gone, then);
        // Destroyed after asking to be switched off: the destruction wins and its callback is not
        // called, which is why one name is heard.
        EngineObject.Destroy(gone);
        Assert.True(go.activeSelf);
        m_Host.Step();
        // Updated in the frame it was asked to leave in, then off, and the destroyed one left alone.
        Assert.Equal(2, counter.updates);
        Assert.False(go.activeSelf);
        Assert.Equal(new[] { "Leaving off" }, heard);
        m_Host.Step();
        Assert.Equal(2, counter.updates);
    }
}
