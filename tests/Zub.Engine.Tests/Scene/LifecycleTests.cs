/*
 * Drives small object trees through a hand-stepped GameLoop and checks which lifecycle hooks run,
 * in what order and in which frame. Recorder components write "label:Hook" lines to the current
 * world's log; a test clears that log before the stretch it cares about and compares what follows.
 * Activating, enabling and DestroyImmediate run their hooks inside the call, while Destroy and
 * DestroyChildren leave OnDestroy to the end of the frame. Recorder callbacks also act from inside
 * a hook, which covers changes made while another change is still running.
 */
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the scope is open before the loop is built.
    /// xUnit makes a new instance for each test case and disposes it afterwards, so one case's
    /// objects and hook log do not reach the next.
    /// </summary>
    private readonly WorldScope scope = World.BeginScope();
    private readonly GameLoop loop = new(new ManualClock());

    public void Dispose() => scope.Dispose();

    [Fact]
    public void HooksRunInOrderAndDestructionWaitsForTheEndOfTheFrame()
    {
        var go = new GameObject("a");
        Recorder.On(go, "a");
        Assert.Equal(new[] { "a:Create", "a:Enable" }, Recorder.Log);

        // A frame of exactly one fixed step gives one Physics entry, and Start has to come before
        // it. Step(0) further down adds no time, so Physics is missing from those lists.
        loop.Step(GameTime.FixedDeltaTime);
        Assert.Equal(new[] { "a:Create", "a:Enable", "a:Start", "a:Physics", "a:Update", "a:Late" }, Recorder.Log);

        Recorder.Clear();
        bool aliveAfterDestroyCall = false;
        go.GetComponent<Recorder>()!.OnUpdateDo = r =>
        {
            EngineObject.Destroy(r.gameObject);
            // Read inside the hook, because after Step returns the object is already gone. Late
            // still follows in the log, so the object finishes its frame before Disable and
            // Destroy.
            aliveAfterDestroyCall = r.gameObject != null;
        };
        loop.Step(0);
        Assert.True(aliveAfterDestroyCall);
        Assert.Equal(new[] { "a:Update", "a:Late", "a:Disable", "a:Destroy" }, Recorder.Log);
        // The variable still holds a reference; the engine's own == reads a destroyed object as
        // null. Assert.Null on the next line looks at the reference itself, so Find has to return
        // a real null.
        Assert.True(go == null);
        Assert.Null(GameObject.Find("a"));

        Recorder.Clear();
        loop.Step(0);
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstUpdate()
    {
        var host = new GameObject("host");
        Recorder.On(host, "host").OnUpdateDo = r =>
        {
            // The count guard lets only the first update add a component; without it every frame
            // would add another "late" and the list below would grow.
            if (r.GetComponents<Recorder>().Length == 1) Recorder.On(r.gameObject, "late");
        };
        loop.Step(0);
        loop.Step(0);
        // Two frames ran but "late" has one Update and one Late: it was added during the first
        // frame's updates and joins in the second, after its Start.
        var late = Recorder.Log.Where(l => l.StartsWith("late:")).ToList();
        Assert.Equal(new[] { "late:Create", "late:Enable", "late:Start", "late:Update", "late:Late" }, late);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndReactivatingDoesNotStartAgain()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        Recorder.On(parent, "p");
        Recorder.On(child, "c");
        loop.Step(0);
        Recorder.Clear();

        // The hooks run inside SetActive, parent before child, with no Step needed. The count of 2
        // after the next Step shows that an inactive subtree gets no frame hooks.
        parent.SetActive(false);
        Assert.Equal(new[] { "p:Disable", "c:Disable" }, Recorder.Log);
        loop.Step(0);
        Assert.Equal(2, Recorder.Log.Count);

        Recorder.Clear();
        parent.SetActive(true);
        loop.Step(0);
        // Both sides are sorted, so this checks which hooks ran and how often, not their order
        // across parent and child.
        Assert.Equal(new[] { "p:Enable", "c:Enable", "c:Update", "p:Update", "c:Late", "p:Late" }.Order(), Recorder.Log.Order());
        Assert.DoesNotContain(Recorder.Log, l => l.EndsWith(":Start"));
    }

    [Fact]
    public void ComponentsUnderAnInactiveParentAreNotCreatedUntilActivated()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        // The child's own flag is on; the inactive parent alone holds back even OnCreate.
        // SetActive(true) on the parent then runs Create and Enable at once, before another Step.
        Recorder.On(child, "c");
        loop.Step(0);
        Assert.Empty(Recorder.Log);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Create", "c:Enable" }, Recorder.Log);
    }

    [Fact]
    public void DisabledComponentGetsNoFrameHooksButItsStartWaitsForEnable()
    {
        var go = new GameObject("a");
        // enabled is cleared before AddComponent, so the component is created without ever being
        // enabled. Setting it later would log an Enable and a Disable first.
        var r = new Recorder { Label = "a", enabled = false };
        go.AddComponent(r);
        loop.Step(GameTime.FixedDeltaTime);
        Assert.Equal(new[] { "a:Create" }, Recorder.Log);

        // Start was held back, not lost: it runs in the first frame after Enable, ahead of Update.
        r.enabled = true;
        loop.Step(0);
        Assert.Equal(new[] { "a:Create", "a:Enable", "a:Start", "a:Update", "a:Late" }, Recorder.Log);
    }

    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(true, false, true, false, false)]
    [InlineData(false, true, true, false, false)]
    [InlineData(true, true, false, true, false)]
    public void ActiveInHierarchyNeedsEveryAncestorActive(bool root, bool middle, bool leaf, bool middleExpected, bool leafExpected)
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c", b.transform);
        // For the row (true, false, true), b is off, so b and c are both inactive in the hierarchy
        // although c's own flag is on. The last assertion checks that an ancestor's state does not
        // overwrite activeSelf.
        a.SetActive(root);
        b.SetActive(middle);
        c.SetActive(leaf);
        Assert.Equal(root, a.activeInHierarchy);
        Assert.Equal(middleExpected, b.activeInHierarchy);
        Assert.Equal(leafExpected, c.activeInHierarchy);
        Assert.Equal(leaf, c.activeSelf);
    }

    [Fact]
    public void DestroyingAParentDestroysChildrenParentFirst()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        Recorder.On(parent, "p");
        Recorder.On(child, "c");
        Recorder.Clear();
        EngineObject.DestroyImmediate(parent);
        // Destruction makes two passes over the subtree: everything is disabled first, then
        // everything is destroyed, so no OnDestroy runs while a part of the tree is still enabled.
        Assert.Equal(new[] { "p:Disable", "c:Disable", "p:Destroy", "c:Destroy" }, Recorder.Log);
        Assert.True(child == null);
        Assert.Empty(World.Current.Roots);
    }

    [Fact]
    public void DestroyingAllChildrenTakesThemOutNowAndDestroysThemAtTheEndOfTheFrame()
    {
        var parent = new GameObject("p");
        var kept = new GameObject("kept");
        var a = new GameObject("a", parent.transform);
        var b = new GameObject("b", parent.transform);
        var grandchild = new GameObject("a1", a.transform);
        Recorder.On(parent, "p");
        Recorder.On(a, "a");
        Recorder.On(b, "b");
        Recorder.On(grandchild, "a1");
        // A hook that takes a sibling out first: that one is not destroyed with the rest.
        var moved = new GameObject("moved", parent.transform);
        Recorder.On(moved, "moved");
        // A second Recorder on "a" moves the sibling away while DestroyChildren is still
        // disabling, so the set of children changes under the running call.
        Recorder.On(a, "a-mover").OnDisableDo = _ => moved.transform.SetParent(kept.transform, false);
        loop.Step(0);
        Recorder.Clear();

        parent.transform.DestroyChildren();

        // "moved" has no Disable entry: it went from one active parent to another and was out of
        // the tree before its turn came.
        Assert.Equal(new[] { "a:Disable", "a-mover:Disable", "a1:Disable", "b:Disable" }, Recorder.Log);
        Assert.Equal(0, parent.transform.childCount);
        Assert.Null(a.transform.parent);
        Assert.Equal(new[] { parent, kept }, World.Current.Roots); // they never pass through the roots
        Assert.Null(GameObject.Find("b"));
        Assert.True(a != null && b != null, "destroyed only at the end of the frame, as Destroy does");

        Recorder.Clear();
        loop.Step(0);
        // The detached objects get no Update or Late in their last frame, only Destroy after the
        // survivors' late updates. "moved" goes on updating under its new parent.
        Assert.Equal(new[] { "p:Update", "moved:Update", "p:Late", "moved:Late", "a:Destroy", "a-mover:Destroy", "a1:Destroy", "b:Destroy" }, Recorder.Log);
        Assert.True(a == null && b == null && grandchild == null);
        Assert.True(moved != null && moved.transform.parent == kept.transform);
        Assert.Equal(new[] { parent, kept }, World.Current.Roots);
    }

    [Fact]
    public void RootsDestroyedInOneFrameLeaveTheRestInOrderAndUnfindable()
    {
        var roots = Enumerable.Range(0, 300).Select(i => new GameObject("r" + i)).ToArray();
        // r0 and r1 are destroyed in the same batch, r0 first, so this lookup happens while the
        // batch is still being worked through.
        Recorder.On(roots[1], "finder").OnDestroyDo = _ => Assert.Null(GameObject.Find("/r0"));
        // Indices with i % 3 of 0 or 1 go, 200 of the 300 roots; r2, r5, r8 and so on stay, and
        // must keep their creation order.
        foreach (var r in roots.Where((_, i) => i % 3 != 2)) EngineObject.Destroy(r);
        loop.Step(0);
        Assert.Equal(roots.Where((_, i) => i % 3 == 2), World.Current.Roots);
        Assert.Null(GameObject.Find("/r0"));
        Assert.NotNull(GameObject.Find("/r2"));
    }

    [Fact]
    public void UpdatesKeepTheirOrderWhileManyComeAndGo()
    {
        var objects = Enumerable.Range(0, 300).Select(i => new GameObject("o" + i)).ToArray();
        foreach (var (go, i) in objects.Select((g, i) => (g, i))) Recorder.On(go, i.ToString());
        loop.Step(0);
        for (int i = 0; i < objects.Length; i += 2) objects[i].SetActive(false);
        // o4 was switched off with the other even ones and comes back last, so it rejoins at the
        // end of the update order: 1, 3, 5 up to 299, then 4.
        objects[4].SetActive(true);
        Recorder.Clear();
        loop.Step(0);
        var updated = Recorder.Log.Where(l => l.EndsWith(":Update")).Select(l => int.Parse(l.Split(':')[0]));
        Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 2 == 1).Append(4), updated);
    }

    [Fact]
    public void ListsTellDestroyedObjectsApart()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var list = new List<GameObject> { a, b };
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        Assert.True(a == b); // both read as null
        // Remove compares with Equals, not with ==. If Equals also treated two destroyed objects
        // as the same, it would take out a, the first entry, and leave b.
        list.Remove(b);
        Assert.Same(a, Assert.Single(list));
    }

    [Fact]
    public void ObjectsOfAnOlderWorldAreDestroyedInTheirOwnWorld()
    {
        var old = new GameObject("old");
        // The old world is kept in a local because World.Current gives the new one after Reset.
        var oldWorld = World.Current;
        World.Reset();
        var fresh = new GameObject("fresh");
        Recorder.On(fresh, "fresh");
        EngineObject.Destroy(old);
        // The loop steps with the new world current, yet the old object must leave the roots of
        // the world it was made in, and the new object must be untouched.
        loop.Step(0);
        Assert.True(old == null);
        Assert.Empty(oldWorld.Roots);
        Assert.True(fresh != null);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheOthersStillRun()
    {
        var log = new List<string>();
        EngineLog.Sink = (_, text) => log.Add(text);
        // "bad" is added first, so its exception comes before "good" has had its Update; the frame
        // must carry on past it. The logged text names the hook, the component type and the
        // object.
        Recorder.On(new GameObject("bad"), "bad").OnUpdateDo = _ => throw new InvalidOperationException("boom");
        Recorder.On(new GameObject("good"), "good");
        loop.Step(0);
        Assert.Contains("good:Update", Recorder.Log);
        Assert.Contains("good:Late", Recorder.Log);
        Assert.Contains(log, l => l.Contains("update of Recorder on 'bad'") && l.Contains("boom"));
    }

    [Fact]
    public void SwitchingTheObjectBackInsideItsOwnEnableOrDisableLeavesEveryComponentMatchingIt()
    {
        var go = new GameObject("a");
        var child = new GameObject("c", go.transform);
        var first = Recorder.On(go, "first");
        Recorder.On(go, "second");
        Recorder.On(child, "child");
        loop.Step(0);

        // The first component's OnDisable turns the object back on: nothing may stay disabled.
        first.OnDisableDo = r => { r.OnDisableDo = null; r.gameObject.SetActive(true); };
        // The callback clears itself before it acts, so it fires once. SetActive(false) disables
        // "first", whose hook calls SetActive(true) inside the outer call; the inner call is the
        // later wish and must win for "second" and "child" too.
        go.SetActive(false);
        Assert.True(go.activeInHierarchy);
        Recorder.Clear();
        loop.Step(0);
        Assert.Equal(new[] { "child:Update", "first:Update", "second:Update" }, Recorder.Log.Where(l => l.EndsWith(":Update")).Order());

        // The first component's OnEnable turns the object off again: nothing may run.
        go.SetActive(false);
        first.OnEnableDo = r => { r.OnEnableDo = null; r.gameObject.SetActive(false); };
        Recorder.Clear();
        // The mirror case: "first" is enabled and switches the object off, so the outer call must
        // stop before it enables "second" or the child.
        go.SetActive(true);
        Assert.False(go.activeInHierarchy);
        Assert.DoesNotContain("second:Enable", Recorder.Log);
        Assert.DoesNotContain("child:Enable", Recorder.Log);
        loop.Step(0);
        Assert.DoesNotContain(Recorder.Log, l => l.EndsWith(":Update"));

        // And once it is really on, each one runs once a frame.
        Recorder.Clear();
        go.SetActive(true);
        loop.Step(0);
        // An exact list also catches duplicates: a component registered twice during the switching
        // above would show two Updates here.
        Assert.Equal(new[] { "child:Update", "first:Update", "second:Update" }, Recorder.Log.Where(l => l.EndsWith(":Update")).Order());
    }

    [Fact]
    public void TogglingEnabledInsideOnEnableStillUpdatesOnceAFrame()
    {
        var go = new GameObject("a");
        var r = new Recorder { Label = "a" };
        // Clearing the callback first matters, since setting enabled back to true runs OnEnable
        // again and would otherwise recurse without end.
        r.OnEnableDo = self => { self.OnEnableDo = null; self.enabled = false; self.enabled = true; };
        go.AddComponent(r);
        loop.Step(0);
        Assert.Single(Recorder.Log, "a:Update");
        // One disable must be enough to stop the updates; a second registration left over from the
        // nested enable would still log here.
        r.enabled = false;
        Recorder.Clear();
        loop.Step(0);
        Assert.DoesNotContain("a:Update", Recorder.Log);
    }

    [Fact]
    public void AnOnDestroyThatDestroysItsOwnObjectAtOnceRunsOnce()
    {
        var go = new GameObject("a");
        Recorder.On(go, "a").OnDestroyDo = self => EngineObject.DestroyImmediate(self.gameObject);
        Recorder.On(go, "b");
        Recorder.Clear();
        EngineObject.DestroyImmediate(go);
        // The nested call finds the object already being destroyed and must not begin again: "a"
        // is not destroyed twice, and "b" still gets its own turn.
        Assert.Equal(new[] { "a:Disable", "b:Disable", "a:Destroy", "b:Destroy" }, Recorder.Log);
        Assert.Empty(World.Current.Roots);
    }
}
