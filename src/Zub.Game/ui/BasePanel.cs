using Zub.Engine;

namespace Zub.Game;

/// <summary>Base of the dialogs that <see cref="UIPanelManager"/> tracks.</summary>
public abstract class BasePanel : Component
{
    /// <summary>Closing destroys the dialog instead of hiding it (set in the dialog's template).</summary>
    public bool DestroyWhenClosed;
    /// <summary>Whether the back action may close the dialog.</summary>
    public bool Cancelable = true;

    public abstract void OnDialogBecameVisible();
    public abstract void OnBackPressed();
}

/// <summary>
/// A dialog made on demand from the panel library, one copy per type. <see cref="Show"/> makes it
/// on a layer the first time (later calls reuse the copy wherever it was made) and
/// <see cref="Hide"/> closes it.
/// </summary>
public abstract class BasePanel<T> : BasePanel where T : BasePanel<T>
{
    /// <summary>The open or last made dialog of this type, or null.</summary>
    public static T? Instance
    {
        get => WorldSlot<T, T>.Current.Value;
        private set => WorldSlot<T, T>.Current.Value = value;
    }

    public override void OnDialogBecameVisible() { }

    public override void OnBackPressed()
    {
        if (Cancelable) Hide();
    }

    protected override void OnCreate()
    {
        Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Opens the dialog: made under the layer when there is none, otherwise activated where it is; then brought to the front.</summary>
    public static void Show(PanelModel model)
    {
        var manager = UIPanelManager.Instance ?? throw new InvalidOperationException("No UIPanelManager in the scene");
        if (Instance == null)
        {
            Instance = manager.CreateDialog<T>(model);
        }
        else
        {
            Instance.gameObject.SetActive(true);
        }
        manager.OpenDialog(Instance);
    }

    /// <summary>Closes the dialog when it exists.</summary>
    public static void Hide()
    {
        if (Instance == null) return;
        UIPanelManager.Instance?.CloseDialog(Instance);
    }

    /// <summary>Forgets the instance (the manager's release at the end of the map scene).</summary>
    internal static void ClearInstance() => Instance = null;
}
