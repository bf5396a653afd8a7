namespace Zub.Game;

/// <summary>A list of assets kept with the scene; out-of-range reads give the element type's empty value.</summary>
public class Library<T>
{
    public List<T> source = new();

    public Library() { }

    public Library(IEnumerable<T> items) { source = items.ToList(); }

    public T Get(int index) => index >= 0 && index < source.Count ? source[index] : default!;

    public int Size() => source.Count;
}
