using Rollstar.Engine;

namespace Rollstar.Content.Runner;

/// <summary>The runner scene's palette and its shared materials. Pieces that look the same share one
/// material object, so the renderer merges their static geometry.</summary>
internal static class RunnerLook
{
    // Sky and world
    public static readonly Color Sky = Color.FromHex("#78BDEB");
    public static readonly Color Horizon = Color.FromHex("#FBE3D3");
    public static readonly Color Sea = Color.FromHex("#4F9ED8");

    // Track
    public static readonly Color TileA = Color.FromHex("#EEF1F7");
    public static readonly Color TileB = Color.FromHex("#D9DFEC");
    public static readonly Color Path = Color.FromHex("#B4AAE8");
    public static readonly Color Curb = Color.FromHex("#56698F");
    public static readonly Color Frame = Color.FromHex("#7F90B8");

    // Obstacles
    public static readonly Color Coral = Color.FromHex("#FF6B6B");
    public static readonly Color Berry = Color.FromHex("#E2457A");
    public static readonly Color Tangerine = Color.FromHex("#FF9F43");
    public static readonly Color Slate = Color.FromHex("#364462");
    public static readonly Color Hazard = Color.FromHex("#FFC845");

    // Player, pickups, finish
    public static readonly Color Sunflower = Color.FromHex("#FFC845");
    public static readonly Color Teal = Color.FromHex("#2EC4B6");
    public static readonly Color Mint = Color.FromHex("#9BE3B6");
    public static readonly Color Ink = Color.FromHex("#262B40");
    public static readonly Color Snow = Color.FromHex("#FFFFFF");

    public static readonly Material Tiles = new("Runner Tiles", Color.White)
    {
        Texture = Texture2D.Checker(64, 4, TileA, TileB, "Runner Tiles"),
        Specular = 0.08f,
    };

    public static readonly Material PathStrip = new("Runner Path", Path) { Specular = 0.1f };
    public static readonly Material Curbs = new("Runner Curbs", Curb) { Specular = 0.2f };
    public static readonly Material Markers = new("Runner Markers", Snow) { Specular = 0.05f, EmissiveColor = new Color(0.15f, 0.15f, 0.15f) };
    public static readonly Material StartLine = new("Runner Start Line", Color.FromHex("#8FB8FF")) { Specular = 0.1f };
    // Gantries and pillars are see-through, so one that passes between the camera and the ball never hides it.
    public static readonly Material Frames = new("Runner Frames", Frame.WithAlpha(0.6f)) { Specular = 0.3f, Shininess = 24f, Transparent = true };

    public static readonly Material Blocks = new("Runner Blocks", Coral) { Specular = 0.35f, Shininess = 32f };
    public static readonly Material Hammers = new("Runner Hammers", Berry) { Specular = 0.45f, Shininess = 40f };
    public static readonly Material Doors = new("Runner Doors", Tangerine) { Specular = 0.35f };
    public static readonly Material Bars = new("Runner Bars", Coral) { Specular = 0.5f, Shininess = 48f };
    public static readonly Material Crushers = new("Runner Crushers", Color.White)
    {
        Texture = Texture2D.Create(64, 64, (x, y) => ((x + y) / 8) % 2 == 0 ? Hazard : Slate, "Hazard Stripes"),
        Specular = 0.3f,
    };

    public static readonly Material Ball = new("Runner Ball", Color.White)
    {
        // Six gores around the ball, alternating sunflower and white, with a coral band at the equator: the
        // roll shows at any speed.
        Texture = Texture2D.Create(96, 48, (x, y) =>
        {
            if (y >= 21 && y < 27) return Coral;
            return (x / 16) % 2 == 0 ? Sunflower : Snow;
        }, "Ball Gores"),
        Specular = 0.6f,
        Shininess = 56f,
    };

    public static readonly Material Cubes = new("Runner Cubes", Teal) { EmissiveColor = new Color(0.05f, 0.3f, 0.28f), Specular = 0.7f, Shininess = 64f };

    public static readonly Material FinishTiles = new("Runner Finish Tiles", Color.White)
    {
        Texture = Texture2D.Checker(64, 4, Mint, Color.FromHex("#E9FAEF"), "Finish Tiles"),
        Specular = 0.08f,
    };

    public static readonly Material FinishBanner = new("Runner Finish Banner", Color.White)
    {
        Texture = Texture2D.Checker(64, 8, Ink, Snow, "Finish Checker"),
        Specular = 0.1f,
    };

    public static readonly Material FinishPosts = new("Runner Finish Posts", Snow) { Specular = 0.4f };

    public static readonly Material SeaFloor = new("Runner Sea", Sea) { Specular = 0.15f };
}
