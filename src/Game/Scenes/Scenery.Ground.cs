using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Game.Scenes;

public static partial class Scenery
{
    /// <summary>How far the ground reaches beyond its square, metres: past the cameras' far clip from
    /// anywhere over the course, so its edge is always lost in the full haze at that distance.</summary>
    public const float SkirtReach = 440f;

    private sealed partial class Builder
    {
        /// <summary>Four strips framing the level's ground square, in its colour and grass, laid in
        /// the same axes so the grass runs on without a seam. They show on every setting (Low draws no
        /// hills to hide the edge) and overlap nothing, so no pixel is shaded twice.</summary>
        public void GroundSkirt(SceneObject levelRoot)
        {
            var ground = levelRoot.Transform.Find("Course")?.Find("Ground");
            var look = ground?.Object.GetComponent<MeshRenderer>();
            if (ground is null || look is null) return;
            float half = look.Size.X * 0.5f, outer = half + SkirtReach;
            var skirt = _runtime.CreateObject("GroundSkirt", Root.Transform);
            skirt.Transform.Position = ground.Position;
            skirt.Transform.Rotation = ground.Rotation;
            float band = outer - half, mid = (outer + half) * 0.5f;
            // Two long strips beyond the ends, two short ones along the sides between them.
            Strip(skirt, new Vector3(0f, 0f, mid), new Vector3(2f * outer, 0f, band), look);
            Strip(skirt, new Vector3(0f, 0f, -mid), new Vector3(2f * outer, 0f, band), look);
            Strip(skirt, new Vector3(mid, 0f, 0f), new Vector3(band, 0f, 2f * half), look);
            Strip(skirt, new Vector3(-mid, 0f, 0f), new Vector3(band, 0f, 2f * half), look);
        }

        private void Strip(SceneObject skirt, Vector3 centre, Vector3 size, MeshRenderer look)
        {
            var o = _runtime.CreateObject("Strip", skirt.Transform);
            o.AddComponent<MeshRenderer>(m =>
            {
                m.Shape = PrimitiveShape.Plane;
                m.Center = centre;
                m.Size = size;
                m.Color = look.Color;
                m.Texture = look.Texture;
                m.IsStatic = true;
            });
        }
    }
}
