/*
 * Checks the rules dialogs get from BasePanel and UIPanelManager: one copy per type, the layer it
 * sits on, its entry in the list of open dialogs and what Hide does with it. Four small dialog
 * types cover the cases: kept on closing, destroyed on closing, a template without the component,
 * and no template. Templates are registered once for the class, while each test shows and hides
 * dialogs in a UIScene of its own.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.UI;

public sealed class DialogFrameworkTests : IDisposable
{
    private readonly UIScene scene = new();

    public sealed class KeptDialog : BasePanel<KeptDialog>
    {
        /// <summary>
        /// Counts the notifications, so a test can see that showing an open dialog again sends
        /// another one.
        /// </summary>
        public int visibleCalls;
        public override void OnDialogBecameVisible() => visibleCalls++;
    }

    public sealed class DestroyedDialog : BasePanel<DestroyedDialog>
    {
    }

    /// <summary>
    /// Its template builds a node without this component, so Show has nothing to return.
    /// </summary>
    public sealed class NoComponentDialog : BasePanel<NoComponentDialog>
    {
    }

    /// <summary>
    /// Left out of the registrations below, so that looking up its template fails.
    /// </summary>
    public sealed class UnlistedDialog : BasePanel<UnlistedDialog>
    {
    }

    /// <summary>
    /// A static constructor runs once per type, so the templates are registered a single time
    /// however many tests run.
    /// </summary>
    static DialogFrameworkTests()
    {
        DialogTemplates.Register<KeptDialog>(() => new UINode(nameof(KeptDialog)) { Components = { new KeptDialog() } }.Build());
        // The factory makes a new component on each call, so a copy made after a destroyed one
        // shares no state with it. DestroyWhenClosed is what sets this dialog apart from the kept
        // one.
        DialogTemplates.Register<DestroyedDialog>(() => new UINode(nameof(DestroyedDialog)) { Components = { new DestroyedDialog { DestroyWhenClosed = true } } }.Build());
        DialogTemplates.Register<NoComponentDialog>(() => new UINode(nameof(NoComponentDialog)).Build());
    }

    public void Dispose() => scene.Dispose();

    private static UIPanelManager Manager => UIPanelManager.Instance!;
    /// <summary>
    /// The layers are indexed by the enum's number, so their order has to match the enum's.
    /// </summary>
    private static Transform Layer(PanelModel m) => Manager.ModelPanel[(int)m];

    [Fact]
    public void ShowMakesOneCopyOnTheLayerAndReshowBringsItToTheFront()
    {
        KeptDialog.Show(PanelModel.Play);
        var first = KeptDialog.Instance!;
        DestroyedDialog.Show(PanelModel.Play);
        Assert.Equal(0, first.transform.GetSiblingIndex());

        // The copy already exists, so the Edit layer named here has no effect: it stays on Play
        // and moves from sibling index 0 to 1, the last place and so the front.
        KeptDialog.Show(PanelModel.Edit);

        Assert.Same(first, KeptDialog.Instance);
        Assert.Same(Layer(PanelModel.Play), first.transform.parent);
        Assert.Equal(1, first.transform.GetSiblingIndex());
        Assert.Equal(2, first.visibleCalls);
        // Comparing sets ignores order but would hide a dialog listed twice, so the count is
        // checked as well.
        Assert.Equal(new BasePanel[] { first, DestroyedDialog.Instance! }.ToHashSet(), Manager.dialogList.ToHashSet());
        Assert.Equal(2, Manager.dialogList.Count);
    }

    [Fact]
    public void HideKeepsAndReusesADialogThatIsNotDestroyedWhenClosed()
    {
        KeptDialog.Show(PanelModel.Canvas);
        var first = KeptDialog.Instance!;

        KeptDialog.Hide();
        Assert.False(first.gameObject.activeSelf);
        Assert.Empty(Manager.dialogList);
        // Hide takes the dialog off the list but leaves Instance set, which is how the next Show
        // finds the same copy.
        Assert.Same(first, KeptDialog.Instance);

        KeptDialog.Show(PanelModel.Canvas);
        Assert.Same(first, KeptDialog.Instance);
        Assert.True(first.gameObject.activeSelf);
        Assert.Single(Manager.dialogList);
    }

    [Fact]
    public void HideDestroysADialogThatIsDestroyedWhenClosedAndTheNextShowMakesANewCopy()
    {
        DestroyedDialog.Show(PanelModel.Edit);
        var first = DestroyedDialog.Instance!;

        DestroyedDialog.Hide();
        Assert.True(first.IsDestroyed);
        Assert.Null(DestroyedDialog.Instance);
        Assert.Equal(0, Layer(PanelModel.Edit).childCount);

        // No copy is left to reuse, so unlike a reshown dialog this one goes to the layer named in
        // this call.
        DestroyedDialog.Show(PanelModel.ResEdit);
        Assert.NotSame(first, DestroyedDialog.Instance);
        Assert.Same(Layer(PanelModel.ResEdit), DestroyedDialog.Instance!.transform.parent);
    }

    [Fact]
    public void HideOfADialogNeverShownDoesNothing()
    {
        // Hide must not build a copy just to close it, so Instance stays null.
        KeptDialog.Hide();
        Assert.Null(KeptDialog.Instance);
        Assert.Empty(Manager.dialogList);
    }

    [Fact]
    public void ATemplateWithoutTheDialogOrMissingFromTheLibraryIsAProgrammingError()
    {
        var e = Assert.Throws<InvalidOperationException>(() => NoComponentDialog.Show(PanelModel.Play));
        Assert.Equal("Prefab not found for type NoComponentDialog", e.Message);
        // The failed Show must leave no half-made dialog behind on the layer.
        Assert.Equal(0, Layer(PanelModel.Play).childCount);
        // A type without a template fails with another exception, which tells a missing
        // registration from a template that lacks its component.
        Assert.Throws<KeyNotFoundException>(() => UnlistedDialog.Show(PanelModel.Play));
    }

    [Fact]
    public void ReleaseEmptiesTheListAndClearsTheManager()
    {
        KeptDialog.Show(PanelModel.Play);
        // Held in a local because Release clears the static Instance that the Manager property
        // reads.
        var manager = Manager;
        manager.Release();
        Assert.Empty(manager.dialogList);
        Assert.Null(UIPanelManager.Instance);
    }
}
