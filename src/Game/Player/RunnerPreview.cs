using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Content;

namespace Plod.Game.Player;

/// <summary>
/// One runner's model on its own little stage, turning slowly in front of its own camera, drawn into
/// a render target that a screen shows. The model has no body and no physics: it only looks. Stages
/// stand apart from each other and far below the course, on the preview layer, so the race camera
/// never sees them and no preview camera sees another's runner.
/// </summary>
public sealed class RunnerPreview : Component
{
    /// <summary>The layer preview models draw on.</summary>
    public const int PreviewLayer = 1;

    private SceneObject? _model;
    private GameContent? _game;
    private int _skinType = -1, _skinIndex = -1;

    /// <summary>What the preview camera draws into.</summary>
    public RenderTarget Target { get; private set; } = null!;

    /// <summary>The camera looking at the model.</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>Turning speed in degrees per real second (screens stop game time on pauses).</summary>
    public float TurnDegreesPerSecond { get; set; } = 40f;

    /// <summary>Which runner is shown: character type and skin index, or -1, -1 before the first <see cref="Show"/>.</summary>
    public (int SkinType, int SkinIndex) Showing => (_skinType, _skinIndex);

    /// <summary>A stage with its camera and target at <paramref name="stage"/> (world position of the
    /// runner's feet), drawing <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static RunnerPreview Create(Runtime runtime, Transform? parent, string name, Vector3 stage, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = runtime.CreateObject(name, parent);
        root.Transform.Position = stage;
        var target = new RenderTarget(name, width, height);
        var camObject = runtime.CreateObject(name + " Camera", root.Transform);
        // Head to toe with a little room (a cap or crown tops a runner out at about 2 m), on the stage's
        // +Z; whoever places the stage turns it so that side is the lit one.
        camObject.Transform.LocalPosition = new Vector3(0f, 1.2f, 3.1f);
        camObject.Transform.LookAt(stage + new Vector3(0f, 0.96f, 0f));
        var camera = camObject.AddComponent<Camera>(c =>
        {
            c.TargetTexture = target;
            c.CullingMask = 1u << PreviewLayer;
            c.FieldOfView = 38f;
            c.Near = 0.1f;
            c.Far = 8f;
        });
        return root.AddComponent<RunnerPreview>(p => { p.Target = target; p.Camera = camera; });
    }

    /// <summary>Shows one runner; showing the one already shown keeps its model.</summary>
    public void Show(GameContent game, int skinType, int skinIndex)
    {
        ArgumentNullException.ThrowIfNull(game);
        skinType = Math.Clamp(skinType, 0, game.Bodies.Count - 1);
        skinIndex = Math.Clamp(skinIndex, 0, game.Bodies[skinType].Skins.Count - 1);
        if (_model is { IsDestroyed: false } && ReferenceEquals(_game, game) && _skinType == skinType && _skinIndex == skinIndex) return;
        if (_model is { IsDestroyed: false } old) Runtime.Destroy(old);
        _game = game;
        _skinType = skinType;
        _skinIndex = skinIndex;
        _model = RunnerBodyFactory.BuildLook(Transform, game, skinType, skinIndex, PreviewLayer);
        // Three-quarter view to begin with, facing the camera: the face and one side read at once.
        _model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.15f);
    }

    protected override void OnFrame()
    {
        if (_model is not { IsDestroyed: false } model) return;
        float step = TurnDegreesPerSecond * Clock.UnscaledDeltaTime * MathF.PI / 180f;
        if (step != 0f) model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step) * model.Transform.LocalRotation;
    }
}
