/*
 * Turns the bodies, upgrades, camera and tuning sections of game.json into content objects,
 * refusing bad values as they are read. Rules about one value sit in the reader call for it, and
 * rules that compare values follow once the object is complete. Skins go through two stages:
 * ReadBody builds each body's list, then TimedSkins takes all bodies together, because the
 * numbering of timed skins runs across them.
 */
using System.Globalization;
using Plod.Engine.Content;
using Plod.Game.Records;

namespace Plod.Game.Content;

// game.json: bodies and skins, upgrade prices, the camera and the runners' shared tuning.
public static partial class ContentLoader
{
    private static BodyContent ReadBody(Node n, string name) => n.AsObject(o =>
    {
        var skins = o.Objects("skins", ReadSkin);
        if (skins.Count < 3) throw o.Error("skins", "has " + Count(skins.Count, "skin") + "; each body needs at least 3");
        if (skins[0].Unlock.Kind != SkinUnlockKind.Default)
            throw o.Error("skins[0].unlock.kind", "must be Default: the first skin is the one worn on a fresh install");
        return new BodyContent { Name = name, Skins = skins };
    });

    private static SkinContent ReadSkin(ObjectReader o) => new()
    {
        Name = o.NonEmptyString("name"),
        Colours = o.Object("colors", c => new SkinColours
        {
            Skin = c.Colour("skin"),
            Hair = c.Colour("hair"),
            Shirt = c.Colour("shirt"),
            Trousers = c.Colour("trousers"),
            Shoes = c.Colour("shoes"),
        }),
        Hair = o.Enum<HairStyle>("hairStyle"),
        Accessory = o.Object("accessory", a => new AccessoryContent { Kind = a.Enum<AccessoryKind>("kind"), Colour = a.Colour("color") }),
        Unlock = o.Object("unlock", ReadUnlock),
    };

    /// <summary>
    /// The kind is read first because it decides which other fields are asked for: Level needs an
    /// amount, Timed an order and an amount, and the remaining kinds nothing more. Order starts at
    /// 1 here, and TimedSkins checks the rest of the numbering.
    /// </summary>
    private static SkinUnlock ReadUnlock(ObjectReader o)
    {
        var kind = o.Enum<SkinUnlockKind>("kind");
        return kind switch
        {
            SkinUnlockKind.Level => new SkinUnlock { Kind = kind, Amount = o.IntAtLeast("amount", 0) },
            SkinUnlockKind.Timed => new SkinUnlock { Kind = kind, Order = o.IntAtLeast("order", 1), Amount = o.IntAtLeast("amount", 0) },
            _ => new SkinUnlock { Kind = kind },
        };
    }

    /// <summary>
    /// Returns the timed skins of all bodies in unlock order. Each SkinRef holds the body's
    /// position in the list and the skin's position in that body, so reordering either list changes
    /// what a reference points to.
    /// </summary>
    private static List<SkinRef> TimedSkins(JsonFile file, List<BodyContent> bodies)
    {
        var found = new List<(int Order, SkinRef Skin, string Path)>();
        for (int t = 0; t < bodies.Count; t++)
            for (int i = 0; i < bodies[t].Skins.Count; i++)
                if (bodies[t].Skins[i].Unlock.Kind == SkinUnlockKind.Timed)
                    found.Add((bodies[t].Skins[i].Unlock.Order, new SkinRef(t, i),
                        JsonPath.Item("bodies." + (t == 0 ? "male" : "female") + ".skins", i) + ".unlock.order"));
        // Sort isn't stable, but that can't affect the result, since equal orders are refused just
        // below.
        found.Sort((a, b) => a.Order.CompareTo(b.Order));
        // After sorting, position k must hold order k + 1. Orders 1, 2, 4 fail at k = 2, where 3
        // is expected; orders 1, 1, 2 fail at k = 1. The stored path lets the error name the skin
        // at fault even though sorting has moved it.
        for (int k = 0; k < found.Count; k++)
            if (found[k].Order != k + 1)
                throw file.Error(found[k].Path, "is " + found[k].Order.ToString(CultureInfo.InvariantCulture)
                    + "; the timed skins must be numbered 1 to " + found.Count.ToString(CultureInfo.InvariantCulture) + " without gaps or repeats");
        return found.ConvertAll(f => f.Skin);
    }

    private static UpgradeContent ReadUpgrade(ObjectReader o) => new()
    {
        Type = o.Enum<ControllerBtn>("type"),
        StartingPrice = o.IntAtLeast("startingPrice", 0),
        IncrementalFactor = o.NonNegative("incrementalFactor"),
        Price = o.IntAtLeast("price", 0),
        Lights = o.IntAtLeast("lights", 1),
    };

    private static CameraDefaults ReadCamera(ObjectReader o)
    {
        var c = new CameraDefaults
        {
            FieldOfView = o.InRange("fieldOfView", 1f, 179f),
            Near = o.Positive("near"),
            Far = o.Positive("far"),
            FollowSharpness = o.Positive("followSharpness"),
        };
        // Equal planes are refused too, as they would leave no depth between them to draw.
        if (c.Far <= c.Near) throw o.Error("far", "must be beyond near");
        return c;
    }

    /// <summary>
    /// The quoted names are the keys in game.json, spelling and capitals included, so changing one
    /// here means changing the data as well. Speeds and sensitivities read with NonNegative may be
    /// 0, while animationSensitivity and maxSwerveAmount may not.
    /// </summary>
    private static RunnerTuning ReadRunner(ObjectReader o) => new()
    {
        AnimationSensitivity = o.Positive("animationSensitivity"),
        SwerveSpeed = o.NonNegative("swerveSpeed"),
        RotationSenisitivity = o.NonNegative("rotationSenisitivity"),
        MaxSwerveAmount = o.Positive("maxSwerveAmount"),
        RotationEulers = o.Vector3("RotationEulers"),
    };

    private static OpponentTuning ReadOpponentTuning(ObjectReader o) => new()
    {
        MovementSpeed = o.Positive("movementSpeed"),
        RotationSensitivity = o.NonNegative("rotationSensitivity"),
        Rotation = o.Vector3("rotation"),
    };
}
