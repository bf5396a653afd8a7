/*
 * Tests looking up content by path below a root folder, and objects registered under a name. The
 * constructor builds a temporary folder for each test and points contentRoot at its content
 * subfolder; Dispose removes it. Accepted paths must all reach one JSON file, refused ones must
 * give null or false without throwing.
 */
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Resources;

public sealed class ResourcesTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-res-" + Guid.NewGuid().ToString("N"));

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "Config"));
        File.WriteAllText(Path.Combine(root, "content", "Config", "PrimitiveBase.json"), "[{\"id\":6}]");
        // Lies beside the content root, so a path that climbed out would find a real file and the
        // test would notice.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
        Engine.Resources.contentRoot = Path.Combine(root, "content");
    }

    public void Dispose()
    {
        scope.Dispose();
        Directory.Delete(root, true);
    }

    [Theory]
    [InlineData("Config/PrimitiveBase")]
    [InlineData("Config/PrimitiveBase.json")]
    [InlineData("Config\\PrimitiveBase")]
    [InlineData("Config//PrimitiveBase/")]
    public void ReadsFilesByPathWithOrWithoutExtension(string path)
    {
        // Backslashes, doubled slashes and a trailing slash must all lead to the same file.
        Assert.Equal("[{\"id\":6}]", Engine.Resources.LoadText(path));
        Assert.True(Engine.Resources.Exists(path));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Config/../../secret")]
    [InlineData("..\\secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("./Config/PrimitiveBase")]
    [InlineData("")]
    [InlineData("   ")]
    public void PathsThatCouldLeaveTheContentFolderAreRefused(string path)
    {
        // All three lookups must agree. Even "./", which stays inside the root, is refused, as are
        // blank paths.
        Assert.Null(Engine.Resources.LoadText(path));
        Assert.False(Engine.Resources.Exists(path));
        Assert.Null(Engine.Resources.ResolveFile(path));
    }

    [Fact]
    public void MissingFilesAndRegisteredObjects()
    {
        Assert.Null(Engine.Resources.LoadText("Config/Nothing"));
        var template = new object();
        Engine.Resources.Register("Prefabs/3DModel/Cube", template);
        // The name is unregistered even when an assertion fails, so the entry does not linger.
        try
        {
            Assert.Same(template, Engine.Resources.Load<object>("Prefabs/3DModel/Cube"));
            // Asking for the wrong type gives null, not a cast exception.
            Assert.Null(Engine.Resources.Load<string>("Prefabs/3DModel/Cube"));
        }
        finally { Engine.Resources.Unregister("Prefabs/3DModel/Cube"); }
    }
}
