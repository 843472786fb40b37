namespace Splotch.Engine.Runtime;

/// <summary>Frame time, the fixed physics step, game time and the global time scale.</summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step in seconds.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>At most this much real time is simulated per frame, so a stall never bursts into catch-up steps.</summary>
    public const float MaxFrameTime = 0.1f;

    private float _timeScale = 1f;

    /// <summary>The frame's time step in seconds, scaled; 0 while the time scale is 0.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The frame's real time step in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The physics step as scripts read it inside a physics step.</summary>
    public float FixedDeltaTime => PhysicsStep;

    /// <summary>Scaled game time since start, in seconds.</summary>
    public double GameSeconds { get; private set; }

    /// <summary>Real time since start, in seconds.</summary>
    public double RealSeconds { get; private set; }

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>
    /// The host's game speed (a slower game for players who ask for one), 1 by default. It scales game
    /// time as <see cref="TimeScale"/> does, but scripts leave it alone: a lesson that freezes and
    /// resumes the game resumes it at this speed.
    /// </summary>
    public float SpeedFactor
    {
        get;
        set => field = value > 0f ? value : 1f;
    } = 1f;

    internal float PhysicsAccumulator { get; set; }

    /// <summary>How far the game has run into the next physics step, 0 … 1: where a drawing between two physics poses stands.</summary>
    public float PhysicsStepFraction => Math.Clamp(PhysicsAccumulator / PhysicsStep, 0f, 1f);

    internal void BeginFrame(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaxFrameTime);
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale * SpeedFactor;
        RealSeconds += realDelta;
        GameSeconds += DeltaTime;
        PhysicsAccumulator += DeltaTime;
        FrameCount++;
    }
}
