namespace Zub.Game;

/// <summary>
/// A list of assets kept with the scene; out-of-range reads give the element type's empty value.
/// Given a lazy sequence (not a collection) it makes its entries when first read, so a scene only
/// pays for the pictures and sounds it uses.
/// </summary>
public class Library<T>
{
    private List<T>? items;
    private IEnumerable<T>? pending;

    public Library() { items = new(); }

    public Library(IEnumerable<T> items)
    {
        if (items is ICollection<T>) this.items = items.ToList();
        else pending = items;
    }

    public List<T> source
    {
        get
        {
            if (items == null)
            {
                items = pending!.ToList();
                pending = null;
            }
            return items;
        }
        set
        {
            items = value;
            pending = null;
        }
    }

    public T Get(int index) => index >= 0 && index < source.Count ? source[index] : default!;

    public int Size() => source.Count;
}
