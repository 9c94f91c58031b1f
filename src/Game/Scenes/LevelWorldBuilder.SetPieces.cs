/*
 * Builds the trigger volumes along the course and the animated scenes they start. `Interactions`
 * walks the level's list and, where an entry has a set piece, has the matching builder make its
 * objects and return their clip players, which are then handed to the volume's
 * `EnvironmentInteraction`. Builders pose their objects at the first frame through `Player`, and
 * one clip per set piece reports its end to the shared `AnimationEndTrigger`. Placement draws from
 * `_random`, whose sequence is shared, so the order of building decides the layout; decoration
 * that only shows is guarded by `Pictures`.
 */
using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Audio;
using Plod.Game.Content;
using Plod.Game.Look;
using Plod.Game.Opponents;

namespace Plod.Game.Scenes;

// The interaction volumes and the set pieces they play: tractor, pigeons, rocks, lion, rope bridge.
public static partial class LevelWorldBuilder
{
    private sealed partial class Builder
    {
        /// <summary>
        /// Returns one sound per set piece, not per interaction, so positions in the result need
        /// not match positions in the level's list. Entries without a set piece still get their
        /// trigger volume, with no players.
        /// </summary>
        public InteractionSound[] Interactions(BearAttack? bear)
        {
            var sounds = new List<InteractionSound>();
            var gameSounds = GameSounds.Of(_runtime, _game);
            for (int i = 0; i < _level.Interactions.Count; i++)
            {
                var it = _level.Interactions[i];
                var (o, _) = Volume("Interaction" + i, it.Box, VolumeHeight);
                ClipPlayer[] players = Array.Empty<ClipPlayer>();
                if (it.SetPiece is { } piece)
                {
                    var root = Create(piece.Kind + "SetPiece");
                    // Made before the piece itself, because the builders hook its `OnAnimationEnd`
                    // into their clips.
                    var end = root.AddComponent<AnimationEndTrigger>(t => t.type = piece.Kind);
                    players = piece switch
                    {
                        TractorPiece t => Tractor(root, t, end),
                        PigeonsPiece p => Pigeons(root, p, end),
                        RocksPiece r => Rocks(root, r, end),
                        LionPiece l => Lion(root, l, end),
                        RopeBridgePiece b => Bridge(root, b, end),
                        _ => Array.Empty<ClipPlayer>(),
                    };
                    var ambient = _game.Sounds.AmbientFor(piece.Kind);
                    var sourceObject = Create(piece.Kind + "Sound", root.Transform);
                    // The sound stays at a fixed point on the centre line, 1 m above the surface
                    // at the piece's `At`; it is a child of the set piece's root, not of the
                    // moving objects.
                    sourceObject.Transform.LocalPosition = _level.Line.PointAt(piece.At, 0f, 1f);
                    var source = sourceObject.AddComponent<AudioSource>(s =>
                    {
                        s.Clip = gameSounds.Ambient(piece.Kind);
                        s.Loop = true;
                        s.Volume = ambient.Volume;
                    });
                    sounds.Add(sourceObject.AddComponent<InteractionSound>(s => { s.soundType = piece.Kind; s.audioSource = source; }));
                }
                // Added last, since it needs the players the set piece produced.
                o.AddComponent<EnvironmentInteraction>(e =>
                {
                    e.animation = players;
                    // Without a set piece this is merely the enum's default value, so it says
                    // nothing about a sound; `animation` is then empty as well.
                    e.soundType = it.SetPiece?.Kind ?? default;
                    e.playSound = it.PlaySound;
                    e.adjustSpeed = it.AdjustSpeed;
                    e.reverseWave = it.ReverseWave;
                    e.bear = it.Bear;
                    e.BearAttack = it.Bear ? bear : null;
                });
            }
            return sounds.ToArray();
        }

        /// <summary>
        /// Adds the end event to the clip, when a trigger is given, before the clip is handed to
        /// its player. Passing null makes a clip that ends silently, which is how groups avoid
        /// reporting their end more than once.
        /// </summary>
        private static ClipPlayer Player(SceneObject o, MotionClip clip, AnimationEndTrigger? end)
        {
            if (end is not null) clip.AddEndEvent("OnAnimationEnd", end.OnAnimationEnd);
            // Stand at the start pose until the set piece is played.
            return PlayFrom(o, clip, 0f);
        }

        /// <summary>A crossing of the course at <paramref name="at"/>, from one sideways offset to another,
        /// facing the way it goes.</summary>
        private (Vector3 From, Vector3 To, Quaternion Facing) Crossing(float at, float fromOffset, float toOffset)
        {
            var pose = _level.Line.PoseAt(at);
            // Facing is a quarter turn from the course heading. On a course heading of 0, going
            // from offset -6 to 6 faces 90 degrees and the way back faces -90; equal offsets count
            // as the first case.
            float facing = pose.Yaw + (toOffset >= fromOffset ? 90f : -90f);
            return (_level.Line.PointAt(at, fromOffset), _level.Line.PointAt(at, toOffset), Yaw(facing));
        }

        private ClipPlayer[] Tractor(SceneObject root, TractorPiece t, AnimationEndTrigger end)
        {
            var (from, to, q) = Crossing(t.At, t.FromOffset, t.ToOffset);
            var tractor = Create("Tractor", root.Transform);
            // Two keys with the same rotation: the tractor crosses without turning, and the clip
            // ends at `Duration`.
            var clip = new MotionClip("TractorCrossing", ClipWrap.Once)
                .AddKey(0f, from, q)
                .AddKey(t.Duration, to, q);
            var red = new Rgba(0.75f, 0.12f, 0.1f);
            var dark = new Rgba(0.12f, 0.12f, 0.12f);
            Shape(tractor, "Chassis", PrimitiveShape.Box, new Vector3(0f, 0.9f, 0.3f), new Vector3(1.2f, 0.8f, 2.4f), red);
            Shape(tractor, "Cab", PrimitiveShape.Box, new Vector3(0f, 1.8f, -0.4f), new Vector3(1.1f, 1.1f, 1.0f), new Rgba(0.7f, 0.85f, 0.95f, 0.8f));
            Shape(tractor, "Exhaust", PrimitiveShape.Cylinder, new Vector3(0.35f, 1.7f, 1.1f), Vector3.Zero, dark, 0.06f, 0.9f);
            // The order matters: `WheelSpokes` pairs these by index with the radii and widths
            // passed below. Each wheel's centre height equals its radius, so it touches the
            // surface, and the 90 degree turn about Z lays the cylinder's axis across the tractor.
            var wheels = new[]
            {
                Shape(tractor, "WheelBackLeft", PrimitiveShape.Cylinder, new Vector3(-0.75f, 0.7f, -0.5f), Vector3.Zero, dark, 0.7f, 0.35f, new Vector3(0f, 0f, 90f)),
                Shape(tractor, "WheelBackRight", PrimitiveShape.Cylinder, new Vector3(0.75f, 0.7f, -0.5f), Vector3.Zero, dark, 0.7f, 0.35f, new Vector3(0f, 0f, 90f)),
                Shape(tractor, "WheelFrontLeft", PrimitiveShape.Cylinder, new Vector3(-0.65f, 0.4f, 1.2f), Vector3.Zero, dark, 0.4f, 0.25f, new Vector3(0f, 0f, 90f)),
                Shape(tractor, "WheelFrontRight", PrimitiveShape.Cylinder, new Vector3(0.65f, 0.4f, 1.2f), Vector3.Zero, dark, 0.4f, 0.25f, new Vector3(0f, 0f, 90f)),
            };
            if (Pictures)
            {
                TractorDetails(tractor, red, dark);
                WheelSpokes(wheels, new[] { 0.7f, 0.7f, 0.4f, 0.4f }, new[] { 0.35f, 0.35f, 0.25f, 0.25f });
            }
            tractor.AddComponent<BlobShadow>(s => s.Radius = 1.4f);
            return new[] { Player(tractor, clip, end) };
        }

        /// <summary>What makes the box on wheels a tractor: the hood and grille in front, the cab's roof
        /// and pillars, mudguards over the big rear wheels, hubs, lamps and the exhaust's cap.</summary>
        private void TractorDetails(SceneObject tractor, Rgba red, Rgba dark)
        {
            var yellow = new Rgba(0.95f, 0.78f, 0.15f);
            var steel = new Rgba(0.55f, 0.56f, 0.58f);
            Shape(tractor, "Hood", PrimitiveShape.Box, new Vector3(0f, 1.4f, 0.85f), new Vector3(0.9f, 0.35f, 1.3f), red);
            Shape(tractor, "Grille", PrimitiveShape.Box, new Vector3(0f, 1.05f, 1.52f), new Vector3(0.9f, 0.55f, 0.06f), new Rgba(0.2f, 0.2f, 0.22f));
            foreach (float side in Sides)
            {
                Shape(tractor, "Lamp", PrimitiveShape.Box, new Vector3(side * 0.32f, 1.2f, 1.56f), new Vector3(0.16f, 0.12f, 0.04f), new Rgba(1f, 0.95f, 0.7f));
                Shape(tractor, "Mudguard", PrimitiveShape.Box, new Vector3(side * 0.78f, 1.45f, -0.5f), new Vector3(0.42f, 0.08f, 1.5f), red);
                // Hubs poke just outside the wheel: the rear wheel's outer face is at 0.75 + 0.35
                // / 2 = 0.925, and the hub centred at 0.94 reaches 0.96. Moving or widening a
                // wheel means moving its hub too.
                Shape(tractor, "HubBack", PrimitiveShape.Cylinder, new Vector3(side * 0.94f, 0.7f, -0.5f), Vector3.Zero, yellow, 0.32f, 0.04f, new Vector3(0f, 0f, 90f));
                Shape(tractor, "HubFront", PrimitiveShape.Cylinder, new Vector3(side * 0.79f, 0.4f, 1.2f), Vector3.Zero, yellow, 0.18f, 0.04f, new Vector3(0f, 0f, 90f));
                Shape(tractor, "Pillar", PrimitiveShape.Box, new Vector3(side * 0.55f, 1.85f, 0.08f), new Vector3(0.06f, 1.1f, 0.06f), dark);
                Shape(tractor, "Pillar", PrimitiveShape.Box, new Vector3(side * 0.55f, 1.85f, -0.88f), new Vector3(0.06f, 1.1f, 0.06f), dark);
            }
            Shape(tractor, "Roof", PrimitiveShape.Box, new Vector3(0f, 2.42f, -0.4f), new Vector3(1.3f, 0.1f, 1.2f), red);
            Shape(tractor, "Seat", PrimitiveShape.Box, new Vector3(0f, 1.45f, -0.6f), new Vector3(0.45f, 0.4f, 0.12f), dark);
            Shape(tractor, "ExhaustCap", PrimitiveShape.Cylinder, new Vector3(0.35f, 2.18f, 1.1f), Vector3.Zero, steel, 0.08f, 0.08f);
            Shape(tractor, "Axle", PrimitiveShape.Cylinder, new Vector3(0f, 0.4f, 1.2f), Vector3.Zero, steel, 0.06f, 1.3f, new Vector3(0f, 0f, 90f));
        }

        /// <summary>Spokes that stick out of both faces of each wheel, and the roll that turns them as the
        /// tractor drives: a plain disc turning would show nothing.</summary>
        private void WheelSpokes(SceneObject[] wheels, float[] radii, float[] widths)
        {
            var yellow = new Rgba(0.95f, 0.78f, 0.15f);
            var transforms = new Transform[wheels.Length];
            for (int i = 0; i < wheels.Length; i++)
            {
                // The 8 percent extra makes a spoke thicker than its wheel, so it shows on both
                // faces: a 0.35 wide wheel gets a 0.378 spoke, 0.014 out on each side.
                float r = radii[i], w = widths[i] * 1.08f;
                // The wheel's local Y is its axle, so the width goes in Y and the two spokes cross
                // in the X and Z plane. A length of 1.7 radii stays inside the rim, whose diameter
                // is 2.
                Shape(wheels[i], "Spoke", PrimitiveShape.Box, Vector3.Zero, new Vector3(r * 1.7f, w, 0.09f), yellow);
                Shape(wheels[i], "Spoke", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.09f, w, r * 1.7f), yellow);
                transforms[i] = wheels[i].Transform;
            }
            // The spin component goes on the wheels' common parent, found through the first wheel,
            // so the array must hold at least one wheel and the wheels must already be parented.
            var owner = wheels[0].Transform.Parent!.Object;
            owner.AddComponent<WheelSpin>().Set(transforms, radii);
        }

        /// <summary>How far a sitting pigeon's wings hang down from level, radians.</summary>
        private const float WingFold = 1.2f;

        /// <summary>
        /// Builds one bird and one clip per pigeon. A count of zero gives an empty array, and no
        /// clip then carries the end event.
        /// </summary>
        private ClipPlayer[] Pigeons(SceneObject root, PigeonsPiece p, AnimationEndTrigger end)
        {
            var players = new ClipPlayer[p.Count];
            var grey = new Rgba(0.55f, 0.57f, 0.62f);
            var wing = new Rgba(0.46f, 0.48f, 0.54f);
            for (int i = 0; i < p.Count; i++)
            {
                // Each draw advances the shared sequence, so adding, removing or reordering draws
                // here shifts the remaining birds and whatever later takes numbers from `_random`.
                float angle = _random.Range(0f, MathF.Tau);
                // The square root spreads birds evenly over the disc's area instead of crowding
                // the middle: a draw of 0.25 gives half the spread, and that inner half-radius
                // circle is a quarter of the area.
                float radius = p.Spread * MathF.Sqrt(_random.NextFloat());
                float along = p.At + MathF.Cos(angle) * radius;
                float side = p.Offset + MathF.Sin(angle) * radius;
                var sit = _level.Line.PointAt(along, side, 0.1f);
                float yaw = _random.Range(0f, 360f);
                var away = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                // `away` has length 1, so a spread of 2 m sends the bird 7 m sideways, and it ends
                // 7 to 10 m above its seat.
                var fly = sit + away * (p.Spread * 2f + 3f) + new Vector3(0f, 7f + _random.Range(0f, 3f), 0f);
                // Each bird waits up to a quarter of the duration, so the flock does not rise as
                // one.
                float lift = _random.Range(0f, 0.25f) * p.Duration;
                // Taking X before Z gives a yaw of 0 along +Z, matching `Yaw`.
                var heading = Yaw(MathF.Atan2(away.X, away.Z) * Mathx.Rad2Deg);
                // The repeated first pose holds the bird still until `lift`. With a duration of 4
                // and a lift of 1 the keys fall at 0, 1, 1.6 and 4: it hops 0.8 m while turning to
                // its heading, then flies off. Every bird's clip ends at `Duration` whatever its
                // lift, so the first bird's end event stands for the flock.
                var clip = new MotionClip("PigeonsFlyUp", ClipWrap.Once)
                    .AddKey(0f, sit, Yaw(yaw))
                    .AddKey(lift, sit, Yaw(yaw))
                    .AddKey(lift + 0.2f * (p.Duration - lift), sit + new Vector3(0f, 0.8f, 0f), heading)
                    .AddKey(p.Duration, fly, heading);
                var bird = Create("Pigeon" + i, root.Transform);
                var body = Shape(bird, "Body", PrimitiveShape.Sphere, new Vector3(0f, 0.14f, 0f), Vector3.Zero, grey, 0.12f);
                body.Transform.LocalScale = new Vector3(0.85f, 0.8f, 1.35f);
                Shape(bird, "Head", PrimitiveShape.Sphere, new Vector3(0f, 0.26f, 0.15f), Vector3.Zero, new Rgba(0.35f, 0.4f, 0.45f), 0.07f);
                // Each wing hangs from its shoulder, so a turn of the shoulder beats it; a sitting bird
                // keeps them folded down its sides.
                var left = Create("WingLeft", bird.Transform);
                left.Transform.LocalPosition = new Vector3(-0.08f, 0.18f, 0f);
                // A positive turn about Z lowers the -X side, so the left wing takes `WingFold`
                // and the right wing its negative.
                left.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, WingFold);
                Shape(left, "Feathers", PrimitiveShape.Box, new Vector3(-0.14f, 0f, 0f), new Vector3(0.28f, 0.02f, 0.14f), wing);
                var right = Create("WingRight", bird.Transform);
                right.Transform.LocalPosition = new Vector3(0.08f, 0.18f, 0f);
                right.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -WingFold);
                Shape(right, "Feathers", PrimitiveShape.Box, new Vector3(0.14f, 0f, 0f), new Vector3(0.28f, 0.02f, 0.14f), wing);
                if (Pictures)
                {
                    Shape(bird, "Beak", PrimitiveShape.Box, new Vector3(0f, 0.25f, 0.23f), new Vector3(0.03f, 0.03f, 0.06f), new Rgba(0.85f, 0.6f, 0.3f));
                    Shape(bird, "Tail", PrimitiveShape.Box, new Vector3(0f, 0.16f, -0.2f), new Vector3(0.1f, 0.02f, 0.14f), new Rgba(0.3f, 0.33f, 0.38f), euler: new Vector3(-15f, 0f, 0f));
                    Shape(bird, "Collar", PrimitiveShape.Sphere, new Vector3(0f, 0.2f, 0.1f), Vector3.Zero, new Rgba(0.35f, 0.55f, 0.5f), 0.075f);
                }
                // One end event is enough to end the flock's sound.
                players[i] = Player(bird, clip, i == 0 ? end : null);
                if (Pictures)
                {
                    var flight = players[i];
                    float rate = _looks.Range(3f, 4.2f);
                    // `from` is the same time as the clip's take-off key, which ties the wings to
                    // this bird's own lift rather than to the start of the set piece.
                    bird.AddComponent<WingFlap>(f => { f.player = flight; f.left = left.Transform; f.right = right.Transform; f.from = lift; f.rate = rate; });
                }
            }
            return players;
        }

        /// <summary>
        /// Builds one falling stone per count, each with its own start and landing time. As with
        /// the pigeons, only the first clip carries the end event, and a count of zero leaves none.
        /// </summary>
        private ClipPlayer[] Rocks(SceneObject root, RocksPiece r, AnimationEndTrigger end)
        {
            var players = new ClipPlayer[r.Count];
            for (int i = 0; i < r.Count; i++)
            {
                float size = _random.Range(0.25f, 0.6f);
                float along = r.At + _random.Range(-r.Spread, r.Spread);
                float side = r.Offset + _random.Range(-r.Spread, r.Spread);
                // `size` is the stone's radius and also the height of its centre, so the stone
                // comes to rest on the surface.
                var ground = _level.Line.PointAt(along, side, size);
                var top = ground + new Vector3(0f, r.Height, 0f);
                float startFall = _random.Range(0f, 0.5f) * r.Duration;
                // Free fall from rest takes the square root of 2h / g: a height of 4.905 m takes 1
                // s, so a fall starting at 1 lands at 2. The cap keeps the landing key from
                // passing the clip's end, at the cost of a quicker fall when the duration is
                // short.
                float land = MathF.Min(r.Duration, startFall + MathF.Sqrt(2f * r.Height / 9.81f));
                var tumble = Quaternion.CreateFromYawPitchRoll(_random.Range(0f, 3f), _random.Range(0f, 3f), 0f);
                // The stone waits at the top until `startFall`, tumbles on the way down and then
                // lies still. The last key repeats the landing pose so that all the clips run to
                // `Duration`, however early each stone lands.
                var clip = new MotionClip("RocksFalling", ClipWrap.Once)
                    .AddKey(0f, top, Quaternion.Identity)
                    .AddKey(startFall, top, Quaternion.Identity)
                    .AddKey(land, ground, tumble)
                    .AddKey(r.Duration, ground, tumble);
                var rock = Create("Rock" + i, root.Transform);
                var stone = Shape(rock, "Stone", PrimitiveShape.Sphere, Vector3.Zero, Vector3.Zero, new Rgba(0.45f, 0.43f, 0.4f), size);
                players[i] = Player(rock, clip, i == 0 ? end : null);
                var player = players[i];
                // `showAt` equals the time of the key where the fall begins, so the waiting stone
                // does not hang visibly in the air. The component sits on the rock and targets the
                // child that carries the renderer.
                rock.AddComponent<HiddenUntilClipTime>(h => { h.player = player; h.part = stone; h.showAt = startFall; });
            }
            return players;
        }

        /// <summary>
        /// Builds one lion that runs in, leaps over the middle of its crossing and runs on.
        /// </summary>
        private ClipPlayer[] Lion(SceneObject root, LionPiece l, AnimationEndTrigger end)
        {
            var (from, to, q) = Crossing(l.At, l.FromOffset, l.ToOffset);
            float d = l.Duration;
            // Only the middle key is raised, so the leap spans 35 to 65 percent of the crossing
            // and peaks at 1.6 m. From offset -5 to 5 over 2 s it takes off at -1.5 after 0.6 s,
            // peaks at 0 after 1 s and lands at 1.5 after 1.4 s.
            var clip = new MotionClip("LionLeap", ClipWrap.Once)
                .AddKey(0f, from, q)
                .AddKey(0.3f * d, Vector3.Lerp(from, to, 0.35f), q)
                .AddKey(0.5f * d, Vector3.Lerp(from, to, 0.5f) + new Vector3(0f, 1.6f, 0f), q)
                .AddKey(0.7f * d, Vector3.Lerp(from, to, 0.65f), q)
                .AddKey(d, to, q);
            var lion = Create("Lion", root.Transform);
            var tan = new Rgba(0.82f, 0.62f, 0.3f);
            var mane = new Rgba(0.5f, 0.3f, 0.12f);
            Shape(lion, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.8f, 0f), Vector3.Zero, tan, 0.35f, 1.6f, new Vector3(90f, 0f, 0f));
            var head = Shape(lion, "Mane", PrimitiveShape.Sphere, new Vector3(0f, 1.1f, 0.85f), Vector3.Zero, mane, 0.38f);
            // The face is a child of the mane, so its position is relative to the mane's centre,
            // not to the lion's origin.
            Shape(head, "Face", PrimitiveShape.Sphere, new Vector3(0f, -0.02f, 0.2f), Vector3.Zero, tan, 0.24f);
            Shape(lion, "Tail", PrimitiveShape.Capsule, new Vector3(0f, 0.9f, -0.95f), Vector3.Zero, tan, 0.05f, 0.7f, new Vector3(-50f, 0f, 0f));
            Shape(lion, "LegFrontLeft", PrimitiveShape.Capsule, new Vector3(-0.2f, 0.35f, 0.5f), Vector3.Zero, tan, 0.1f, 0.7f);
            Shape(lion, "LegFrontRight", PrimitiveShape.Capsule, new Vector3(0.2f, 0.35f, 0.5f), Vector3.Zero, tan, 0.1f, 0.7f);
            Shape(lion, "LegBackLeft", PrimitiveShape.Capsule, new Vector3(-0.2f, 0.35f, -0.5f), Vector3.Zero, tan, 0.1f, 0.7f);
            Shape(lion, "LegBackRight", PrimitiveShape.Capsule, new Vector3(0.2f, 0.35f, -0.5f), Vector3.Zero, tan, 0.1f, 0.7f);
            lion.AddComponent<BlobShadow>(s => s.Radius = 0.8f);
            return new[] { Player(lion, clip, end) };
        }

        /// <summary>
        /// Builds the bridge around its middle, `Length` / 2 beyond `At`, as one rigid object, so a
        /// single clip swings planks, ropes and posts together. It lies straight along the course
        /// heading at that middle.
        /// </summary>
        private ClipPlayer[] Bridge(SceneObject root, RopeBridgePiece b, AnimationEndTrigger end)
        {
            float mid = b.At + b.Length * 0.5f;
            var centre = _level.Line.PointAt(mid, 0f, 0.03f);
            var q = Heading(mid);
            float d = b.Duration;
            // The roll is on the right of the product, so it applies in the bridge's own frame,
            // about its length, before the course heading. Swapping the factors would roll it
            // about the level's Z axis instead.
            Quaternion Roll(float degrees) => q * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathx.Deg2Rad);
            // The position stays put and only the roll changes, dying away: a `Swing` of 10 gives
            // 10, -10, 6, -3 and 0 degrees. Starting and ending at `q` leaves the bridge level.
            var clip = new MotionClip("RopeBridgeSwing", ClipWrap.Once)
                .AddKey(0f, centre, q)
                .AddKey(0.15f * d, centre, Roll(b.Swing))
                .AddKey(0.4f * d, centre, Roll(-b.Swing))
                .AddKey(0.65f * d, centre, Roll(b.Swing * 0.6f))
                .AddKey(0.85f * d, centre, Roll(-b.Swing * 0.3f))
                .AddKey(d, centre, q);
            var bridge = Create("RopeBridge", root.Transform);
            var wood = new Rgba(0.55f, 0.38f, 0.2f);
            var rope = new Rgba(0.78f, 0.7f, 0.5f);
            // Roughly one plank per half metre, rounded down, and never fewer than two: 6.3 m
            // gives 12 planks, 0.9 m gives 2.
            int planks = Math.Max(2, (int)(b.Length / 0.5f));
            for (int i = 0; i < planks; i++)
            {
                // Puts each plank in the middle of its equal slot, so the rounding is shared out
                // along the bridge. For 6 m and 12 planks the centres run from -2.75 to 2.75.
                float z = -b.Length * 0.5f + (i + 0.5f) * (b.Length / planks);
                Shape(bridge, "Plank" + i, PrimitiveShape.Box, new Vector3(0f, 0f, z), new Vector3(b.Width, 0.04f, 0.4f), i % 2 == 0 ? wood : wood * new Rgba(0.9f, 0.9f, 0.9f));
            }
            // The ropes run at 1 m, the height of the post tops, since the posts are 1 m tall and
            // centred at 0.5.
            Shape(bridge, "RopeLeft", PrimitiveShape.Box, new Vector3(-b.Width * 0.5f, 1f, 0f), new Vector3(0.05f, 0.05f, b.Length), rope);
            Shape(bridge, "RopeRight", PrimitiveShape.Box, new Vector3(b.Width * 0.5f, 1f, 0f), new Vector3(0.05f, 0.05f, b.Length), rope);
            // Five posts a side make four gaps and, unlike the planks, stand right on both ends: a
            // length of 8 puts them at -4, -2, 0, 2 and 4.
            for (int i = 0; i <= 4; i++)
            {
                float z = -b.Length * 0.5f + i * (b.Length / 4f);
                Shape(bridge, "PostLeft" + i, PrimitiveShape.Box, new Vector3(-b.Width * 0.5f, 0.5f, z), new Vector3(0.08f, 1f, 0.08f), wood);
                Shape(bridge, "PostRight" + i, PrimitiveShape.Box, new Vector3(b.Width * 0.5f, 0.5f, z), new Vector3(0.08f, 1f, 0.08f), wood);
            }
            return new[] { Player(bridge, clip, end) };
        }
    }
}
