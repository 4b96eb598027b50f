using System.Globalization;
using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Level;

/// <summary>
/// The track builder of the play scene. At creation it loads the piece library ("Prefabs") and the level
/// file ("Text/levels"), reads the chosen level from "ClickedLevel" and lays out that level's track and
/// star pickups as its own children. It fixes the level's star total for the goal, resets the run's
/// collected stars and keeps the star-total label up to date.
/// <para>A level of more than <see cref="MostPiecesMadeAtOnce"/> pieces is laid rather than made: its pieces
/// are drawn from their templates' looks and each piece's objects are made when the ball first comes near it
/// (see <see cref="LaidTrack"/>), so a track of tens of thousands of pieces opens as fast as a short one. Its
/// stars are made at once.</para>
/// <para>A built track can be changed one piece at a time (<see cref="ReplacePiece"/>, <see cref="InsertPiece"/>,
/// <see cref="DeletePiece"/>): the result is what a fresh build of the changed level gives.</para>
/// </summary>
public partial class GameSceneControl : Component, IDormantSite
{
    /// <summary>The class-wide values of one world (<see cref="ClassWide"/>), as a newly started game has them:
    /// they outlive scene loads, so the goal reads what the build and the pickups left.</summary>
    sealed class BuildValues
    {
        public int Selectedlevel, TotalLevel, currentLevel, AllStar, collectedStars;
        public List<string> textArray = new();
    }

    static BuildValues Built => ClassWide.Of<BuildValues>();

    /// <summary>The piece library: code k places entry k - 1; entry 23 is the star pickup.</summary>
    public Prefab[] objects = [];
    /// <summary>Preference key of the level chosen to play.</summary>
    public static readonly string ClickedLevel = PreferenceKeys.ClickedLevel;
    /// <summary>Not used by the builder.</summary>
    public static int Selectedlevel { get => Built.Selectedlevel; set => Built.Selectedlevel = value; }
    /// <summary>The level being built, read from "ClickedLevel" at creation.</summary>
    public int level;
    /// <summary>The label that shows the level's star total (on the object tagged "TotalStar").</summary>
    public Label? TotalStar;
    /// <summary>The number on the last total-level line read.</summary>
    public static int TotalLevel { get => Built.TotalLevel; set => Built.TotalLevel = value; }
    /// <summary>The number of the last level header read.</summary>
    public static int currentLevel { get => Built.currentLevel; set => Built.currentLevel = value; }
    /// <summary>Not used by the builder.</summary>
    public int numberOfCube;
    /// <summary>Not used by the builder.</summary>
    public bool RotationRight;
    /// <summary>Not used by the builder.</summary>
    public bool RotationLeft;
    /// <summary>Track cursor position.</summary>
    public float xPosition;
    /// <summary>Track cursor height.</summary>
    public float yPosition;
    /// <summary>Track cursor position along z.</summary>
    public float zPosition;
    /// <summary>Track cursor rotation in degrees; only the yaw changes (0, 90, 180, -90).</summary>
    public float xRotation;
    /// <summary>Track cursor yaw, degrees.</summary>
    public float yRotation;
    /// <summary>Track cursor roll, degrees; stays 0.</summary>
    public float zRotation;
    /// <summary>Not used by the builder.</summary>
    public int rot;
    /// <summary>The chosen level's header has been read.</summary>
    public bool startGame;
    /// <summary>An end marker has been read since.</summary>
    public bool endGame;
    /// <summary>Every line of the level file, in order, from the last build.</summary>
    public static List<string> textArray { get => Built.textArray; set => Built.textArray = value; }
    /// <summary>Base star count; the chosen level's header adds the level number to it.</summary>
    public int Totalstars = 5;
    /// <summary>Star total of the level being played (read by the goal).</summary>
    public static int AllStar { get => Built.AllStar; set => Built.AllStar = value; }
    /// <summary>Stars placed so far.</summary>
    public int InstantiateStars = 0;
    /// <summary>Stars collected in this run (raised by the star pickups, reset by the build).</summary>
    public static int collectedStars { get => Built.collectedStars; set => Built.collectedStars = value; }
    /// <summary>Star spacing of the code line being built, then the token index of the next star.</summary>
    public float Distance;


    /// <summary>Resource path of the piece library.</summary>
    public const string LibraryPath = "Prefabs";
    /// <summary>Resource path of the level file.</summary>
    public const string LevelFilePath = "Text/levels";

    /// <summary>A level of more pieces than this (stars not counted) is laid: its pieces' objects are made only
    /// where the ball comes near. Every shipped level has far fewer, and so has every level whose objects all
    /// fit the physics world's shapes at once (<see cref="PhysicsWorld.StreamAbove"/>: a piece has two to four
    /// colliders).</summary>
    public const int MostPiecesMadeAtOnce = 1000;

    /// <summary>Scene data: a level of more pieces than this is laid (<see cref="MostPiecesMadeAtOnce"/> by
    /// default; 0 lays every level, <see cref="int.MaxValue"/> makes every piece at once).</summary>
    public int madeAtOnceUpTo = MostPiecesMadeAtOnce;

    /// <summary>What the last build placed, in order (null before a build).</summary>
    internal LaidTrack? Laid;

    /// <summary>The cursor the last build started from (the fields as the scene data left them).</summary>
    TrackCursor _startCursor;

    /// <summary>At creation: loads the piece library and the level file, reads the chosen level and builds it (see <see
    /// cref="LoadLevel"/>); without a label tagged "TotalStar" nothing is built, with an error in the log.</summary>
    protected override void Awake()
    {
        objects = World.Resources.LoadAll<Prefab>(LibraryPath);
        level = World.Prefs.GetInt(ClickedLevel, 0);
        TotalStar = FindWithTag(Tags.TotalStar)?.GetComponent<Label>();
        if (TotalStar is null)
        {
            Log.Error($"GameSceneControl: no object tagged \"{Tags.TotalStar}\" with a text label; the track is not built.", this);
            return;
        }

        LoadLevel();
    }

    /// <summary>Each frame: the star-total label shows the level's star total.</summary>
    protected override void Update()
    {
        ShowStarTotal(Totalstars);
    }

    /// <summary>Reads the level file and builds the chosen level. A broken file stops the build where the
    /// fault is, keeps what was placed and logs the fault; it never takes the scene down.</summary>
    public void LoadLevel()
    {
        string? text = World.Resources.LoadText(LevelFilePath);
        if (text is null)
        {
            Log.Error($"GameSceneControl: the level file \"{LevelFilePath}\" is missing or not text; no track built.", this);
            return;
        }

        textArray = Lines(text);

        // The walk starts from the fields (scene data may have moved them) and hands them back as it goes.
        _startCursor = Cursor;
        var layout = new TrackLayout(level, objects.Length) { Cursor = Cursor };
        var sink = new SceneSink(this, layout);
        Laid?.Forget();
        int pieces = CountPieces(textArray);
        Laid = new LaidTrack(this, laid: pieces > madeAtOnceUpTo);
        Laid.BeginPlacing(pieces);
        try
        {
            var error = layout.Run(textArray, sink);
            if (error is not null)
            {
                Log.Error($"GameSceneControl: level {level}: {error}; the build stopped there.", this);
            }
        }
        catch (Exception ex) when (!World.RethrowExceptions)
        {
            Log.Error($"GameSceneControl: level {level}: the build failed: {ex.Message}", this);
        }
        finally
        {
            Cursor = layout.Cursor;
            if (sink.LeftOut > 0)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"GameSceneControl: level {level}: {sink.LeftOut:N0} more lines of the build were left out of the log (the first {LogLines:N0} are above)."), this);
            }
        }
    }

    /// <summary>How many diagnostic lines one build writes to the log. A real level file makes a few hundred;
    /// a file padded with a million blank lines would make two million, and writing them took half a minute.</summary>
    public const int LogLines = 10_000;

    /// <summary>The file cut into lines at every line feed and nothing else, as <see cref="TrackLayout.SplitLines"/>
    /// cuts it, straight into the list <see cref="textArray"/> keeps.</summary>
    static List<string> Lines(string text)
    {
        var lines = new List<string>(text.AsSpan().Count('\n') + 1);
        foreach (var range in text.AsSpan().Split('\n')) lines.Add(text[range]);
        return lines;
    }

    /// <summary>Makes an instance of library entry <paramref name="j"/> at the cursor with the cursor's
    /// rotation, as a child of this object (world placement kept).</summary>
    public void CreateLevel(int j) => Create(j);

    GameObject Create(int j)
    {
        var rotation = Rotation.Euler(xRotation, yRotation, zRotation);
        return Instantiate(objects[j], new Vector3(xPosition, yPosition, zPosition), rotation, Transform);
    }

    /// <summary>About how many pieces a build of <paramref name="lines"/> places: the codes of every code line in
    /// the chosen level's blocks, read by the walk's rules for lines and blocks (a build that stops on an error
    /// places fewer). It only decides whether the track is laid, which plays the same whatever the count.</summary>
    int CountPieces(IReadOnlyList<string> lines)
    {
        bool open = startGame && !endGame;
        int pieces = 0;
        foreach (var line in lines)
        {
            int count = TrackLayout.CountTokens(line);
            if (count == 2)
            {
                var header = new LineTokens(line);
                header.Skip(1);
                if (TrackLayout.TryReadInt(header.Current, out int n) && n == level) open = true;
            }
            else if (count == 1) open = false;
            else if (count >= 4 && open) pieces += count;
        }
        return pieces;
    }

    /// <summary>A laid piece is reached: its objects are made now.</summary>
    void IDormantSite.Wake(int key) => Laid?.Make(key);

    /// <summary>What waits for the ball goes with the scene.</summary>
    protected override void OnDestroy() => Laid?.Forget();

    /// <summary>
    /// The fields the track walk works on, as one <see cref="TrackCursor"/>: the one place where the
    /// builder's fields and the walk's state are matched up, in both directions.
    /// </summary>
    internal TrackCursor Cursor
    {
        get => new()
        {
            XPosition = xPosition, YPosition = yPosition, ZPosition = zPosition,
            XRotation = xRotation, YRotation = yRotation, ZRotation = zRotation,
            StartGame = startGame, EndGame = endGame,
            Totalstars = Totalstars, InstantiateStars = InstantiateStars, Distance = Distance,
        };
        set
        {
            (xPosition, yPosition, zPosition) = (value.XPosition, value.YPosition, value.ZPosition);
            (xRotation, yRotation, zRotation) = (value.XRotation, value.YRotation, value.ZRotation);
            (startGame, endGame) = (value.StartGame, value.EndGame);
            (Totalstars, InstantiateStars, Distance) = (value.Totalstars, value.InstantiateStars, value.Distance);
        }
    }

    void ShowStarTotal(int value)
    {
        if (TotalStar.Exists()) TotalStar.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Carries the walk's effects into the scene: log lines, class-wide values, instances. Before
    /// anything that lets scene code run (a new instance's creation calls) or fixes the level's total, the
    /// builder's fields are brought up to the walk, so they always say where the object being made stands.</summary>
    sealed class SceneSink(GameSceneControl owner, TrackLayout layout) : ITrackLayoutSink
    {
        int _logged;

        /// <summary>Diagnostic lines past <see cref="LogLines"/>, counted and not written.</summary>
        public int LeftOut { get; private set; }

        public bool Logs
        {
            get
            {
                if (_logged < LogLines) return true;
                LeftOut++;
                return false;
            }
        }

        public void Log(string message)
        {
            _logged++;
            owner.Log.Info(message, owner);
        }

        public void TotalLevelRead(int totalLevel) => TotalLevel = totalLevel;
        public void LevelHeaderRead(int header) => currentLevel = header;

        public void StarTotalFixed(int allStar)
        {
            owner.Cursor = layout.Cursor;
            AllStar = allStar;
        }

        public void StarTotalShown(int totalstars) => owner.ShowStarTotal(totalstars);
        public void CollectedStarsReset() => collectedStars = 0;
        public void PlacePiece(in TrackPlacement placement)
        {
            var laid = owner.Laid!;
            if (laid.LaysWithoutObjects(placement.Entry))
            {
                laid.AddLaid(placement);
                return;
            }
            laid.AddMade(placement, Place(placement.Entry));
        }

        public void PlaceStar(in TrackPlacement placement) => owner.Laid!.AddMade(placement, Place(TrackLayout.StarEntry));

        GameObject Place(int entry)
        {
            owner.Cursor = layout.Cursor;
            return owner.Create(entry);
        }
    }
}
