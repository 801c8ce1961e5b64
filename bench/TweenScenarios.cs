/*
 * Registers a frame benchmark of 50 objects with three tweens each, all built before the 120
 * warm-up and 2000 measured frames.
 */
namespace Larkmoor.Bench;

public static partial class Scenarios
{
    /// <summary>150 tweens running (endless full turns, jumps, punches, a sequence): the tween phase alone.</summary>
    private static void RegisterTweens() => Add("tweens-150", () =>
    {
        using var host = new HeadlessHost(recordSounds: false);
        host.Build(_ =>
        {
            for (int i = 0; i < 50; i++)
            {
                var o = new GameObject("o" + i).Transform;
                // -1 loops without end, so the short turn outlasts the run; the other two have
                // long durations instead.
                o.DoLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetLoops(-1);
                o.DoJump(new Vector3(i, 0, 0), 1, 2, 1000f);
                o.DoPunchScale(Vector3.One, 1000f);
            }
        });
        FrameBench.Measure("tweens-150", host, 120, 2000);
    });
}
