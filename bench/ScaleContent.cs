using System.Text.Json.Nodes;

namespace Plod.Bench;

/// <summary>
/// A copy of the shipped content whose longest level carries many more runners: its forward
/// opponents repeated (each copy a little further up the course and in another lane) and a finish
/// grid deep enough to hold them all.
/// </summary>
internal static class ScaleContent
{
    /// <summary>Writes the copy into a new temporary folder and returns it; the caller deletes it.</summary>
    public static string Write(string shipped, int runners)
    {
        var dir = Directory.CreateTempSubdirectory("plod-scale-").FullName;
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var game = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "game.json")))!;
        var levels = game["levels"]!.AsArray();
        var levelPath = Path.Combine(dir, "levels", levels[^1]!.GetValue<string>());
        var level = JsonNode.Parse(File.ReadAllText(levelPath))!;

        var forward = level["opponents"]!["forward"]!.AsArray();
        int waves = 0;
        foreach (var w in level["opponents"]!["reverseWaves"]!.AsArray()) waves += w!["ai"]!.AsArray().Count;
        int authored = forward.Count;
        float[] lanes = { -1.8f, -0.6f, 0.6f, 1.8f };
        for (int i = 0; forward.Count + waves + 1 < runners; i++)
        {
            var copy = forward[i % authored]!.DeepClone();
            copy["lane"] = lanes[i % lanes.Length];
            copy["minX"] = -0.5f;
            copy["maxX"] = 0.5f;
            copy["animStartTime"] = copy["animStartTime"]!.GetValue<float>() + 0.4f * (i / authored + 1);
            forward.Add(copy);
        }
        // Listed from the back of the field to the front, as the loader asks.
        var ordered = forward.Select(n => n!.DeepClone()).OrderBy(n => n["animStartTime"]!.GetValue<float>()).ToList();
        forward.Clear();
        foreach (var n in ordered) forward.Add(n);

        var grid = level["finish"]!["gridSlots"]!.AsArray();
        var last = grid[^1]!;
        float at = last["at"]!.GetValue<float>();
        // Tight rows of eight behind the authored grid, short of the course's end.
        for (int row = 1; grid.Count < runners; row++)
            for (int k = 0; k < 8 && grid.Count < runners; k++)
                grid.Add(new JsonObject
                {
                    ["at"] = at + 0.6f * row,
                    ["offset"] = -2.45f + 0.7f * k,
                    ["yaw"] = last["yaw"]!.GetValue<float>(),
                });
        File.WriteAllText(levelPath, level.ToJsonString());
        return dir;
    }
}
