/*
 * Calls BakeTool.TryRun as the command line would and reads the written file back with
 * ResBundle.Parse. The return value says whether the arguments were meant for the tool, and the
 * out code says how the bake went, so the tests check both. The world, class instances and stage
 * are static, so the constructor clears what earlier tests left.
 */
using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Load;

public sealed class BakeToolTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-bake-" + Guid.NewGuid().ToString("N"));

    public BakeToolTests()
    {
        World.Reset();
        ClassInstanceManager.Release();
        GameUtils.stage = null;
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        World.Reset();
        GameUtils.stage = null;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_material_text_is_baked_into_a_bundle_file_and_bad_input_fails_with_a_code()
    {
        // The "out" folder doesn't exist yet, so the bake has to create it.
        string material = Path.Combine(root, "mat.json"), output = Path.Combine(root, "out", "mat.ab");
        File.WriteAllText(material,
            "{\"onlyid\":\"\",\"diyId\":\"m\",\"type\":1,\"mod\":0,\"p\":\"0.0000, 0.0000, 0.0000\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[],\"prims\":["
            + "{\"onlyid\":\"\",\"diyId\":\"\",\"type\":-1,\"mod\":12,\"p\":\"1.0000, 0.0000, 0.0000\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[],\"prims\":[]}]}");

        Assert.True(BakeTool.TryRun(new[] { "--bake-bundle", material, output }, out int code));
        Assert.Equal(0, code);
        var bundle = ResBundle.Parse(File.ReadAllBytes(output));
        Assert.Equal(new[] { ResBundle.PrefabName }, bundle.TemplateNames);
        Assert.True(bundle.TriangleCount(0) >= 12);

        // A position that can't be parsed: the call still counts as handled, but gives code 1 and
        // leaves no output file behind.
        File.WriteAllText(material, "{\"type\":1,\"p\":\"broken\"}");
        Assert.True(BakeTool.TryRun(new[] { "--bake-bundle", material, Path.Combine(root, "bad.ab") }, out code));
        Assert.Equal(1, code);
        Assert.False(File.Exists(Path.Combine(root, "bad.ab")));
        // The output path is missing. The flag is still recognised, so the result is true with the
        // separate code 64.
        Assert.True(BakeTool.TryRun(new[] { "--bake-bundle", material }, out code));
        Assert.Equal(64, code);
        // Arguments without the bake flag are not the tool's business, and false tells the caller
        // to carry on.
        Assert.False(BakeTool.TryRun(new[] { "--frames", "3" }, out _));
    }

    [Fact]
    public void The_sample_material_in_the_content_folder_bakes()
    {
        string sample = Path.Combine(Path.GetDirectoryName(Run.ProgramProcess.Program)!, "content", "materials", "table.json");
        string output = Path.Combine(root, "table.ab");
        // The flag also takes its first path after an equals sign, with the output as the next
        // argument.
        Assert.True(BakeTool.TryRun(new[] { "--bake-bundle=" + sample, output }, out int code));
        Assert.Equal(0, code);
        var bundle = ResBundle.Parse(File.ReadAllBytes(output));
        // Five parts of twelve triangles each, so at least 60 in the template's whole tree.
        Assert.True(bundle.TriangleCount(bundle.TemplateRoots()[0]) >= 5 * 12, "a top and four legs");
    }
}
