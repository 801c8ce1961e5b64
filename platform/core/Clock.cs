namespace Larkmoor.Platform;

/// <summary>Frame time of one engine. Game time is scaled; real time is the host's wall clock.</summary>
public sealed class Clock
{
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double GameTimeD { get; internal set; }
    public float GameTime => (float)GameTimeD;
    public double RealTimeD { get; internal set; }
    public float RealTimeSinceStartup => (float)RealTimeD;
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; internal set; }
    public int TargetFrameRate { get; set; } = -1;
}

/// <summary>Time of the running engine (see <see cref="Clock"/>).</summary>
public static class Time
{
    private static Clock C => Engine.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float GameTime => C.GameTime;
    public static float RealTimeSinceStartup => C.RealTimeSinceStartup;
    public static long FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
}

public static class Application
{
    public static int TargetFrameRate { get => Engine.Current.Clock.TargetFrameRate; set => Engine.Current.Clock.TargetFrameRate = value; }
    public static bool IsPaused => Engine.Current.IsPaused;
}
