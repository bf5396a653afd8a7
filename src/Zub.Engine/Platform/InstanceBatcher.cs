using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Zub.Engine;

/// <summary>
/// Collects copies of meshes into groups and draws each group with one instanced call: the
/// copies of every group are staged into one shared instance buffer, one range per group.
/// </summary>
internal sealed unsafe class InstanceBatcher : IDisposable
{
    private const int GlFloat = 0x1406;

    private RenderInstance[] instances = new RenderInstance[256];
    private RenderInstance[] ordered = new RenderInstance[256];
    private readonly Stack<List<int>> spareLists = new();
    private uint instanceBuffer;
    private int instanceCapacity;
    // Copies in the instance buffer since the last stage: a draw reading past them would have the
    // device read what an earlier frame left there, or outside the buffer.
    private int staged;

    /// <summary>Copies collected since <see cref="Begin"/>.</summary>
    public int count { get; private set; }

    /// <summary>Instanced draws made so far; the renderer counts them per frame.</summary>
    public int drawCalls { get; set; }

    /// <summary>Starts a new collection; the copies of the previous one are forgotten.</summary>
    public void Begin() => count = 0;

    /// <summary>Adds a copy to the group of <paramref name="key"/>.</summary>
    public void Add<TKey>(Dictionary<TKey, List<int>> groups, TKey key, RenderInstance instance) where TKey : notnull
    {
        if (count == instances.Length) Array.Resize(ref instances, instances.Length * 2);
        instances[count] = instance;
        if (!groups.TryGetValue(key, out var list)) groups[key] = list = spareLists.Count > 0 ? spareLists.Pop() : new List<int>();
        list.Add(count++);
    }

    /// <summary>Copies the instances of each group into one range of the instance buffer.</summary>
    public void Stage<TKey>(Dictionary<TKey, List<int>> groups, List<(TKey key, int start, int count)> into) where TKey : notnull
    {
        into.Clear();
        int total = 0;
        foreach (var list in groups.Values) total += list.Count;
        if (ordered.Length < total) ordered = new RenderInstance[Math.Max(total, instances.Length)];
        int at = 0;
        foreach (var (key, list) in groups)
        {
            into.Add((key, at, list.Count));
            foreach (var i in list) ordered[at++] = instances[i];
        }
        int stride = sizeof(RenderInstance);
        staged = 0;
        if (instanceCapacity < total)
        {
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceCapacity = Math.Max(total, instanceCapacity * 2);
            // Sized, not filled: the copies are written below.
            instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity * stride, true);
        }
        var copies = ordered.AsSpan(0, total);
        if (copies.Length > instanceCapacity) throw new InvalidOperationException($"{copies.Length} copies do not fit an instance buffer of {instanceCapacity}");
        fixed (RenderInstance* p = copies) Rlgl.UpdateVertexBuffer(instanceBuffer, p, copies.Length * stride, 0);
        staged = total;
    }

    /// <summary>One draw of <paramref name="n"/> copies of a mesh, from the staged instances at <paramref name="start"/>.</summary>
    public void Draw(InstancedProgram program, RlMesh gpuMesh, int start, int n)
    {
        if (start < 0 || n < 0 || start + n > staged) throw new InvalidOperationException($"copies {start}..{start + n} are not staged ({staged} are)");
        int stride = sizeof(RenderInstance);
        Rlgl.EnableVertexArray(gpuMesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = start * stride;
        for (int c = 0; c < 4; c++) InstanceAttribute(program.transform + c, stride, offset + c * 16);
        InstanceAttribute(program.color, stride, offset + 64);
        InstanceAttribute(program.st, stride, offset + 80);
        InstanceAttribute(program.emission, stride, offset + 96);
        if (gpuMesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, gpuMesh.TriangleCount * 3, null, n);
        else Rlgl.DrawVertexArrayInstanced(0, gpuMesh.VertexCount, n);
        for (int c = 0; c < 4; c++) EndInstanceAttribute(program.transform + c);
        EndInstanceAttribute(program.color);
        EndInstanceAttribute(program.st);
        EndInstanceAttribute(program.emission);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        drawCalls++;
    }

    /// <summary>Empties the groups, keeping their lists for the next collection.</summary>
    public void Release<TKey>(Dictionary<TKey, List<int>> groups) where TKey : notnull
    {
        foreach (var list in groups.Values) { list.Clear(); spareLists.Push(list); }
        groups.Clear();
    }

    private static void InstanceAttribute(int location, int stride, int offset)
    {
        // A program that leaves an input unused has no location for it.
        if (location < 0) return;
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, stride, offset);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    // The attributes live in the mesh's vertex array; leave it as single draws expect it.
    private static void EndInstanceAttribute(int location)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttributeDivisor((uint)location, 0);
        Rlgl.DisableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        instanceCapacity = staged = 0;
    }
}
