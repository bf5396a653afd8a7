/*
 * Builds the templates for the placeable items in code and hands them out in three tables:
 * primitives, specials and models. The first access to a table, or the first registration, goes
 * through Ensure, which builds all three under one lock and attaches the EditKit setups. The
 * tables hold builder delegates, so a copy's objects are put together only when its template is
 * instantiated, mostly from an empty group filled by Part. Meshes and cached materials are shared
 * between copies, so altering one in place shows on every item that uses it. Loading by path also
 * needs Register, which RegisterInCurrentWorld runs once per world.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The object templates of the placeable items, built from generated meshes: the primitives of the
/// item table (loadable as "Prefabs/3DModel/" + prefab name), the special items and the ready-made
/// models. Each copy is built afresh; the look and behaviour components of later layers are added
/// by the readers and editors, or by setups added to a template.
/// </summary>
public static class ItemTemplates
{
    /// <summary>
    /// Names are appended directly, so the trailing slash is needed: "cube" is registered as
    /// "Prefabs/3DModel/cube".
    /// </summary>
    public const string PrefabRoot = "Prefabs/3DModel/";

    /// <summary>
    /// Guards the one-time build of the three tables; the material cache has its own lock.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Null until the first Ensure, and also the mark by which Ensure knows that the tables are
    /// built.
    /// </summary>
    private static Dictionary<string, PrefabTemplate>? primitives;
    private static Dictionary<string, PrefabTemplate>? specials;
    private static Dictionary<string, PrefabTemplate>? models;
    /// <summary>
    /// Materials by colour, shared by Tint and Glow and locked on itself. Entries are never
    /// removed, so a colour keeps the same material for the life of the process.
    /// </summary>
    private static readonly Dictionary<Color, Material> Tints = new();

    /// <summary>Primitive shapes by prefab name, as "Config/PrimitiveBase" names them.</summary>
    public static IReadOnlyDictionary<string, PrefabTemplate> Primitives { get { Ensure(); return primitives!; } }

    /// <summary>The special item templates by template name.</summary>
    public static IReadOnlyDictionary<string, PrefabTemplate> Specials { get { Ensure(); return specials!; } }

    /// <summary>The ready-made models by template name (spawn point, mannequin and scenery).</summary>
    public static IReadOnlyDictionary<string, PrefabTemplate> Models { get { Ensure(); return models!; } }

    /// <summary>The ready-made model table: id → template name.</summary>
    public static readonly IReadOnlyList<IdNameItem> ModelIds = new[]
    {
        new IdNameItem(1001, "spawnpoint"),
        new IdNameItem(1025, "nudemodel"),
        new IdNameItem(2001, "tree"),
        new IdNameItem(2002, "house"),
        new IdNameItem(2003, "fence"),
        new IdNameItem(2004, "lamppost"),
        new IdNameItem(2005, "bench"),
        new IdNameItem(2006, "rock"),
    };

    /// <summary>Makes the primitive templates and the mannequin loadable by path; safe to call again.</summary>
    public static void Register()
    {
        // The null-forgiving reads below rely on this call having filled the tables.
        Ensure();
        foreach (var (name, t) in primitives!) Resources.Register(PrefabRoot + name, t);
        // The mannequin lives in the model table but is registered under the primitives' root. The
        // other models get no path here and are reached through Models.
        Resources.Register(PrefabRoot + "nudemodel", models!["nudemodel"]);
    }

    /// <summary>Registers the templates once in the current world (registrations belong to a world).</summary>
    public static void RegisterInCurrentWorld()
    {
        // The mark comes from the current world's services, so a new world starts with its own
        // unset flag, while the static tables are reused.
        var mark = World.Current.Services.Get<RegisteredMark>();
        if (mark.done) return;
        Register();
        // Set only after Register returns; if that throws, the flag stays false and the next call
        // tries again.
        mark.done = true;
    }

    /// <summary>
    /// Per-world flag kept in the world's services. The type is private, so code outside this class
    /// cannot name it.
    /// </summary>
    private sealed class RegisteredMark { public bool done; }

    /// <summary>
    /// Builds the tables on first use and returns at once afterwards. Each path to the tables calls
    /// it first.
    /// </summary>
    private static void Ensure()
    {
        lock (Gate)
        {
            // This test has to stay inside the lock. The primitives field is assigned before the
            // other two, so a thread testing it outside could see it set while specials or models
            // is still null.
            if (primitives != null) return;
            primitives = BuildPrimitives();
            specials = BuildSpecials();
            models = BuildModels();
            // Setups are attached once, here, while the lock is held, so no caller gets a template
            // without its editing setup. Running this twice would attach the setup twice.
            foreach (var t in primitives.Values.Concat(specials.Values)) t.AddSetup(EditKit.AddTo);
            // The spawn point and the mannequin get setups of their own; the scenery falls to the
            // default arm and is treated like the primitives and specials.
            foreach (var (name, t) in models)
                t.AddSetup(name switch { "spawnpoint" => EditKit.AddToSpawnPoint, "nudemodel" => EditKit.AddToMannequin, _ => EditKit.AddTo });
        }
    }

    /// <summary>
    /// Maps each prefab name to a template whose builder wraps one mesh in a single object. Adding
    /// a name that is already present replaces the earlier template.
    /// </summary>
    private static Dictionary<string, PrefabTemplate> BuildPrimitives()
    {
        var d = new Dictionary<string, PrefabTemplate>();
        // Takes a delegate rather than a mesh, so the lookup runs when a copy is made and not
        // while the table is being filled.
        void Add(string name, Func<Mesh> mesh) => d[name] = new PrefabTemplate(name, () => Primitive(mesh()));
        Add("cube", () => PrimitiveMeshes.Get(PrimitiveType.Cube));
        Add("sphere", () => PrimitiveMeshes.Get(PrimitiveType.Sphere));
        Add("cylinder", () => PrimitiveMeshes.Get(PrimitiveType.Cylinder));
        Add("cone", () => PrimitiveMeshes.Get(PrimitiveType.Cone));
        Add("pyramid", () => PrimitiveMeshes.Get(PrimitiveType.Pyramid));
        Add("capsule", () => PrimitiveMeshes.Get(PrimitiveType.Capsule));
        Add("torus", () => PrimitiveMeshes.Get(PrimitiveType.Torus));
        Add("prism", () => PrimitiveMeshes.Get(PrimitiveType.Prism));
        Add("wedge", () => PrimitiveMeshes.Get(PrimitiveType.Wedge));
        Add("hemisphere", () => PrimitiveMeshes.Get(PrimitiveType.Hemisphere));
        Add("tube", () => PrimitiveMeshes.Get(PrimitiveType.Tube));
        Add("stairs", () => PrimitiveMeshes.Get(PrimitiveType.Stairs));
        Add("hexprism", () => PrimitiveMeshes.Get(PrimitiveType.HexPrism));
        // These three meshes are made once, here, and captured by their builders, so all plates
        // share one mesh. The proportions are baked into the vertices, which leaves the object's
        // own scale free: a plate is 0.1 thick without any local scale being set.
        var plate = Scaled(PrimitiveType.Cube, new Vector3(1f, 0.1f, 1f), "plate");
        var wall = Scaled(PrimitiveType.Cube, new Vector3(1f, 1f, 0.1f), "wall");
        var bar = Scaled(PrimitiveType.Cube, new Vector3(2f, 0.2f, 0.2f), "bar");
        Add("plate", () => plate);
        Add("wall", () => wall);
        Add("bar", () => bar);
        return d;
    }

    /// <summary>
    /// Maps each special's name to a builder. Tint and Glow are called inside the builders, so
    /// materials are created or fetched when a copy is made.
    /// </summary>
    private static Dictionary<string, PrefabTemplate> BuildSpecials()
    {
        var d = new Dictionary<string, PrefabTemplate>();
        void Add(string name, Func<GameObject> build) => d[name] = new PrefabTemplate(name, build);
        var warm = new Color(1f, 0.85f, 0.4f);
        Add("pointlight", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Sphere, Glow(warm), Vector3.Zero, new Vector3(0.4f));
            // The light sits on the root, not on the sphere, so code holding the item finds it
            // there directly.
            var light = go.AddComponent<Light>();
            light.type = LightType.Point;
            light.range = 8f;
            light.color = warm;
            return go;
        });
        Add("spotlight", () =>
        {
            var go = Group();
            // The half turn about X points the cone downwards. It applies to this part only, so
            // the light on the root keeps its own direction.
            Part(go, PrimitiveType.Cone, Glow(warm), Vector3.Zero, new Vector3(0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
            var light = go.AddComponent<Light>();
            light.type = LightType.Spot;
            light.range = 10f;
            light.spotAngle = 45f;
            light.color = warm;
            go.transform.localRotation = Quaternion.Identity;
            return go;
        });
        Add("musicboard", () =>
        {
            // Its three sounding blocks come first, then the plate they sit on.
            var go = Group();
            // Centres fall at x = -1, 0 and 1; with blocks 0.9 wide this leaves gaps of 0.1. The
            // three parts share a name, as Part names them by shape, so only their child order
            // tells them apart.
            for (int i = 0; i < 3; i++)
                Part(go, PrimitiveType.Cube, Tint(Color.white), new Vector3(i - 1f, 0.15f, 0), new Vector3(0.9f, 0.1f, 0.9f));
            Part(go, PrimitiveType.Cube, Tint(new Color(0.15f, 0.15f, 0.2f)), new Vector3(0, 0.05f, 0), new Vector3(3.1f, 0.1f, 1.1f));
            return go;
        });
        Add("3dtext", Group); // the text layouts come with the sign's look
        Add("portalprimitive", () =>
        {
            var go = Group();
            // A quarter turn about X stands the flat ring and disc upright. Scale applies before
            // rotation, so the disc's 0.01 along Y becomes its thickness along Z.
            var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            Part(go, PrimitiveType.Torus, Glow(new Color(0.55f, 0.3f, 1f)), new Vector3(0, 1.1f, 0), new Vector3(2f), upright);
            Part(go, PrimitiveType.Cylinder, Glow(new Color(0.75f, 0.6f, 1f)), new Vector3(0, 1.1f, 0), new Vector3(1.6f, 0.01f, 1.6f), upright);
            Part(go, PrimitiveType.Cylinder, Tint(new Color(0.3f, 0.3f, 0.35f)), new Vector3(0, 0.05f, 0), new Vector3(2f, 0.05f, 2f));
            return go;
        });
        Add("like", () => Button(new Color(1f, 0.35f, 0.45f), PrimitiveType.Sphere));
        Add("attention", () => Button(new Color(1f, 0.75f, 0.2f), PrimitiveType.Pyramid));
        Add("portalbutton", () => Button(new Color(0.2f, 0.8f, 1f), PrimitiveType.Cylinder));
        Add("portalpoint", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Cylinder, Glow(new Color(0.2f, 0.8f, 1f)), new Vector3(0, 0.025f, 0), new Vector3(1.2f, 0.025f, 1.2f));
            return go;
        });
        Add("switch", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Cube, Tint(new Color(0.3f, 0.3f, 0.35f)), new Vector3(0, 0.1f, 0), new Vector3(0.8f, 0.2f, 0.8f));
            // Tilted by 0.4 radians, about 23 degrees, around Z, so the lever leans towards
            // negative X.
            Part(go, PrimitiveType.Cube, Tint(new Color(0.95f, 0.3f, 0.2f)), new Vector3(0, 0.4f, 0), new Vector3(0.12f, 0.5f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
            return go;
        });
        Add("tts", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Capsule, Tint(new Color(0.4f, 0.85f, 0.55f)), new Vector3(0, 0.5f, 0), new Vector3(0.5f));
            Part(go, PrimitiveType.Sphere, Tint(Color.white), new Vector3(0, 0.8f, 0.22f), new Vector3(0.15f));
            return go;
        });
        Add("magneticBoard", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Cube, Tint(new Color(0.25f, 0.45f, 0.95f)), new Vector3(0, 0.05f, 0), new Vector3(2f, 0.1f, 2f));
            // The strip is 0.02 high and centred at 0.11, so it rests on the plate's top at 0.1.
            Part(go, PrimitiveType.Cube, Glow(new Color(0.6f, 0.9f, 1f)), new Vector3(0, 0.11f, 0), new Vector3(1.6f, 0.02f, 0.2f));
            return go;
        });
        Add("trapbox", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Cube, Tint(new Color(0.45f, 0.1f, 0.1f)), new Vector3(0, 0.5f, 0), Vector3.One);
            // The remainder picks the X side and the quotient the Z side: i = 0, 1, 2, 3 gives
            // (-0.3, -0.3), (0.3, -0.3), (-0.3, 0.3), (0.3, 0.3).
            for (int i = 0; i < 4; i++)
                Part(go, PrimitiveType.Cone, Tint(new Color(0.8f, 0.8f, 0.85f)), new Vector3(-0.3f + (i % 2) * 0.6f, 1.1f, -0.3f + (i / 2) * 0.6f), new Vector3(0.2f));
            return go;
        });
        Add("collect_star", () =>
        {
            var go = Group();
            var gold = Glow(new Color(1f, 0.85f, 0.1f));
            Part(go, PrimitiveType.Pyramid, gold, new Vector3(0, 0.75f, 0), new Vector3(0.5f));
            // The same pyramid upside down; with centres at 0.75 and 0.25 and a height of 0.5
            // each, the two bases meet at y = 0.5.
            Part(go, PrimitiveType.Pyramid, gold, new Vector3(0, 0.25f, 0), new Vector3(0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
            return go;
        });
        return d;
    }

    /// <summary>
    /// Maps each model's name to a builder. The names must match those in ModelIds, and Register
    /// and Ensure look for "nudemodel" and "spawnpoint" by spelling.
    /// </summary>
    private static Dictionary<string, PrefabTemplate> BuildModels()
    {
        var d = new Dictionary<string, PrefabTemplate>();
        void Add(string name, Func<GameObject> build) => d[name] = new PrefabTemplate(name, build);
        Add("spawnpoint", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Cylinder, Tint(new Color(0.3f, 0.9f, 0.4f)), new Vector3(0, 0.02f, 0), new Vector3(1f, 0.02f, 1f));
            // Set off centre towards positive Z, which gives the otherwise round marker a visible
            // direction.
            Part(go, PrimitiveType.Cone, Tint(new Color(0.3f, 0.9f, 0.4f)), new Vector3(0, 0.06f, 0.3f), new Vector3(0.3f, 0.05f, 0.3f));
            return go;
        });
        Add("nudemodel", () =>
        {
            var go = Group();
            var skin = Tint(new Color(0.85f, 0.85f, 0.9f));
            Part(go, PrimitiveType.Capsule, skin, new Vector3(0, 0.5f, 0), new Vector3(0.45f, 0.5f, 0.3f));
            Part(go, PrimitiveType.Sphere, skin, new Vector3(0, 1.25f, 0), new Vector3(0.35f));
            return go;
        });
        Add("tree", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Cylinder, Tint(new Color(0.45f, 0.3f, 0.15f)), new Vector3(0, 0.75f, 0), new Vector3(0.3f, 0.75f, 0.3f));
            Part(go, PrimitiveType.Sphere, Tint(new Color(0.2f, 0.6f, 0.25f)), new Vector3(0, 2f, 0), new Vector3(1.6f));
            return go;
        });
        Add("house", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Cube, Tint(new Color(0.95f, 0.9f, 0.8f)), new Vector3(0, 1f, 0), new Vector3(3f, 2f, 3f));
            Part(go, PrimitiveType.Pyramid, Tint(new Color(0.75f, 0.25f, 0.2f)), new Vector3(0, 2.75f, 0), new Vector3(3.4f, 1.5f, 3.4f));
            // The walls end at z = 1.5. A door 0.02 deep centred at 1.51 starts exactly there and
            // stands out to 1.52, so its front face does not coincide with the wall.
            Part(go, PrimitiveType.Cube, Tint(new Color(0.4f, 0.25f, 0.15f)), new Vector3(0, 0.6f, 1.51f), new Vector3(0.7f, 1.2f, 0.02f));
            return go;
        });
        Add("fence", () =>
        {
            var go = Group();
            var wood = Tint(new Color(0.7f, 0.5f, 0.3f));
            // Posts stand at x = -1.5, -0.5, 0.5 and 1.5; the rails, 3.2 long, reach 1.6 each way
            // and so just cover the outer posts.
            for (int i = 0; i < 4; i++) Part(go, PrimitiveType.Cube, wood, new Vector3(-1.5f + i, 0.5f, 0), new Vector3(0.12f, 1f, 0.12f));
            Part(go, PrimitiveType.Cube, wood, new Vector3(0, 0.75f, 0), new Vector3(3.2f, 0.1f, 0.06f));
            Part(go, PrimitiveType.Cube, wood, new Vector3(0, 0.35f, 0), new Vector3(3.2f, 0.1f, 0.06f));
            return go;
        });
        Add("lamppost", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Cylinder, Tint(new Color(0.2f, 0.2f, 0.22f)), new Vector3(0, 1.5f, 0), new Vector3(0.12f, 1.5f, 0.12f));
            Part(go, PrimitiveType.Sphere, Glow(new Color(1f, 0.95f, 0.7f)), new Vector3(0, 3.1f, 0), new Vector3(0.4f));
            return go;
        });
        Add("bench", () =>
        {
            var go = Group();
            var wood = Tint(new Color(0.6f, 0.4f, 0.25f));
            Part(go, PrimitiveType.Cube, wood, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f));
            Part(go, PrimitiveType.Cube, wood, new Vector3(0, 0.8f, -0.23f), new Vector3(1.8f, 0.4f, 0.06f));
            Part(go, PrimitiveType.Cube, wood, new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f));
            Part(go, PrimitiveType.Cube, wood, new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f));
            return go;
        });
        Add("rock", () =>
        {
            var go = Group();
            Part(go, PrimitiveType.Hemisphere, Tint(new Color(0.5f, 0.5f, 0.52f)), Vector3.Zero, new Vector3(1.4f, 0.9f, 1.1f));
            return go;
        });
        return d;
    }

    // ---- building blocks ----

    private static GameObject Group() => new("item");

    /// <summary>
    /// Unlike the grouped items, a primitive carries its mesh and renderer on the root itself and
    /// has no child parts.
    /// </summary>
    private static GameObject Primitive(Mesh mesh)
    {
        var go = new GameObject("item");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        // Chosen when the copy is made: material 0 of the library, or the default when there is no
        // controller yet or the lookup yields null. A copy made early is not switched over here
        // later.
        r.sharedMaterial = LibraryController.inst?.GetPrimitvieMaterials().Get(0) ?? DefaultPrimitiveMaterial;
        return go;
    }

    /// <summary>
    /// Common shape of the three button items: a grey base with a glowing mark above it, where only
    /// colour and mark differ.
    /// </summary>
    private static GameObject Button(Color top, PrimitiveType mark)
    {
        var go = Group();
        Part(go, PrimitiveType.Cylinder, Tint(new Color(0.3f, 0.3f, 0.35f)), new Vector3(0, 0.1f, 0), new Vector3(1f, 0.1f, 1f));
        Part(go, mark, Glow(top), new Vector3(0, 0.45f, 0), new Vector3(0.5f));
        return go;
    }

    /// <summary>
    /// Adds one child with its own mesh and renderer. Position, scale and rotation are relative to
    /// the parent, and children follow the order of the calls. Without a rotation the child keeps
    /// its default one.
    /// </summary>
    private static void Part(GameObject parent, PrimitiveType shape, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var part = new GameObject(shape.ToString(), parent.transform);
        part.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(shape);
        part.AddComponent<MeshRenderer>().sharedMaterial = material;
        part.transform.localPosition = position;
        part.transform.localScale = scale;
        if (rotation is { } r) part.transform.localRotation = r;
    }

    /// <summary>
    /// Returns a resized mesh with the scale multiplied into its vertices.
    /// </summary>
    private static Mesh Scaled(PrimitiveType shape, Vector3 scale, string name)
    {
        // Works on a copy, because the mesh from Get is the one other items use; scaling that
        // would deform every cube.
        var m = PrimitiveMeshes.Copy(PrimitiveMeshes.Get(shape));
        m.name = name;
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= scale;
        // The old normals are passed back unchanged. That holds for a cube, whose faces stay
        // square to the axes under any positive scale; sloped or curved shapes would need new
        // normals.
        m.Set(v, m.normals, m.uv, m.triangles);
        // The bounds must follow the moved vertices: the bar now reaches 1 unit each way along X
        // instead of 0.5.
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The white lit material of primitives made before the library exists.</summary>
    public static readonly Material DefaultPrimitiveMaterial = new(Shader.Lit) { name = "Primitive" };

    /// <summary>A shared lit material of one colour.</summary>
    public static Material Tint(Color c)
    {
        // Lookup and insert share one lock, so two threads asking for a new colour get the same
        // material.
        lock (Tints)
        {
            if (!Tints.TryGetValue(c, out var m)) Tints[c] = m = new Material(Shader.Lit) { name = "Tint", color = c };
            return m;
        }
    }

    /// <summary>
    /// Like Tint, but the material also emits light at 60 percent of its colour: (1, 0.85, 0.4)
    /// emits (0.6, 0.51, 0.24).
    /// </summary>
    private static Material Glow(Color c)
    {
        // Only the key gets this alpha; the material below is given the colour as passed.
        var key = c with { a = 0.999f }; // a separate cache slot from the plain tint of the same colour
        lock (Tints)
        {
            if (!Tints.TryGetValue(key, out var m))
            {
                m = new Material(Shader.Lit) { name = "Glow", color = c, emissionColor = new Color(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f) };
                // The emission colour is paired with this keyword, which switches the shader's
                // emission on.
                m.EnableKeyword(Material.EmissionKeyword);
                Tints[key] = m;
            }
            return m;
        }
    }
}
