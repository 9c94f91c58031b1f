/*
 * Builds a throwaway folder laid out as ContentLoader expects, so that a test can damage its own
 * copy. The constructor writes the constant texts under a unique temp path; a test then uses Edit
 * for changes that keep the JSON valid, or Read and Write for raw text, passes Dir to the loader
 * and disposes the fixture. The content lives on disk and no parsed state is kept, so each change
 * builds on the file as the previous one left it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Plod.Game.Tests.Content;

/// <summary>
/// A smallest valid content folder (game.json and two short levels) written to a temp folder, which a
/// test may bend before loading. Deleted on dispose.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Spliced in wherever GameJson needs a sound. It has to be a constant so that GameJson, which
    /// interpolates it, can be one too.
    /// </summary>
    private const string Recipe = """{"synth": "Click", "duration": 0.1, "frequency": 440, "noise": 0, "decay": 0, "seed": 1}""";

    /// <summary>
    /// Every skin in the fixture is this one, unlocked by Default. A test that sets a Timed unlock
    /// on one skin therefore creates the only timed skin, which is why the order it may have runs
    /// from 1 to 1.
    /// </summary>
    private const string Skin = """
        {"name": "S", "colors": {"skin": "#E0AC69", "hair": "#000000", "shirt": "#FF0000", "trousers": "#0000FF", "shoes": "#111111"},
         "hairStyle": "Short", "accessory": {"kind": "Cap", "color": "#FFFFFF"}, "unlock": {"kind": "Default"}}
        """;

    /// <summary>
    /// With the $$ prefix, double braces insert a constant and single braces stay literal JSON. The
    /// 2 levels and the 3 skins per body are the fewest the loader accepts, so removing one skin is
    /// already an error. Tests address entries by position, such as upgrades[2] for Bonus and
    /// floors[4] for Metal, so the order matters.
    /// </summary>
    public const string GameJson = $$"""
        {
          "levels": ["level1.json", "level2.json"],
          "bodies": {
            "male": {"skins": [{{Skin}}, {{Skin}}, {{Skin}}]},
            "female": {"skins": [{{Skin}}, {{Skin}}, {{Skin}}]}
          },
          "upgrades": [
            {"type": "Speed", "startingPrice": 100, "incrementalFactor": 50, "price": 100, "lights": 5},
            {"type": "Movement", "startingPrice": 100, "incrementalFactor": 50, "price": 100, "lights": 5},
            {"type": "Bonus", "startingPrice": 100, "incrementalFactor": 50, "price": 100, "lights": 5}
          ],
          "sounds": {
            "floors": [
              {"type": "Concrete", "audioClip": {{Recipe}}, "minPitch": 0.8, "maxPitch": 1.2},
              {"type": "Ground", "audioClip": {{Recipe}}, "minPitch": 0.8, "maxPitch": 1.2},
              {"type": "Wood", "audioClip": {{Recipe}}, "minPitch": 0.8, "maxPitch": 1.2},
              {"type": "Sand", "audioClip": {{Recipe}}, "minPitch": 0.8, "maxPitch": 1.2},
              {"type": "Metal", "audioClip": {{Recipe}}, "minPitch": 0.8, "maxPitch": 1.2}
            ],
            "runner": [
              {"soundType": "MaleHit", "volume": 1, "clips": [{{Recipe}}]},
              {"soundType": "FemaleHit", "volume": 1, "clips": [{{Recipe}}]},
              {"soundType": "GroundImapact", "volume": 1, "clips": [{{Recipe}}]},
              {"soundType": "ObstacleImpact", "volume": 1, "clips": [{{Recipe}}]},
              {"soundType": "BoneBreak", "volume": 1, "clips": [{{Recipe}}]}
            ],
            "ambient": [
              {"soundType": "Tractor", "volume": 1, "clip": {{Recipe}}},
              {"soundType": "Pigeons", "volume": 1, "clip": {{Recipe}}},
              {"soundType": "RocksFalling", "volume": 1, "clip": {{Recipe}}},
              {"soundType": "LionAttack", "volume": 1, "clip": {{Recipe}}},
              {"soundType": "RopeBridge", "volume": 1, "clip": {{Recipe}}}
            ],
            "ui": {"btnSound": {{Recipe}}, "controllerbtnSound": {{Recipe}}, "skinBtnSound": {{Recipe}}, "winSound": {{Recipe}}},
            "background": {"volume": 0.5, "clip": {{Recipe}}}
          },
          "camera": {"fieldOfView": 60, "near": 0.1, "far": 300, "followSharpness": 5},
          "runner": {"animationSensitivity": 1, "swerveSpeed": 0.05, "rotationSenisitivity": 0.16, "maxSwerveAmount": 1, "RotationEulers": [0, 25, 0]},
          "opponent": {"movementSpeed": 1, "rotationSensitivity": 1, "rotation": [0, 30, 0]}
        }
        """;

    /// <summary>100 m straight, one opponent, two grid slots.</summary>
    public const string LevelJson = """
        {
          "name": "Test",
          "levelData": {
            "minSpeed": 0, "maxSpeed": 2, "animOffSet": 1, "movementSpeed": 1, "handlingSpeed": 0.05, "bonus": 1,
            "movementSpeedIncrement": 0.1, "handlingSpeedIncrement": 0.005, "bonusIncrement": 0.1,
            "minReward": 10, "maxReward": 30, "firstReward": 60, "bonusPrice": 10, "totalDistance": 98, "maxMovementSpeed": 1.8
          },
          "sky": "#87CEEB",
          "defaultFloor": "Ground",
          "course": [{"floorType": "Ground", "length": 100, "width": 8, "turn": 0}],
          "pace": 0.5,
          "startTime": 1,
          "lane": {"minX": -3, "maxX": 3},
          "floors": [{"at": 10, "length": 5, "offset": 0, "width": 8, "floorType": "Wood"}],
          "finish": {"at": 90, "length": 2, "offset": 0, "width": 8,
                     "gridSlots": [{"at": 94, "offset": -1, "yaw": 180}, {"at": 94, "offset": 1, "yaw": 180}]},
          "cameras": {"race": {"offset": [0, 3, -5], "rotation": [15, 0, 0]}, "end": {"position": [0, 2, 6], "rotation": [10, 180, 0]}},
          "pits": [{"at": 40, "length": 2, "offset": 1, "width": 3, "enableCollider": true, "aiInteraction": true, "aiMarker": null}],
          "obstacles": [{"kind": "Crate", "at": 30, "length": 1, "offset": 0, "width": 1, "height": 1, "rigidBody": false}],
          "opponents": {
            "forward": [{"lane": 2, "minX": -0.5, "maxX": 0.5, "animStartTime": 1, "animSpeed": 1, "walkSpeed": 1, "skinType": 0, "skinIndex": 1}],
            "reverseWaves": []
          },
          "waveReleases": [],
          "interactions": [
            {"at": 50, "length": 2, "offset": 0, "width": 8,
             "setPiece": {"kind": "Tractor", "at": 55, "duration": 4, "fromOffset": -10, "toOffset": 10},
             "playSound": true, "adjustSpeed": true, "reverseWave": false, "bear": false}
          ],
          "bear": null,
          "aiMarkers": []
        }
        """;

    /// <summary>One opponent of a wave, ready to drop into a list.</summary>
    public const string ReverseOpponent = """{"lane": -2, "minX": -0.5, "maxX": 0.5, "animStartTime": 40, "animSpeed": 1, "walkSpeed": 1, "skinType": 1, "skinIndex": 0}""";

    /// <summary>
    /// Indented output puts each property on its own line, which the tests that look up line
    /// numbers after an edit rely on.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// A GUID in the name keeps fixtures apart when tests run in parallel. Creating levels also
    /// creates Dir above it, and both must exist before the writes, since File.WriteAllText does
    /// not make folders.
    /// </summary>
    public ContentFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "plod-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "levels"));
        Write("game.json", GameJson);
        Write("levels/level1.json", LevelJson);
        Write("levels/level2.json", LevelJson);
    }

    public string Dir { get; }

    /// <summary>
    /// Replaces the whole file. Callers use forward slashes, which are changed here to the
    /// separator of the platform.
    /// </summary>
    public void Write(string relative, string text) =>
        File.WriteAllText(Path.Combine(Dir, relative.Replace('/', Path.DirectorySeparatorChar)), text);

    public string Read(string relative) => File.ReadAllText(Path.Combine(Dir, relative.Replace('/', Path.DirectorySeparatorChar)));

    /// <summary>Parses a file, lets <paramref name="change"/> edit it and writes it back indented.</summary>
    public void Edit(string relative, Action<JsonObject> change)
    {
        // The default parser options reject comments and trailing commas, so Edit has to come
        // before any raw change that adds them.
        var node = JsonNode.Parse(Read(relative))!.AsObject();
        change(node);
        Write(relative, node.ToJsonString(Indented));
    }

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open or an access refusal leaves the folder in
        // temp rather than failing the test or hiding an assertion that is already on its way out.
        // Other exceptions still surface.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
