using System.Numerics;
using Plod.Engine.Physics;

namespace Plod.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_body_dropped_on_the_ground_comes_to_rest_on_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, body) = f.Box(new Vector3(0f, 3f, 0f), mass: 2f, size: 0.5f);
        f.Steps(200);
        Assert.InRange(obj.Transform.Position.Y, 0.23f, 0.26f);
        Assert.True(body.Velocity.Length() < 0.01f, $"velocity {body.Velocity}");
        Assert.Empty(f.Errors);
    }
}
