/*
 * Runs the preview scene against a local web server and a scripted avatar host, and checks what
 * gets built, what the host is told and how far the camera may go. Open points docUrl at a served
 * path and builds the scene; the scene then asks the host for its record, downloads the document
 * named there and either builds it or logs a failure. UntilAnswered steps frames until one of
 * those two shows. The gesture tests call the input handler directly and read the camera offset
 * and pivot angles, so they need no document to load.
 */
using System.Numerics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Testing;
using Zub.Game.Tests.Host;

namespace Zub.Game.Tests.ResEdit;

/// <summary>
/// The resource preview scene with the avatar host played by the test and the material served over
/// loopback HTTP: what is built and told to the host, and the orbit and zoom limits.
/// </summary>
public sealed class ResPreviewTests : IAsyncLifetime
{
    private WebApplication? server;
    private string baseUrl = "";
    private BridgeRig rig = null!;
    private ResPreviewCtr ctr = null!;
    /// <summary>
    /// Read by the host's answer at the moment getGameJson arrives, so it must be set before the
    /// scene runs its first frame.
    /// </summary>
    private string docUrl = "";

    /// <summary>The sample table, its top node moved away from the origin.</summary>
    private static string Table()
    {
        // Climbs from the test binaries' folder towards the drive root until a parent holds the
        // content folder, so the build output depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "materials", "table.json");
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file);
                const string origin = "\"p\":\"0.0000, 0.0000, 0.0000\"";
                // Takes the first node placed at the origin. The text must occur in the file: an
                // index of -1 would make the slice below throw.
                int at = text.IndexOf(origin, StringComparison.Ordinal);
                return text[..at] + "\"p\":\"5.0000, 2.0000, -3.0000\"" + text[(at + origin.Length)..];
            }
        }
        throw new FileNotFoundException("content/materials/table.json");
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server = builder.Build();
        var table = Table();
        server.MapGet("/table.json", () => Results.Text(table, "application/json", Encoding.UTF8));
        server.MapGet("/broken.json", () => Results.Text("{\"prims\":[", "application/json", Encoding.UTF8));
        await server.StartAsync();
        baseUrl = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        rig = new BridgeRig(mapHost: false, avatarHost: true);
        // The lambda reads docUrl when called, not when assigned; methods other than getGameJson
        // get no answer.
        rig.AvatarHost!.Answer = (method, _) => method == "getGameJson"
            ? ("GetGameJsonReceive", JsonConvert.SerializeObject(new GetGameJson { ugcMapDataInfo = new GameInfo { jsonUrl = docUrl, mapType = 2 } }))
            : null;
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        if (server != null) await server.DisposeAsync();
    }

    /// <summary>Builds the scene; its first frame asks the host for the record naming <paramref name="path"/>.</summary>
    private void Open(string path)
    {
        docUrl = baseUrl + path;
        ctr = ResPreviewScene.Build();
        rig.Frames(2);
    }

    /// <summary>Steps until the download has been handed over (a deadline only keeps a broken run from hanging).</summary>
    private void UntilAnswered()
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !Answered())
        {
            rig.Frames();
            Thread.Sleep(5);
        }
        // One further frame runs after the answer is noticed, before the caller asserts.
        rig.Frames();
    }

    /// <summary>
    /// A failed document leaves Built null, so failure can be seen only through the log lines;
    /// without them the wait would run to its deadline.
    /// </summary>
    private bool Answered() => ctr.Built != null || rig.Log.Any(l => l.StartsWith("ResPreviewCtr:", StringComparison.Ordinal) || l.StartsWith(ResPreviewCtr.DownloadFailedLog, StringComparison.Ordinal));

    private Transform PropRoot => GameUtils.GetStage()!.GetPrefabNode();

    [Fact]
    public void The_material_stands_at_the_origin_whatever_its_document_says_and_the_host_hears_once_it_is_shown()
    {
        Open("/table.json");
        // Before the download is handed over the host has had the request for the record and
        // nothing else.
        Assert.Equal(new[] { "getGameJson" }, rig.AvatarHost!.Methods);
        UntilAnswered();
        var built = ctr.Built!;
        // The served table puts its top node at (5, 2, -3), so a root at zero shows that the
        // document's own position is not used for it.
        Assert.Equal(Vector3.Zero, built.transform.position);
        Assert.Equal(5, built.GetComponentsInChildren<MeshRenderer>().Length);
        Assert.Equal(new[] { "getGameJson", "getGameInfo" }, rig.AvatarHost.Methods);

        // A second record builds again on a cleared stage.
        rig.HostSends("GetGameJsonReceive", JsonConvert.SerializeObject(new GetGameJson { ugcMapDataInfo = new GameInfo { jsonUrl = docUrl } }));
        // UntilAnswered would return at once here, because Built is still set from the first
        // build; the loop waits for a different object instead.
        var first = built;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && ReferenceEquals(ctr.Built, first)) { rig.Frames(); Thread.Sleep(5); }
        rig.Frames();
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, PropRoot.childCount);

        WidgetTap.Tap(ctr.buyBtn!, () => rig.Frames());
        WidgetTap.Tap(ctr.backBtn!, () => rig.Frames());
        // Skips the three calls made before the taps: the two checked above and one more from the
        // second build.
        Assert.Equal(new[] { "exit", "exit" }, rig.AvatarHost.Methods.Skip(3));
    }

    [Theory]
    [InlineData("/broken.json", "ResPreviewCtr: the material document does not parse")]
    [InlineData("/missing.json", ResPreviewCtr.DownloadFailedLog)]
    public void A_document_that_fails_builds_nothing_and_tells_the_host_nothing(string path, string logged)
    {
        Open(path);
        UntilAnswered();
        Assert.Null(ctr.Built);
        Assert.Equal(0, PropRoot.childCount);
        Assert.Contains(rig.Log, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(new[] { "getGameJson" }, rig.AvatarHost!.Methods);
    }

    /// <summary>
    /// Two fingers that start 200 apart on a level line, each shifted by its own delta. A zero
    /// delta gives the Stationary phase, so a resting finger is reported as it would be by real
    /// input.
    /// </summary>
    private static Touch[] Pair(Vector2 da, Vector2 db) => new[]
    {
        new Touch(0, new Vector2(500, 300) + da, da, da == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved),
        new Touch(1, new Vector2(700, 300) + db, db, db == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved),
    };

    /// <summary>
    /// The deltas' dot products are -100, 0, 100 and 0. Zero therefore zooms when both fingers
    /// move, but not when one of them rests.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool> Pinches => new()
    {
        { "apart", new Vector2(-10, 0), new Vector2(10, 0), true },
        { "at right angles", new Vector2(0, 10), new Vector2(10, 0), true },
        { "the same way", new Vector2(10, 0), new Vector2(10, 2), false },
        { "one finger still", new Vector2(10, 0), Vector2.Zero, false },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void Only_fingers_moving_against_each_other_zoom(string what, Vector2 da, Vector2 db, bool zooms)
    {
        Open("/missing.json");
        var handler = (PreviewHandler)ctr.inputReceiver!.handler!;
        var body = ctr.Ct!;
        float before = body.followOffset.Z;
        handler.OnMultipleTouchesBegin(Pair(Vector2.Zero, Vector2.Zero));
        // The span changes even in the rows that must not zoom: with one finger still it shrinks
        // from 200 to 100, and the same way it grows to about 201. Direction, not span alone, has
        // to decide.
        handler.OnMultipleTouchesStay(Pair(da * 10, db * 10));
        Assert.True(zooms == (body.followOffset.Z != before), what);
    }

    [Fact]
    public void Zoom_stays_between_4_and_150_behind_the_pivot_three_fingers_never_zoom_and_the_tilt_stays_in_its_limits()
    {
        Open("/missing.json");
        var handler = (PreviewHandler)ctr.inputReceiver!.handler!;
        var body = ctr.Ct!;
        // Gives the pinch a span to compare with, since no touch has begun; the huge values then
        // overshoot both limits whatever the zoom speed.
        handler.lastTouchSpan = 100;
        handler.OnPinch(1e6f);
        Assert.Equal(-4f, body.followOffset.Z);
        handler.OnPinch(-1e6f);
        Assert.Equal(-150f, body.followOffset.Z);

        var three = new[] { new Touch(0, new(400, 300), Vector2.Zero, TouchPhase.Began), new Touch(1, new(700, 300), Vector2.Zero, TouchPhase.Began), new Touch(2, new(550, 500), Vector2.Zero, TouchPhase.Began) };
        handler.OnMultipleTouchesBegin(three);
        // The first two fingers spread from 300 to 500 apart. As a pinch that would bring the
        // camera nearer from -150, so an unchanged offset shows that the third finger blocks it.
        handler.OnMultipleTouchesStay(new[] { three[0] with { position = new(300, 300), deltaPosition = new(-100, 0) }, three[1] with { position = new(800, 300), deltaPosition = new(100, 0) }, three[2] });
        Assert.Equal(-150f, body.followOffset.Z);

        float Pitch()
        {
            // Euler angles may come back as 0 to 360, so 350 is read as -10 before it is compared
            // with the signed limits.
            float x = ctr.limiter.pivot!.localEulerAngles.X;
            return x > 180 ? x - 360 : x;
        }
        // A drag with negative Y tilts towards MaxPitch and one with positive Y towards MinPitch;
        // both are far larger than the range.
        handler.OnMovementTouchStay(new Touch(0, new(600, 300), new(40, -100000), TouchPhase.Moved));
        Assert.Equal(ResPreviewScene.MaxPitch, Pitch(), 2);
        handler.OnMovementTouchStay(new Touch(0, new(600, 300), new(40, 100000), TouchPhase.Moved));
        Assert.Equal(ResPreviewScene.MinPitch, Pitch(), 2);
    }
}
