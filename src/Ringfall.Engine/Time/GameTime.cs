namespace Ringfall.Engine;

/// <summary>Frame time, scaled game time, the fixed step and real time of one host.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of one physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame the game simulates; a longer stall is cut so nothing jumps or spirals.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Most fixed steps one frame may run; leftover time is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private float _timeScale = 1f;

    internal GameTime(TimeProvider clock) => Clock = clock;

    /// <summary>Wall-clock dates (faked in tests).</summary>
    public TimeProvider Clock { get; }

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double TimeAsDouble { get; internal set; }
    public float Now => (float)TimeAsDouble;
    public double UnscaledTime { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public int FrameCount { get; internal set; }
    public float FixedDeltaTime => FixedStep;
    public bool InFixedStep { get; internal set; }
    internal double FixedAccumulator { get; set; }

    /// <summary>Scale of game time: 0 pauses, 1 is normal.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Local wall-clock date and time, for dates a person reads; elapsed time is measured on <see cref="UtcNow"/>.</summary>
    public DateTime LocalNow => Clock.GetLocalNow().DateTime;

    public DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;
}
