using Plod.Engine.Content;

namespace Plod.Game.Content;

/// <summary>A level lists its opponents from the back of the field to the front.</summary>
internal static class OpponentOrder
{
    /// <summary>Throws at the first opponent that starts ahead of the one listed after it. The pacing
    /// speeds opponents up by their place in the list, so a list in starting order keeps the paced
    /// field from walking through itself.</summary>
    public static void Check(JsonFile file, LevelContent level)
    {
        var forward = level.Opponents.Forward;
        for (int i = 1; i < forward.Count; i++)
        {
            float before = forward[i - 1].AnimStartTime, here = forward[i].AnimStartTime;
            if (here >= before) continue;
            throw file.Error(JsonPath.Item("opponents.forward", i) + ".animStartTime", "is " + ObjectReader.Text(here)
                + " s, behind the opponent listed before it (" + ObjectReader.Text(before)
                + " s); list the opponents from the back of the field to the front");
        }
    }
}
