using Larkmoor.Platform;

namespace Larkmoor.Tests.Platform;

public class ShadowRefreshTests
{
    /// <summary>Feeds (view, casters) pairs frame by frame; returns which frames drew.</summary>
    private static string Run(params (int View, int Casters)[] frames)
    {
        var refresh = new ShadowRefresh();
        return string.Concat(frames.Select(f => refresh.Due(f.View, f.Casters) ? "D" : "."));
    }

    [Fact]
    public void A_still_scene_is_drawn_once()
        => Assert.Equal("D....", Run((1, 1), (1, 1), (1, 1), (1, 1), (1, 1)));

    [Fact]
    public void While_things_keep_changing_every_second_frame_is_drawn()
        => Assert.Equal("D.D.D.", Run((1, 1), (1, 2), (1, 3), (2, 3), (2, 4), (3, 4)));

    [Fact]
    public void A_change_after_a_still_frame_is_drawn_at_once_and_a_deferred_change_is_not_lost()
    {
        // The casters move at frame 2 (right after a drawing: deferred) and then stand still:
        // frame 3 must still draw them, since the map holds frame 1's places.
        Assert.Equal("D.D..D", Run((1, 1), (1, 2), (1, 2), (1, 2), (1, 2), (5, 2)));
    }
}
