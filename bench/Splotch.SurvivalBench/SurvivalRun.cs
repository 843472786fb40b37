using Splotch.Engine.Content;
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;
using Splotch.Engine.Storage;
using Splotch.Game;
using Splotch.Game.Foundation;

namespace Splotch.SurvivalBench;

/// <summary>One survival run from the launch, headless at 60 frames a second, steered by the pilot.</summary>
public sealed class SurvivalRun
{
    public const float FrameTime = 1f / 60f;

    private static readonly Lazy<ContentLibrary> Content = new(() => GameContent.Load());
    private static readonly Lazy<ServicesSettings> Services = new(() => ServicesSettings.Load(Content.Value));

    public SurvivalRun(int seed)
    {
        World = new World(Content.Value, new MemoryProgressStore(), new FixedEnvironment(new DateTime(2026, 12, 18, 10, 14, 0), SystemLanguage.English), seed);
        LocalServices.Install(World, Services.Value, analyticsToFile: false, Path.GetTempPath());
        World.Start(SceneNames.Survival);
    }

    public World World { get; }

    public SurvivalPilot Pilot { get; } = new();

    public int Frame { get; private set; }

    /// <summary>True once the run's hero has been on the course and is gone: it died.</summary>
    public bool HeroDied => Frame > 1 && World.Objects.Find(ObjectNames.Face) is null;

    /// <summary>Lets the pilot set this frame's input; <paramref name="adjust"/> may overrule it.</summary>
    public void Steer(Action<Engine.Input.InputState, int>? adjust = null)
    {
        Pilot.Steer(World);
        adjust?.Invoke(World.Input, Frame);
    }

    public void RunFrame()
    {
        World.RunFrame(FrameTime);
        Frame++;
    }
}
