using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Effects;
using Plod.Game.Opponents;
using Plod.Game.Race;

namespace Plod.Game.Scenes;

// The opponents' track markers, the volumes that release the reverse waves, and the tape across the finish.
public static partial class LevelWorldBuilder
{
    /// <summary>Height of the finish tape above the course: chest high, where a runner breaks it.</summary>
    public const float RibbonHeight = 1.15f;

    private sealed partial class Builder
    {
        public void AiMarkers()
        {
            for (int i = 0; i < _level.AiMarkers.Count; i++)
            {
                var m = _level.AiMarkers[i];
                var (o, _) = Volume("AiMarker" + i, m.Box, VolumeHeight);
                o.AddComponent<AiMovementTriger>(t =>
                {
                    t.ForwardOppenent = m.ForwardOpponent;
                    t.left = m.Dodge == DodgeSide.Left;
                    t.right = m.Dodge == DodgeSide.Right;
                });
            }
        }

        public void WaveReleases()
        {
            for (int i = 0; i < _level.WaveReleases.Count; i++)
            {
                var (o, _) = Volume("WaveRelease" + i, _level.WaveReleases[i], VolumeHeight);
                o.AddComponent<EnvironmentInteraction>(e => e.reverseWave = true);
            }
        }

        /// <summary>The tape between the finish posts, torn by the first arrival; drawn only, no colliders,
        /// so built only where pictures are drawn.</summary>
        public FinishRibbon? FinishRibbon()
        {
            if (!Pictures) return null;
            var finish = _root.GetComponentInChildren<FinishPointHandler>(includeInactive: true);
            var box = _level.Finish.Box;
            var o = Create("FinishRibbon");
            o.Transform.LocalPosition = _level.Line.PointAt(box.At, box.Offset, RibbonHeight);
            o.Transform.LocalRotation = Heading(box.At);
            // From post to post, less the posts' own thickness.
            float width = MathF.Max(0.2f, box.Width - 0.2f);
            float half = width * 0.5f;
            var red = new Rgba(0.96f, 0.18f, 0.14f);
            var white = new Rgba(0.97f, 0.97f, 0.95f);
            var leftPivot = Create("RibbonLeft", o.Transform);
            leftPivot.Transform.LocalPosition = new Vector3(-half, 0f, 0f);
            var rightPivot = Create("RibbonRight", o.Transform);
            rightPivot.Transform.LocalPosition = new Vector3(half, 0f, 0f);
            var ribbon = o.AddComponent<FinishRibbon>(r =>
            {
                r.width = width;
                r.leftPivot = leftPivot.Transform;
                r.rightPivot = rightPivot.Transform;
                r.leftHalf = Half(leftPivot, 1f, out r.leftStripe);
                r.rightHalf = Half(rightPivot, -1f, out r.rightStripe);
            });
            if (finish is not null) finish.Arrived += ribbon.OnArrived;
            return ribbon;

            // A red tape with a white line along it, the line a hair thicker so it shows on both faces. The
            // tape leans back to face the sun and the race camera; straight up it reads as a dark line.
            MeshRenderer Half(SceneObject pivot, float towards, out MeshRenderer stripe)
            {
                var tape = Create("Tape", pivot.Transform);
                tape.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 50f * Mathx.Deg2Rad);
                var centre = new Vector3(towards * half * 0.5f, 0f, 0f);
                stripe = tape.AddComponent<MeshRenderer>(m =>
                {
                    m.Shape = PrimitiveShape.Box;
                    m.Size = new Vector3(half, 0.06f, 0.03f);
                    m.Center = centre;
                    m.Color = white;
                });
                return tape.AddComponent<MeshRenderer>(m =>
                {
                    m.Shape = PrimitiveShape.Box;
                    m.Size = new Vector3(half, 0.22f, 0.02f);
                    m.Center = centre;
                    m.Color = red;
                });
            }
        }
    }
}
