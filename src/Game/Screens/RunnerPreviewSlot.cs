using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Content;
using Plod.Game.Player;

namespace Plod.Game.Screens;

/// <summary>
/// The place on a screen where one runner turns on its own stage. The stage, its camera and its target
/// are made the first time the slot is shown and hidden with it: every live preview camera costs the
/// window a render pass, so a closed panel keeps none, and reopening it reuses the same target. Where
/// nothing is drawn (the headless host) no stage is made at all.
/// </summary>
public sealed class RunnerPreviewSlot : Component
{
    /// <summary>Where the stages stand: far below every course, one slot apart from the next.</summary>
    public static readonly Vector3 StagesOrigin = new(0f, -400f, 0f);

    /// <summary>Metres between two stages along x: more than a preview camera sees (its far plane is 8 m).</summary>
    public const float StageSpacing = 20f;

    public GameContent? game;
    public UiTargetImage? image;
    public int skinType;
    public int skinIndex;
    /// <summary>Which stage this slot uses; slots that may be shown together have distinct numbers.</summary>
    public int stage;
    public int pixelWidth = 160;
    public int pixelHeight = 240;

    /// <summary>The stage while one has been made, live or hidden.</summary>
    public RunnerPreview? Preview { get; private set; }

    /// <summary>World position of stage number <paramref name="stage"/>.</summary>
    public static Vector3 StageAt(int stage) => StagesOrigin + new Vector3(stage * StageSpacing, 0f, 0f);

    protected override void OnShown()
    {
        if (game is null || image is null) return;
        if (Runtime.GetService<RenderSystem>() is not { Backend.DrawsPictures: true }) return;
        if (Preview is not { IsDestroyed: false })
        {
            Preview = RunnerPreview.Create(Runtime, null, Owner.Name + "Stage", StageAt(stage), pixelWidth, pixelHeight);
        }
        else Preview.Owner.SetActive(true);
        FaceTheSun(Preview.Transform);
        Preview.Show(game, skinType, skinIndex);
        image.Target = Preview.Target;
    }

    /// <summary>Degrees the preview camera stands aside from the sun, so the light models the runner.</summary>
    public const float SideLightDegrees = 35f;

    // The stages share the level's sun; a camera on the far side would see every face in its own shadow.
    // Turning the stage puts its camera on the lit side (the runner turns on its own within it).
    private void FaceTheSun(Transform stageRoot)
    {
        var light = RenderWorld.Of(Runtime).CurrentLighting?.LightDirection ?? LightingSettings.Default.LightDirection;
        if (light.X * light.X + light.Z * light.Z < 1e-6f) return; // straight down: any side is lit alike
        float yaw = MathF.Atan2(-light.X, -light.Z) + SideLightDegrees * MathF.PI / 180f;
        stageRoot.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    protected override void OnHidden()
    {
        if (image is not null) image.Target = null;
        if (Preview is { IsDestroyed: false } p) p.Owner.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Preview is { IsDestroyed: false } p) Runtime.Destroy(p.Owner);
        Preview = null;
    }
}
