namespace Zub.Engine;

/// <summary>The enabled renderers, lights and cameras of one world, kept current by their enable hooks.</summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<Camera> cameras = new();

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    internal void Add(Renderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(Renderer r) => renderers.Remove(r);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
}
