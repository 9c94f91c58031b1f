using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Race;

namespace Plod.Game.Effects;

/// <summary>
/// The race's feedback that only shows: dust where runners' feet meet the ground, a burst where a
/// runner falls (and a jolt of the race camera when it is the player), a flash where a bone breaks,
/// confetti when the first runner and the player reach the finish, and for a win the end camera
/// moved back to frame the torn tape, the posts and the confetti above the result panel. It watches
/// the current level and changes nothing that plays; where nothing is drawn it does no work.
/// </summary>
public sealed class RaceEffects : Component
{
    /// <summary>Runners farther than this from the camera raise no dust, metres.</summary>
    public const float DustDistance = 22f;

    /// <summary>A foot lower than this over the ground at the bottom of its step raises dust, metres.</summary>
    public const float PlantHeight = 0.12f;

    /// <summary>Runners slower than this (standing, dancing) raise no dust, m/s.</summary>
    public const float WalkingSpeed = 0.3f;

    public const float ShakeAmplitude = 0.14f;
    public const float ShakeSeconds = 0.4f;

    /// <summary>A falling body's hip stopping this suddenly (m/s of downward speed lost in a frame) has
    /// hit the ground: another puff there, where the body lands rather than where it tripped.</summary>
    public const float LandingStop = 1.5f;

    /// <summary>Seconds after a fall in which landings are looked for, and how many at most. The fall's
    /// own pushes come first and jolt the hip too, so the first moments are left out; a landing is
    /// also lower than where the runner tripped.</summary>
    public const float LandingWindow = 3f;
    public const float PushesSeconds = 0.2f;
    public const float LandingDrop = 0.3f;
    public const int MostLandings = 2;

    /// <summary>Where the end camera stands for a win: this far past the line along the course and
    /// this high over the ground, looking back and down by <see cref="WinShotPitch"/> degrees. Far
    /// enough that both posts (9 m apart) fit the width of a portrait screen; pitched so the line,
    /// the arch and the runners on the grid sit in the band between the result's logo and its card,
    /// where the ground near the camera, which the card covers, holds nothing to see.</summary>
    public const float WinShotDistance = 17f;
    public const float WinShotHeight = 3.2f;
    public const float WinShotPitch = 19f;

    /// <summary>One runner's body as the effects see it.</summary>
    private sealed class Runner
    {
        public PlayerMovementController? Player;
        public AiCollisionDetection? Opponent;
        public CollisionDetection? Detection;   // the player's body these parts belong to
        public Transform? Body, Hip, ThighLeft, ShinLeft, ThighRight, ShinRight;
        public RigidBody? HipBody;
        public Foot Left, Right;
        public Vector3 LastBody;
        public bool HasLast, WasDown;
        // Since the fall began (−1: not falling), the hip's last vertical speed, landings so far.
        public float FallClock = -1f, LastVerticalSpeed, TrippedAt;
        public int Landings;

        public bool IsDown => Player is not null ? Detection?.isRagDoll ?? false : Opponent?.isRagDoll ?? false;
    }

    private struct Foot
    {
        public float Height;
        public Vector3 Point;
        public bool Falling, Seen;
    }

    private LevelManager? _levels;
    private RenderSystem? _render;
    private RenderWorld? _world;
    private LevelHandler? _level;
    private Runner[] _runners = Array.Empty<Runner>();
    private BoneBreak[] _bones = Array.Empty<BoneBreak>();
    private FinishPointHandler? _finish;
    private FinishRibbon? _ribbon;
    private Camera? _raceCamera;
    private bool _watching;
    private readonly Action<BoneBreak> _onBroke;
    private readonly Action<SceneObject, int, bool> _onArrived;

    public RaceEffects()
    {
        _onBroke = OnBoneBroke;
        _onArrived = OnArrived;
    }

    /// <summary>Dust puffs raised so far.</summary>
    public int FootPlants { get; private set; }

    /// <summary>Falls seen so far.</summary>
    public int Falls { get; private set; }

    /// <summary>Bodies seen hitting the ground in a fall so far.</summary>
    public int Landings { get; private set; }

    protected override void OnCreated() => _levels = GetComponent<LevelManager>();

    protected override void OnDestroyed() => Detach();

    protected override void OnFrame()
    {
        var render = _render ??= Runtime.GetService<RenderSystem>();
        var level = (_levels ?? LevelManager.instance)?.currLevel;
        if (!ReferenceEquals(level, _level)) Attach(level);
        if (render is null || !render.Backend.DrawsPictures || _level is null)
        {
            // Looked at afresh when pictures come back, so an old fall is not shown late.
            _watching = false;
            return;
        }
        if (!_watching)
        {
            Resync();
            _watching = true;
        }
        var particles = render.Particles;
        bool dust = particles.Active;
        float dt = Clock.DeltaTime;
        var eye = (_world ??= RenderWorld.Of(Runtime)).CurrentCamera is { } cam ? cam.Transform.Position : Vector3.Zero;
        var runners = _runners;
        for (int i = 0; i < runners.Length; i++)
        {
            var r = runners[i];
            if (r.Player is not null && !ReferenceEquals(r.Player.collisionDetector, r.Detection)) Resolve(r);
            bool down = r.IsDown;
            if (down && !r.WasDown) Fell(r, particles);
            r.WasDown = down;
            if (!down) r.FallClock = -1f;
            else if (r.FallClock >= 0f && dt > 0f) Tumble(r, particles, dt);
            if (dust && !down && dt > 0f && r.Body is not null && r.Body.Object.ActiveInHierarchy) Step(r, particles, dt, eye);
            else r.HasLast = false;
        }
    }

    private void Step(Runner r, ParticleSystem particles, float dt, Vector3 eye)
    {
        var at = r.Body!.Position;
        var moved = at - r.LastBody;
        bool walking = r.HasLast && new Vector2(moved.X, moved.Z).Length() > WalkingSpeed * dt;
        r.LastBody = at;
        r.HasLast = true;
        if (!walking || Vector3.DistanceSquared(at, eye) > DustDistance * DustDistance)
        {
            r.Left.Seen = r.Right.Seen = false;
            return;
        }
        var carry = moved / dt * -0.15f; // kicked back a little against the way
        Plant(ref r.Left, r.ThighLeft, r.ShinLeft, at.Y, particles, carry);
        Plant(ref r.Right, r.ThighRight, r.ShinRight, at.Y, particles, carry);
    }

    // The foot's lowest point in each stride is where it meets the ground.
    private void Plant(ref Foot foot, Transform? thigh, Transform? shin, float ground, ParticleSystem particles, Vector3 carry)
    {
        if (thigh is null || shin is null) return;
        var knee = shin.Position;
        // The shin is about as long as the thigh; the foot is that far down the shin.
        var tip = knee - shin.Up * Vector3.Distance(knee, thigh.Position);
        float h = tip.Y - ground;
        if (foot.Seen)
        {
            if (h < foot.Height - 1e-3f) foot.Falling = true;
            else if (foot.Falling && h > foot.Height + 1e-3f)
            {
                foot.Falling = false;
                if (foot.Height < PlantHeight)
                {
                    particles.Emit(EffectBursts.FootDust, new Vector3(foot.Point.X, ground + 0.03f, foot.Point.Z), carry);
                    FootPlants++;
                }
            }
        }
        foot.Height = h;
        foot.Point = tip;
        foot.Seen = true;
    }

    private void Tumble(Runner r, ParticleSystem particles, float dt)
    {
        r.FallClock += dt;
        if (r.FallClock > LandingWindow || r.Landings >= MostLandings || r.HipBody is not { IsDestroyed: false } hip)
        {
            r.FallClock = -1f;
            return;
        }
        float vy = hip.Velocity.Y;
        var at = hip.Transform.Position;
        if (r.FallClock > PushesSeconds && at.Y < r.TrippedAt - LandingDrop
            && r.LastVerticalSpeed < -LandingStop && vy - r.LastVerticalSpeed > LandingStop)
        {
            r.Landings++;
            Landings++;
            particles.Emit(EffectBursts.FallDust, at);
            particles.Emit(EffectBursts.FallBits, at);
        }
        r.LastVerticalSpeed = vy;
    }

    private void Fell(Runner r, ParticleSystem particles)
    {
        Falls++;
        var at = r.Hip?.Position ?? r.Body?.Position ?? Vector3.Zero;
        r.FallClock = 0f;
        r.LastVerticalSpeed = 0f;
        r.Landings = 0;
        r.TrippedAt = at.Y;
        particles.Emit(EffectBursts.FallDust, at);
        particles.Emit(EffectBursts.FallBits, at);
        if (r.Player is not null) _raceCamera?.Shake(ShakeAmplitude, ShakeSeconds);
    }

    private void OnBoneBroke(BoneBreak bone)
    {
        if (_render is not { } render || !render.Backend.DrawsPictures) return;
        var at = bone.collisionPoint;
        render.Particles.Emit(EffectBursts.BoneFlash, at);
        render.Particles.Emit(EffectBursts.BoneSparks, at);
    }

    private void OnArrived(SceneObject runner, int slot, bool player)
    {
        if (slot != 0 && !player) return;
        var finish = _finish;
        if (finish is null) return;
        var t = _ribbon is not null ? _ribbon.Transform : finish.Transform;
        if (player && slot == 0) FrameWin(t, runner.Transform.Position.Y);
        if (_render is not { } render || !render.Particles.Active) return;
        var right = t.Right;
        float half = _ribbon is not null ? _ribbon.width * 0.5f : 1f;
        float ground = runner.Transform.Position.Y;
        var burst = EffectBursts.Confetti;
        burst.HasFloor = true;
        burst.FloorY = ground + 0.01f;
        for (int side = -1; side <= 1; side += 2)
        {
            var post = t.Position + right * (side * half) + Vector3.UnitY * 1.2f;
            // Up and in over the line, so the scraps rain on whoever crossed it.
            burst.Direction = Vector3.UnitY * 2.5f - right * side;
            render.Particles.Emit(burst, post);
        }
    }

    /// <summary>The end camera, detached where the runner crossed, moved to look back at the line
    /// <paramref name="line"/> (across the course, its forward along it) from past it.</summary>
    private void FrameWin(Transform line, float ground)
    {
        if (_level?.cam2 is not { } cam || cam.IsDestroyed) return;
        var forward = line.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        var foot = new Vector3(line.Position.X, ground, line.Position.Z);
        var at = foot + forward * WinShotDistance + Vector3.UnitY * WinShotHeight;
        float reach = WinShotHeight / MathF.Tan(WinShotPitch * Mathx.Deg2Rad);
        cam.Transform.Position = at;
        cam.Transform.LookAt(at - forward * reach - Vector3.UnitY * WinShotHeight);
    }

    private void Attach(LevelHandler? level)
    {
        Detach();
        _level = level;
        _watching = false;
        if (level is null || level.IsDestroyed) { _level = null; return; }
        var root = level.Owner;

        var list = new List<Runner>(16);
        if (level.playerMovementController is { } player)
        {
            var r = new Runner { Player = player };
            Resolve(r);
            list.Add(r);
            var bones = player.Owner.GetComponentsInChildren<BoneBreak>(includeInactive: true);
            _bones = bones.ToArray();
            for (int i = 0; i < _bones.Length; i++) _bones[i].Broke += _onBroke;
        }
        for (int i = 0; i < level.ai.Length; i++) AddOpponent(list, level.ai[i]);
        for (int w = 0; w < level.reverseOpponents.Length; w++)
        {
            var wave = level.reverseOpponents[w].ai;
            if (wave is null) continue;
            for (int i = 0; i < wave.Length; i++) AddOpponent(list, wave[i]);
        }
        _runners = list.ToArray();

        _finish = root.GetComponentInChildren<FinishPointHandler>(includeInactive: true);
        if (_finish is not null) _finish.Arrived += _onArrived;
        _ribbon = root.GetComponentInChildren<FinishRibbon>(includeInactive: true);
        _raceCamera = level.cam1?.GetComponent<Camera>();
    }

    private static void AddOpponent(List<Runner> list, Ai? ai)
    {
        var detection = ai?.collisionDetection;
        if (detection?.model is not { } model) return;
        var r = new Runner { Opponent = detection };
        Parts(r, model.Transform);
        list.Add(r);
    }

    // The player may change bodies (the skins panel): the parts follow the body now worn.
    private static void Resolve(Runner r)
    {
        r.Detection = r.Player?.collisionDetector;
        var body = r.Detection?.Owner.Transform;
        if (body is null) { r.Body = null; return; }
        Parts(r, body);
    }

    private static void Parts(Runner r, Transform body)
    {
        r.Body = body;
        r.Hip = body.Find("Hip");
        r.HipBody = r.Hip?.Object.GetComponent<RigidBody>();
        r.ThighLeft = body.Find("UpperLegLeft");
        r.ShinLeft = body.Find("LowerLegLeft");
        r.ThighRight = body.Find("UpperLegRight");
        r.ShinRight = body.Find("LowerLegRight");
        r.Left = default;
        r.Right = default;
        r.HasLast = false;
    }

    private void Resync()
    {
        var runners = _runners;
        for (int i = 0; i < runners.Length; i++)
        {
            runners[i].WasDown = runners[i].IsDown;
            runners[i].FallClock = -1f;
            runners[i].HasLast = false;
            runners[i].Left = default;
            runners[i].Right = default;
        }
    }

    private void Detach()
    {
        for (int i = 0; i < _bones.Length; i++) if (_bones[i] is not null) _bones[i].Broke -= _onBroke;
        _bones = Array.Empty<BoneBreak>();
        if (_finish is not null) _finish.Arrived -= _onArrived;
        _finish = null;
        _ribbon = null;
        _raceCamera = null;
        _runners = Array.Empty<Runner>();
        _level = null;
    }
}
