using Newtonsoft.Json;

namespace Zub.Desktop;

/// <summary>
/// What the desktop host hands the module: which host started it, which map document, whose map,
/// which map type, the room mode and where files go. Read from a settings file, then the command line.
/// </summary>
public sealed class DesktopHostOptions
{
    /// <summary>True starts the module as the avatar host; the map host otherwise.</summary>
    public bool avatarHost;
    /// <summary>The avatar host's choice of scene: 0 map, 1 avatar, 2 resource preview.</summary>
    public int entry = 1;
    /// <summary>A map document: a local file or an address. Empty opens a new map, or the stored map of <see cref="mapId"/>.</summary>
    public string mapDocument = "";
    /// <summary>The stored map to open; empty gives a document an id of its own.</summary>
    public string mapId = "";
    public string mapName = "桌面地图";
    /// <summary>The player's user id.</summary>
    public string uid = "desktop-user";
    public string nick = "桌面玩家";
    /// <summary>Whose map it is; empty means the player's own.</summary>
    public string ownerUid = "";
    /// <summary>1 a map, 2 a material.</summary>
    public int mapType = 1;
    public bool published;
    /// <summary>3 no online room, 1 private, 4 and 5 activity rooms, anything else public.</summary>
    public int roomMode = 3;
    public string environment = "master";
    /// <summary>The module's data directory for the files it hands over; empty puts it under <see cref="storeDir"/>.</summary>
    public string dataDir = "";
    /// <summary>The host's own store: its database and uploaded files.</summary>
    public string storeDir = "";
    /// <summary>Port of the host's file and relay server on 127.0.0.1; 0 picks a free one.</summary>
    public int port;
    /// <summary>Port of the room service on 127.0.0.1 that game sessions point at (its relay listens at this + 2000).</summary>
    public int roomPort = 9100;
    /// <summary>Start the room service in this process when nothing listens on <see cref="roomPort"/>.</summary>
    public bool startRoomService = true;
    /// <summary>Where the voice comes from: empty the microphone, "tone" or "tone:HZ", or a 16 kHz mono WAV file.</summary>
    public string voiceSource = "";
    /// <summary>The voice relay's signing key (Base64, 16 bytes or more), from a settings file only; empty: a new one each run.</summary>
    public string voiceKey = "";
    /// <summary>The key that signs game sessions (Base64, 16 bytes or more), from a settings file only; empty: the key file this user's windows share.</summary>
    public string roomKey = "";
    /// <summary>The room service's host that game sessions point at; another than 127.0.0.1 is never started here. From a settings file only.</summary>
    public string roomHost = "127.0.0.1";

    /// <summary>
    /// The language speech-to-text hears every recording in (a tag of an installed model, "en-US"),
    /// whatever the game asks for; empty: the language the game asks for.
    /// </summary>
    public string speechLanguage = "";

    public string EffectiveOwner => string.IsNullOrEmpty(ownerUid) ? uid : ownerUid;

    public string EffectiveStoreDir => string.IsNullOrEmpty(storeDir)
        ? Path.Combine(Zub.Engine.App.persistentDataPath, "desktop-host")
        : Path.GetFullPath(storeDir);

    /// <summary>The data directory with its trailing separator, as the module expects it.</summary>
    public string EffectiveDataDir
    {
        get
        {
            string d = string.IsNullOrEmpty(dataDir) ? Path.Combine(EffectiveStoreDir, "data") : Path.GetFullPath(dataDir);
            return d.EndsWith(Path.DirectorySeparatorChar) ? d : d + Path.DirectorySeparatorChar;
        }
    }

    /// <summary>
    /// Takes the host's options out of the command line and leaves the rest for others.
    /// "--host-settings FILE" reads a JSON file of these fields first; the other options override it.
    /// </summary>
    public static DesktopHostOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        var o = new DesktopHostOptions();
        rest = new List<string>();
        if (DesktopOptions.ValueOf(args, "--host-settings") is { } settings)
            JsonConvert.PopulateObject(File.ReadAllText(settings), o);
        for (int i = 0; i < args.Count; i++)
        {
            var (a, inline) = DesktopOptions.Split(args[i]);
            string Next()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            void Flag()
            {
                if (inline != null) throw new ArgumentException($"{a} takes no value");
            }
            switch (a)
            {
                case "--host-settings": Next(); break;
                case "--avatar-host": Flag(); o.avatarHost = true; break;
                case "--map-host": Flag(); o.avatarHost = false; break;
                case "--entry": o.entry = Int(a, Next()); break;
                case "--map-doc": o.mapDocument = Next(); break;
                case "--map-id": o.mapId = Next(); break;
                case "--map-name": o.mapName = Next(); break;
                case "--uid": o.uid = Next(); break;
                case "--owner": o.ownerUid = Next(); break;
                case "--map-type": o.mapType = Int(a, Next()); break;
                case "--published": Flag(); o.published = true; break;
                case "--room-mode": o.roomMode = Int(a, Next()); break;
                case "--environment": o.environment = Next(); break;
                case "--data-dir": o.dataDir = Next(); break;
                case "--store-dir": o.storeDir = Next(); break;
                case "--host-port": o.port = Int(a, Next()); break;
                case "--nick": o.nick = Next(); break;
                case "--room-port": o.roomPort = Int(a, Next()); break;
                case "--no-room-service": Flag(); o.startRoomService = false; break;
                case "--speech-language": o.speechLanguage = Next(); break;
                // Checked here so a bad value is a command-line error, told before anything starts.
                case "--voice-source": o.voiceSource = Next(); HostVoiceRelay.SourceOf(o.voiceSource); break;
                default: rest.Add(args[i]); break;
            }
        }
        return o;
    }

    private static int Int(string option, string value) =>
        int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n : throw new ArgumentException($"{option} takes a whole number, not \"{value}\"");
}
