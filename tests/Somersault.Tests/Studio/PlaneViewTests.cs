using System.Numerics;
using Somersault.Desktop.Studio;

namespace Somersault.Tests.Studio;

/// <summary>The side and top views' arithmetic: world to screen and back, picking under the mouse, edge handles.</summary>
public sealed class PlaneViewTests
{
    private static PlaneView View(ViewKind kind) => new(kind) { Origin = new Vector2(0, 40), Extent = new Vector2(800, 400), Centre = new Vector2(5, 2), Scale = 20 };

    private static readonly PieceBox Ground = new(new PieceRef(PieceKind.Ground), new Vector3(0, -0.5f, 10), new Vector3(14, 1, 40), Vector3.Zero, false);
    private static readonly PieceBox Wall = new(new PieceRef(PieceKind.Obstacle), new Vector3(0, 1, 3), new Vector3(3, 2, 0.4f), Vector3.Zero, false);

    [Theory]
    [InlineData(ViewKind.Side)]
    [InlineData(ViewKind.Top)]
    public void A_screen_point_goes_back_to_the_world_point_it_came_from_keeping_the_depth(ViewKind kind)
    {
        PlaneView view = View(kind);
        var world = new Vector3(1.5f, 3.25f, -2f);
        Vector2 screen = view.ToScreen(world);
        Vector3 back = view.WithPlane(new Vector3(9f, 9f, 9f), view.ToPlane(screen));
        Assert.Equal(-2f, back.Z, 4);
        Assert.Equal(kind == ViewKind.Side ? 3.25f : 1.5f, StudioLevel.Component(back, view.VerticalAxis), 4);
        Assert.Equal(9f, StudioLevel.Component(back, 1 - view.VerticalAxis), 4);
        // Height (or x) goes up the screen.
        Assert.True(view.ToScreen(world + Vector3.One).Y < screen.Y);
    }

    [Fact]
    public void The_smallest_piece_under_the_mouse_is_picked_and_empty_space_picks_none()
    {
        PlaneView view = View(ViewKind.Side);
        PieceBox[] pieces = [Ground, Wall];
        Assert.Equal(Wall.Piece, view.Pick(pieces, view.ToScreen(new Vector3(0, 1, 3))));
        Assert.Equal(Ground.Piece, view.Pick(pieces, view.ToScreen(new Vector3(0, -0.5f, 12))));
        Assert.Null(view.Pick(pieces, view.ToScreen(new Vector3(0, 8, 12))));
    }

    [Fact]
    public void A_thin_walls_top_handle_is_its_top_and_a_turned_block_is_picked_by_its_turned_extent()
    {
        PlaneView view = View(ViewKind.Side);
        // 0.4 m thick is 8 pixels: the side edges are within reach of the top's middle, the top is nearer.
        Assert.Equal(new EdgeHandle(1, true), view.PickHandle(Wall, view.ToScreen(new Vector3(0, 2, 3))));
        Assert.Equal(new EdgeHandle(2, true), view.PickHandle(Wall, view.ToScreen(new Vector3(0, 1, 3.2f)) + new Vector2(3, 0)));
        Assert.Null(view.PickHandle(Wall, view.ToScreen(new Vector3(0, 1, 3))));

        // Turned 90° about x, the 2 m tall wall lies along z.
        PieceBox lying = Wall with { Rotation = new Vector3(90, 0, 0) };
        (Vector2 lo, Vector2 hi) = view.Bounds(lying);
        Assert.Equal(2f, hi.X - lo.X, 3);
        Assert.Equal(0.4f, hi.Y - lo.Y, 3);
    }
}
