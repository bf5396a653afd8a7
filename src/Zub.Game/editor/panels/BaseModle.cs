using Zub.Engine;

namespace Zub.Game;

/// <summary>One tab of the behaviour settings dialog: it reads the prop's behaviour when shown and writes each change at once.</summary>
public abstract class BaseModle : Component
{
    public virtual void ShowModle(GameObject? target) => gameObject.SetActive(true);

    public virtual void HideModle() => gameObject.SetActive(false);
}
