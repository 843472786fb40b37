using System.Numerics;
using Splotch.Engine.Content;
using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;
using Splotch.Engine.Storage;

namespace Splotch.Game.Tests.Support;

/// <summary>A game world for tests: the shipped content or scenes built in code, an in-memory store and a fixed clock.</summary>
public sealed class TestGame
{
    public const float FrameTime = 1f / 60f;

    private static readonly Lazy<ContentLibrary> ShippedContent = new(() => GameContent.Load());
    private static readonly Lazy<ContentLibrary> ShippedContentAndFixtures = new(() => GameContent.Load(fixturesRoot: FixturesRoot));
    private static readonly Lazy<ServicesSettings> ShippedServices = new(() => ServicesSettings.Load(ShippedContent.Value));

    private TestGame(ContentLibrary content, MemoryProgressStore store, FixedEnvironment environment, int seed)
    {
        Store = store;
        Environment = environment;
        World = new World(content, store, environment, seed);
    }

    public World World { get; }

    public MemoryProgressStore Store { get; }

    public FixedEnvironment Environment { get; }

    /// <summary>The shipped content, loaded once per test run.</summary>
    public static ContentLibrary Content => ShippedContent.Value;

    /// <summary>The test scenes beside the shipped content: their build order, scenes and replays.</summary>
    public static string FixturesRoot => Path.Combine(Path.GetDirectoryName(GameContent.FindRoot())!, "tests", "fixtures", "content");

    /// <summary>Starts the shipped game as a launch does, with <paramref name="scene"/> in place of the first scene the boot scene asks for.</summary>
    public static TestGame Launch(string? scene = null, Action<MemoryProgressStore>? prepareStore = null, SystemLanguage language = SystemLanguage.English, DateTime? now = null, int seed = 1) =>
        Launch(Content, scene, prepareStore, language, now, seed);

    /// <summary>Starts the shipped game with the test scenes added, in <paramref name="scene"/>, one of them.</summary>
    public static TestGame LaunchFixture(string scene) => Launch(ShippedContentAndFixtures.Value, scene, null, SystemLanguage.English, null, 1);

    private static TestGame Launch(ContentLibrary content, string? scene, Action<MemoryProgressStore>? prepareStore, SystemLanguage language, DateTime? now, int seed)
    {
        var store = new MemoryProgressStore();
        prepareStore?.Invoke(store);
        var game = new TestGame(content, store, new FixedEnvironment(now ?? new DateTime(2026, 12, 18, 10, 14, 0), language), seed);
        LocalServices.Install(game.World, ShippedServices.Value, analyticsToFile: false, Path.GetTempPath());
        game.World.Start(scene);
        return game;
    }

    /// <summary>A world whose only scene is made of <paramref name="roots"/>, built in code; scripts are the game's.</summary>
    public static TestGame FromObjects(string sceneName, params SceneObject[] roots) =>
        FromObjects(sceneName, null, roots);

    public static TestGame FromObjects(string sceneName, Action<MemoryProgressStore>? prepareStore, params SceneObject[] roots) =>
        FromScenes(prepareStore, Scene(sceneName, roots));

    /// <summary>A world over scenes built in code, in this build order; the first one is loaded.</summary>
    public static TestGame FromScenes(Action<MemoryProgressStore>? prepareStore, params SceneDefinition[] scenes) =>
        FromScenes(prepareStore, new Dictionary<string, float>(), scenes);

    /// <summary>A world over scenes built in code that knows these clips by name and length in seconds, and the shipped texts.</summary>
    public static TestGame FromScenes(Action<MemoryProgressStore>? prepareStore, IReadOnlyDictionary<string, float> clips, params SceneDefinition[] scenes)
    {
        var store = new MemoryProgressStore();
        prepareStore?.Invoke(store);
        var content = ContentLibrary.FromScenes(GameScripts.CreateRegistry(), clips, Content.Texts, scenes);
        var game = new TestGame(content, store, new FixedEnvironment(new DateTime(2026, 12, 18, 10, 14, 0), SystemLanguage.English), 1);
        game.World.Start();
        return game;
    }

    /// <summary>A scene built in code, for <see cref="FromScenes"/>.</summary>
    public static SceneDefinition Scene(string name, params SceneObject[] roots) => new(name, name + ".yaml", roots);

    public void RunFrames(int count, float frameTime = FrameTime)
    {
        for (var i = 0; i < count; i++)
        {
            World.RunFrame(frameTime);
        }
    }

    public void RunSeconds(double seconds, float frameTime = FrameTime) =>
        RunFrames((int)Math.Ceiling(seconds / frameTime - 1e-9), frameTime);

    /// <summary>Taps the screen where the main camera shows this object, in the next frame.</summary>
    public void Tap(SceneObject target)
    {
        var camera = World.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        World.Input.PointerPressed = true;
        World.Input.PointerPosition = camera.WorldToScreen(target.Transform.Position);
        World.RunFrame(FrameTime);
    }

    public SceneObject Find(string name) => World.Objects.Find(name) ?? throw new InvalidOperationException($"No active object '{name}'.");

    /// <summary>A bare object with a main camera at the origin, as most fixture scenes need.</summary>
    public static SceneObject CameraObject(string name = "Main Camera")
    {
        var camera = new SceneObject(name);
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent(new Splotch.Engine.Rendering.Camera());
        return camera;
    }
}
