/*
 * Turns a level's opponent content into runners under the level root. Both public Builder methods
 * go through `Opponent` to `BuildOpponent`, which samples a path clip from the course line, poses
 * the root at its start time and then wires the components. The three nested nodes keep motions
 * apart: the clip drives the root, sideways movement works on the node below it, and turning on
 * the node below that, so none overwrites another.
 */
using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Content;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Records;

namespace Plod.Game.Scenes;

// The opponents: their path clips along the course, their bodies, and the reverse waves.
public static partial class LevelWorldBuilder
{
    /// <summary>An opponent's path clip: the course line moved <paramref name="lane"/> metres sideways,
    /// timed at the level's pace by distance along the course line (so every lane shares one clock
    /// with the player's path); a reverse walker faces the course start.</summary>
    public static MotionClip OpponentPath(LevelContent level, float lane, bool faceBackwards, string name = "Path")
    {
        var line = level.Line;
        var clip = new MotionClip(name, ClipWrap.Clamp);
        float length = line.Length;
        // Rounding up keeps the spacing at or below `PathStep`: 10.2 m at 0.5 m gives 21 intervals
        // and 22 keys. The floor of one still yields a start and an end key on a zero-length line.
        int n = Math.Max(1, (int)MathF.Ceiling(length / PathStep));
        for (int i = 0; i <= n; i++)
        {
            float d = i == n ? length : i * PathStep;
            var pose = line.PoseAt(d);
            // `Pace` acts as seconds per metre of course line. The lane offset moves the position
            // but not the key time, so an outer lane on a bend covers more ground in the same
            // time.
            clip.AddKey(d * level.Pace, pose.Position + pose.Right * lane, Yaw(pose.Yaw + (faceBackwards ? 180f : 0f)));
        }
        clip.Length = length * level.Pace;
        return clip;
    }

    /// <summary>One opponent under <paramref name="levelRoot"/>: the root carried by its path clip (standing
    /// at its start time), the lateral node with its trigger volume, sideways movement and collision
    /// handling, the turn node and the body.</summary>
    public static Ai BuildOpponent(SceneObject levelRoot, LevelContent level, GameContent game, OpponentContent c, bool forward, string name = "Opponent")
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(c);
        var runtime = levelRoot.Runtime;
        var root = runtime.CreateObject(name, levelRoot.Transform);
        var clip = OpponentPath(level, c.Lane, faceBackwards: !forward);
        var player = PlayFrom(root, clip, c.AnimStartTime);

        var lateral = runtime.CreateObject("Lateral", root.Transform);
        var turn = runtime.CreateObject("Turn", lateral.Transform);
        var body = RunnerBodyFactory.BuildOpponentBody(turn.Transform, game, c.Look.SkinType, c.Look.SkinIndex);
        // The centre is half the height, so the capsule stands on the node's origin.
        lateral.AddComponent<CapsuleCollider>(cc =>
        {
            cc.IsTrigger = true;
            cc.Radius = 0.35f;
            cc.Height = 1.8f;
            cc.Center = new Vector3(0f, 0.9f, 0f);
        });
        // Created before the movement and collision components because both take a reference to
        // it; its own `collisionDetection` can only be filled in afterwards.
        var ai = root.AddComponent<Ai>(a =>
        {
            a.animation = player;
            a.animator = body.Animator;
            // Here `modelRotation` is the lateral node, while the field of the same name on
            // `AIXMovement` below gets the turn node.
            a.modelRotation = lateral.Transform;
            a.animStartTime = c.AnimStartTime;
            a.walkSpeed = c.WalkSpeed;
            a.animSpeed = c.AnimSpeed;
            a.isForward = forward;
            a.minX = c.Bounds.MinX;
            a.maxX = c.Bounds.MaxX;
        });
        var tuning = game.Opponent;
        var movement = lateral.AddComponent<AIXMovement>(m =>
        {
            m.ai = ai;
            m.model = lateral.Transform;
            m.modelRotation = turn.Transform;
            m.movementSpeed = tuning.MovementSpeed;
            m.rotationSensitivity = tuning.RotationSensitivity;
            m.rotation = Mathx.FromEuler(tuning.Rotation);
        });
        ai.collisionDetection = lateral.AddComponent<AiCollisionDetection>(d =>
        {
            d.ai = ai;
            d.movement = movement;
            d.animator = body.Animator;
            d.model = body.Root;
            d.isMale = c.Look.SkinType == 0;
        });
        return ai;
    }

    private sealed partial class Builder
    {
        public Ai[] ForwardOpponents()
        {
            var list = _level.Opponents.Forward;
            var result = new Ai[list.Count];
            for (int i = 0; i < list.Count; i++) result[i] = Opponent("Opponent" + i, list[i], forward: true);
            return result;
        }

        public AiOpponentWave[] ReverseWaves()
        {
            // Sorting a copy leaves the level content in its own order.
            var waves = new List<OpponentWaveContent>(_level.Opponents.ReverseWaves);
            waves.Sort(static (a, b) => a.WaveIndex.CompareTo(b.WaveIndex));
            var result = new AiOpponentWave[waves.Count];
            for (int w = 0; w < waves.Count; w++)
            {
                var members = waves[w].Ai;
                var ai = new Ai[members.Count];
                for (int i = 0; i < members.Count; i++) ai[i] = Opponent($"Wave{waves[w].WaveIndex}Opponent{i}", members[i], forward: false);
                // The array position is the rank after sorting, while `WaveIndex` keeps the
                // content's number: indices 5 and 2 land at positions 1 and 0.
                result[w] = new AiOpponentWave { WaveIndex = waves[w].WaveIndex, ai = ai };
            }
            return result;
        }

        private Ai Opponent(string name, OpponentContent c, bool forward) =>
            BuildOpponent(_root, _level, _game, c, forward, name);
    }
}
