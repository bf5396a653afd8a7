namespace Zub.Game;

/// <summary>A value that tells its one listener when it really changes, before it takes the new value.</summary>
public sealed class ObjectValue<T>
{
    private T cur;
    private Action<T>? onValueChange;

    public ObjectValue(T val) { cur = val; }

    public void Bind(Action<T>? callback) => onValueChange = callback;

    public T Value
    {
        get => cur;
        set
        {
            // EqualityComparer treats two float NaNs as equal, as the sliders expect.
            if (EqualityComparer<T>.Default.Equals(cur, value)) return;
            onValueChange?.Invoke(value);
            cur = value;
        }
    }
}
