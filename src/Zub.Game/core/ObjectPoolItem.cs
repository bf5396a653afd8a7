namespace Zub.Game;

/// <summary>One pooled object and whether it is handed out.</summary>
public sealed class ObjectPoolItem<T>
{
    public T realObject;
    public bool isUsed;

    public ObjectPoolItem(T realObject) { this.realObject = realObject; }

    public void Applied() => isUsed = true;
    public void Release() => isUsed = false;
}
