/*
 * Checks the names, places and refusals of the files the saver writes, using fixed ids so that
 * names can be predicted. The saver keeps its data directory and the names it has handed out in
 * static state, so the constructor and Dispose reset both around each test. Files go to a
 * temporary directory of the test's own, which is deleted at the end.
 */
using Zub.Engine;
using System.Text;
using Xunit;
using Zub.Game;

namespace Zub.Game.Tests.Host;

public sealed class MobileSaverTests : IDisposable
{
    /// <summary>
    /// The data directory sits one level below this root, so a file that escaped through "../"
    /// would land in the root, where the tests can see it and Dispose removes it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-saver-" + Guid.NewGuid().ToString("N"));
    private readonly string dir;

    public MobileSaverTests()
    {
        dir = Path.Combine(root, "x") + Path.DirectorySeparatorChar;
        World.Reset();
        // Without this, a name issued in an earlier test would count as taken and the first save
        // here would get 988 instead of 987.
        MobileSaver.ResetIssued();
        MobileSaver.dataDir = dir;
        Seams.Register<ISavedFileIds>(new FixedFileIds("u1", 12, 987, "u1"));
    }

    public void Dispose()
    {
        MobileSaver.dataDir = "";
        World.Reset();
        MobileSaver.ResetIssued();
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// The plain, edit and audio JSON writers return a bare name; the material and image writers
    /// return the full path. No .tmp file may remain, in subdirectories either.
    /// </summary>
    [Fact]
    public void EachWriterNamesItsFileAndReturnsTheNameOrTheFullPath()
    {
        Assert.Equal("u1_12_987.json", MobileSaver.SaveJson("{\"a\":\"图\"}"));
        Assert.Equal("{\"a\":\"图\"}", File.ReadAllText(dir + "u1_12_987.json", Encoding.UTF8));
        Assert.Equal(dir + "material" + Path.DirectorySeparatorChar + "u1_12_987.json", MobileSaver.SaveMatJson("{}"));
        Assert.Equal(dir + "material" + Path.DirectorySeparatorChar + "u1_12_987.png", MobileSaver.SaveMatImg([1, 2]));
        Assert.Equal("u1_12_987m.json", MobileSaver.SaveEditMatJson("{}"));
        Assert.Equal("audio_u1_12_987.json", MobileSaver.SaveAudioJson("{}"));
        Assert.Equal(dir + "u1_12_987.png", MobileSaver.SaveImg([9, 8, 7]));
        Assert.Equal([9, 8, 7], File.ReadAllBytes(dir + "u1_12_987.png"));
        Assert.Equal(dir + "u1_987.png", MobileSaver.SaveProfileImg([1]));
        Assert.Empty(Directory.GetFiles(root, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// A taken name raises the last number, 987 to 988. The extension is part of the name, so
    /// 987.png is still free after two JSON saves.
    /// </summary>
    [Fact]
    public void TwoSavesInTheSameSecondKeepBothFiles()
    {
        string first = MobileSaver.SaveJson("first");
        string second = MobileSaver.SaveJson("second");
        Assert.Equal("u1_12_987.json", first);
        Assert.Equal("u1_12_988.json", second);
        Assert.Equal("first", File.ReadAllText(dir + first));
        Assert.Equal("second", File.ReadAllText(dir + second));
        // A name handed out but not yet written is not handed out again.
        Assert.Equal("u1_12_987.png", MobileSaver.GetImgName());
        Assert.Equal(dir + "u1_12_988.png", MobileSaver.SaveImg([1]));
    }

    /// <summary>
    /// Plain joining would give root/xu1_12_987.png, a file beside the directory instead of in it.
    /// </summary>
    [Fact]
    public void DataDirectoryWithoutTrailingSeparatorStillKeepsFilesInsideIt()
    {
        MobileSaver.dataDir = dir.TrimEnd(Path.DirectorySeparatorChar);
        Assert.Equal(dir + "u1_12_987.png", MobileSaver.SaveImg([1]));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("c:x")]
    [InlineData("a\0b")]
    [InlineData("a\nb")]
    public void HostIdsThatCouldNameAnotherPlaceAreRefused(string uid)
    {
        Seams.Register<ISavedFileIds>(new FixedFileIds(uid, 12, 987, uid));
        Assert.Throws<IOException>(() => MobileSaver.SaveJson("{}"));
        Assert.Throws<IOException>(() => MobileSaver.SaveImg([1]));
        Assert.Throws<IOException>(() => MobileSaver.SaveProfileImg([1]));
        Assert.Throws<IOException>(() => MobileSaver.GetJsonName());
        // Empty directories are tolerated, files are not. The existence check comes first because
        // enumerating a missing root throws.
        Assert.False(Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Any(File.Exists));
    }

    /// <summary>
    /// Even sub/x.json, which would stay below the data directory, is refused: a bare file name is
    /// required.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/x.json")]
    [InlineData("")]
    public void FileNamesFromOutsideResolveOnlyInsideTheDataDirectory(string name)
    {
        Assert.Throws<IOException>(() => MobileSaver.ResolveInDataDir(name));
    }

    [Fact]
    public void NoDataDirectoryIsAnErrorForTheCaller()
    {
        MobileSaver.dataDir = "";
        Assert.Throws<IOException>(() => MobileSaver.SaveJson("{}"));
    }
}
