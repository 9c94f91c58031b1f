/*
 * Holds the fixed table of looks that tells the scenery builder which ground, fences, plants,
 * rocks and hills suit a theme. LookOf casts the theme to an index into Looks, so the table must
 * keep the enum's order. The cast to uint turns a negative value into a huge one, so a single
 * comparison sends values off either end to entry 0. The builder's constructor takes its look this
 * way, and GroundColour reads only the ground from it.
 */
using Plod.Engine.Rendering;
using Plod.Game.Content;

namespace Plod.Game.Scenes;

// What each kind of land is made of, and how much of it stands along every 100 m of course.
public static partial class Scenery
{
    /// <summary>
    /// None comes first and so has the value 0, which leaves a look that sets no Fence without one.
    /// </summary>
    private enum FenceKind { None, Wood, Log, Metal, Guard }

    /// <summary>
    /// There is no member for "no trees"; a theme goes without them by leaving Trees at 0.
    /// </summary>
    private enum TreeKind { Round, Fruit, Pine, Acacia }

    /// <summary>
    /// Round is the default. Only the canyon (Mesa) and the mountain (Peak) set another kind.
    /// </summary>
    private enum HillKind { Round, Mesa, Peak }

    /// <summary>
    /// Only the two required colours must be given; an amount left out is 0, so that item is
    /// absent. The properties are init-only because every caller asking for a theme gets the same
    /// shared instance.
    /// </summary>
    private sealed record ThemeLook
    {
        /// <summary>
        /// Also handed out through GroundColour, so a change here reaches more than the scattered
        /// scenery.
        /// </summary>
        public required Rgba Ground { get; init; }
        /// <summary>
        /// Goes together with FenceShare: the savanna has kind None and leaves the share at 0.
        /// </summary>
        public FenceKind Fence { get; init; }
        /// <summary>Share of each side of the course that is fenced, in runs.</summary>
        public float FenceShare { get; init; }
        public TreeKind Tree { get; init; }
        public Rgba Leaves { get; init; }
        public float Trees { get; init; }
        public float Bushes { get; init; }
        public Rgba Bush { get; init; }
        public float Rocks { get; init; }
        /// <summary>
        /// The grey used by themes that set Rocks but no Rock: farm, orchard, harbour, forest and
        /// mountain.
        /// </summary>
        public Rgba Rock { get; init; } = new(0.55f, 0.53f, 0.5f);
        /// <summary>
        /// A float, so an amount need not be whole: the orchard has 1.5.
        /// </summary>
        public float Bales { get; init; }
        public float Crates { get; init; }
        public HillKind Hill { get; init; }
        public required Rgba HillColour { get; init; }
    }

    /// <summary>
    /// These shared greens must stay above Looks and in the same file. Static fields are
    /// initialised in textual order, so a colour placed below the table would still be unset when
    /// the table copies it.
    /// </summary>
    private static readonly Rgba Green = new(0.32f, 0.56f, 0.24f);
    private static readonly Rgba DarkGreen = new(0.2f, 0.42f, 0.2f);
    private static readonly Rgba PineGreen = new(0.14f, 0.36f, 0.2f);

    // In the order of SceneryTheme.
    private static readonly ThemeLook[] Looks =
    {
        new() // Farm
        {
            Ground = new Rgba(0.42f, 0.62f, 0.32f), Fence = FenceKind.Wood, FenceShare = 0.75f,
            Tree = TreeKind.Round, Leaves = Green, Trees = 9f, Bushes = 8f, Bush = DarkGreen, Rocks = 1f, Bales = 3f,
            HillColour = new Rgba(0.36f, 0.56f, 0.3f),
        },
        new() // Quarry
        {
            Ground = new Rgba(0.62f, 0.56f, 0.44f), Fence = FenceKind.Guard, FenceShare = 0.55f,
            Tree = TreeKind.Round, Leaves = new Rgba(0.42f, 0.52f, 0.26f), Trees = 3f, Bushes = 5f, Bush = new Rgba(0.45f, 0.5f, 0.28f),
            Rocks = 12f, Rock = new Rgba(0.62f, 0.57f, 0.5f), HillColour = new Rgba(0.66f, 0.56f, 0.44f),
        },
        new() // Canyon
        {
            Ground = new Rgba(0.72f, 0.5f, 0.34f), Fence = FenceKind.Wood, FenceShare = 0.35f,
            Tree = TreeKind.Acacia, Leaves = new Rgba(0.42f, 0.5f, 0.24f), Trees = 2f, Bushes = 5f, Bush = new Rgba(0.5f, 0.5f, 0.26f),
            Rocks = 10f, Rock = new Rgba(0.7f, 0.42f, 0.3f), Hill = HillKind.Mesa, HillColour = new Rgba(0.74f, 0.42f, 0.3f),
        },
        new() // Orchard
        {
            Ground = new Rgba(0.45f, 0.64f, 0.33f), Fence = FenceKind.Wood, FenceShare = 0.6f,
            Tree = TreeKind.Fruit, Leaves = new Rgba(0.3f, 0.55f, 0.22f), Trees = 14f, Bushes = 5f, Bush = DarkGreen, Rocks = 1f, Bales = 1.5f,
            HillColour = new Rgba(0.38f, 0.58f, 0.32f),
        },
        new() // Harbour
        {
            Ground = new Rgba(0.46f, 0.58f, 0.38f), Fence = FenceKind.Metal, FenceShare = 0.7f,
            Tree = TreeKind.Round, Leaves = Green, Trees = 3f, Bushes = 4f, Bush = DarkGreen, Rocks = 2f, Crates = 6f,
            HillColour = new Rgba(0.42f, 0.56f, 0.46f),
        },
        new() // Forest
        {
            Ground = new Rgba(0.32f, 0.52f, 0.27f), Fence = FenceKind.Log, FenceShare = 0.5f,
            Tree = TreeKind.Pine, Leaves = PineGreen, Trees = 11f, Bushes = 6f, Bush = DarkGreen, Rocks = 3f,
            HillColour = new Rgba(0.22f, 0.42f, 0.26f),
        },
        new() // Savanna
        {
            Ground = new Rgba(0.76f, 0.68f, 0.4f), Fence = FenceKind.None,
            Tree = TreeKind.Acacia, Leaves = new Rgba(0.38f, 0.5f, 0.22f), Trees = 5f, Bushes = 9f, Bush = new Rgba(0.7f, 0.62f, 0.3f),
            Rocks = 3f, Rock = new Rgba(0.62f, 0.5f, 0.38f), HillColour = new Rgba(0.7f, 0.6f, 0.38f),
        },
        new() // Mountain
        {
            Ground = new Rgba(0.44f, 0.56f, 0.36f), Fence = FenceKind.Guard, FenceShare = 0.6f,
            Tree = TreeKind.Pine, Leaves = PineGreen, Trees = 7f, Bushes = 4f, Bush = DarkGreen, Rocks = 5f,
            Hill = HillKind.Peak, HillColour = new Rgba(0.5f, 0.52f, 0.54f),
        },
    };

    /// <summary>The look of a theme; an unknown theme (a newer file) looks like a farm.</summary>
    private static ThemeLook LookOf(SceneryTheme theme) => (uint)theme < (uint)Looks.Length ? Looks[(int)theme] : Looks[0];
}
