/*
 * Checks how props look and are saved: colours, materials and tiling, lights and skybox presets,
 * highlights, 3D text signs and the panel that switches lights off. Tests either build a map
 * document into the scene or create library items by number, act on the behaviours, then read the
 * result from renderer property blocks, Light components or the global RenderSettings. Looks are
 * compared through Snapshot, which gathers a renderer's overrides into one comparable value. Text
 * signs settle over several frames, so those tests step the scene before they read a layout or a
 * size.
 */
using Zub.Game.Tests.Shell;
using System.Numerics;
using Xunit;
using Zub.Engine;
using Zub.Testing;
using TestScene = Zub.Game.Tests.Map.MapScene;
using static Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Props;

public sealed class PropLookTests : IDisposable
{
    private readonly TestScene scene = new();

    public void Dispose()
    {
        // RenderSettings is static, so a preset applied in one test would otherwise still be in
        // force in the next.
        RenderSettings.Reset();
    }

    /// <summary>
    /// The payload is already JSON and is serialized once more, so v holds a quoted string with its
    /// inner quotes escaped, not a nested object.
    /// </summary>
    private static string Attr(int k, string payload) => "{\"k\":" + k + ",\"v\":" + MapJson.Serialize(payload) + "}";

    /// <summary>
    /// The rows go through an exact text round trip, so key order and the four-decimal number
    /// format matter. The lamp row for item 1005 repeats the node's position in its own pos, and
    /// the first sign row mixes an emoji, a character outside the basic plane and escaped quotes to
    /// exercise string escaping.
    /// </summary>
    public static TheoryData<int, int, string, string> Payloads => new()
    {
        // kind, item, position, payload
        { 1, 12, "0.0000, 0.0000, 0.0000", "{\"cols\":\"FF8000\",\"mat\":5,\"tile\":\"2.0000, 3.0000, 0.5000\"}" },
        { 1, 13, "0.0000, 0.0000, 0.0000", "{\"cols\":\"2080FF\",\"mat\":22,\"tile\":\"1.0000, 1.0000, 0.0000\"}" },
        { 1, 24, "0.0000, 0.0000, 0.0000", "{\"cols\":\"000000\",\"mat\":1,\"tile\":\"4.0000, 0.0000, 0.0000\"}" },
        { 2, 1005, "1.0000, 3.0000, 2.0000", "{\"litype\":2,\"pos\":\"1.0000, 3.0000, 2.0000\",\"rot\":\"0.0000, 0.0000, 0.0000\",\"Int\":1.5,\"anx\":0,\"any\":0,\"rng\":8.0,\"spoa\":30,\"lico\":\"FFE0A0\"}" },
        { 2, 1006, "0.0000, 0.0000, 0.0000", "{\"litype\":0,\"pos\":\"0.0000, 0.0000, 0.0000\",\"rot\":\"0.0000, 0.0000, 0.0000\",\"Int\":2.25,\"anx\":0,\"any\":0,\"rng\":12.5,\"spoa\":55,\"lico\":\"A0C0FF\"}" },
        { 4, 1010, "0.0000, 0.0000, 0.0000", "{\"tex\":\"欢迎来玩 😀 𠀀 \\\"引号\\\"\",\"textcol\":\"20C0FF\"}" },
        { 4, 1010, "0.0000, 0.0000, 0.0000", "{\"tex\":\"A sign of more than ten characters\",\"textcol\":\"000000\"}" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Colour_light_and_text_attributes_read_back_as_they_were_written(int kind, int item, string pos, string payload)
    {
        var doc = Doc(Node("1", mod: item, p: pos, attr: Attr(kind, payload)));
        Assert.True(scene.Build(doc));
        // Compares whole documents as text, so a value that is numerically equal but formatted
        // differently fails.
        Assert.Equal(doc, scene.Write());
    }

    [Fact]
    public void A_colour_is_shown_with_its_materials_alpha_and_an_unreadable_colour_is_black()
    {
        Assert.True(scene.Build(Doc(Node("1", attr: Attr(1, "{\"cols\":\"FF0000\",\"mat\":22,\"tile\":\"1.0000, 1.0000, 0.0000\"}")),
            Node("2", attr: Attr(1, "{\"cols\":\"nope\",\"mat\":0,\"tile\":\"1.0000, 1.0000, 0.0000\"}")))));
        var glass = scene.Root.GetChild(0).GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        glass.GetPropertyBlock(block);
        // The six-digit colour carries no alpha; the expected one comes from the table entry of
        // material 22.
        Assert.Equal(new Color(1, 0, 0, LibraryContent.Materials[22].alpha), block.GetColor("_Color"));
        Assert.Same(LibraryController.inst!.materials.Get(1), glass.sharedMaterial); // the transparent one
        scene.Root.GetChild(1).GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        // The block was refilled from the second node, whose text "nope" cannot be parsed; the
        // result is opaque black, not a transparent colour or an exception.
        Assert.Equal(new Color(0, 0, 0, 1), block.GetColor("_Color"));
    }

    [Theory]
    // dx, dy, dz, then the tiling x and y
    [InlineData(1f, 0f, 0.5f, 2f, 1f)]
    [InlineData(0.5f, 0f, -2f, 0f, 1f)] // a shrink mostly along z takes tiling x down by the z change, not below 0
    [InlineData(1f, -3f, 1f, 2f, 0f)] // on a tie z is taken
    public void A_scale_drag_moves_the_tiling(float dx, float dy, float dz, float x, float y)
    {
        var prop = scene.Root.gameObject.AddComponent<PrimitiveColorMatBehavior>();
        prop.tiling = new Vector3(1, 1, 0);
        // The first argument is the new scale and the second the old one. Tiling x follows
        // whichever of the x and z changes is larger in size, tiling y follows the y change, and
        // both stop at 0. In the second row z changes by -2 against 0.5 for x, so x goes 1 - 2 =
        // -1 and is held at 0; in the third y goes 1 - 3 = -2 and is held at 0 too.
        prop.SetScale(new Vector3(1 + dx, 1 + dy, 1 + dz), Vector3.One);
        Assert.Equal((x, y), (prop.tiling.X, prop.tiling.Y));
    }

    [Fact]
    public void Material_one_ignores_absolute_tiling_and_an_unknown_material_leaves_the_prop_as_it_was()
    {
        Assert.True(scene.Build(Doc(Node("1", attr: Attr(1, "{\"cols\":\"FFFFFF\",\"mat\":1,\"tile\":\"2.0000, 2.0000, 0.0000\"}")))));
        var prop = scene.Root.GetChild(0).GetComponent<PrimitiveColorMatBehavior>()!;
        prop.SetScaleAbsolute(new Vector3(5, 5, 0));
        prop.AdjustTiling(1f);
        // Both calls above would move the tiling of an ordinary material; with material 1 the
        // saved 2, 2 must survive them.
        Assert.Equal(new Vector3(2, 2, 0), prop.tiling);

        var r = prop.Rd!;
        var before = Snapshot(r);
        var material = r.sharedMaterial;
        // No material has this id. The snapshot covers the override block alone, so the shared
        // material is compared separately to show that neither half was changed.
        prop.SetMaterialHelper(999);
        Assert.Equal(before, Snapshot(r));
        Assert.Same(material, r.sharedMaterial);
    }

    [Fact]
    public void With_instancing_a_material_picks_its_layer_and_material_one_uses_layer_zero()
    {
        var gc = new GameObject("GameController").AddComponent<GameController>();
        // Has to be on before Build, because the layer index is written to the block while the
        // nodes are being built.
        gc.isGPUInstance = true;
        Assert.True(scene.Build(Doc(Node("1", attr: Attr(1, "{\"cols\":\"FFFFFF\",\"mat\":1,\"tile\":\"1.0000, 1.0000, 0.0000\"}")),
            Node("2", attr: Attr(1, "{\"cols\":\"FFFFFF\",\"mat\":7,\"tile\":\"1.0000, 1.0000, 0.0000\"}")))));
        // The index equals the material id, as 7 gives 7 below, except that material 1 is drawn
        // from layer 0.
        Assert.Equal(0f, Snapshot(scene.Root.GetChild(0).GetComponent<MeshRenderer>()!).index);
        Assert.Equal(7f, Snapshot(scene.Root.GetChild(1).GetComponent<MeshRenderer>()!).index);
    }

    [Fact]
    public void The_ground_always_shows_its_colour_at_alpha_036_and_saves_only_material_and_colour()
    {
        var go = GameUtils.GetGround()!;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        // The renderer has to exist before Init, which puts the colour block and the material on
        // it.
        go.AddComponent<MeshRenderer>();
        var ground = go.GetComponent<StageColorBehavior>()!;
        ground.color = new Color(0.5f, 0.25f, 1f, 1f);
        ground.matId = 3;
        ground.Init();
        var block = new MaterialPropertyBlock();
        go.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        // The alpha of 1 given above is replaced by 0.36, while red, green and blue pass through
        // unchanged.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.36f), block.GetColor("_Color"));
        Assert.Same(LibraryController.inst!.groundMaterials.Get(3), go.GetComponent<MeshRenderer>()!.sharedMaterial);
        // Channels are rounded to bytes: 0.5 * 255 = 127.5 becomes 80 in hex, 0.25 * 255 = 63.75
        // becomes 40 and 1 becomes FF. The alpha is not part of the saved text.
        Assert.Equal("{\"mat\":3,\"cols\":\"8040FF\"}", MapJson.Serialize(ground.GetGroundData()));
    }

    /// <summary>
    /// A record struct compares member by member, so one Assert.Equal on two looks covers colour,
    /// textures, layer, tiling and gloss together.
    /// </summary>
    private readonly record struct Look(Color color, Texture? texture, float index, Vector4 st, float gloss, Texture? bump);

    /// <summary>
    /// Reads the renderer's override block and not its material, so a swapped shared material does
    /// not show up here. Each call fills a fresh block, which keeps earlier snapshots independent
    /// of later changes.
    /// </summary>
    private static Look Snapshot(Renderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return new Look(b.GetColor("_Color"), b.GetTexture("_MainTex"), b.GetFloat("_Index"), b.GetVector("_MainTex_ST"), b.GetFloat("_Glossiness"), b.GetTexture("_BumpMap"));
    }

    // ---- lights and presets ----

    // The presets as the table gives them: colours as r g b or as colour text.
    public static TheoryData<int, int, string, string, string, string, float, int, int> Presets => new()
    {
        { 0, 3, "1 1 1", "0.95 0.95 0.95", "0.5 0.5 0.5", "1 1 1", 0.5f, 60, 333 },
        { 1, 1, "0.09 0.22 0.48", "0.04 0.04 0.04", "0.17 0.26 0.41", "0.15 0.21 0.47", 1f, 50, 330 },
        { 2, 1, "0.82 0.82 0.82", "0.94 0.94 0.94", "0.58 0.58 0.58", "1 1 1", 0.7f, 60, 333 },
        { 3, 1, "0.72 0.8 0.92", "0.82 0.8 0.77", "0.04 0.37 0.64", "FFD679", 0.7f, 25, 20 },
        { 4, 1, "1 0.67 0.53", "1 0.79 0.66", "0.75 0.15 0.02", "DBAE5E", 0.7f, 20, 200 },
        { 5, 1, "1 0.64 0.73", "0.85 0.57 0.57", "0.62 0 0.3", "FF998D", 1f, 45, 35 },
        { 6, 1, "0.43 0.53 0.35", "0.24 0.24 0.24", "0.3 0.05 0.35", "9F6E96", 0.6f, 16, 260 },
        { 7, 1, "0.35 0.42 0.23", "0.8 0.35 0.15", "0.5 0.04 0.11", "E06840", 0.72f, 16, 8 },
        { 8, 1, "1 0.35 0.95", "0.74 0.39 0.46", "0.73 0.02 0.71", "FFB3F7", 0.75f, 40, 32 },
        { 9, 1, "0.37 0.69 0.19", "0.66 0.2 0.13", "0.73 0.73 0.73", "DBDBDB", 1f, 70, 187 },
        { 10, 1, "0.57 0.22 0.95", "0.65 0.33 0.76", "0.28 0.06 0.53", "CCC43F", 0.45f, 148, 40 },
    };

    private static Color Table(string text)
    {
        // A space tells the two notations apart: "0.09 0.22 0.48" is split into three floats with
        // alpha 1, while "FFD679" has no space and goes through the game's own colour parser.
        if (!text.Contains(' ')) return DataUtils.DeSerializeColor(text);
        var f = text.Split(' ').Select(float.Parse).ToArray();
        return new Color(f[0], f[1], f[2], 1f);
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Each_skybox_preset_sets_the_ambient_and_the_directional_light(int id, int mode, string sky, string equator, string ground, string sun, float intensity, int anglex, int angley)
    {
        var s = LightDefaultSettings.Inst().Get(id);
        // Checks the stored preset first, so a wrong table entry fails here and not as a wrong
        // light further down.
        Assert.Equal((mode, Table(sky), Table(equator), Table(ground), Table(sun), intensity, anglex, angley),
            (s.gradientType, s.sky, s.equator, s.ground, s.dirctional, s.intensity, s.anglex, s.angley));

        var dir = GameUtils.GetDirLight()!.GetComponent<LightBehavior>()!;
        // The stage's directional light has a behaviour but needs a Light component before
        // ToDefault, or there would be no TargetLight to read the intensity from.
        dir.gameObject.AddComponent<Light>().type = LightType.Directional;
        LightDefaultSettings.ToDefault(id);
        Assert.Equal((AmbientMode)mode, RenderSettings.ambientMode);
        Assert.Equal((Table(sky), Table(equator), Table(ground)), (RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor, RenderSettings.ambientGroundColor));
        // A pitch above 90 is applied as 0. Among these presets that concerns preset 10, whose
        // table holds 148; the others reach the light unchanged.
        Assert.Equal((intensity, anglex > 90 ? 0 : anglex, angley, Table(sun)), (dir.realIntensity, dir.anglex, dir.angley, dir.color));
        // The angle is also read back from the transform, rounded because the trip through a
        // rotation leaves small float errors.
        Assert.Equal(dir.anglex, (int)MathF.Round(dir.transform.eulerAngles.X));
        Assert.Equal(intensity, dir.TargetLight!.intensity);
    }

    private static string Hex(Color c) => DataUtils.ColorToString(c);

    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_skybox_without_a_preset_leaves_the_lighting_as_it_was(int id)
    {
        var dir = GameUtils.GetDirLight()!.GetComponent<LightBehavior>()!;
        var sky = scene.Stage.GetComponentInChildren<SkyboxBehavior>()!;
        // Taken before the unknown id is used, so the test holds whatever lighting the scene
        // starts with.
        var (mode, ambient, sun, gradient) = (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, dir.realIntensity, sky.gradient);
        var empty = LightDefaultSettings.Inst().Get(id);
        // An unknown id yields a preset full of zeros, not an exception. Applying it would turn
        // the lighting black, so SetMaterial has to leave ambient, sun and gradient alone for such
        // an id.
        Assert.Equal((0, default(Color), 0f, 0), (empty.gradientType, empty.sky, empty.intensity, empty.anglex));
        sky.SetMaterial(id);
        Assert.Equal((mode, ambient, sun), (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, dir.realIntensity));
        Assert.Equal(gradient, sky.gradient);
    }

    [Fact]
    public void Rechoosing_the_shown_skybox_keeps_a_custom_gradient_and_the_lighting_mode()
    {
        var sky = scene.Stage.GetComponentInChildren<SkyboxBehavior>()!;
        var custom = new TripleColor(Color.red, Color.green, Color.blue);
        sky.SetGradient(custom);
        // Despite its name this is not the number of the sky: it reads 1 while a custom gradient
        // is in force and goes back to 0 once preset 5 is chosen below.
        Assert.Equal(1, scene.Stage.skyboxId);
        // Choosing the sky that is already shown must not reload its preset, which would replace
        // the red ambient colour with the table's.
        sky.SetMaterial(sky.id);
        Assert.Equal((1, Color.red), (scene.Stage.skyboxId, RenderSettings.ambientSkyColor));
        sky.SetMaterial(5);
        Assert.Equal(0, scene.Stage.skyboxId);
        // A different sky does drop the custom gradient and takes the preset's colours.
        Assert.Equal(LightDefaultSettings.Inst().Get(5).sky, sky.gradient.sky);
        Assert.Same(LibraryController.inst!.skyTextures.Get(5)!.front, RenderSettings.skybox!.GetTexture("_FrontTex"));
        var faces = RenderSettings.skybox.GetTexture("_FrontTex");
        sky.SetMaterial(77); // no such sky: the faces stay
        Assert.Same(faces, RenderSettings.skybox.GetTexture("_FrontTex"));
    }

    [Theory]
    // kind, field, slider, then intensity, range, cone, pitch
    [InlineData(LightType.Point, 0, 50, 2f, 10f, 30, 0)]
    [InlineData(LightType.Point, 1, 50, 1f, 10.5f, 30, 0)]
    [InlineData(LightType.Spot, 1, 70, 1f, 10f, 70, 0)]
    [InlineData(LightType.Spot, 2, 100, 1f, 20f, 30, 0)]
    [InlineData(LightType.Directional, 1, 120, 1f, 10f, 30, 0)]
    [InlineData(LightType.Directional, 1, 80, 1f, 10f, 30, 80)]
    [InlineData(LightType.Point, 2, 80, 1f, 10f, 30, 0)]
    public void The_light_sliders_reach_the_light(LightType kind, int field, int value, float intensity, float range, int cone, int pitch)
    {
        var go = new GameObject("lamp");
        go.AddComponent<Light>();
        var b = go.AddComponent<LightBehavior>();
        b.type = kind;
        // The slider is a percentage between the two ends of a range: 50 on 0 to 4 gives intensity
        // 2, 50 on 1 to 20 gives 1 + 19 * 0.5 = 10.5, and 100 gives 20.
        b.intensityRange = new Vector2(0, 4);
        b.spotRange = new Vector2(1, 20);
        // Field 0 is the intensity. Field 1 depends on the kind: range for a point light, cone
        // angle for a spot, pitch for a directional light, where 120 lies beyond 90 and ends as 0.
        // Field 2 is a spot's range and does nothing to a point light. The values a row does not
        // aim at must keep their defaults of 1, 10, 30 and 0.
        b.SetField(value, field);
        Assert.Equal((intensity, range, cone, pitch), (b.realIntensity, b.realRange, b.spotAngle, b.anglex));
        Assert.Equal(b.realIntensity, b.TargetLight!.intensity);
        // With both ends equal the span is zero and no fraction can be worked out from it; the
        // slider has to show 100 instead of dividing by zero.
        b.intensityRange = new Vector2(2, 2);
        Assert.Equal(100, b.UIIntensity());
    }

    [Fact]
    public void Recolouring_a_placed_light_tints_its_bulb_and_the_directional_light_has_none()
    {
        var lamp = LibraryController.inst!.CreateItem(1005, scene.Root)!;
        var b = lamp.GetComponent<LightBehavior>()!;
        b.SetColor(Color.red);
        var block = new MaterialPropertyBlock();
        b.Rd!.GetPropertyBlock(block);
        // The bulb's tint is a separate override on the lamp's renderer, so it is checked apart
        // from the colour of the Light itself.
        Assert.Equal(Color.red, block.GetColor("_EmissionColor"));
        Assert.Equal(Color.red, lamp.GetComponentInChildren<Light>()!.color);

        var sun = GameUtils.GetDirLight()!.GetComponent<LightBehavior>()!;
        sun.SetColor(Color.blue);
        // This reads the lamp's bulb again, not the sun's: recolouring the sun has to run through
        // without a bulb of its own and leave the lamp red.
        b.Rd!.GetPropertyBlock(block);
        Assert.Equal(Color.red, block.GetColor("_EmissionColor"));
    }

    [Fact]
    public void A_light_over_the_cap_is_refused_with_the_caps_toast()
    {
        var toasts = new List<string>();
        RecordingToasts.Install(toasts.Add);
        var gc = new GameObject("GameController").AddComponent<GameController>();
        var first = LibraryController.inst!.CreateItem(1005, scene.Root)!;
        var second = LibraryController.inst.CreateItem(1006, scene.Root)!;
        var cube = LibraryController.inst.CreateItem(12, scene.Root)!;
        // The two lamps count; the cube does not, nor does the stage's directional light.
        Assert.Equal(2, gc.LightCount());
        // The lamp being judged is already in the count, so two lights under a cap of 2 are
        // allowed and a cap of 1 refuses.
        Assert.False(PropLooks.RefuseOverLightCap(second, cap: 2));
        // Something that is not a light passes even though the two lights already exceed this cap.
        Assert.False(PropLooks.RefuseOverLightCap(cube, cap: 1));
        Assert.True(PropLooks.RefuseOverLightCap(second, cap: 1));
        // Three calls, one toast: the two that were allowed must stay silent.
        Assert.Equal(new[] { GameConsts.tooMuchLightHint }, toasts);
        Assert.Equal("一个地图里最多6个光源哦", toasts[0]);
        _ = first;
    }

    // ---- highlights ----

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0.13f, 0.13f, 0.13f, 1f)]
    [InlineData(0.2f, 0.1f, 0.5f, 0.3f, 0.26f, 0.26f, 0.65f, 0.42f)]
    [InlineData(1f, 0.19f, 0.8f, 0.5f, 1.3f, 0.377f, 1.04f, 0.5f)]
    public void The_highlight_brightens_by_the_table(float r, float g, float b, float a, float hr, float hg, float hb, float ha)
    {
        var h = scene.Root.gameObject.AddComponent<HighlightBehavior>();
        // The rows fit this rule: a colour channel below 0.2 first gains 0.1, then the channel is
        // multiplied by 1.3. So 0.19 gives 0.29 * 1.3 = 0.377, while 0.2 gives 0.26. Nothing is
        // capped at 1, as 1 becomes 1.3. An alpha of 0.3 rises to 0.42, while 0.5 and 1 stay.
        var c = h.GetHighlightColor(new Color(r, g, b, a));
        Assert.Equal(hr, c.r, 4);
        Assert.Equal(hg, c.g, 4);
        Assert.Equal(hb, c.b, 4);
        Assert.Equal(ha, c.a, 4);
    }

    [Fact]
    public void Highlight_then_reset_restores_every_override_exactly()
    {
        // A group with two unlike children: a coloured primitive, whose block holds every
        // override, and a tree part, whose block holds no colour.
        Assert.True(scene.Build(Doc(Node("1", type: 0, mod: 0, prims: Node("2", attr: Attr(1, "{\"cols\":\"336699\",\"mat\":4,\"tile\":\"2.0000, 3.0000, 0.5000\"}")) + "," + Node("3", mod: 2001, type: 2)))));
        var group = scene.Root.GetChild(0).gameObject;
        var tree = scene.Root.GetChild(0).GetChild(1).gameObject;
        var renderers = group.GetComponentsInChildren<MeshRenderer>();
        var before = renderers.Select(Snapshot).ToArray();

        GameUtils.HighLightAll(group, true);
        var lit = renderers.Select(Snapshot).ToArray();
        Assert.All(renderers.Zip(before, lit), t => Assert.NotEqual(t.Second.color, t.Third.color));
        // Setting both colours to the default takes them out of the comparison, so any other
        // difference fails.
        Assert.Equal(before[0] with { color = default }, lit[0] with { color = default }); // only the colour changes
        // Tiling written by another part while lit is overwritten by the saved block.
        scene.Root.GetChild(0).GetChild(0).GetComponent<PrimitiveColorMatBehavior>()!.AdjustTiling(1f);

        GameUtils.HighLightAll(group, false);
        // Resetting puts back the whole saved block, not just the colour, which is why the tiling
        // change made above disappears.
        Assert.Equal(before, renderers.Select(Snapshot).ToArray());
        // A part whose block held no colour was lit from its material's colour, not from black.
        Assert.True(lit.Last().color.g > 0.3f, $"tree part lit as {lit.Last().color}");
        _ = tree;
    }

    [Fact]
    public void A_highlighted_prop_that_is_destroyed_leaves_nothing_behind()
    {
        var cube = LibraryController.inst!.CreateItem(12, scene.Root)!;
        GameUtils.InitAllBehavior(cube);
        var highlight = cube.GetComponent<HighlightBehavior>()!;
        highlight.HighLight();
        // Destroyed while lit, so the highlight still holds a saved block for a renderer that no
        // longer exists.
        EngineObject.DestroyImmediate(cube);
        highlight.ResetHighlight(); // a late reset from pack mode finds nothing to touch
        // Neither this call nor the reset above may throw on the destroyed cube.
        GameUtils.HighLightAll(cube, false);
        // A fresh cube goes through a full cycle to show that no saved block of the destroyed one
        // is handed to it.
        var other = LibraryController.inst.CreateItem(12, scene.Root)!;
        GameUtils.InitAllBehavior(other);
        var before = Snapshot(other.GetComponent<MeshRenderer>()!);
        GameUtils.HighLightAll(other, true);
        GameUtils.HighLightAll(other, false);
        Assert.Equal(before, Snapshot(other.GetComponent<MeshRenderer>()!));
    }

    [Fact]
    public void A_light_highlights_with_its_shell_and_a_sign_with_its_frame()
    {
        var lamp = LibraryController.inst!.CreateItem(1005, scene.Root)!;
        // The shell is a child found by name, so light items have to be created with it already in
        // place.
        var shell = lamp.transform.Find(BulbHighlightBehavior.ShellName)!.gameObject;
        GameUtils.HighLightAll(lamp, true);
        Assert.True(shell.activeSelf);
        GameUtils.HighLightAll(lamp, false);
        Assert.False(shell.activeSelf);

        var sign = LibraryController.inst.CreateItem(1010, scene.Root)!;
        GameUtils.InitAllBehavior(sign);
        // The sign's size comes from its fitted layout, which takes some frames; the frame would
        // be measured too early without them.
        scene.Step(4);
        var frame = sign.transform.Find(TextHighLightBehavior.FrameName)!.gameObject;
        GameUtils.HighLightAll(sign, true);
        Assert.True(frame.activeSelf);
        var size = sign.GetComponent<TextBehavior>()!.GetSize();
        // The frame is 0.2 wider than the text in total.
        Assert.Equal(size.X + 0.2f, frame.transform.localScale.X, 4);
        GameUtils.HighLightAll(sign, false);
        Assert.False(frame.activeSelf);
    }

    // ---- 3D text ----

    [Theory]
    [InlineData("   ", TextBehavior.DefaultText)]
    [InlineData(null, TextBehavior.DefaultText)]
    [InlineData("你好", "你好")]
    public void A_blank_text_shows_and_saves_the_default_text(string? text, string shown)
    {
        var sign = LibraryController.inst!.CreateItem(1010, scene.Root)!;
        var t = sign.GetComponent<TextBehavior>()!;
        t.Init();
        t.SetText(text);
        // Fitting runs over frames, so the shown text is read after a few steps.
        scene.Step(3);
        Assert.Equal(shown, t.tmp!.text);
        // A null or blank text is saved as the default text too, so a reloaded sign matches what
        // was on show.
        Assert.Equal("{\"tex\":" + MapJson.Serialize(shown) + ",\"textcol\":\"FFFFFF\"}", t.attr);
    }

    [Theory]
    [InlineData("0123456789")]
    [InlineData("这是一个很长很长很长很长的欢迎标语")]
    [InlineData("短")]
    public void Exactly_one_layout_shows_and_exactly_one_box_has_a_size(string text)
    {
        var sign = LibraryController.inst!.CreateItem(1010, scene.Root)!;
        var t = sign.GetComponent<TextBehavior>()!;
        t.Init();
        t.SetText(text);
        scene.Step(1);
        t.SetColor(Color.red, 3); // while both are hidden a colour change keeps them hidden
        // Both layouts sit at alpha 0 while the text is being fitted, and the colour change above
        // must not reveal either of them.
        Assert.Equal((0f, 0f), (t.tmp!.color.a, t.tmp2!.color.a));
        scene.Step(4);
        // Visibility is carried by alpha: tmp is the wrapped layout and tmp2 the single line. The
        // inequality below fails both when the two show together and when neither does.
        bool wrapped = t.tmp.color.a == 1f;
        Assert.NotEqual(wrapped, t.tmp2.color.a == 1f);
        // Texts up to WrapFrom long stay on one line with or without fonts. Longer ones are
        // expected to wrap just where fonts exist, since the measured width comes from the glyphs.
        if (text.Length <= TextBehavior.WrapFrom) Assert.False(wrapped);
        else if (UIFonts.HasFonts) Assert.True(wrapped);
        Assert.Equal(Color.red with { a = 1f }, wrapped ? t.tmp.color : t.tmp2.color);
        // The box of the hidden layout is shrunk to zero, so touches land on the one that is
        // showing.
        if (UIFonts.HasFonts) Assert.True((t.box!.size == Vector3.Zero) != (t.box2!.size == Vector3.Zero));
    }

    [Fact]
    public void A_sign_can_be_touched_where_its_text_shows_and_its_box_follows_a_new_text()
    {
        if (!UIFonts.HasFonts) return; // the sizes come from the glyphs
        var sign = LibraryController.inst!.CreateItem(1010, scene.Root)!;
        sign.transform.position = new Vector3(0, 2, 0);
        var t = sign.GetComponent<TextBehavior>()!;
        t.Init();
        t.SetText("你好");
        scene.Step(5);
        // Which box carries the size depends on the chosen layout, so the test takes the one that
        // is not zero.
        var shown = t.box!.size != Vector3.Zero ? t.box : t.box2!;
        Assert.True(shown.enabled && shown.gameObject.activeInHierarchy);
        float narrow = shown.size.X;
        Assert.True(narrow > 0.3f, $"a box {shown.size} for the text");
        // A ray at the text's middle touches the sign; one beside the text does not.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 2, -5), Vector3.UnitZ, out var hit, 10) && hit.transform.IsChildOf(sign.transform));
        // Starts one unit further out than the box's full width, well past its edge at half of
        // that.
        Assert.False(Engine.Physics.Raycast(new Vector3(narrow + 1, 2, -5), Vector3.UnitZ, out var beside, 10) && beside.transform.IsChildOf(sign.transform));

        // A longer text: the layout's new size reaches the box through the resize callback alone.
        t.tmp!.text = t.tmp2!.text = "一段更长的欢迎文字";
        scene.Step(3);
        // The longer text may have switched layouts, so the box is chosen afresh instead of
        // reusing the earlier one.
        var wider = t.box.size != Vector3.Zero ? t.box : t.box2!;
        Assert.True(wider.size.X > narrow + 0.3f, $"the box stayed {wider.size}");
    }

    [Fact]
    public void A_sign_disabled_while_it_fits_still_ends_with_one_layout_shown()
    {
        var sign = LibraryController.inst!.CreateItem(1010, scene.Root)!;
        var t = sign.GetComponent<TextBehavior>()!;
        t.Init();
        scene.Step(1);
        // One frame after Init the fit is still running, so the sign is switched off in the middle
        // of it.
        sign.SetActive(false);
        scene.Step(3);
        sign.SetActive(true);
        scene.Step(4);
        // The interrupted fit has to be finished or restarted on activation; a flag left set would
        // keep both layouts at alpha 0 and the sign invisible.
        Assert.False(t.isFiting);
        Assert.True(t.tmp!.color.a == 1f || t.tmp2!.color.a == 1f);
    }

    // ---- low-frame-rate light panel ----

    [Fact]
    public void The_light_panel_switches_placed_lights_and_leaves_the_sun_on()
    {
        var gc = new GameObject("GameController").AddComponent<GameController>();
        var lamp = LibraryController.inst!.CreateItem(1005, scene.Root)!;
        var sun = GameUtils.GetDirLight()!.AddComponent<Light>();
        Screen.width = 1280;
        // Screen size and canvas resolution are fixed before the panel is attached, because taps
        // are aimed at widget positions laid out from them.
        Screen.height = 720;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent(new Canvas { referenceResolution = GameUI.Landscape });
        var panel = CloseLightPanel.Template().GetComponent<CloseLightPanel>()!;
        panel.transform.SetParent(canvas.transform, false);
        scene.Step(1);
        // Taps go through the widget with a frame step between their phases, so the button wiring
        // is tested along with the handler.
        void Tap(Component widget) => WidgetTap.Tap(widget, () => scene.Step(1));
        Assert.True(panel.onImage!.activeSelf);

        Tap(panel.quitBtn!); // declined: lights stay on, the switch stays
        Assert.False(panel.BG!.activeSelf);
        Assert.True(lamp.GetComponentInChildren<Light>(true)!.enabled);
        Assert.True(panel.onImage.activeSelf);

        Tap(panel.switchBtn!);
        Assert.False(lamp.GetComponentInChildren<Light>(true)!.enabled);
        // The switch covers placed lamps; the stage's directional light has to keep the map lit.
        Assert.True(sun.enabled);
        Assert.True(panel.offImage!.activeSelf && !panel.onImage.activeSelf);
        Tap(panel.switchBtn!);
        Assert.True(lamp.GetComponentInChildren<Light>(true)!.enabled);
        Assert.False(panel.isLightOFF);

        // Calls the handler directly from the lights-on state left by the second tap, and the
        // lamps must go off again.
        panel.OnClickCloseLight();
        Assert.False(lamp.GetComponentInChildren<Light>(true)!.enabled);
        _ = gc;
    }
}
