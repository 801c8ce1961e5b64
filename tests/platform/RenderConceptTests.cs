/*
 * Checks the world bounds a renderer derives from its transform, the mesh and shape it reports,
 * and the test that decides whether a camera sees a box. The bounds test creates its object
 * through the headless host, while the frustum tests work on plain values and need no scene.
 */
namespace Larkmoor.Tests.Platform;

/// <summary>The renderer's platform side: meshes with bounds, world bounds of renderers, and what a camera sees.</summary>
public sealed class RenderConceptTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_renderers_world_bounds_follow_its_transform_offset_scale_and_turn()
    {
        MeshRenderer r = null;
        _host.Build(e =>
        {
            var go = new GameObject("Slab");
            go.Transform.Position = new Vector3(2, 1, -3);
            go.Transform.Rotation = MathUtil.Euler(0, 90, 0);
            r = go.AddComponent<MeshRenderer>();
            r.Shape = Shape.Box;
            r.Scale = new Vector3(4, 0.2f, 1);
            r.Offset = new Vector3(0, 0.5f, 0);
        });
        // Half sizes start as (2, 0.1, 0.5) from the scale, and the quarter turn swaps x and z.
        // The centre is 1 + 0.5 = 1.5 high because Offset is not multiplied by Scale; that would
        // give 1.1.
        var b = r.WorldBounds;
        // Turned a quarter: the 4 m side lies along z.
        Assert.Equal(2f, b.Center.X, 3); Assert.Equal(1.5f, b.Center.Y, 3); Assert.Equal(-3f, b.Center.Z, 3);
        Assert.Equal(0.5f, b.Extents.X, 3); Assert.Equal(0.1f, b.Extents.Y, 3); Assert.Equal(2f, b.Extents.Z, 3);

        // A plane has no thickness, so the y scale of 0.2 adds nothing to its bounds.
        r.Shape = Shape.Plane;
        Assert.Equal(0f, r.WorldBounds.Extents.Y, 4);
        Assert.Same(Mesh.Of(Shape.Plane), r.Mesh);
    }

    [Fact]
    public void A_named_model_is_one_object_per_model_and_keeps_its_fallback_shape()
    {
        var a = Mesh.Of(NamedModel.BevelBox);
        Assert.Same(a, Mesh.Of(NamedModel.BevelBox));
        Assert.Null(a.Primitive);
        Assert.Equal(NamedModel.BevelBox, a.Model);
        var r = new MeshRenderer { Mesh = Mesh.Of(NamedModel.Dome) };
        Assert.Equal(Shape.Sphere, r.Shape);
        // Without a mesh the shape falls back to Box; the Sphere that came with Dome is not
        // remembered.
        r.Mesh = null;
        Assert.Equal(Shape.Box, r.Shape);
    }

    /// <summary>
    /// Extents are half sizes. The big box is centred outside the view but reaches x = -30 + 26 =
    /// -4, within the 8.3 m half width, so testing centres alone would drop it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> SeenCases() => new()
    {
        { "straight ahead", new Vector3(0, 0, 10), new Vector3(0.5f), true },
        { "behind", new Vector3(0, 0, -10), new Vector3(0.5f), false },
        { "far left, outside", new Vector3(-30, 0, 10), new Vector3(0.5f), false },
        { "far right, outside", new Vector3(30, 0, 10), new Vector3(0.5f), false },
        { "above, outside", new Vector3(0, 20, 10), new Vector3(0.5f), false },
        { "below, outside", new Vector3(0, -20, 10), new Vector3(0.5f), false },
        { "big box reaching in from the side", new Vector3(-30, 0, 10), new Vector3(26, 1, 1), true },
        { "box around the camera", Vector3.Zero, new Vector3(1), true },
        { "just inside the right edge (16:9)", new Vector3(7.5f, 0, 10), new Vector3(0.1f), true },
    };

    [Theory, MemberData(nameof(SeenCases))]
    public void The_view_frustum_sees_boxes_in_front_and_drops_the_ones_outside(string what, Vector3 centre, Vector3 extents, bool seen)
    {
        // A 50 degree vertical view, 16:9, from the origin looking along +z: the half width at 10 m is 8.3 m.
        var f = Frustum.Perspective(Vector3.Zero, Quaternion.Identity, 50f, 16f / 9f);
        Assert.True(f.Sees(new Bounds(centre, extents)) == seen, what);
    }

    [Fact]
    public void The_frustum_turns_with_the_camera()
    {
        // Looking down at the floor from above, as the game's camera does.
        var rot = MathUtil.LookRotation(new Vector3(0, -1, 1));
        var f = Frustum.Perspective(new Vector3(0, 10, -10), rot, 50f, 16f / 9f);
        // The view axis passes through the origin. The next two boxes lie behind the camera: from
        // (0, 10, -10) to z = -25 the depth is (10 - 15) / √2, about -3.5.
        Assert.True(f.Sees(new Bounds(new Vector3(0, 0, 0), new Vector3(0.3f))));
        Assert.False(f.Sees(new Bounds(new Vector3(0, 0, -25), new Vector3(0.3f))));
        Assert.False(f.Sees(new Bounds(new Vector3(0, 30, 0), new Vector3(0.3f))));
        Assert.True(default(Frustum).Sees(new Bounds(new Vector3(0, 0, -25), Vector3.One))); // no view yet: everything
    }
}
