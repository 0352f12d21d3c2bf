/*
 * Compares a transformed box with one built the slow way, by moving all eight corners and
 * enclosing them, over 200 random boxes and matrices. The seed is fixed, so a failure comes back
 * with the same numbers.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.Tests.Rendering;

public class BoundsTests
{
    [Fact]
    public void A_moved_box_is_the_box_around_its_eight_corners_moved()
    {
        var random = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            var min = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 10, random.NextSingle() * 200 - 100);
            var box = new Bounds(min, min + new Vector3(random.NextSingle() * 5, random.NextSingle() * 5, random.NextSingle() * 5));
            // The negative Z scale mirrors the box, and with the rotation the old Min and Max
            // corners need not be the new ones.
            var matrix = Matrix4x4.CreateScale(0.2f + random.NextSingle() * 3, 0.2f + random.NextSingle() * 3, -0.2f - random.NextSingle() * 3)
                * Matrix4x4.CreateFromYawPitchRoll(random.NextSingle() * 7, random.NextSingle() * 7, random.NextSingle() * 7)
                * Matrix4x4.CreateTranslation(random.NextSingle() * 1000 - 500, random.NextSingle() * 20, random.NextSingle() * 1000 - 500);

            var corners = Bounds.Empty;
            for (var c = 0; c < 8; c++)
            {
                // The three low bits of c pick Min or Max per axis: c = 5 takes Max.X, Min.Y and
                // Max.Z.
                var corner = new Vector3((c & 1) == 0 ? box.Min.X : box.Max.X, (c & 2) == 0 ? box.Min.Y : box.Max.Y, (c & 4) == 0 ? box.Min.Z : box.Max.Z);
                corners = corners.Encapsulate(Vector3.Transform(corner, matrix));
            }
            var moved = box.Transformed(matrix);

            Assert.True(Vector3.Distance(corners.Min, moved.Min) < 1e-3f && Vector3.Distance(corners.Max, moved.Max) < 1e-3f,
                $"{box} moved: {moved}, around the corners: {corners}");
        }
        // An empty box must stay empty when moved, not turn into a box at the new place.
        Assert.True(Bounds.Empty.Transformed(Matrix4x4.CreateTranslation(1, 2, 3)).IsEmpty);
    }
}
