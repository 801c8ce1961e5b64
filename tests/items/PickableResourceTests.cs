/*
 * Follows a piece from resting on its board through being cut loose, becoming pickable after a
 * delay, being picked and deleted, and being restored. The constructor builds the board and one
 * piece, and the tests drive it with CutLoose, Pick, Delete and Restore while the host steps
 * physics and the delay at 60 frames a second. The scene has no floor, so a loose piece keeps
 * falling.
 */
namespace Larkmoor.Tests.Items;

public class PickableResourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private PickableResource _piece;
    private Transform _board, _elsewhere;
    /// <summary>
    /// World-space pose the piece starts with and Restore must bring back, 0.1 above the board's
    /// own position.
    /// </summary>
    private static readonly Vector3 Rest = new(1, 0.8f, -2);
    private static readonly Quaternion RestRotation = MathUtil.Euler(0, 40, 0);

    public PickableResourceTests()
    {
        _host.Build(_ =>
        {
            _board = new GameObject("Board").Transform;
            _board.Position = new Vector3(1, 0.7f, -2);
            _elsewhere = new GameObject("Hand").Transform;
            _elsewhere.Position = new Vector3(-3, 1, 4);
            var go = new GameObject("Piece", _board) { Layer = GameLayers.Pieces };
            go.Transform.Position = Rest;
            go.Transform.Rotation = RestRotation;
            go.Transform.LocalScale = new Vector3(0.8f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
            // Kinematic until it is cut loose, or gravity would pull it off the board before a
            // test begins.
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.AddComponent<TrailEffect>().Enabled = false;
            _piece = go.AddComponent<PickableResource>();
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Cut loose as a zone does: free body, no parent, pick delay running.</summary>
    private void CutLoose()
    {
        _piece.Body.IsKinematic = false;
        _piece.Transform.SetParent(null, true);
        _piece.ActivatePick();
    }

    [Fact]
    public void A_loose_piece_that_falls_out_of_the_level_counts_as_taken()
    {
        var deleted = new List<PickableResource>();
        _piece.OnDeleted += deleted.Add;
        CutLoose();
        _host.StepSeconds(5); // no floor here: it falls, still far above the line
        Assert.Empty(deleted);
        // At most 1200 frames, 20 s more of falling, so a piece that is never reported fails the
        // test instead of hanging it.
        Assert.True(_host.StepUntil(() => deleted.Count == 1, 60 * 20));
        Assert.False(_piece.GameObject.ActiveSelf);
        _host.Step(10);
        Assert.Single(deleted); // once
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_cut_piece_becomes_pickable_exactly_after_its_delay_and_stays_so(float delay)
    {
        _piece._pickDelay = delay;
        CutLoose();
        // A delay of 2 s is 120 frames: after 119 the piece must still refuse, after one more it
        // must accept. For 0.5 s the change comes at frame 30.
        int frames = (int)MathF.Round(delay * 60);
        _host.Step(frames - 1);
        Assert.False(_piece.CanPick);
        _host.Step();
        Assert.True(_piece.CanPick);
        _host.StepSeconds(5f);
        Assert.True(_piece.CanPick);
    }

    [Fact]
    public void Pick_takes_the_piece_out_of_play_and_Delete_hides_it_and_tells_with_the_piece()
    {
        CutLoose();
        _host.StepSeconds(2f);
        var told = new List<PickableResource>();
        _piece.OnDeleted += told.Add;

        _piece.Pick();
        Assert.False(_piece.CanPick);
        Assert.True(_piece.Body.IsKinematic);
        Assert.True(_piece.GetComponent<TrailEffect>().Enabled);
        Assert.Empty(told);

        _piece.Delete();
        Assert.False(_piece.GameObject.ActiveSelf);
        Assert.Equal(new[] { _piece }, told);
    }

    [Fact]
    public void Restore_puts_a_hidden_shrunk_piece_back_on_the_board_with_its_saved_pose()
    {
        // Waiting 2.5 s lets the pick delay run out first, so it cannot make the piece pickable
        // again after Restore.
        CutLoose();
        _host.StepSeconds(2.5f);
        _piece.Pick();
        // Parent, local position and scale are all changed as a carrier might, so Restore has to
        // set each of them back itself.
        _piece.Transform.SetParent(_elsewhere, true);
        _piece.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        _piece.Transform.LocalScale = Vector3.Zero;
        _piece.Delete();

        _piece.Restore();
        var t = _piece.Transform;
        Assert.True(_piece.GameObject.ActiveSelf);
        Assert.Same(_board, t.Parent);
        Assert.True(Vector3.Distance(Rest, t.Position) < 1e-5f);
        Assert.True(MathUtil.Angle(RestRotation, t.Rotation) < 0.01f);
        Assert.Equal(new Vector3(0.8f), t.LocalScale);
        Assert.True(_piece.Body.IsKinematic);
        Assert.False(_piece.GetComponent<TrailEffect>().Enabled);
        Assert.False(_piece.CanPick);
        _host.StepSeconds(1f);
        Assert.True(Vector3.Distance(Rest, t.Position) < 1e-4f); // kinematic: it stays put
    }

    [Fact]
    public void Restore_during_the_delay_leaves_the_piece_on_the_board_but_the_running_delay_still_makes_it_pickable()
    {
        CutLoose();
        // One second is still inside the delay and two reach its end. Restore does not stop the
        // timer, so CanPick turns true while the piece lies on its board.
        _host.StepSeconds(1f);
        _piece.Restore();
        Assert.Same(_board, _piece.Transform.Parent);
        Assert.False(_piece.CanPick);
        _host.StepSeconds(1f);
        Assert.True(_piece.CanPick);
        Assert.Same(_board, _piece.Transform.Parent);
    }
}
