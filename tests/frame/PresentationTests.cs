/*
 * Drives camera, rotation, sprite, vibration and character components through a headless host and
 * compares where they end up with hand-computed values. A test builds its scene in the host's
 * Build callback, keeps the components in captured locals, advances frames with Step or
 * StepSeconds, then reads transforms, flags or logs. xUnit makes a new instance of the class per
 * test case, so cases share no host, and Dispose closes it.
 */
namespace Larkmoor.Tests.Frame;

public class PresentationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Camera_follow_without_a_target_stays_where_it_is()
    {
        // Assigned inside the Build callback; the compiler cannot see that, so the local needs a
        // starting value.
        CameraFollow follow = null;
        _host.Build(_ =>
        {
            follow = new GameObject("Cam").AddComponent<CameraFollow>();
            follow.Transform.Position = new Vector3(1, 2, 3);
            follow.distance = 5; follow.height = 4; follow.smoothness = 0.1f;
        });
        // camTarget stays null here. The comparison afterwards is exact, so even a tiny drift over
        // these thirty frames fails.
        _host.Step(30);
        Assert.Equal(new Vector3(1, 2, 3), follow.Transform.Position);
    }

    [Fact]
    public void Camera_follow_settles_behind_and_above_the_target_without_turning()
    {
        CameraFollow follow = null;
        Transform target = null;
        // A pitched rotation, unlike the default, shows whether the follow writes to it; the last
        // assertion wants it back unchanged.
        var rot = MathUtil.Euler(50, 0, 0);
        _host.Build(_ =>
        {
            target = new GameObject("Target").Transform;
            target.Position = new Vector3(2, 0, 6);
            follow = new GameObject("Cam").AddComponent<CameraFollow>();
            follow.Transform.Rotation = rot;
            follow.camTarget = target;
            follow.distance = 7; follow.height = 9; follow.smoothness = 0.2f;
        });
        // The rest point is the target plus height in Y and minus distance in Z: (2, 0 + 9, 6 - 7)
        // = (2, 9, -1). One frame must move the camera off the origin yet leave it more than one
        // unit short.
        _host.Step();
        var first = follow.Transform.Position;
        Assert.True(first.Length() > 0 && Vector3.Distance(first, new Vector3(2, 9, -1)) > 1f); // smoothed, not snapped
        _host.StepSeconds(3f);
        Assert.True(Vector3.Distance(new Vector3(2, 9, -1), follow.Transform.Position) < 0.01f);
        Assert.Equal(rot, follow.Transform.Rotation);
    }

    [Theory]
    [InlineData(1.3f, 1.3f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(9f, GameSettings.MaxZoom)]
    [InlineData(0.1f, GameSettings.MinZoom)]
    public void Camera_follow_stands_back_by_the_players_zoom_within_its_limits(float zoom, float applied)
    {
        CameraFollow follow = null;
        Transform target = null;
        // Set before the scene is built, so the follow works with this zoom from its first frame.
        // 9 and 0.1 lie outside the limits and must come out as MaxZoom and MinZoom.
        _host.Engine.Settings.CameraZoom = zoom;
        _host.Build(_ =>
        {
            target = new GameObject("Target").Transform;
            target.Position = new Vector3(2, 0, 6);
            follow = new GameObject("Cam").AddComponent<CameraFollow>();
            follow.camTarget = target;
            follow.distance = 7; follow.height = 9; follow.smoothness = 0.2f;
        });
        _host.StepSeconds(3f);
        Assert.Equal(applied, follow.Zoom, 3);
        // Zoom scales height and distance alike: at 1.3 the camera rests at Y = 11.7 and Z = 6 -
        // 9.1 = -3.1, while X stays with the target.
        Assert.True(Vector3.Distance(new Vector3(2, 9 * applied, 6 - 7 * applied), follow.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Face_to_camera_points_its_forward_axis_at_the_main_camera()
    {
        FaceToCamera face = null;
        _host.Build(_ =>
        {
            // The tag is what marks this object's camera as the main one.
            var cam = new GameObject("Main Camera") { Tag = Camera.MainTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 5, -5);
            face = new GameObject("Label").AddComponent<FaceToCamera>();
            face.Transform.Position = new Vector3(0, 0, 0);
        });
        _host.Step();
        var f = face.Transform.Forward;
        // The label sits at the origin, so the direction to the camera is the camera's own
        // position normalized, about (0, 0.707, -0.707).
        var want = Vector3.Normalize(new Vector3(0, 5, -5));
        Assert.True(Vector3.Distance(want, f) < 1e-3f, f.ToString());
    }

    [Fact]
    public void Endless_rotator_turns_once_every_period_about_its_own_vertical_axis()
    {
        EndlessRotator rot = null;
        _host.Build(_ =>
        {
            rot = new GameObject("Coin").AddComponent<EndlessRotator>();
            // Here _speed is the seconds per turn: 4 gives 90 degrees a second, so the readings
            // after 1, 3 and 5 seconds are 90, 270 and 450, which wraps to 90.
            rot._speed = 4f;
        });
        // The tween starts in the first frame and advances in that frame already.
        _host.StepSeconds(1f);
        Assert.InRange(rot.Transform.LocalEulerAngles.Y, 89.5f, 90.5f);
        _host.StepSeconds(2f);
        Assert.InRange(rot.Transform.LocalEulerAngles.Y, 269.5f, 270.5f); // beyond 180: the full turn, not the short way
        _host.StepSeconds(2f);
        Assert.InRange(rot.Transform.LocalEulerAngles.Y, 89.5f, 90.5f);
        // Shifting by half a degree around the wrap keeps a slightly negative angle near zero:
        // 359.99 becomes 360.49, wraps to 0.49 and ends as -0.01 instead of failing as 359.99.
        Assert.Equal(0f, MathUtil.Wrap360(rot.Transform.LocalEulerAngles.X + 0.5f) - 0.5f, 2);
    }

    [Fact]
    public void Sprite_controller_mirrors_by_the_horizontal_axis_and_walks_on_any_axis()
    {
        SpriteController sc = null;
        SpriteRenderer sprite = null;
        Animator anim = null;
        _host.Build(_ =>
        {
            var go = new GameObject("Sprite");
            sprite = go.AddComponent<SpriteRenderer>();
            anim = go.AddComponent<Animator>();
            sc = go.AddComponent<SpriteController>();
            sc._spriteRenderer = sprite;
            sc._animator = anim;
        });
        (float h, float v, bool flip, bool walk)[] steps =
        {
            (-1, 0, true, true),
            (0, 0, true, false),   // zero keeps the mirroring
            (0, 1, true, true),
            (0.5f, 0, false, true),
            (0, 0, false, false),
        };
        // The rows run in order on one sprite, because a row with zero horizontal input expects
        // the mirroring left by the row before it.
        foreach (var (h, v, flip, walk) in steps)
        {
            _host.Steer(new Vector2(h, v));
            _host.Step();
            Assert.Equal(flip, sprite.FlipX);
            Assert.Equal(walk, anim.GetBool("walk"));
        }
    }

    [Fact]
    public void Vibration_test_cycles_through_the_table_and_logs_each_click()
    {
        VibrationTest vt = null;
        _host.Build(_ => vt = new GameObject("Vibro").AddComponent<VibrationTest>());
        _host.Step();
        // The table has seven entries, so the eighth click is back at the first one and the
        // counter ends at 1. The -1 entry is logged without a number.
        for (int i = 0; i < 8; i++) vt.OnClickVibro();
        Assert.Equal(new long[] { -1, 1000, 500, 250, 100, 50, 10, -1 }, _host.Engine.Vibrations);
        Assert.Equal(new[] { "Bzzzz", "Bzzzz: 1000", "Bzzzz: 500", "Bzzzz: 250", "Bzzzz: 100", "Bzzzz: 50", "Bzzzz: 10", "Bzzzz" },
            _host.Logs.Lines.Where(l => l.StartsWith("Bzzzz")));
        Assert.Equal(1, vt._clicks);
    }

    [Fact]
    public void Meme_controller_walks_by_the_axes_faces_its_way_and_jumps_only_when_grounded()
    {
        MemeController mc = null;
        CharacterController mover = null;
        _host.Build(_ =>
        {
            var floor = new GameObject("Floor");
            // The box is one unit high and centred half a unit down, which puts its top at Y = 0.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var p = new GameObject("Meme");
            mover = p.AddComponent<CharacterController>();
            mc = p.AddComponent<MemeController>();
            mc._player = p;
        });
        // Lets the character come to rest on the floor; the jump below needs it grounded.
        _host.Step(10);
        Assert.True(mover.IsGrounded);
        _host.Steer(new Vector2(1, 0));
        _host.StepSeconds(1f);
        Assert.Equal(2f, mc.Transform.Position.X, 1);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), mc.Transform.Forward) < 1e-3f);

        _host.Steer(Vector2.Zero);
        _host.TapKey(Key.Space);
        // The launch speed is the square root of 29.43, about 5.42. The value read after the tap
        // has already lost one frame of gravity at 60 frames a second, about 0.16, leaving 5.26.
        float jumpV = MathF.Sqrt(1f * -3f * -9.81f);
        Assert.Equal(jumpV - 9.81f / 60f, mc.playerVelocity.Y, 2);
        _host.StepSeconds(0.2f);
        Assert.True(mc.Transform.Position.Y > 0.3f);
    }
}
