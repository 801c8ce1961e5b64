using Larkmoor.Content;

namespace Larkmoor.Tests.Frame;

/// <summary>How the level camera frames the hall at the player's zoom and the window's shape.</summary>
public class CameraFramingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private CameraFollow Load(string scene, float zoom, int width = 1280, int height = 720)
    {
        _host.Engine.Settings = new GameSettings { CameraZoom = zoom };
        _host.Engine.ScreenWidth = width; _host.Engine.ScreenHeight = height;
        _host.Load(scene);
        _host.Step();
        return LevelCommon.Current.Rig.CameraFollow;
    }

    [Theory]
    [InlineData(LevelsManager.SCENE_LEVEL_01, 1280, 720)]
    [InlineData(LevelsManager.SCENE_LEVEL_03, 1280, 720)]
    [InlineData(LevelsManager.SCENE_LEVEL_02, 900, 700)]
    [InlineData(LevelsManager.SCENE_LEVEL_03, 1920, 1080)]
    [InlineData(LevelsManager.SCENE_LEVEL_01, 1280, 800)]
    [InlineData(LevelsManager.SCENE_LEVEL_01, 1024, 768)]
    [InlineData(LevelsManager.SCENE_LEVEL_01, 720, 1280)]
    public void At_the_default_zoom_the_whole_hall_is_in_view_and_the_camera_stands_still(string scene, int w, int h)
    {
        var follow = Load(scene, GameSettings.DefaultZoom, w, h);
        float zoom = follow.ViewZoom;
        var (back, ahead, half) = follow.Reach(zoom);
        var player = follow.camTarget;
        var goals = new List<Vector3>();
        foreach (var at in new[] { new Vector3(-8, 0, -8), new Vector3(8, 0, 8), new Vector3(0, 0, -4) })
        {
            player.Position = at;
            var f = follow.Framed(at, zoom);
            Assert.True(f.Z - back <= follow.minZ + 0.01f && f.Z + ahead >= follow.maxZ - 0.01f, $"z from {f.Z - back} to {f.Z + ahead}");
            Assert.True(f.X - half <= follow.minX + 0.01f && f.X + half >= follow.maxX - 0.01f, $"x from {f.X - half} to {f.X + half}");
            goals.Add(follow.Goal());
        }
        // ... and fills the window one way: its width meets the view's edges, or its depth fills
        // the view's height but for the bands kept for the lines at the top and the bottom.
        bool depthFills = MathF.Abs(back + ahead - (follow.maxZ - follow.minZ) / CameraFollow.FloorShareOfHeight) < 0.05f;
        // (the width at the floor's front edge, which lies nearer the camera than the framed point)
        float along = MathF.Sqrt(follow.height * follow.height + follow.distance * follow.distance) * zoom;
        float nearHalf = half * (along - (follow.maxZ - follow.minZ) / 2 * follow.distance * zoom / along) / along;
        bool widthFills = MathF.Abs(2 * nearHalf - (follow.maxX - follow.minX)) < 0.05f;
        Assert.True(depthFills || widthFills, $"view {back + ahead:0.00} deep and {2 * nearHalf:0.00} wide at the front for a floor {follow.maxZ - follow.minZ:0.00} by {follow.maxX - follow.minX:0.00}");
        Assert.True(2 * nearHalf >= follow.maxX - follow.minX - 0.05f, "the floor's front edge is cut at the sides");
        Assert.All(goals, g => Assert.Equal(goals[0], g));
        // The camera starts where it is heading, and the floor it frames holds the hall.
        Assert.True(follow.maxZ > LevelCommon.HallHalfSize && follow.minZ < -LevelCommon.HallHalfSize);
    }

    [Fact]
    public void Zoomed_in_the_camera_follows_the_player_but_stops_at_the_walls()
    {
        var follow = Load(LevelsManager.SCENE_LEVEL_03, GameSettings.MinZoom);
        float zoom = follow.ViewZoom;
        var (back, ahead, _) = follow.Reach(zoom);
        Assert.True(back + ahead < follow.maxZ - follow.minZ, "zoomed in, the view is smaller than the hall");
        float mid = (follow.minZ + back + follow.maxZ - ahead) / 2;
        var cases = new[]
        {
            (player: -9f, framed: follow.minZ + back),   // near the front wall: the view stops at it
            (player: 9f, framed: follow.maxZ - ahead),   // at the back wall
            (player: mid, framed: mid),                   // in between: right on the player
        };
        foreach (var (z, framed) in cases)
        {
            var f = follow.Framed(new Vector3(0, 0, z), zoom);
            Assert.Equal(framed, f.Z, 3);
            Assert.InRange(z, f.Z - back, f.Z + ahead); // the player stays in view
        }
        // The camera glides there: after a few seconds it looks at the clamped point.
        follow.camTarget.Position = new Vector3(0, 0, -9);
        _host.Step(300);
        Assert.Equal(follow.Goal().Z, follow.Transform.Position.Z, 2);
        Assert.Equal(follow.minZ + back - follow.distance * zoom, follow.Transform.Position.Z, 2);
    }

    [Fact]
    public void Without_bounds_the_camera_keeps_its_offset_from_the_target()
    {
        CameraFollow follow = null;
        _host.Build(_ =>
        {
            var target = new GameObject("Target").Transform;
            target.Position = new Vector3(30, 0, -40);
            follow = new GameObject("Cam").AddComponent<CameraFollow>();
            follow.camTarget = target;
            follow.distance = 5; follow.height = 4;
        });
        _host.Step();
        // Height is added to y and distance taken from z: 0 + 4 = 4 and -40 - 5 = -45.
        Assert.Equal(new Vector3(30, 4, -45), follow.Goal());
    }
}
