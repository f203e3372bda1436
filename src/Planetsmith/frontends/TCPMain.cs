using Planetsmith.Shell;
using System.Buffers.Binary;
using Planetsmith.Engine;
using Planetsmith.Net;

namespace Planetsmith.FrontEnds;

/// <summary>
/// The video viewer's second front-end: connects the stream session to the game server's address
/// when the scene starts, feeds received data to <see cref="dllMain"/>, polls on every fixed step
/// (no heartbeat) and shows the "Not Connect To Server" box when the connection failed or was lost. It also
/// saves and loads the screen settings file for its owner.
/// </summary>
public sealed class TCPMain : Component
{
    public const string ConfigFileName = "config.t";

    // Settings file, 13 bytes, numbers int32 little-endian:
    //   [0]      full screen 1, windowed 0
    //   [1..5)   width in pixels
    //   [5..9)   height in pixels
    //   [9..13)  quality code
    private const int ConfigLength = 13;

    /// <summary>A size beyond this in the settings file is taken for a damaged file.</summary>
    public const int MaxConfigSide = 16384;

    /// <summary>The quality level each quality code of the settings file stands for.</summary>
    private static readonly int[] QualityLevelOfCode = [2, 3, 0, 1, 5, 4];

    /// <summary>The decoder component to feed, set in the scene.</summary>
    public WebcamTex? dllMain;

    /// <summary>The game server's address (a literal IP address) and the stream port.</summary>
    public string address = "127.0.0.1";
    public int port = 3000;

    public bool connected;
    public bool connectError;

    private NetSessions sessions = null!;

    /// <summary>Wires the host's sessions; this one uses the stream session. The builder calls it.</summary>
    public void Init(NetSessions sessions) => this.sessions = sessions;

    /// <summary>The settings file: config.t in the current directory, joined by the platform's rules.</summary>
    public static string ConfigPath => Path.Combine(Directory.GetCurrentDirectory(), ConfigFileName);

    protected override void Start()
    {
        var session = sessions.Stream;
        if (!session.ConnectToServer(address, port, async: false))
        {
            connectError = true;
            return;
        }
        session.SetReadCallBack(dllMain is { } tex ? tex.OnRead : null);
        connected = true;
        Debug.Log("Connect Success");
        var start = new byte[10];
        new NStream { Packets = start }.WriteInt16(0);
        session.WritePacket(StreamMain.StartProtocol, start, 2);
    }

    protected override void FixedUpdate()
    {
        var session = sessions.Stream;
        session.OnReadSimple();
        // As in the viewer: a lost connection is said, not left as a frozen picture.
        connectError |= session.GetError();
    }

    protected override void OnGUI()
    {
        if (connectError)
        {
            ConnectErrorBox.Draw();
        }
    }

    protected override void OnDestroy() => Debug.Log("[" + DateTime.Now + "] Process End");

    protected override void OnApplicationQuit() => sessions.Stream.DisConnect();

    /// <summary>Saves full screen, width, height and the code of the current quality level.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    [FixedName]
    public void WriteConfig()
    {
        Span<byte> file = stackalloc byte[ConfigLength];
        file[0] = Screen.fullScreen ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(file[1..], Screen.width);
        BinaryPrimitives.WriteInt32LittleEndian(file[5..], Screen.height);
        // The code the loader maps back to this level, so a save and a load keep the level.
        BinaryPrimitives.WriteInt32LittleEndian(file[9..], Array.IndexOf(QualityLevelOfCode, QualitySettings.GetQualityLevel()));
        using var stream = new FileStream(ConfigPath, FileMode.Create, FileAccess.Write);
        stream.Write(file);
    }

    /// <summary>
    /// Loads the settings file and applies its quality level and screen size. A missing, short or
    /// damaged file (a size not positive or over <see cref="MaxConfigSide"/>) gives 1024 × 768
    /// windowed and leaves the quality level alone.
    /// </summary>
    [FixedName]
    public void OpenConfig()
    {
        Span<byte> file = stackalloc byte[ConfigLength];
        try
        {
            using (var stream = new FileStream(ConfigPath, FileMode.Open, FileAccess.Read))
            {
                stream.ReadExactly(file);
            }
            bool fullScreen = file[0] != 0;
            int width = BinaryPrimitives.ReadInt32LittleEndian(file[1..]);
            int height = BinaryPrimitives.ReadInt32LittleEndian(file[5..]);
            int code = BinaryPrimitives.ReadInt32LittleEndian(file[9..]);
            Debug.Log("width:" + width + ",height:" + height);
            if (width is > 0 and <= MaxConfigSide && height is > 0 and <= MaxConfigSide)
            {
                if (code >= 0 && code < QualityLevelOfCode.Length)
                {
                    QualitySettings.SetQualityLevel(QualityLevelOfCode[code]);
                }
                Screen.SetResolution(width, height, fullScreen);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        Screen.SetResolution(1024, 768, false);
    }
}
