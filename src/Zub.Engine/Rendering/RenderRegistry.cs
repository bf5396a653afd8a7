namespace Zub.Engine;

/// <summary>
/// The enabled renderers, lights and cameras of one world, kept current by their enable hooks.
/// Adding and removing are constant time, so a map of many thousand objects registers in linear time;
/// each list keeps the order in which its members were enabled.
/// </summary>
public sealed class RenderRegistry
{
    private readonly OrderedSet<Renderer> renderers = new();
    private readonly OrderedSet<Light> lights = new();
    private readonly OrderedSet<Camera> cameras = new();

    public IReadOnlyList<Renderer> Renderers => renderers.Items;
    public IReadOnlyList<Light> Lights => lights.Items;
    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras.Items;

    internal void Add(Renderer r) => renderers.Add(r);
    internal void Remove(Renderer r) => renderers.Remove(r);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);

    /// <summary>
    /// A list in insertion order with a position index. A removal leaves a hole that the next read of
    /// <see cref="Items"/> closes in one pass, so clearing a whole map costs one compaction, not one
    /// shift per object.
    /// </summary>
    private sealed class OrderedSet<T> where T : class
    {
        private readonly List<T?> slots = new();
        private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
        private int holes;

        public void Add(T item)
        {
            if (index.ContainsKey(item)) return;
            index[item] = slots.Count;
            slots.Add(item);
        }

        public void Remove(T item)
        {
            if (!index.Remove(item, out int at)) return;
            slots[at] = null;
            holes++;
        }

        public IReadOnlyList<T> Items
        {
            get
            {
                if (holes > 0) Compact();
                return slots!;
            }
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < slots.Count; r++)
            {
                var s = slots[r];
                if (s == null) continue;
                slots[w] = s;
                index[s] = w;
                w++;
            }
            slots.RemoveRange(w, slots.Count - w);
            holes = 0;
        }
    }
}
