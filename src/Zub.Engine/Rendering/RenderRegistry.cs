namespace Zub.Engine;

/// <summary>
/// The enabled renderers, lights and cameras of one world, kept current by their enable hooks.
/// Adding and removing are constant time, so a map of many thousand objects registers in linear time;
/// each list keeps the order in which its members were enabled.
/// </summary>
public sealed class RenderRegistry
{
    private readonly SlotList<Renderer> renderers = new();
    private readonly SlotList<Light> lights = new();
    private readonly SlotList<Camera> cameras = new();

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
}
