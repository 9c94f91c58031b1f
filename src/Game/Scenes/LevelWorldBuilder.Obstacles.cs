using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Opponents;

namespace Plod.Game.Scenes;

// The obstacles a runner trips over, each with its look.
public static partial class LevelWorldBuilder
{
    private sealed partial class Builder
    {
        public void Obstacles()
        {
            for (int i = 0; i < _level.Obstacles.Count; i++)
            {
                var ob = _level.Obstacles[i];
                var box = ob.Box;
                var (o, collider) = Volume(ob.Kind + "" + i, box, ob.Height, "Obstacle");
                if (ob.RigidBody)
                    o.AddComponent<RigidBody>(r => { r.Mass = ob.Mass > 0f ? ob.Mass : 10f; r.IsKinematic = true; });
                o.AddComponent<ObstacleTrigger>(t => t.collider = collider);
                ObstacleLook(o, ob.Kind, new Vector3(box.Width, ob.Height, box.Length));
            }
        }

        private void ObstacleLook(SceneObject o, ObstacleKind kind, Vector3 size)
        {
            float half = size.Y * 0.5f;
            switch (kind)
            {
                case ObstacleKind.Crate:
                    Shape(o, "Crate", PrimitiveShape.Box, new Vector3(0f, half, 0f), size, new Rgba(0.62f, 0.43f, 0.22f));
                    Shape(o, "Slat", PrimitiveShape.Box, new Vector3(0f, half, 0f), new Vector3(size.X * 1.02f, size.Y * 0.15f, size.Z * 1.02f), new Rgba(0.45f, 0.3f, 0.15f));
                    break;
                case ObstacleKind.Barrel:
                    Shape(o, "Barrel", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(0.55f, 0.32f, 0.16f), MathF.Min(size.X, size.Z) * 0.5f, size.Y);
                    Shape(o, "Hoop", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(0.3f, 0.3f, 0.32f), MathF.Min(size.X, size.Z) * 0.52f, size.Y * 0.08f);
                    break;
                case ObstacleKind.Cone:
                    Shape(o, "Cone", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(1f, 0.45f, 0.05f), MathF.Min(size.X, size.Z) * 0.3f, size.Y);
                    Shape(o, "Base", PrimitiveShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(size.X, 0.04f, size.Z), new Rgba(1f, 0.45f, 0.05f));
                    Shape(o, "Band", PrimitiveShape.Cylinder, new Vector3(0f, half * 1.2f, 0f), Vector3.Zero, Rgba.White, MathF.Min(size.X, size.Z) * 0.31f, size.Y * 0.12f);
                    break;
                case ObstacleKind.Hurdle:
                    Shape(o, "Bar", PrimitiveShape.Box, new Vector3(0f, size.Y * 0.85f, 0f), new Vector3(size.X, size.Y * 0.15f, 0.06f), Rgba.White);
                    Shape(o, "LegLeft", PrimitiveShape.Box, new Vector3(-size.X * 0.45f, half, 0f), new Vector3(0.06f, size.Y, 0.06f), new Rgba(0.8f, 0.1f, 0.1f));
                    Shape(o, "LegRight", PrimitiveShape.Box, new Vector3(size.X * 0.45f, half, 0f), new Vector3(0.06f, size.Y, 0.06f), new Rgba(0.8f, 0.1f, 0.1f));
                    break;
                case ObstacleKind.HayBale:
                    Shape(o, "Hay", PrimitiveShape.Box, new Vector3(0f, half, 0f), size, new Rgba(0.86f, 0.74f, 0.36f));
                    Shape(o, "Twine", PrimitiveShape.Box, new Vector3(0f, half, 0f), new Vector3(size.X * 1.01f, size.Y * 1.01f, size.Z * 0.06f), new Rgba(0.6f, 0.45f, 0.2f));
                    break;
                default:
                    Shape(o, "Log", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(0.42f, 0.28f, 0.16f), size.Y * 0.5f, size.X, new Vector3(0f, 0f, 90f));
                    break;
            }
        }
    }
}
