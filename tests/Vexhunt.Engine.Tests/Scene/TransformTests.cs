/*
 * Checks that a child's world matrix and position follow a change to the child itself or to a
 * transform above it. Changes names the cases; the first switch in the test applies the named
 * change and the second gives the expected world position of the child's origin. A new case
 * therefore needs an entry in all three places.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests.Scene;

public class TransformTests
{
    private readonly HeadlessHost _host = new();

    public static TheoryData<string> Changes => new() { "grandparent moves", "grandparent turns", "parent scales", "child moves", "child changes parent" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_world_matrix_follows_a_change_anywhere_up_the_tree_after_it_was_read(string change)
    {
        var grandparent = new GameObject("Grandparent");
        var parent = new GameObject("Parent", grandparent.transform);
        var other = new GameObject("Other");
        other.transform.localPosition = new Vector3(0, 7, 0);
        var child = new GameObject("Child", parent.transform);
        parent.transform.localPosition = new Vector3(1, 0, 0);
        child.transform.localPosition = new Vector3(0, 0, 2);
        // Reading the matrix before the change is the point of the test: a cached result that is
        // not refreshed would show up below. The value is parent (1, 0, 0) plus child (0, 0, 2).
        Assert.Equal(new Vector3(1, 0, 2), Vector3.Transform(Vector3.Zero, child.transform.LocalToWorldMatrix));

        switch (change)
        {
            case "grandparent moves":
                grandparent.transform.localPosition = new Vector3(10, 0, 0);
                break;
            case "grandparent turns":
                grandparent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                break;
            case "parent scales":
                parent.transform.localScale = new Vector3(3);
                break;
            case "child moves":
                child.transform.localPosition = new Vector3(0, 0, 5);
                break;
            case "child changes parent":
                // The local position (0, 0, 2) is kept, so under Other at (0, 7, 0) the child
                // lands on (0, 7, 2).
                child.transform.SetParent(other.transform, worldPositionStays: false);
                break;
        }

        // A half turn about Y takes (1, 0, 2) to (-1, 0, -2). Scaling the parent by 3 stretches
        // the child's offset from 2 to 6 but leaves the parent's own x at 1.
        var expected = change switch
        {
            "grandparent moves" => new Vector3(11, 0, 2),
            "grandparent turns" => new Vector3(-1, 0, -2),
            "parent scales" => new Vector3(1, 0, 6),
            "child moves" => new Vector3(1, 0, 5),
            _ => new Vector3(0, 7, 2),
        };
        var world = Vector3.Transform(Vector3.Zero, child.transform.LocalToWorldMatrix);
        // The tolerance absorbs float rounding, since a rotation by MathF.PI does not give exact
        // zeros.
        Assert.True(Vector3.Distance(expected, world) < 1e-4f, $"expected {expected}, got {world}");
        Assert.True(Vector3.Distance(expected, child.transform.position) < 1e-4f, $"position {child.transform.position}");
    }
}
