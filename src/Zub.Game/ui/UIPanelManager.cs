using Zub.Engine;

namespace Zub.Game;

/// <summary>Makes dialogs on their layers and keeps the list of open ones.</summary>
public sealed class UIPanelManager : Component
{
    /// <summary>The parents of the four dialog layers, indexed by <see cref="PanelModel"/>.</summary>
    public Transform[] ModelPanel = new Transform[4];
    public readonly List<BasePanel> dialogList = new();

    public static UIPanelManager? Instance
    {
        get => WorldSlot<UIPanelManager, UIPanelManager>.Current.Value;
        private set => WorldSlot<UIPanelManager, UIPanelManager>.Current.Value = value;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Brings a dialog to the front of its layer, lists it once and tells it it is visible.</summary>
    public void OpenDialog(BasePanel instance)
    {
        instance.transform.SetAsLastSibling();
        if (!dialogList.Contains(instance)) dialogList.Add(instance);
        instance.OnDialogBecameVisible();
    }

    /// <summary>Takes a dialog off the list, then destroys it (<see cref="BasePanel.DestroyWhenClosed"/>) or deactivates it.</summary>
    public void CloseDialog(BasePanel instance)
    {
        for (int i = 0; i < dialogList.Count; i++)
        {
            try
            {
                var d = dialogList[i];
                if (!ReferenceEquals(d, instance)) continue;
                dialogList.RemoveAt(i);
                i--;
                if (d.DestroyWhenClosed) EngineObject.DestroyImmediate(d.gameObject);
                else d.gameObject.SetActive(false);
            }
            catch (Exception e)
            {
                Console.WriteLine(e);
            }
        }
    }

    /// <summary>A new copy of the dialog's template under the layer.</summary>
    public T CreateDialog<T>(PanelModel model) where T : BasePanel
    {
        var template = GetDialogPrefab<T>();
        var parent = ModelPanel[(int)model] ?? transform;
        var go = template.Instantiate(parent);
        var dialog = go.GetComponent<T>();
        if (dialog == null)
        {
            EngineObject.DestroyImmediate(go);
            throw new InvalidOperationException("Prefab not found for type " + typeof(T).Name);
        }
        return dialog;
    }

    /// <summary>The template named after the dialog's class in the panel library; a missing one is a programming error.</summary>
    public PrefabTemplate GetDialogPrefab<T>() where T : BasePanel =>
        DialogTemplates.Find(typeof(T).Name) ?? throw new KeyNotFoundException($"Panel template '{typeof(T).Name}' is not in the panel library");

    /// <summary>Forgets every open dialog and the manager itself (the map scene ends).</summary>
    public void Release()
    {
        dialogList.Clear();
        Instance = null;
    }
}
