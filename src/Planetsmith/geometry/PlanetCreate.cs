using System.Globalization;
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Shell;
using Random = Planetsmith.Engine.Random;

namespace Planetsmith.Geometry;

/// <summary>
/// Builds, owns and animates one planet: the body, an optional water shell and halo, and satellites.
/// It owns the body's two vertex lists; others reach them by reference and never replace them.
/// </summary>
public sealed class PlanetCreate : Component
{
    /// <summary>Squared distance from which a vertex counts as moved: (1e-5)² in single precision.</summary>
    public const float ChangedDistanceSquared = 9.99999944e-11f;

    /// <summary>The most satellites a planet has: as many as the gallery keeps (the options screen offers fewer).</summary>
    public const int MaxSatellites = 16;

    public MaterialPack? matPack;
    /// <summary>The scene's orbit camera; only the gallery uses it, through <see cref="GetCameraWalk"/>.</summary>
    public CameraWalk? cameraWalk;
    /// <summary>Status of a planet download, written by the downloader and polled by the gallery.</summary>
    public bool loadDone;
    public bool loadError;
    public string errorMsg = "";
    public GameObject? PlanetObj;
    public GameObject? waterObj;
    public GameObject? airObj;
    public readonly List<GameObject> satelliteObj = [];
    /// <summary>Where each satellite started, how large it is and which surface it wears, in list order.</summary>
    public readonly List<Moon> moons = [];
    /// <summary>The surface the body was built with.</summary>
    public int surfaceIndex;
    /// <summary>Current positions of the body's vertices, in the sphere builder's order (local space).</summary>
    public readonly List<Vector3> vertex = [];
    /// <summary>The positions as generated; unchanged between two builds.</summary>
    public readonly List<Vector3> origin = [];
    public MeshCollider? collider;
    public Mesh? meshPtr;
    /// <summary>Accumulated tilt in degrees, about the world X axis.</summary>
    public float angleY;
    /// <summary>Accumulated turn in degrees, about the body's own vertical axis.</summary>
    public float angleX = FrontTurn;
    /// <summary>The water surface's radius; a new planet starts at the shell's own (<see cref="SeaLevel.Default"/>).</summary>
    public float seaLevel = SeaLevel.Default;
    /// <summary>What the satellites were laid out from (<see cref="MoonLayout.For"/>): the same seed gives the same moons.</summary>
    public int moonSeed;

    /// <summary>The body's slices and stacks: the menu's turning planet (<paramref name="simple"/>) is coarser than one to sculpt.</summary>
    private static (float Slices, float Stacks) BodyGrid(bool simple) => simple ? (100, 100) : (200, 200);

    /// <summary>
    /// Builds the body of a planet that <see cref="Create"/> will make, with its ray-cast tree, and its
    /// water shell, off the main thread (a scene's preparation), so the frame that creates it copies them.
    /// </summary>
    public static Task Prepare(bool simple, bool sea)
    {
        var (slices, stacks) = BodyGrid(simple);
        var body = SphereCreate.Prepare(slices, stacks, 1, 1);
        return sea ? Task.WhenAll(body, SphereCreate.Prepare(WaterGrid, WaterGrid, SeaLevel.Default, WaterUvSize)) : body;
    }

    private const float WaterGrid = 32;
    private const float WaterUvSize = 8;

    /// <summary>
    /// Builds a new planet at the origin. The body, water and halo of an earlier build are not touched:
    /// call <see cref="Remove"/> first. Satellites are laid out from <paramref name="moonSeed"/>, or from a seed drawn
    /// at random without one, which <see cref="moonSeed"/> keeps so that a saved planet shows the same moons again.
    /// </summary>
    public void Create(bool sea, int satelliteCount, int planetTexIndex, bool atmosphere, bool simple, int? moonSeed = null)
    {
        foreach (var s in satelliteObj)
            DestroyImmediate(s);
        satelliteObj.Clear();
        moons.Clear();
        vertex.Clear();
        origin.Clear();

        var sphere = GetComponent<SphereCreate>() ?? throw new InvalidOperationException("the planet object needs a SphereCreate");
        var rect = GetComponent<RectCreate>() ?? throw new InvalidOperationException("the planet object needs a RectCreate");
        var pack = matPack ?? throw new InvalidOperationException("the planet has no MaterialPack");

        var (slices, stacks) = BodyGrid(simple);
        if (simple) angleX = 0;

        sphere.uvSize = 1;
        var body = sphere.CreateSphere(ObjectNames.Planet, slices, stacks, 1, pack.planetMat);
        PlanetObj = body;
        vertex.AddRange(sphere.vertex);
        origin.AddRange(sphere.vertex);
        body.transform.eulerAngles = new Vector3(0, 180, 0);

        meshPtr = body.GetComponent<MeshFilter>()!.mesh;
        collider = body.AddComponent<MeshCollider>();
        collider.sharedMesh = meshPtr;

        surfaceIndex = (uint)planetTexIndex < (uint)pack.planetTex.Count ? planetTexIndex : 0;
        var ground = body.GetComponent<MeshRenderer>()!.material!;
        SetSurface(ground, pack, surfaceIndex);
        seaLevel = SeaLevel.Default;
        ground.seaLevel = sea ? seaLevel : 0;
        ground.poleGap = HalfTurn / stacks;

        if (sea)
        {
            sphere.uvSize = WaterUvSize;
            waterObj = sphere.CreateSphere("water", WaterGrid, WaterGrid, SeaLevel.Default, pack.waterMat);
            var water = waterObj.GetComponent<MeshRenderer>()!.material!;
            water.seaLevel = SeaLevel.Default;
            water.poleGap = HalfTurn / WaterGrid;
            var wave = GetComponent<WaterWave>();
            if (wave != null)
                wave.waterObj = waterObj;
        }

        if (atmosphere)
            airObj = rect.CreateRect("rect", 1.45f, pack.airMat);

        this.moonSeed = moonSeed ?? Random.Range(0, int.MaxValue);
        foreach (var moon in MoonLayout.For(this.moonSeed, satelliteCount, pack.planetTex.Count))
        {
            sphere.uvSize = 1;
            var satellite = sphere.CreateSphere("setillte" + satelliteObj.Count.ToString(CultureInfo.InvariantCulture), 24, 24, moon.Radius,
                pack.satelliteMat);
            satellite.transform.position = moon.Position;
            satellite.transform.SetParent(body.transform, true);
            satelliteObj.Add(satellite);
            moons.Add(moon);
            // a downloaded planet may carry an index this build does not have; it falls back to the first surface
            SetTexture(satellite, pack.planetTex[(uint)moon.Surface < (uint)pack.planetTex.Count ? moon.Surface : 0]);
        }
    }

    /// <summary>
    /// Moves the water surface to <paramref name="level"/> (held between the limits): the shell is scaled
    /// from its built radius, and the ground's shore and wet colours follow. Nothing without an ocean.
    /// </summary>
    public void SetSeaLevel(float level)
    {
        if (waterObj is null || PlanetObj is null) return;
        seaLevel = Math.Clamp(level, SeaLevel.Lowest, SeaLevel.Highest);
        waterObj.transform.localScale = Vector3.One * (seaLevel / SeaLevel.Default);
        PlanetObj.GetComponent<MeshRenderer>()!.material!.seaLevel = seaLevel;
    }

    private const float HalfTurn = 3.14159f;

    /// <summary>
    /// Dresses a body in surface <paramref name="index"/>: its texture and what its sculpted ground
    /// looks like. A downloaded planet may carry an index this build does not have; the caller falls
    /// back to the first surface rather than failing the whole planet.
    /// </summary>
    public static void SetSurface(Material ground, MaterialPack pack, int index)
    {
        ground.mainTexture = pack.planetTex[index];
        if (index < pack.planetLook.Count) ground.terrain = pack.planetLook[index];
    }

    private static void SetTexture(GameObject obj, Texture2D texture) =>
        obj.GetComponent<MeshRenderer>()!.material!.mainTexture = texture;

    /// <summary>
    /// Where satellite <paramref name="idx"/> starts, drawn from the engine's generator. A planet's own moons come
    /// from its seed instead (<see cref="MoonLayout.For"/>), so that the gallery shows the moons the editor showed.
    /// </summary>
    [FixedName]
    public Vector3 SetSatellitePosition(int idx) => MoonLayout.Position(idx, Random.Range);

    /// <summary>Destroys water, halo, satellites and body at once; the vertex lists and angles stay.</summary>
    public void Remove()
    {
        if (waterObj != null)
            DestroyImmediate(waterObj);
        if (airObj != null)
            DestroyImmediate(airObj);
        foreach (var s in satelliteObj)
            DestroyImmediate(s);
        satelliteObj.Clear();
        if (PlanetObj != null)
            DestroyImmediate(PlanetObj);
        waterObj = null;
        airObj = null;
        PlanetObj = null;
        meshPtr = null;
        collider = null;
    }

    /// <summary>
    /// Turns body and water by <paramref name="x"/> (tilt) and <paramref name="y"/> (turn) degrees per
    /// second over this frame: a turn of angleX about Y, then a tilt of −angleY about world X.
    /// </summary>
    public void RoateObj(float x, float y)
    {
        float dt = Time.deltaTime;
        angleX += dt * y;
        angleY += dt * x;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angleY * Mathf.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleX * Mathf.Deg2Rad);
        if (PlanetObj != null)
            PlanetObj.transform.rotation = q;
        if (waterObj != null)
            waterObj.transform.rotation = q;
    }

    /// <summary>The turn a body is built with (it shows the side the camera frames).</summary>
    public const float FrontTurn = 180;

    /// <summary>Counts the turn from the body as built again, so a drag continues from what is shown.</summary>
    public void FaceFront()
    {
        angleX = FrontTurn;
        angleY = 0;
    }

    /// <summary>
    /// A drag of the pointer by <paramref name="pixels"/> this frame turns the body as the editor's Rotate tool does:
    /// sideways about its own axis, up and down as a tilt (half as much for a finger).
    /// </summary>
    public void TurnByDrag(Vector2 pixels, bool touch)
    {
        var d = pixels * 4f;
        RoateObj(touch ? d.Y * 0.5f : d.Y, -d.X);
    }

    /// <summary>The moved-vertex test that saving, uploading and exporting share.</summary>
    public static bool IsChanged(Vector3 current, Vector3 generated) =>
        Vector3.DistanceSquared(current, generated) >= ChangedDistanceSquared;

    /// <summary>True when some vertex has moved at least 1e-5 from where it was generated.</summary>
    public bool EnableSave()
    {
        for (int i = 0; i < vertex.Count; i++)
        {
            if (IsChanged(vertex[i], origin[i]))
                return true;
        }
        return false;
    }

    public int GetSatelliteCount() => satelliteObj.Count;

    public GameObject? GetPlanetObj() => PlanetObj;

    public List<Vector3> GetVertex() => vertex;

    [FixedName]
    public List<Vector3> GetOrigin() => origin;

    public Mesh? GetMesh() => meshPtr;

    [FixedName]
    public MeshCollider? GetCollider() => collider;

    public CameraWalk? GetCameraWalk() => cameraWalk;

    protected override void Update()
    {
        if (airObj != null && Camera.main is { } camera)
            airObj.transform.LookAt(camera.transform.position, Vector3.UnitY);
        float angle = 10f * Time.deltaTime;
        foreach (var s in satelliteObj)
            s.transform.RotateAround(Vector3.Zero, Vector3.UnitY, angle);
    }
}
