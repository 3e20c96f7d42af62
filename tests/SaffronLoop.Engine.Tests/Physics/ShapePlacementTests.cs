using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SaffronLoop.Engine.Tests.Physics;

public class ShapePlacementTests
{
    [Fact]
    public void APlacedShapeEndsAsJittersTwoSettersLeaveIt()
    {
        // the layer writes the translation past its setter and lets the transformation's setter make the one box:
        // the shape must end exactly as the public setters leave it (and the field must still be there)
        var rotation = Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.7f, 0.6f));
        var m = JMatrix.CreateFromQuaternion(rotation);
        var t = new JVector(1.5f, -0.25f, 3f);
        var bySetters = new TransformedShape(new CapsuleShape(0.2f, 0.8f), JVector.Zero);
        bySetters.Translation = t;
        bySetters.Transformation = m;
        var placed = new TransformedShape(new CapsuleShape(0.2f, 0.8f), JVector.Zero);
        PhysicsWorld.Place(placed, t, m);

        Assert.Equal(bySetters.Translation, placed.Translation);
        Assert.Equal(bySetters.Transformation, placed.Transformation);
        Assert.Equal(bySetters.WorldBoundingBox.Min, placed.WorldBoundingBox.Min);
        Assert.Equal(bySetters.WorldBoundingBox.Max, placed.WorldBoundingBox.Max);
        Assert.NotEqual(new TransformedShape(new CapsuleShape(0.2f, 0.8f), JVector.Zero).WorldBoundingBox.Min, placed.WorldBoundingBox.Min);
    }
}
