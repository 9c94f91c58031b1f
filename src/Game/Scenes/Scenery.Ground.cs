using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Game.Scenes;

public static partial class Scenery
{
    /// <summary>How far the ground reaches beyond its square, metres: past the cameras' far clip from
    /// anywhere over the course, so its edge is always lost in the full haze at that distance.</summary>
    public const float SkirtReach = 440f;

    private static readonly Dictionary<SurfaceTexture, Rgba> Means = new();

    /// <summary>The average colour of a picture, painted once.</summary>
    private static Rgba MeanColour(SurfaceTexture picture)
    {
        lock (Means)
        {
            if (Means.TryGetValue(picture, out var known)) return known;
            var rgba = new byte[picture.Size * picture.Size * 4];
            picture.Paint(rgba);
            double r = 0, g = 0, b = 0;
            for (int i = 0; i < rgba.Length; i += 4) { r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; }
            double n = rgba.Length / 4 * 255.0;
            var mean = new Rgba((float)(r / n), (float)(g / n), (float)(b / n));
            Means[picture] = mean;
            return mean;
        }
    }

    private sealed partial class Builder
    {
        /// <summary>Four strips framing the level's ground square, in its colour times the grass
        /// picture's mean colour: from 40 m off the course the picture is down to its smallest mipmap,
        /// so the strips need no picture of their own, and a view from above (where they fill much of
        /// the screen) shades them at the price of plain colour. They show on every setting (Low draws
        /// no hills to hide the edge) and overlap nothing, so no pixel is shaded twice.</summary>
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
                m.Color = look.Texture is { } picture ? look.Color * MeanColour(picture) : look.Color;
                m.IsStatic = true;
            });
        }
    }
}
