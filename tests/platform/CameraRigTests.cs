/*
 * Checks how a CameraBrain picks a virtual camera and blends its view between that camera and its
 * own transform. The constructor builds a main camera, a target and a switched-off virtual camera,
 * then steps one frame, so tests begin on the main view. They switch or destroy cameras, step the
 * host and compare ViewPosition with the expected point. A blend lasts 60 frames.
 */
namespace Larkmoor.Tests.Platform;

public sealed class CameraRigTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private CameraBrain _brain;
    private VirtualCamera _vcam;
    private GameObject _target;

    private static readonly Vector3 CameraPos = new(0, 10, -10);

    public CameraRigTests()
    {
        _host.Build(e =>
        {
            var cam = new GameObject("Main Camera");
            cam.Transform.Position = CameraPos;
            cam.Transform.LookAt(Vector3.Zero);
            _brain = cam.AddComponent<CameraBrain>();
            _target = new GameObject("Cafe");
            _target.Transform.Position = new Vector3(20, 0, 0);
            var v = new GameObject("Reveal Camera");
            _vcam = v.AddComponent<VirtualCamera>();
            _vcam.Follow = _target.Transform;
            _vcam.LookAt = _target.Transform;
            _vcam.Offset = new Vector3(0, 4, -6);
            v.SetActive(false);
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Worked out anew on every read, so it stays right after a test moves the target.
    /// </summary>
    private Vector3 VcamPos => _target.Transform.Position + _vcam.Offset;

    private static void Near(Vector3 a, Vector3 b, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(a, b) <= eps, $"expected {a}, got {b}");

    [Fact]
    public void Without_a_virtual_camera_the_view_is_the_main_camera()
    {
        _host.Step(5);
        Near(CameraPos, _brain.ViewPosition);
        Assert.Null(_brain.ActiveVirtualCamera);
        Assert.False(_brain.IsBlending);
    }

    [Fact]
    public void Switching_on_blends_in_eased_over_a_second_and_switching_off_blends_back()
    {
        _vcam.GameObject.SetActive(true);
        _host.Step();
        Assert.Same(_vcam, _brain.ActiveVirtualCamera);
        Assert.True(_brain.IsBlending);
        float total = Vector3.Distance(CameraPos, VcamPos);
        // The step after switching on is the first blend frame, so 14 more make 15 of 60. Linear
        // motion would give 0.25 here, which the range excludes; at frame 30 the easing has
        // covered exactly half.
        _host.Step(14); // a quarter of the way in time
        float quarter = Vector3.Distance(CameraPos, _brain.ViewPosition) / total;
        Assert.InRange(quarter, 0.05f, 0.22f); // eased: slow start
        _host.Step(15);
        Near(Vector3.Lerp(CameraPos, VcamPos, 0.5f), _brain.ViewPosition, 0.01f);
        _host.Step(30);
        Assert.False(_brain.IsBlending);
        Near(VcamPos, _brain.ViewPosition);
        var look = Vector3.Transform(Vector3.UnitZ, _brain.ViewRotation);
        Near(Vector3.Normalize(_target.Transform.Position - VcamPos), look);

        _vcam.GameObject.SetActive(false);
        _host.Step();
        Assert.Null(_brain.ActiveVirtualCamera);
        Assert.True(_brain.IsBlending);
        _host.Step(29);
        Near(Vector3.Lerp(VcamPos, CameraPos, 0.5f), _brain.ViewPosition, 0.01f);
        _host.Step(30);
        Assert.False(_brain.IsBlending);
        Near(CameraPos, _brain.ViewPosition);
        // The blend changes the view values only: the brain's own transform keeps its pose, which
        // is what it blends back to.
        Assert.True(MathUtil.Angle(_brain.Transform.Rotation, _brain.ViewRotation) < 0.01f);
    }

    [Fact]
    public void The_view_follows_a_moving_target_once_blended_in()
    {
        _vcam.GameObject.SetActive(true);
        _host.Step(61);
        _target.Transform.Position += new Vector3(0, 0, 5);
        // Once the blend is over, a single frame must bring the view fully to the moved target,
        // without lag.
        _host.Step();
        Near(VcamPos, _brain.ViewPosition);
    }

    [Fact]
    public void Switching_off_mid_blend_turns_back_without_a_jump()
    {
        _vcam.GameObject.SetActive(true);
        _host.Step(30);
        var before = _brain.ViewPosition;
        _vcam.GameObject.SetActive(false);
        _host.Step();
        // The whole path is about 21.3 units long, so 0.2 allows less than a hundredth of it in
        // the frame that turns the blend around.
        Assert.True(Vector3.Distance(before, _brain.ViewPosition) < 0.2f);
        _host.Step(60);
        Near(CameraPos, _brain.ViewPosition);
    }

    [Fact]
    public void Higher_priority_wins_and_a_destroyed_camera_hands_back()
    {
        // Has no target, so its view is its own position. The reveal camera beats its priority of
        // 5 with the default one.
        var other = new GameObject("Close").AddComponent<VirtualCamera>();
        other.Transform.Position = new Vector3(-5, 2, 0);
        other.Priority = 5;
        _vcam.GameObject.SetActive(true);
        _host.Step();
        Assert.Same(_vcam, _brain.ActiveVirtualCamera);
        _host.Step(60);
        Component.Destroy(_vcam.GameObject);
        // The first of these steps carries out the destroy; the 61 that follow cover the full
        // blend to the other camera.
        _host.Step(2);
        Assert.Same(other, _brain.ActiveVirtualCamera);
        _host.Step(61);
        Near(new Vector3(-5, 2, 0), _brain.ViewPosition);
    }
}
