/*
 * Turns trees of scene objects into flat tables that refer to one another by index, and back
 * again. AddTemplate fills the tables from a live tree and ToBytes writes them out; Parse rebuilds
 * them from bytes through the bounds-checked Reader, and Instantiate makes scene objects from
 * them. Tables are written and read in the order textures, materials, meshes, objects, so an index
 * can be checked against a table that is already complete. Live engine assets are made on first
 * use and kept until Unload.
 */
using System.Numerics;
using System.Text;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A pre-rendered resource bundle: named object templates with their meshes, materials and
/// textures. It holds data only (no code), so loading one can never run anything; the reader
/// checks every count and length against what is left and refuses files over <see cref="MaxBytes"/>.
/// Layout (little-endian): "ZUBB", u16 version, then the texture, material, mesh and object tables.
/// Objects are stored in pre-order with their parent's index; each root is a template, and the
/// template the map reader uses stands under the name "prefab".
/// </summary>
public sealed class ResBundle
{
    public const string PrefabName = "prefab";
    /// <summary>Largest bundle file accepted, in bytes.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;
    /// <summary>
    /// Parse accepts this exact value only, so raising it makes existing bundle files unreadable.
    /// Raise it when the field order or a field's width changes in ToBytes and Parse.
    /// </summary>
    private const ushort FormatVersion = 1;
    private static readonly byte[] Magic = "ZUBB"u8.ToArray();
    /// <summary>
    /// Keeps the pixel byte count within an int: 4096 x 4096 x 4 is 67,108,864.
    /// </summary>
    private const int MaxTextureSide = 4096;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and enforced on both writing and reading. It has to
    /// stay at or below 65,535 because the length is stored as a ushort.
    /// </summary>
    private const int MaxString = 4096;
    /// <summary>
    /// The comparison is case-sensitive, so "lit" does not match and LiveMaterial falls back to
    /// "Lit".
    /// </summary>
    private static readonly HashSet<string> KnownShaders = new(StringComparer.Ordinal) { "Lit", "Unlit", "Transparent", "Unlit/Transparent" };

    /// <summary>
    /// Pixels take four bytes each, so a 2 x 2 texture holds 16 bytes. The array's length is not
    /// stored in the file but worked out from width and height.
    /// </summary>
    public sealed record TextureData(string name, int width, int height, byte[] rgba);

    /// <summary>
    /// The texture field is an index into the textures table, or -1 for none.
    /// </summary>
    public sealed record MaterialData(string name, string shader, bool transparent, Color color, int texture, Vector4 mainTexSt, Color emission, string[] keywords);

    /// <summary>
    /// Parse requires normals and uv to be either empty or as long as vertices, and triangles to
    /// hold three vertex indices per triangle.
    /// </summary>
    public sealed record MeshData(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles);

    /// <summary>
    /// A parent of -1 marks a template root and a mesh of -1 an object that draws nothing. An entry
    /// of -1 in materials is an empty slot, kept so that the later slots hold their positions.
    /// </summary>
    public sealed record ObjectData(string name, int parent, Vector3 position, Quaternion rotation, Vector3 scale, bool active, int layer, string tag, int mesh, int[] materials);

    /// <summary>
    /// Records point at one another by position, so these tables may only be appended to; removing
    /// or reordering entries would redirect the stored indices.
    /// </summary>
    public List<TextureData> textures { get; } = new();
    public List<MaterialData> materials { get; } = new();
    public List<MeshData> meshes { get; } = new();
    public List<ObjectData> objects { get; } = new();

    // Assets are made once per loaded bundle and shared by every copy made from it.
    private Texture2D?[]? liveTextures;
    /// <summary>
    /// Parallel to the materials table: slot i holds the asset made from record i, or null until a
    /// copy first needs it.
    /// </summary>
    private Material?[]? liveMaterials;
    private Mesh?[]? liveMeshes;

    /// <summary>False once <see cref="Unload"/> ran: the bundle then makes no more copies.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>
    /// Lets go of the assets made for this bundle (textures on the device, materials, meshes). Copies
    /// already in a scene keep what they hold; new copies are refused.
    /// </summary>
    public void Unload()
    {
        // Makes a second call do nothing, so device copies are released once.
        if (!IsLoaded) return;
        IsLoaded = false;
        // The array is null when no textured copy was made, and its slots are null for textures
        // that were not used. The data tables are left alone, so ToBytes still works after
        // unloading.
        foreach (var t in liveTextures ?? Array.Empty<Texture2D?>()) t?.ReleaseDeviceCopy();
        liveTextures = null;
        liveMaterials = null;
        liveMeshes = null;
    }

    /// <summary>Names of the templates (root objects), in file order.</summary>
    public IEnumerable<string> TemplateNames => objects.Where(o => o.parent < 0).Select(o => o.name);

    /// <summary>Triangles of every mesh drawn by the template's objects.</summary>
    public int TriangleCount(int templateRoot) =>
        Subtree(templateRoot).Where(i => objects[i].mesh >= 0).Sum(i => meshes[objects[i].mesh].triangles.Length / 3);

    // ---- making copies ----

    /// <summary>Indices of the root objects, one per template.</summary>
    public int[] TemplateRoots() => Enumerable.Range(0, objects.Count).Where(i => objects[i].parent < 0).ToArray();

    /// <summary>Builds a scene copy of the template whose root is at <paramref name="rootIndex"/>.</summary>
    public GameObject Instantiate(int rootIndex, Transform? parent = null)
    {
        if (!IsLoaded) throw new InvalidOperationException("the bundle was unloaded");
        // Maps an object's table index to its scene object, so that a child can find the parent
        // made earlier in the same pass.
        var made = new Dictionary<int, GameObject>();
        GameObject? root = null;
        foreach (int i in Subtree(rootIndex))
        {
            var o = objects[i];
            var go = new GameObject(o.name) { layer = o.layer, tag = o.tag };
            // The template's root goes under the caller's parent, which may be null. Other objects
            // look theirs up in the dictionary, which works because Subtree yields a parent before
            // its children.
            var p = i == rootIndex ? parent : made[o.parent].transform;
            // The pose is set in local terms just below, so there is no world pose to preserve
            // when attaching.
            if (p != null) go.transform.SetParent(p, false);
            go.transform.localPosition = o.position;
            go.transform.localRotation = o.rotation;
            go.transform.localScale = o.scale;
            if (o.mesh >= 0)
            {
                go.AddComponent<MeshFilter>().sharedMesh = LiveMesh(o.mesh);
                var r = go.AddComponent<MeshRenderer>();
                // LiveMaterial returns null for -1, so the array keeps its length and slot order.
                r.sharedMaterials = o.materials.Select(LiveMaterial).ToArray();
            }
            made[i] = go;
            root ??= go;
        }
        // Inactive objects are switched off in a second pass, once the whole tree is built and
        // parented with its components in place.
        foreach (int i in Subtree(rootIndex))
            if (!objects[i].active) made[i].SetActive(false);
        // Not null here, because Subtree yields at least rootIndex and the first object made
        // becomes the root.
        return root!;
    }

    private IEnumerable<int> Subtree(int rootIndex)
    {
        // Pre-order storage: a subtree is the root and the run of objects whose chain reaches it.
        yield return rootIndex;
        // Traced with parents -1, 0, 1, 0, -1 and root 1: object 2 has parent 1 and joins, object
        // 3 has parent 0 and ends the run, giving 1, 2.
        var inside = new HashSet<int> { rootIndex };
        for (int i = rootIndex + 1; i < objects.Count; i++)
        {
            // Stopping at the first outsider relies on pre-order storage, where a subtree's
            // objects are contiguous.
            if (!inside.Contains(objects[i].parent)) break;
            inside.Add(i);
            yield return i;
        }
    }

    /// <summary>
    /// Returns the shared mesh for a table index, building it on the first request. Callers check
    /// for -1 beforehand.
    /// </summary>
    private Mesh LiveMesh(int index)
    {
        // The cache is sized from the table at first use, so add templates before making the first
        // copy; LiveMaterial and LiveTexture follow the same rule.
        liveMeshes ??= new Mesh?[meshes.Count];
        if (liveMeshes[index] is { } m) return m;
        var d = meshes[index];
        m = new Mesh(d.name);
        m.Set(d.vertices, d.normals, d.uv, d.triangles);
        return liveMeshes[index] = m;
    }

    private Material? LiveMaterial(int index)
    {
        if (index < 0) return null;
        liveMaterials ??= new Material?[materials.Count];
        if (liveMaterials[index] is { } mat) return mat;
        var d = materials[index];
        // Only the renderer's own shaders: a bundle's text never names anything else.
        string shader = KnownShaders.Contains(d.shader) ? d.shader : "Lit";
        mat = new Material(shader) { name = d.name, renderMode = d.transparent ? RenderMode.Transparent : RenderMode.Opaque };
        mat.color = d.color;
        mat.SetVector(Material.MainTexStName, d.mainTexSt);
        mat.emissionColor = d.emission;
        foreach (var k in d.keywords) mat.EnableKeyword(k);
        // Textures are made only when a material that uses them is made, so an unused one costs no
        // live asset.
        if (d.texture >= 0) mat.mainTexture = LiveTexture(d.texture);
        return liveMaterials[index] = mat;
    }

    private Texture2D LiveTexture(int index)
    {
        liveTextures ??= new Texture2D?[textures.Count];
        if (liveTextures[index] is { } t) return t;
        var d = textures[index];
        t = new Texture2D(d.width, d.height) { name = d.name };
        // The clone gives the texture an array of its own, so changes to its pixels cannot reach
        // the record that ToBytes writes.
        t.LoadRawTextureData((byte[])d.rgba.Clone());
        t.Apply();
        return liveTextures[index] = t;
    }

    // ---- baking from a scene tree ----

    /// <summary>Captures a scene object tree (meshes, materials, textures, poses) as a template.</summary>
    private const string IndexName = "_Index";

    public void AddTemplate(GameObject root, string? name = null)
    {
        // These lookups last for one call: assets shared within a tree are stored once, while a
        // mesh used by two separately added templates is stored twice.
        var texIndex = new Dictionary<Texture2D, int>();
        var matIndex = new Dictionary<Material, int>();
        var meshIndex = new Dictionary<Mesh, int>();
        Add(root, -1, name ?? root.name);

        // Appends the object before recursing into its children, which produces the pre-order
        // layout that Subtree and Parse depend on.
        void Add(GameObject go, int parent, string objName)
        {
            var t = go.transform;
            int mesh = -1;
            int[] mats = Array.Empty<int>();
            var filter = go.GetComponent<MeshFilter>();
            var renderer = go.GetComponent<MeshRenderer>();
            // An object missing either the mesh or the renderer is still stored for its pose and
            // children, with mesh -1 and no materials.
            if (filter?.sharedMesh is { } m && renderer != null)
            {
                // A failed lookup sets mesh to 0, not -1, so it has to be assigned the new index
                // right after.
                if (!meshIndex.TryGetValue(m, out mesh))
                {
                    mesh = meshes.Count;
                    meshIndex[m] = mesh;
                    meshes.Add(new MeshData(m.name, m.vertices.ToArray(), m.normals.ToArray(), m.uv.ToArray(), m.triangles.ToArray()));
                }
                // Stays null when the renderer has no overrides, which is what tells AddMaterial
                // that the stored material can be shared.
                MaterialPropertyBlock? block = null;
                if (renderer.HasPropertyBlock())
                {
                    block = new MaterialPropertyBlock();
                    renderer.GetPropertyBlock(block);
                }
                mats = renderer.sharedMaterials.Select(m => AddMaterial(m, block)).ToArray();
            }
            // Taken before the object is added, so it equals the object's own index; the children
            // record it as their parent.
            int self = objects.Count;
            objects.Add(new ObjectData(objName, parent, t.localPosition, t.localRotation, t.localScale, go.activeSelf, go.layer, go.tag, mesh, mats));
            foreach (var child in t.Children.ToArray())
                Add(child.gameObject, self, child.gameObject.name);
        }

        // A renderer's per-object overrides (colour, texture, tiling) are part of its look, so they are
        // folded into a material of its own; plain shared materials are stored once.
        int AddMaterial(Material? mat, MaterialPropertyBlock? block)
        {
            if (mat == null) return -1;
            // With a block present the lookup is skipped, and the result is not registered below
            // either, so one object's overrides do not show up on others using the same material.
            if (block == null && matIndex.TryGetValue(mat, out int i)) return i;
            // Overrides are folded in one property at a time: a block that sets only the colour
            // leaves tiling, emission and texture to the material.
            var color = block != null && block.HasColor(Material.ColorName) ? block.GetColor(Material.ColorName) : mat.color;
            var st = block != null && block.HasVector(Material.MainTexStName) ? block.GetVector(Material.MainTexStName) : mat.GetVector(Material.MainTexStName);
            var emission = block != null && block.HasColor(Material.EmissionColorName) ? block.GetColor(Material.EmissionColorName) : mat.emissionColor;
            var mainTex = (block != null && block.HasTexture(Material.MainTexName) ? block.GetTexture(Material.MainTexName) : mat.mainTexture) switch
            {
                // Instanced props share one texture array and name their layer: the bundle keeps that picture.
                Texture2DArray array => array.Layer((int)(block != null && block.HasFloat(IndexName) ? block.GetFloat(IndexName) : mat.GetFloat(IndexName))),
                var other => other,
            };
            int tex = -1;
            // A texture of another kind is not stored, and the material keeps -1.
            if (mainTex is Texture2D t2)
            {
                if (!texIndex.TryGetValue(t2, out tex))
                {
                    tex = textures.Count;
                    texIndex[t2] = tex;
                    textures.Add(new TextureData(t2.name, t2.width, t2.height, (byte[])t2.GetRawTextureData().Clone()));
                }
            }
            i = materials.Count;
            if (block == null) matIndex[mat] = i;
            // The shader name is stored as it stands, even if it is not a known one; the fallback
            // to "Lit" happens in LiveMaterial.
            materials.Add(new MaterialData(mat.name, mat.shader.name, mat.renderMode == RenderMode.Transparent, color, tex,
                st, emission, mat.shaderKeywords.ToArray()));
            return i;
        }
    }

    // ---- file form ----

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        // Written as raw bytes with no length prefix. The field order from here on must match
        // Parse step by step, since the file carries no field names.
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(textures.Count);
        foreach (var t in textures)
        {
            Str(w, t.name);
            w.Write(t.width);
            w.Write(t.height);
            // No length goes before the pixels: the reader takes width x height x 4 bytes, so an
            // array of another size would shift everything after it.
            w.Write(t.rgba);
        }
        w.Write(materials.Count);
        foreach (var m in materials)
        {
            Str(w, m.name);
            Str(w, m.shader);
            w.Write(m.transparent);
            Col(w, m.color);
            w.Write(m.texture);
            Vec4(w, m.mainTexSt);
            Col(w, m.emission);
            w.Write(m.keywords.Length);
            foreach (var k in m.keywords) Str(w, k);
        }
        w.Write(meshes.Count);
        foreach (var m in meshes)
        {
            Str(w, m.name);
            w.Write(m.vertices.Length);
            foreach (var v in m.vertices) Vec3(w, v);
            w.Write(m.normals.Length);
            foreach (var v in m.normals) Vec3(w, v);
            w.Write(m.uv.Length);
            foreach (var v in m.uv) { w.Write(v.X); w.Write(v.Y); }
            w.Write(m.triangles.Length);
            foreach (var i in m.triangles) w.Write(i);
        }
        w.Write(objects.Count);
        foreach (var o in objects)
        {
            Str(w, o.name);
            w.Write(o.parent);
            Vec3(w, o.position);
            Vec4(w, new Vector4(o.rotation.X, o.rotation.Y, o.rotation.Z, o.rotation.W));
            Vec3(w, o.scale);
            w.Write(o.active);
            w.Write(o.layer);
            Str(w, o.tag);
            w.Write(o.mesh);
            w.Write(o.materials.Length);
            foreach (var i in o.materials) w.Write(i);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a bundle; throws <see cref="InvalidBundleException"/> for anything malformed.</summary>
    public static ResBundle Parse(byte[] data)
    {
        // Checked before any parsing, so an oversized file is refused without building tables.
        if (data.Length > MaxBytes) throw new InvalidBundleException($"bundle of {data.Length} bytes is over the {MaxBytes}-byte cap");
        var r = new Reader(data);
        if (!r.Bytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidBundleException("not a resource bundle");
        ushort version = r.U16();
        if (version != FormatVersion) throw new InvalidBundleException($"bundle format {version} is not supported");
        var b = new ResBundle();

        // The argument to Count is a lower bound on an item's stored size, not its exact size.
        // Keep it no larger than the smallest possible item, or valid bundles will be refused.
        int n = r.Count(12);
        for (int i = 0; i < n; i++)
        {
            string name = r.Str();
            int w = r.I32(), h = r.I32();
            // Has to come before the multiplication below, which could overflow or turn negative
            // with unchecked sides.
            if (w <= 0 || h <= 0 || w > MaxTextureSide || h > MaxTextureSide) throw new InvalidBundleException($"texture {i} has a bad size {w}x{h}");
            b.textures.Add(new TextureData(name, w, h, r.Bytes(w * h * 4)));
        }
        n = r.Count(60);
        for (int i = 0; i < n; i++)
        {
            string name = r.Str(), shader = r.Str();
            bool transparent = r.Bool();
            var color = r.Col();
            int tex = r.Index(b.textures.Count, $"material {i} texture");
            var st = r.Vec4();
            var emission = r.Col();
            int k = r.Count(2);
            var keywords = new string[k];
            for (int j = 0; j < k; j++) keywords[j] = r.Str();
            b.materials.Add(new MaterialData(name, shader, transparent, color, tex, st, emission, keywords));
        }
        // Here 18 is exactly an empty mesh: two bytes of name length plus four counts of four
        // bytes.
        n = r.Count(18);
        for (int i = 0; i < n; i++)
        {
            string name = r.Str();
            var verts = new Vector3[r.Count(12)];
            for (int j = 0; j < verts.Length; j++) verts[j] = r.Vec3();
            var norms = new Vector3[r.Count(12)];
            for (int j = 0; j < norms.Length; j++) norms[j] = r.Vec3();
            var uv = new Vector2[r.Count(8)];
            for (int j = 0; j < uv.Length; j++) uv[j] = new Vector2(r.F32(), r.F32());
            var tris = new int[r.Count(4)];
            if (tris.Length % 3 != 0) throw new InvalidBundleException($"mesh {i} has {tris.Length} indices, not a multiple of three");
            // A triangle corner must name a real vertex, so -1 is refused here, unlike in the
            // texture, mesh and material references.
            for (int j = 0; j < tris.Length; j++) tris[j] = r.Index(verts.Length, $"mesh {i} index", allowNone: false);
            if ((norms.Length != 0 && norms.Length != verts.Length) || (uv.Length != 0 && uv.Length != verts.Length))
                throw new InvalidBundleException($"mesh {i} has normals or uvs that do not match its vertices");
            b.meshes.Add(new MeshData(name, verts, norms, uv, tris));
        }
        n = r.Count(60);
        for (int i = 0; i < n; i++)
        {
            string name = r.Str();
            int parent = r.I32();
            // A parent must come earlier in the table, which rules out cycles and self-parenting.
            // Object 0 can therefore only have -1, so a non-empty table has at least one template.
            if (parent < -1 || parent >= i) throw new InvalidBundleException($"object {i} names parent {parent}");
            var pos = r.Vec3();
            var q = r.Vec4();
            var scale = r.Vec3();
            bool active = r.Bool();
            int layer = r.I32();
            if (layer is < 0 or > 31) throw new InvalidBundleException($"object {i} has layer {layer}");
            string tag = r.Str();
            int mesh = r.Index(b.meshes.Count, $"object {i} mesh");
            var mats = new int[r.Count(4)];
            for (int j = 0; j < mats.Length; j++) mats[j] = r.Index(b.materials.Count, $"object {i} material");
            var rot = new Quaternion(q.X, q.Y, q.Z, q.W);
            // Normalizing a near-zero quaternion gives no usable direction, and finite components
            // can still overflow when squared: 1e20 squared exceeds a float's range. Both cases
            // become identity instead of failing the bundle.
            rot = rot.LengthSquared() < 1e-8f || !float.IsFinite(rot.LengthSquared()) ? Quaternion.Identity : Quaternion.Normalize(rot);
            b.objects.Add(new ObjectData(name, parent, pos, rot, scale, active, layer, tag, mesh, mats));
        }
        // Leftover bytes mean that the tables and the data disagree about length, so the bundle is
        // refused even though the tables were read.
        if (!r.AtEnd) throw new InvalidBundleException("bundle has trailing bytes");
        if (b.objects.Count == 0) throw new InvalidBundleException("bundle holds no objects");
        return b;
    }

    /// <summary>
    /// Turns a malformed bundle into a false result with a message. Only InvalidBundleException is
    /// caught; other exceptions still reach the caller.
    /// </summary>
    public static bool TryParse(byte[] data, out ResBundle? bundle, out string error)
    {
        try
        {
            bundle = Parse(data);
            error = "";
            return true;
        }
        catch (InvalidBundleException e)
        {
            bundle = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Writes a ushort byte count and then the UTF-8 bytes, the form Reader.Str expects. An
    /// overlong name throws while saving, which keeps the cast below from cutting the length short.
    /// </summary>
    private static void Str(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > MaxString) throw new ArgumentException($"name of {bytes.Length} bytes is too long for a bundle");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    private static void Vec3(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Vec4(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    private static void Col(BinaryWriter w, Color c) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }

    /// <summary>Bounds-checked little-endian reader.</summary>
    private sealed class Reader
    {
        private readonly byte[] data;
        /// <summary>
        /// Offset of the next unread byte. Only Take moves it, and only after its check passes, so
        /// it stays between 0 and the data length.
        /// </summary>
        private int pos;

        public Reader(byte[] data) { this.data = data; }

        public bool AtEnd => pos == data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Compares with what is left instead of adding n to pos, a sum that could overflow for
            // a huge n.
            if (n < 0 || n > data.Length - pos) throw new InvalidBundleException($"bundle is truncated at byte {pos}");
            var s = data.AsSpan(pos, n);
            pos += n;
            return s;
        }

        public byte[] Bytes(int n) => Take(n).ToArray();
        public ushort U16() => BitConverter.ToUInt16(Take(2));
        public int I32() => BitConverter.ToInt32(Take(4));
        public bool Bool() => Take(1)[0] != 0;

        public float F32()
        {
            float f = BitConverter.ToSingle(Take(4));
            // Infinities are refused as well as NaN. Take has already moved past the value, so pos
            // - 4 points back at its start.
            if (!float.IsFinite(f)) throw new InvalidBundleException($"bundle holds a value that is not a number at byte {pos - 4}");
            return f;
        }

        /// <summary>
        /// C# evaluates arguments left to right, so the three reads yield X, Y, Z in file order.
        /// </summary>
        public Vector3 Vec3() => new(F32(), F32(), F32());
        public Vector4 Vec4() => new(F32(), F32(), F32(), F32());
        public Color Col() => new(F32(), F32(), F32(), F32());

        public string Str()
        {
            int n = U16();
            if (n > MaxString) throw new InvalidBundleException("bundle name too long");
            return Encoding.UTF8.GetString(Take(n));
        }

        /// <summary>A count whose items take at least <paramref name="minItemBytes"/> each, so it cannot claim more than is left.</summary>
        public int Count(int minItemBytes)
        {
            int n = I32();
            // The product is computed as a long: 500,000,000 items of 12 bytes is 6,000,000,000,
            // which would wrap in an int and could slip under the limit. Passing this check bounds
            // the arrays that callers allocate from the count.
            if (n < 0 || (long)n * minItemBytes > data.Length - pos) throw new InvalidBundleException($"bundle count {n} at byte {pos - 4} runs past the data");
            return n;
        }

        /// <summary>
        /// Reads a reference into a table of count entries. With allowNone, -1 is accepted as
        /// "none", so even an empty table can be referred to that way.
        /// </summary>
        public int Index(int count, string what, bool allowNone = true)
        {
            int i = I32();
            if (i < (allowNone ? -1 : 0) || i >= count) throw new InvalidBundleException($"{what} {i} is out of range");
            return i;
        }
    }
}
