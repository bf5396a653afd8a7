/*
 * Covers the avatar record from its text form to random and default creation. Text is parsed into
 * a record, repaired where defaults are allowed, and then tested for completeness, while text that
 * can't be read is refused with an error. The other tests check that copies share no vectors and
 * that the role tables feed presets, random avatars and the default face. The world fixture loads
 * those tables before each test.
 */
using Newtonsoft.Json.Linq;
using Xunit;

namespace Zub.Game.Tests.Avatar;

public sealed class RoleDataTests : IDisposable
{
    private readonly AvatarWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The exact key order that ToJson must write. A field added to the text has to be added here
    /// at the same position.
    /// </summary>
    private static readonly string[] FieldOrder =
    {
        "sex", "hId", "hCr", "sCr", "eId", "eP", "eR", "eS", "bId", "bCr", "bP", "bR", "nId", "nP", "nCS", "nPS",
        "mId", "mP", "bluId", "bluCr", "cloId", "hatId", "hatP", "hatS", "hatCr", "glId", "glP", "glCr", "acId", "shoeId",
    };

    [Fact]
    public void The_avatar_text_has_every_key_in_field_order_and_reads_back_with_absent_values_kept_absent()
    {
        // Some values are set to null on purpose: they must be written as null and read back as
        // null, not replaced by the defaults that a missing key would get.
        var r = new RoleData { hId = 3, hCr = null, eP = null, shoeId = 2 };
        var text = RoleDataText.ToJson(r);
        var keys = JObject.Parse(text).Properties().Select(p => p.Name).ToArray();
        Assert.Equal(FieldOrder, keys);
        Assert.Contains("\"hCr\":null", text);

        var back = RoleDataText.Parse(text)!;
        Assert.Null(back.hCr);
        Assert.Null(back.eP);
        Assert.Equal((3, 2, "#FFEADA"), (back.hId, back.shoeId, back.sCr));
        // Comparing the two texts covers every written field at once.
        Assert.Equal(RoleDataText.ToJson(r), RoleDataText.ToJson(back));

        // Keys in any order, some missing: the missing ones keep the new record's defaults.
        var partial = RoleDataText.Parse("{\"shoeId\":5,\"hId\":2}")!;
        Assert.Equal((2, 5, 1, "#301818"), (partial.hId, partial.shoeId, partial.cloId, partial.glCr));
    }

    /// <summary>
    /// Each row starts from a partial text, so fields it doesn't name hold the new record's
    /// defaults. A shoe of 1001 means that none was chosen: outfit 2 turns it into shoe 2, while
    /// outfit 9 has no row to take a shoe from.
    /// </summary>
    public static IEnumerable<object?[]> Repairs() => new[]
    {
        // text, shoe after repair, glasses colour after, complete after
        new object?[] { "{\"cloId\":2}", 2, "#301818", true },                           // the outfit's default shoe (boot)
        new object?[] { "{\"cloId\":9}", 1001, "#301818", true },                        // no outfit row: the placeholder stays
        new object?[] { "{\"cloId\":1,\"shoeId\":3}", 3, "#301818", true },              // a real shoe is never replaced
        new object?[] { "{\"glCr\":null,\"nP\":null,\"hatS\":null}", 1, "#301818", true }, // filled from the default record
        new object?[] { "{\"hCr\":null}", 1, "#301818", false },                         // not repaired: incomplete
        new object?[] { "{\"eP\":null}", 1, "#301818", false },
        new object?[] { "{\"sCr\":\"\"}", 1, "#301818", true },                          // an empty colour is present
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void The_repair_fills_what_it_may_and_the_test_finds_what_stays_absent(string text, int shoe, string glasses, bool complete)
    {
        var r = RoleDataText.Parse(text)!;
        // The repair works in place and returns the same record, so a caller that needs the old
        // state must clone first.
        Assert.Same(r, RoleDataVerify.CompatOldVersion(r));
        Assert.Equal(shoe, r.shoeId);
        Assert.Equal(glasses, r.glCr);
        Assert.Equal(complete, RoleDataVerify.IsRoleDatalegal(r));
        Assert.NotNull(r.nP);
        Assert.NotNull(r.hatS);
    }

    /// <summary>
    /// NaN is readable as a number but not finite, and 1e400 is beyond the range of a double. Both
    /// are refused just like text that is no JSON, empty text or null: false, a null record and a
    /// message.
    /// </summary>
    [Theory]
    [InlineData("{\"eP\":{\"x\":NaN,\"y\":0,\"z\":0}}")]
    [InlineData("{\"hatS\":{\"x\":1e400,\"y\":1,\"z\":1}}")]
    [InlineData("not an avatar")]
    [InlineData("")]
    [InlineData(null)]
    public void A_text_from_a_peer_that_is_unreadable_or_not_finite_dresses_nothing(string? text)
    {
        Assert.False(RoleDataText.TryParse(text, out var r, out var error));
        Assert.Null(r);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void An_overlong_text_is_refused_before_it_is_read()
    {
        // The quotes, key and braces add 10 characters, so the text is MaxLength + 10 long. It is
        // otherwise well formed, so only its length can cause the refusal.
        var text = "{\"hCr\":\"" + new string('a', RoleDataText.MaxLength) + "\"}";
        Assert.False(RoleDataText.TryParse(text, out _, out var error));
        Assert.Contains("over", error);
    }

    [Fact]
    public void A_clone_owns_its_vectors_and_a_preset_copies_only_the_face_layout()
    {
        var r = new RoleData();
        var c = r.Clone();
        // Writing to the clone's vector must leave the source at its default, which a shallow copy
        // would not.
        c.eP!.x = 9;
        Assert.Equal(-0.16f, r.eP!.x);

        var preset = RoleConfigDataManager.Instance.RoleRandomData!.ebmDatas[2];
        // A snapshot taken before the copy, to show which values the preset leaves alone: some of
        // the vectors, the colours and the clothing.
        var before = r.Clone();
        preset.Copy(r);
        Assert.Equal((preset.eId, preset.mId), (r.eId, r.mId));
        Assert.Equal((before.nP!.x, before.nCS!.x, before.nPS!.x), (r.nP!.x, r.nCS!.x, r.nPS!.x));
        Assert.Equal((before.hCr, before.cloId, before.acId, before.shoeId), (r.hCr, r.cloId, r.acId, r.shoeId));
        // The preset is a shared table row. If Copy handed over its vector, changing one avatar
        // would change the preset for all later ones.
        preset.eP!.x = 5;
        Assert.NotEqual(5, r.eP!.x);
    }

    [Fact]
    public void Seeded_random_avatars_never_take_the_kept_back_skin_rows_and_take_the_first_of_the_fixed_rows()
    {
        var t = AvatarWorld.Table;
        // Rows 4 and 5 of the skin table must not be drawn at random.
        var forbidden = new[] { t.skinColors[4].hexColor, t.skinColors[5].hexColor };
        var eyes = new HashSet<int>();
        // The seeds make the run repeatable, and 300 of them are enough for the eye ids of all
        // presets to turn up, which the set comparison after the loop requires.
        for (int seed = 0; seed < 300; seed++)
        {
            var r = RoleConfigDataManager.Instance.GetRandomRole(1, new Random(seed));
            Assert.DoesNotContain(r.sCr, forbidden);
            Assert.Equal((t.browColors[0].hexColor, t.hatStyles[0].id, t.hatColors[0].hexColor, t.glassesStyles[0].id, t.glassesColors[0].hexColor, t.accessoriesStyles[0].id),
                (r.bCr, r.hatId, r.hatCr, r.glId, r.glCr, r.acId));
            Assert.Equal((1, RoleDataVerify.defShoeId), (r.sex, r.shoeId));
            eyes.Add(r.eId);
        }
        Assert.Equal(RoleConfigDataManager.Instance.RoleRandomData!.ebmDatas.Select(p => p.eId).ToHashSet(), eyes);
        // Two generators with the same seed must give the same avatar, so nothing in it may come
        // from another source of chance.
        Assert.Equal(RoleDataText.ToJson(RoleConfigDataManager.Instance.GetRandomRole(0, new Random(7))),
            RoleDataText.ToJson(RoleConfigDataManager.Instance.GetRandomRole(0, new Random(7))));
    }

    [Fact]
    public void The_default_face_comes_from_the_second_style_rows_and_a_reload_makes_the_man_table_current()
    {
        var t = AvatarWorld.Table;
        var d = RoleConfigDataManager.Instance.GetDefaultRoleData();
        // Row 0 of a style table is not used for the default face; its placement comes from row 1.
        Assert.Equal(t.eyeStyles[1].sDef!.x, d.eS!.x);
        Assert.Equal(t.mouseStyles[1].pDef!.x, d.mP!.x);
        Assert.Equal((1, 1, 0), (d.eId, d.hId, d.hatId));
        // An empty table is put in place first, so the check proves that loading replaces the
        // current table with the filled one for sex 0.
        RoleConfigDataManager.Instance.CurConfigRoleData = new RoleConfigData();
        RoleConfigDataManager.Instance.LoadRoleConfig();
        Assert.Equal(0, RoleConfigDataManager.Instance.CurConfigRoleData!.sex);
        Assert.NotEmpty(RoleConfigDataManager.Instance.CurConfigRoleData.hairIcons);
    }
}
