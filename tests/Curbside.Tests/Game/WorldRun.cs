using System.Numerics;
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Storage;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

/// <summary>
/// A small world for the player, money and unlock mechanics: a headless host, the stat store on an in-memory (or
/// given) data folder, the object pools of the money prefabs, a haptics controller, a joystick without a screen, and
/// the real prefab templates. No first scene, no HUD: the mechanics fall back to their neutral paths without them.
/// </summary>
internal sealed class WorldRun : IDisposable
{
    public const string Brick = "Prefabs/Game/MoneyBrick";
    public const string Gold = "Prefabs/Game/GoldPiece";
    public const string Coin = "Prefabs/Game/TailCoin";

    private string? _assetsCopy;

    /// <param name="templates">Extra templates (path → JSON) written beside a copy of the real prefabs.</param>
    public WorldRun(string? dataDir = null, bool tail = false, bool startLevel = true, IReadOnlyDictionary<string, string>? templates = null)
    {
        Host = new HeadlessHost();
        if (dataDir != null)
        {
            Prefs.Open(dataDir);
        }
        else
        {
            Prefs.Use(PreferenceStore.CreateInMemory());
        }

        PlayerStats.Initialize(PlayerData.Stats);
        if (tail)
        {
            GameConfig.TailMoneyStackEnabled.TryUpdateValue(new Dictionary<string, string> { ["TailMoneyStackEnabled"] = "true" });
        }

        Library = Host.GetService<TemplateLibrary>();
        if (templates != null)
        {
            _assetsCopy = CopyPrefabs(templates);
            Library.AssetsRoot = _assetsCopy;
        }

        var world = Host.World;
        world.BeginBatch();
        var pooling = new SceneObject("Pools").AddComponent<ObjectPooling>();
        pooling.Configure(
        [
            new ObjectData { ObjectPrefab = Library.Get(Brick), Count = 40 },
            new ObjectData { ObjectPrefab = Library.Get(Gold), Count = 10 },
            new ObjectData { ObjectPrefab = Library.Get(Coin), Count = 10 },
        ], InitAction.Awake, ZoneSwitchAction.Destroy);
        world.EndBatch();
        Haptics = new SceneObject("Haptics").AddComponent<HapticController>();
        Joystick = new SceneObject("Joystick").AddComponent<Joystick>();
        if (startLevel)
        {
            StartRoot();
        }

        Host.Step();
    }

    public HeadlessHost Host { get; }

    public TemplateLibrary Library { get; }

    public HapticController Haptics { get; }

    public Joystick Joystick { get; }

    public ScriptedInput Input => Host.GetService<InputSystem>().Scripted;

    public HapticsService HapticsRecord => Host.GetService<HapticsService>();

    /// <summary>A game root that counts as initialised (remote settings available), without loading any level.</summary>
    public void StartRoot()
    {
        var root = new SceneObject("GameRoot").AddComponent<GameController>();
        root.IsInitialized = true;
    }

    public SceneObject Place(string template, Vector3 position) => Library.Instantiate(template, null, position);

    public PlayerController Player(Vector3 position) => Place("Prefabs/Game/Player", position).GetComponent<PlayerController>()!;

    public static BoxCollider Ground()
    {
        var ground = new SceneObject("Ground").AddComponent<BoxCollider>();
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Size = new Vector3(200f, 1f, 200f);
        return ground;
    }

    /// <summary>Holds the move keys for a stick direction (x right, y up the screen).</summary>
    public void HoldKeys(bool up = false, bool down = false, bool left = false, bool right = false)
    {
        Input.SetKey(Key.W, up);
        Input.SetKey(Key.S, down);
        Input.SetKey(Key.A, left);
        Input.SetKey(Key.D, right);
    }

    public void ReleaseKeys() => Input.ReleaseAll();

    /// <summary>A finger on the joystick pushing <paramref name="stick"/> (each axis −1 … 1, y up).</summary>
    public void HoldStick(Vector2 stick)
    {
        var center = new Vector2(640f, 360f);
        var at = center + new Vector2(stick.X * 100f, -stick.Y * 100f);
        Input.Press(at);
        Joystick.Press(center);
        Joystick.Drag(at);
    }

    public void LiftStick()
    {
        Input.Release();
        Joystick.Release();
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public bool Until(Func<bool> condition, float maxSeconds = 10f) => Host.StepUntil(condition, maxSeconds);

    public void Dispose()
    {
        Prefs.Close();
        Host.Dispose();
        if (_assetsCopy != null && Directory.Exists(_assetsCopy))
        {
            Directory.Delete(_assetsCopy, recursive: true);
        }
    }

    private static string CopyPrefabs(IReadOnlyDictionary<string, string> templates)
    {
        string source = TemplateLibrary.FindAssetsDirectory()!;
        string root = Path.Combine(Path.GetTempPath(), "curbside-world-" + Guid.NewGuid().ToString("N"));
        string prefabs = Path.Combine(source, "Prefabs");
        foreach (string file in Directory.EnumerateFiles(prefabs, "*.json", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, "Prefabs", Path.GetRelativePath(prefabs, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        foreach (var (path, json) in templates)
        {
            string file = Path.Combine(root, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }

        return root;
    }
}
