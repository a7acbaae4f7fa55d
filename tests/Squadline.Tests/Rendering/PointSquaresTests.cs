/*
 * Checks how a box's flat card of four corners becomes one square point facing the camera.
 * BoxPoint writes the card with BoxCardWriter and hands its corners and their box coordinates to
 * PointSquares.Write; the test then rebuilds each corner's box coordinates from the point alone.
 * The second test makes points by hand and asks PointSquares.OnPicture whether they lie wholly
 * inside the picture.
 */
using System.Numerics;
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class PointSquaresTests
{
    private static readonly Vector3 EYE = new(0, 9, -14);

    // A card as the box writer lays it out, and the point made of it.
    private static (float[] Positions, float[] Locals, float[] Point, CameraView View) BoxPoint(in Matrix4x4 m)
    {
        // The camera looks straight at the box's centre, wherever the matrix puts it.
        var view = new CameraView(EYE, m.Translation, 50f, new Vector2(1280, 720));
        var positions = new float[12];
        var locals = new float[12];
        // The result is asserted because a card that was not written would leave zeros for the
        // point to be made of.
        Assert.True(BoxCardWriter.Write(m, Rgba.Red, default, EYE, view.Forward, view.Right, view.Up,
            positions, new float[8], locals, new float[16], new ushort[6], 0));
        var point = new float[PointBatch.FLOATS];
        PointSquares.Write(point, positions, locals, view.Right, view.Up);
        return (positions, locals, point, view);
    }

    /// <summary>
    /// Takes a place in the array and not a corner number: corner 2 starts at 6.
    /// </summary>
    private static Vector3 At(float[] v, int i) => new(v[i], v[i + 1], v[i + 2]);

    public static TheoryData<string, Matrix4x4> Boxes => new()
    {
        { "a torso ahead", Matrix4x4.CreateScale(0.6f, 0.8f, 0.38f) * Matrix4x4.CreateTranslation(0, 1.2f, 30) },
        { "a gun turned off to the side", Matrix4x4.CreateScale(0.08f, 0.1f, 0.9f) * Matrix4x4.CreateFromYawPitchRoll(2.4f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(-9, 0.4f, 40) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_points_square_covers_the_card_and_gives_back_the_boxs_coordinates_at_each_corner(string name, Matrix4x4 m)
    {
        var (positions, locals, point, view) = BoxPoint(m);
        var centre = At(point, 0);
        float half = point[3];
        for (int i = 0; i < 4; i++)
        {
            // Where the corner lies on the point's square, from -1 to 1 each way.
            var offset = At(positions, i * 3) - centre;
            var q = new Vector2(Vector3.Dot(offset, view.Right), Vector3.Dot(offset, view.Up)) / half;
            Assert.InRange(MathF.Abs(q.X), 0f, 1.0001f);
            Assert.InRange(MathF.Abs(q.Y), 0f, 1.0001f);
            Assert.True(MathF.Abs(Vector3.Dot(offset, view.Forward)) < 1e-4f, name + ": on the square's plane");
            // The point holds its centre at 0, half its width at 3, the box coordinates at the
            // centre from 4, and their change over half a width to the right from 7 and upwards
            // from 10. A corner at q = (1, -0.5) thus reads the centre plus the first change less
            // half the second.
            var local = At(point, 4) + q.X * At(point, 7) + q.Y * At(point, 10);
            Assert.True(Vector3.Distance(local, At(locals, i * 3)) < 1e-4f, $"{name}: corner {i}");
        }
        // The square is as wide on the picture as the card's wider side.
        float depth = Vector3.Dot(centre - EYE, view.Forward);
        // Corner 1 lies to the right of corner 0 and corner 3 above it, so these are the card's
        // two sides.
        float wide = MathF.Max(Vector3.Dot(At(positions, 3) - At(positions, 0), view.Right), Vector3.Dot(At(positions, 9) - At(positions, 0), view.Up));
        Assert.Equal(wide * view.PixelsPerUnit / depth, PointSquares.Pixels(point, view), 3);
    }

    [Fact]
    public void A_square_over_the_pictures_edge_or_behind_the_eye_is_not_on_the_picture()
    {
        var view = new CameraView(Vector3.Zero, Vector3.UnitZ, 60f, new Vector2(1280, 720));
        // How far the picture reaches from its middle, up and sideways, at a depth of 10.
        float high = 10f * view.TanHalfY, wide = high * view.Aspect;
        float[] Square(Vector3 centre, float half)
        {
            var p = new float[PointBatch.FLOATS];
            (p[0], p[1], p[2], p[3]) = (centre.X, centre.Y, centre.Z, half);
            return p;
        }
        Assert.True(PointSquares.OnPicture(Square(new Vector3(0, 0, 10), 0.5f), view, 0f));
        // The centre is 0.6 inside the edge and the half width is 0.5, which leaves 0.1; the
        // factor of -1 moves the square to the opposite edge. At 0.4 below, it sticks out by 0.1.
        Assert.True(PointSquares.OnPicture(Square(new Vector3(wide - 0.6f, 0, 10) * new Vector3(-1, 1, 1), 0.5f), view, 0f));
        Assert.False(PointSquares.OnPicture(Square(new Vector3(wide - 0.4f, 0, 10), 0.5f), view, 0f), "its right edge is off");
        // It has 0.1 to spare at the top, less than the margin of 0.2 asked for.
        Assert.False(PointSquares.OnPicture(Square(new Vector3(0, high - 0.6f, 10), 0.5f), view, 0.2f), "a shake could slide it off");
        Assert.False(PointSquares.OnPicture(Square(new Vector3(0, 0, -10), 0.5f), view, 0f), "behind the eye");
    }
}
