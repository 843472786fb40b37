using Splotch.Engine.Input;
using Splotch.Engine.Storage;
using Splotch.Game.Ghost;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Ghost;

/// <summary>Shipped levels launched with ghosts kept in a temporary folder, and level 1's solution to race.</summary>
public sealed class GhostFixture : IDisposable
{
    public GhostFixture()
    {
        Folder = new GhostFolder(Path.Combine(Path.GetTempPath(), "splotch-ghosts-" + Guid.NewGuid().ToString("N")));
    }

    public GhostFolder Folder { get; }

    public static InputScript Solution => InputScript.Load(Path.Combine(TestGame.Content.Root, "replays", "1.input"));

    /// <summary>Level 1's solution with the hero waiting at the start for <paramref name="frames"/> frames first.</summary>
    public static InputScript LateSolution(int frames)
    {
        var lines = File.ReadAllLines(Path.Combine(TestGame.Content.Root, "replays", "1.input"))
            .Where(line => line.StartsWith('f'))
            .Select(line =>
            {
                var space = line.IndexOf(' ');
                var frame = int.Parse(line[1..space], System.Globalization.CultureInfo.InvariantCulture);
                return $"f{frame + frames}{line[space..]}";
            });
        return InputScript.Parse(string.Join('\n', lines), "late solution");
    }

    public TestGame Launch(string level, Action<MemoryProgressStore>? prepareStore = null, bool visible = true)
    {
        var game = TestGame.Launch(level, prepareStore);
        Ghosts.Install(game.World, Folder, visible);
        return game;
    }

    /// <summary>Runs <paramref name="seconds"/> of frames with the script's input, as the headless runner does.</summary>
    public static void Play(TestGame game, InputScript? script, double seconds, float frameTime = TestGame.FrameTime, Action? afterFrame = null)
    {
        var frames = (int)Math.Ceiling(seconds / frameTime - 1e-9);
        for (var frame = 0; frame < frames; frame++)
        {
            script?.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds);
            game.World.RunFrame(frameTime);
            afterFrame?.Invoke();
        }
    }

    /// <summary>A store that holds level 1's best from <see cref="Solution"/>, with its ghost in <see cref="Folder"/>.</summary>
    public float RecordBest()
    {
        var game = Launch("1");
        Play(game, Solution, 30);
        return game.Store.GetFloat("1t");
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder.Path))
        {
            Directory.Delete(Folder.Path, recursive: true);
        }
    }
}
