namespace Plod.Engine.Rendering;

/// <summary>
/// An off-screen picture a <see cref="Camera"/> draws into (see <see cref="Camera.TargetTexture"/>)
/// and a screen element shows (<see cref="UI.UiTargetImage"/>). The window backend keeps one GPU
/// texture per target; the headless host draws nothing into it.
/// </summary>
public sealed class RenderTarget
{
    public RenderTarget(string name, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (width < 1 || width > 2048) throw new ArgumentOutOfRangeException(nameof(width), width, "A render target is 1 to 2048 pixels wide.");
        if (height < 1 || height > 2048) throw new ArgumentOutOfRangeException(nameof(height), height, "A render target is 1 to 2048 pixels high.");
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Frames in which a camera drew into this target (counted by the gather, window or not).</summary>
    public int FramesDrawn { get; internal set; }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
