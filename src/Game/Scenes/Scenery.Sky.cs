using System.Numerics;
using Plod.Engine.Rendering;
using Plod.Game.Look;

namespace Plod.Game.Scenes;

// Hills round the edge of the drawn ground, hiding where it ends, and clouds over the course.
public static partial class Scenery
{
    /// <summary>At most this many hills ring a course, however long: a hill covers much of the
    /// screen, and the software renderer pays for every pixel of it.</summary>
    private const int MaxHills = 12;

    private const int Clouds = 4;

    private sealed partial class Builder
    {
        public void Hills()
        {
            float side = _groundHalf * 2f;
            float spacing = MathF.Max(45f, side * 4f / MaxHills);
            int perEdge = Math.Max(1, (int)(side / spacing));
            for (int edge = 0; edge < 4; edge++)
                for (int i = 0; i < perEdge; i++)
                {
                    float along = -_groundHalf + (i + _random.Range(0.2f, 0.8f)) * (side / perEdge);
                    float radius = _random.Range(20f, 32f);
                    // Centred beyond the edge, so the hill's near slope covers the end of the ground.
                    float outward = _groundHalf + radius * _random.Range(0.2f, 0.6f);
                    var local = edge switch
                    {
                        0 => new Vector3(along, 0f, outward),
                        1 => new Vector3(along, 0f, -outward),
                        2 => new Vector3(outward, 0f, along),
                        _ => new Vector3(-outward, 0f, along),
                    };
                    var p = _groundCentre + local;
                    float squash = _random.Range(0.22f, 0.42f);
                    float yaw = _random.Range(0f, 360f);
                    var colour = Vary(_look.HillColour, 0.08f);
                    // Never close enough to the course to loom over it.
                    if (FromPath(p).Distance - radius < 18f) continue;
                    Hill(p, yaw, radius, squash, colour);
                }
        }

        private void Hill(Vector3 p, float yaw, float radius, float squash, Rgba colour)
        {
            var o = Piece("Hill", p, yaw);
            switch (_look.Hill)
            {
                case HillKind.Mesa:
                    // A flat-topped butte of banded rock.
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, radius * squash * 0.5f, 0f), colour, Surfaces.Rock,
                        radius: radius * 0.7f, height: radius * squash * 1.4f);
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, radius * squash * 0.15f, 0f), colour * new Rgba(0.9f, 0.9f, 0.9f), Surfaces.Rock,
                        radius: radius * 0.85f, height: radius * squash * 0.5f);
                    break;
                case HillKind.Peak:
                    float tall = squash * 2.2f;
                    Part(o, PrimitiveShape.Sphere, Vector3.Zero, colour, Surfaces.Rock, radius: radius, scale: new Vector3(1f, tall, 1f));
                    // Snow on the top of the bigger peaks.
                    if (radius > 26f)
                        Part(o, PrimitiveShape.Sphere, new Vector3(0f, radius * tall * 0.78f, 0f), new Rgba(0.95f, 0.96f, 0.98f), null,
                        radius: radius * 0.45f, scale: new Vector3(1f, tall * 0.6f, 1f));
                    break;
                default:
                    Part(o, PrimitiveShape.Sphere, Vector3.Zero, colour, Surfaces.Grass, radius: radius, scale: new Vector3(1f, squash, 1f));
                    break;
            }
        }

        public void Clouds()
        {
            float spread = _groundHalf + 40f;
            for (int i = 0; i < Scenery.Clouds; i++)
            {
                // The race camera looks down the course, so only clouds low over the far land show.
                float at = _random.Range(0.35f, 1.1f) * _line.Length + 40f;
                float side = _random.Range(-spread, spread) * 0.5f;
                var p = Along(at, side) + new Vector3(0f, _random.Range(16f, 26f), 0f);
                float yaw = _random.Range(0f, 360f);
                float size = _random.Range(3f, 6f);
                var o = Piece("Cloud", p, yaw);
                var white = new Rgba(1f, 1f, 1f);
                Part(o, PrimitiveShape.Sphere, Vector3.Zero, white, null, radius: size, scale: new Vector3(1.6f, 0.5f, 1f));
                Part(o, PrimitiveShape.Sphere, new Vector3(size * 1.3f, -size * 0.1f, size * 0.2f), white, null, radius: size * 0.7f, scale: new Vector3(1.5f, 0.55f, 1f));
            }
        }
    }
}
