/*
 * Assembles the level editor's whole scene in code: light, sounds, an empty cursor, the track
 * view, an orbit camera and a canvas of panels and dialogs. Registering hands the world a build
 * method and a preparation step; the build makes the cursor first, as both the track view and the
 * camera take it. It then puts one editor component on the canvas, and each panel helper creates
 * its widgets, stores them in that component's fields and binds clicks to public methods by name.
 * The dialogs are built once with the rest and left inactive, with the editor holding references
 * to them. No editing happens here; after the build, control passes through those references and
 * bound calls.
 */
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Scenes.MainMenu;
using Rollstar.Content.Sounds;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Audio;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;
using Rollstar.Game.Editor;

namespace Rollstar.Content.Scenes.Editor;

/// <summary>
/// The scene "Editor": a level file's track built in 3D from the piece library as the play scene builds it, seen on
/// an orbit camera round the cursor, with the palette of pieces down the left, the map, the problems and the test and
/// file buttons down the right, the file and its levels across the top and the editing buttons along the bottom.
/// The editor itself is <see cref="TrackEditor"/>; what it edits, and the rules, are Game's (<see cref="EditorSession"/>).
/// </summary>
public static class EditorScene
{
    public const string Name = SceneNames.Editor;

    /// <summary>Object names the tests and scripted runs use to find and click things.</summary>
    public static class Names
    {
        /// <summary>
        /// These strings become the names of the objects created below, so a changed text here
        /// renames the object too. Whoever looks one up should go through the constant.
        /// </summary>
        public const string Canvas = "Editor Canvas";
        public const string Viewport = "Editor View";
        public const string Track = "Editor Track";
        public const string Map = "Editor Map";
        public const string Palette = "Editor Palette";
        public const string Menu = "Editor Menu";
        public const string NameDialog = "Editor Name Dialog";
        public const string OpenDialog = "Editor Open Dialog";
        public const string ConfirmDialog = "Editor Confirm Dialog";
        public const string FileTitle = "Editor File Text";
        public const string LevelTitle = "Editor Level Text";
        public const string CursorLine = "Editor Cursor Text";
        public const string Message = "Editor Message Text";
        public const string Problems = "Editor Problems Text";
        public const string ProblemsTitle = "Editor Problems Title";
        public const string Validation = "Editor Validation Text";
        public const string Keys = "Editor Keys Text";
        /// <summary>
        /// NewLevelButton in the top bar and MenuNewLevelButton in the menu both call
        /// TrackEditor.NewLevel, but they are two objects and need two names to be told apart. The
        /// same goes for the several save buttons, which lead to different methods: Save, SaveAs,
        /// the name dialog's Accept and the confirm dialog's SaveFirst.
        /// </summary>
        public const string PlaceButton = "Place Button", ReplaceButton = "Replace Button", PutInButton = "Put In Button",
            TakeOutButton = "Take Out Button", StarButton = "Star Button", UndoButton = "Undo Button", RedoButton = "Redo Button",
            TestButton = "Test Button", TestHereButton = "Test Here Button", SaveButton = "Save Button", MenuButton = "Editor Menu Button",
            PreviousLevelButton = "Previous Level Button", NextLevelButton = "Next Level Button", NewLevelButton = "New Level Button",
            ResumeButton = "Editor Resume Button", SaveAsButton = "Save As Button", OpenButton = "Open Button", NewFileButton = "New File Button",
            TakeAwayLevelButton = "Take Away Level Button", MenuNewLevelButton = "Menu New Level Button", MainMenuButton = "Editor Main Menu Button",
            ShareOnlineButton = "Share Online Button",
            NameSaveButton = "Name Save Button", NameCancelButton = "Name Cancel Button", OpenBackButton = "Open Back Button",
            ConfirmSaveButton = "Confirm Save Button", ConfirmGoOnButton = "Confirm Go On Button", ConfirmCancelButton = "Confirm Cancel Button";

        /// <summary>"Piece 15 Button": the palette's button of a piece code.</summary>
        public static string PieceButton(int code) => "Piece " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Button";

        /// <summary>"Open File 1 Button" to "Open File 8 Button", top to bottom.</summary>
        public static string OpenFileButton(int slot) => "Open File " + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Button";
    }

    /// <summary>
    /// Prepare warms nothing itself. It returns one action for each resource path under the piece
    /// library's folder, so its caller decides when each load runs. Build later loads prefabs from
    /// that same folder, which is why both must go by PieceLibrary.Folder.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build, Prepare);

    /// <summary>The piece library is made ready before the switch, as for the play scene.</summary>
    static IReadOnlyList<Action> Prepare(World w)
        => w.Resources.PathsUnder(PieceLibrary.Folder).Select(path => (Action)(() => w.Resources.Warm(path))).ToArray();

    // ---------------------------------------------------------------- layout (canvas units, 1280 x 720)

    static readonly Vector2 Reference = new(1280, 720);
    /// <summary>
    /// Margins between the outer panels and the canvas border. Offsets count upwards, so a panel
    /// hung from the top is moved down by a negative amount, -Top.
    /// </summary>
    const float Edge = 12f, Top = 16f;
    /// <summary>
    /// The palette takes 16 + 688 = 704 of the 720 units of height. The right column holds three
    /// blocks with 8 units between them: 330 + 8 + 198 + 8 + 140 = 684, which ends at 700. Making
    /// one block taller means taking the height from another.
    /// </summary>
    static readonly Vector2 PaletteSize = new(300, 688), MapCardSize = new(300, 330), ProblemsSize = new(300, 198), ActionsSize = new(300, 140);
    /// <summary>
    /// Two entries and the 4 units between them take 284, which leaves 8 on each side of the
    /// 300-unit palette.
    /// </summary>
    static readonly Vector2 EntrySize = new(140, 32);
    /// <summary>
    /// Rows start 190 below the panel's top, clear of the chosen piece's card, which ends at 40 +
    /// 138 = 178. With a pitch of 35 the fourteenth row ends at 190 + 13 * 35 + 32 = 677, so the
    /// 688-unit panel has room for 28 codes; a larger library needs a smaller pitch or more
    /// columns.
    /// </summary>
    const float EntryPitch = 35f, EntriesTop = -190f;
    /// <summary>
    /// The middle column's bars share one width and one shift of -6. On a canvas 1280 wide they run
    /// from 320 to 948, between the palette's right edge at 312 and the right column's left edge at
    /// 968.
    /// </summary>
    static readonly Vector2 TopBarSize = new(628, 60), StatusSize = new(628, 88), EditBarSize = new(628, 64);

    static readonly Color Glass = new(0.07f, 0.09f, 0.15f, 0.82f);
    static readonly Color Paper = Color.FromHex("#F7F3EA");
    static readonly Color Soft = new(1f, 1f, 1f, 0.72f);
    /// <summary>
    /// Used both for the buttons as they are built and for EditorPalette.normal, so an entry looks
    /// the same before the first Show as after it is unlit again.
    /// </summary>
    static readonly Color EntryFace = new(1f, 1f, 1f, 0.1f);

    /// <summary>
    /// The order matters: the cursor must exist before the track view and camera that point to it,
    /// and the editor before the panel helpers that fill its fields. The view is made before the
    /// panels and the dialogs after them, so the canvas holds its children from back to front.
    /// </summary>
    static void Build(World w)
    {
        var sun = new GameObject(w, "Sun").AddComponent<Light>();
        sun.Intensity = 1.05f;
        sun.ShadowStrength = 0.35f;
        sun.Transform.Rotation = Rotation.Euler(52f, 35f, 0f);

        var effects = new GameObject(w, "Effects");
        // No sound is due when the scene starts; this source waits for the button sounds, which
        // are given it a few lines below.
        effects.AddComponent<AudioSource>().playOnAwake = false;
        SceneAudio.Add(w, effects);
        var sounds = new GameObject(w, "Button Sounds").AddComponent<soundEffectAudio>();
        sounds.ButtonClick = Synth.All[Synth.ClickName];
        sounds.Suus = Synth.All[Synth.SlideName];
        sounds.source = effects.GetComponent<AudioSource>();

        TrackContent.AddHazardFloor(w);
        // A bare transform with no picture of its own. The track view and the camera's focus share
        // this one object, so moving it moves what the camera looks at.
        var cursor = new GameObject(w, "Editor Cursor").Transform;
        var track = new GameObject(w, Names.Track).AddComponent<EditorTrackView>();
        track.library = w.Resources.LoadAll<Prefab>(PieceLibrary.Folder);
        track.cursor = cursor;

        var orbit = Camera(w, cursor);

        // A match of 1 scales by height, so the layout keeps its 720 units from top to bottom and
        // only the width varies with the screen's shape.
        var canvas = Ui.Canvas(w, Names.Canvas, Reference, sortOrder: 0, matchWidthOrHeight: 1f);
        var kit = new MenuKit(w, canvas, sounds);
        // Every helper called below writes into this one component: texts, buttons, views and
        // dialogs. A widget that a helper creates but does not store there is out of the editor's
        // direct reach.
        var editor = canvas.GameObject.AddComponent<TrackEditor>();
        editor.trackView = track;
        editor.orbit = orbit;
        // Tab (or the pad's Select) steps into the buttons; the keys are the editor's until then.
        canvas.GameObject.AddComponent<FocusScope>().Modal = false;

        // Clear and without a sprite, so it shows nothing and the 3D scene is seen through it. It
        // is stretched over the whole canvas, and unlike the labels its raycast target is not
        // switched off, so the pointer can reach the view where no panel lies.
        var viewport = Ui.Image(canvas, Names.Viewport, null, Reference, Color.Clear);
        viewport.RectTransform.Stretch();
        var view = viewport.GameObject.AddComponent<EditorViewport>();
        view.orbit = orbit;
        view.editor = editor;

        PalettePanel(kit, editor);
        MapCard(kit, editor);
        ProblemsCard(kit, editor);
        Actions(kit, editor);
        TopBar(kit, editor);
        Status(kit, editor);
        EditBar(kit, editor);
        Menu(kit, editor);
        NameDialog(kit, editor);
        OpenDialog(kit, editor);
        ConfirmDialog(kit, editor);
    }

    /// <summary>
    /// Puts the camera, the configured OrbitCamera and the EditorOrbit on one object and returns
    /// the last. EditorOrbit is added at the end, when the other two are already there to be found.
    /// </summary>
    static EditorOrbit Camera(World w, Transform cursor)
    {
        // This method has the same name as the engine's type, so the tag is reached through
        // Engine.Camera; a bare Camera in that expression would mean the method.
        var cam = new GameObject(w, "Main Camera") { Tag = Engine.Camera.MainCameraTag };
        var camera = cam.AddComponent<Engine.Camera>();
        camera.fieldOfView = 55f;
        camera.nearClipPlane = 0.2f;
        // Beyond the fog's end at 520, so distant track has faded out completely before the far
        // plane cuts it off.
        camera.farClipPlane = 700f;
        camera.skyColor = Color.FromHex("#5E9DE0");
        camera.backgroundColor = Color.FromHex("#CFE3F2");
        camera.fogStart = 120f;
        camera.fogEnd = 520f;
        var view = EditorView.Start;
        var orbit = cam.AddComponent<OrbitCamera>();
        // Only the settings named here change; the rest keep OrbitCamera's own values. The pitch
        // is held between 8 and 88 degrees, above the horizon and just short of straight down, and
        // the empty obstruction mask keeps track pieces from counting as obstacles between camera
        // and cursor. Angles takes pitch first, then yaw.
        orbit.Configure(orbit.Settings with
        {
            Focus = cursor,
            Distance = view.Distance,
            FocusRadius = 0f,
            RotationSpeed = 110f,
            MinVerticalAngle = 8f,
            MaxVerticalAngle = 88f,
            // It never lines up by itself: the author turns it.
            AlignDelay = float.MaxValue,
            ObstructionMask = new LayerMask(LayerMask.Nothing),
            Angles = new Vector2(view.Pitch, view.Yaw),
        });
        return cam.AddComponent<EditorOrbit>();
    }

    // ---------------------------------------------------------------- panels

    /// <summary>The editor's panels: rounded, of glass unless another colour is given.</summary>
    static Image Panel(Component parent, string name, Place place, Color? colour = null) => MenuKit.Panel(parent, name, place, colour ?? Glass, 18);

    /// <summary>
    /// Labels made here never take the pointer, so a click on a button's text reaches the button
    /// beneath it. The dialogs call MenuKit.Text directly and do not get this.
    /// </summary>
    static Label Text(Component parent, string name, string value, float size, Place place, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, Color? colour = null)
    {
        var label = MenuKit.Text(parent, name, value, new TextStyle(size, colour ?? Color.White, bold ? FontStyle.Bold : FontStyle.Normal, alignment), place);
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Builds the card first, with no picture and empty texts that EditorPalette.Show fills, then
    /// one button for each code from 1 to PieceLibrary.Count. Each button asks PalettePieces for
    /// its picture, which is drawn once and kept, so the first build pays for drawing them and
    /// later ones reuse them.
    /// </summary>
    static void PalettePanel(MenuKit kit, TrackEditor editor)
    {
        var panel = Panel(kit.Canvas, Names.Palette, Place.TopLeft(PaletteSize, new Vector2(Edge, -Top)));
        var palette = panel.GameObject.AddComponent<EditorPalette>();
        palette.editor = editor;
        palette.normal = EntryFace;
        palette.chosen = MenuArt.Teal;
        editor.palette = palette;

        Text(panel, "Palette Title", GameText.Editor.Pieces, 18f, Place.TopLeft(new Vector2(200, 26), new Vector2(14, -10)), bold: true, colour: Soft);
        var card = Panel(panel, "Chosen Piece", Place.TopLeft(new Vector2(276, 138), new Vector2(12, -40)), new Color(1f, 1f, 1f, 0.08f));
        var picture = Ui.Image(card, "Picture", null, new Vector2(96, 96));
        picture.RectTransform.Pin(Place.TopLeft(new Vector2(96, 96), new Vector2(8, -8)));
        picture.RaycastTarget = false;
        palette.picture = picture;
        palette.pieceName = Text(card, "Piece Name", "", 20f, Place.TopLeft(new Vector2(164, 30), new Vector2(110, -8)), bold: true);
        palette.pieceCode = Text(card, "Piece Code", "", 14f, Place.TopLeft(new Vector2(164, 22), new Vector2(110, -38)), colour: Soft);
        var description = Text(card, "Piece Description", "", 14f, Place.TopLeft(new Vector2(164, 60), new Vector2(110, -62)), TextAnchor.UpperLeft, colour: Soft);
        description.Wrap = true;
        palette.description = description;

        // Entry i belongs to code i + 1. EditorPalette.Show relies on that when it looks for the
        // button to light, so the array must stay in code order without gaps.
        var entries = new Button[PieceLibrary.Count];
        for (int code = 1; code <= PieceLibrary.Count; code++)
        {
            // Codes run left to right, then down. Code 15 gives column 0 and row 7, so its button
            // stands at x = 8 and y = -190 - 7 * 35 = -435; code 16 is beside it at x = 8 + 144 =
            // 152.
            int column = (code - 1) % 2, row = (code - 1) / 2;
            var place = Place.TopLeft(EntrySize, new Vector2(8 + column * (EntrySize.X + 4), EntriesTop - row * EntryPitch));
            var face = Ui.Image(panel, Names.PieceButton(code), Sprites.RoundedPanel(10), EntrySize, EntryFace);
            face.RectTransform.Pin(place);
            var button = face.GameObject.AddComponent<Button>();
            // The hover tint belongs to the button's own colour block, while the chosen piece is
            // lit through the face image's Color.
            button.Colors = ColorBlock.Default with { Highlighted = new Color(1.25f, 1.25f, 1.25f, 1f) };
            button.OnClick.AddCall(kit.Sounds, nameof(soundEffectAudio.ClickSound));
            // The code is bound into the call, so all entries share one method. The target is
            // found by name, so Choose must keep an int parameter to match.
            button.OnClick.AddCall(palette, nameof(EditorPalette.Choose), code);
            var icon = Ui.Image(face, "Picture", PalettePieces.PictureOf(code), new Vector2(28, 28));
            icon.RectTransform.Pin(Place.Left(new Vector2(28, 28), new Vector2(3, 0)));
            icon.RaycastTarget = false;
            // The star is no track, so a star is laid over its map picture. Both share a centre: 3
            // + 14 = 17 for the picture and 6 + 11 = 17 for the star.
            if (PieceLibrary.Find(code)?.Role == PieceRole.Star)
            {
                var star = Ui.Image(face, "Star", Sprites.Star(), new Vector2(22, 22), MenuArt.Sun);
                star.RectTransform.Pin(Place.Left(new Vector2(22, 22), new Vector2(6, 0)));
                star.RaycastTarget = false;
            }

            // Starts at 34, just past the 28-unit picture, and ends at 138 of the button's 140, so
            // longer names wrap onto a second line.
            var name = Text(face, "Name", PalettePieces.NameOf(code), 12.5f, Place.Left(new Vector2(104, 30), new Vector2(34, 0)));
            name.Wrap = true;
            name.LineSpacing = 1f;
            entries[code - 1] = button;
        }

        palette.entries = entries;
    }

    /// <summary>
    /// The picture is 284 square: 8 units remain at each side and below it, and 330 - 284 - 8 = 38
    /// above it for the title. It has no sprite yet; the map view is given the image to fill.
    /// </summary>
    static void MapCard(MenuKit kit, TrackEditor editor)
    {
        var card = Panel(kit.Canvas, "Map Card", Place.TopRight(MapCardSize, new Vector2(-Edge, -Top)));
        Text(card, "Map Title", GameText.Editor.Map, 18f, Place.TopLeft(new Vector2(200, 26), new Vector2(14, -8)), bold: true, colour: Soft);
        var image = Ui.Image(card, Names.Map, null, new Vector2(284, 284));
        image.RectTransform.Pin(Place.Bottom(new Vector2(284, 284), new Vector2(0, 8)));
        var map = image.GameObject.AddComponent<EditorMapView>();
        map.image = image;
        map.editor = editor;
        editor.map = map;
    }

    /// <summary>
    /// Hangs 8 units below the map card, at -16 - 330 - 8 = -354. The title starts out saying there
    /// are no problems and the list starts empty, until the editor writes its findings into both.
    /// </summary>
    static void ProblemsCard(MenuKit kit, TrackEditor editor)
    {
        var card = Panel(kit.Canvas, "Problems Card", Place.TopRight(ProblemsSize, new Vector2(-Edge, -Top - MapCardSize.Y - 8)));
        editor.problemsTitle = Text(card, Names.ProblemsTitle, GameText.Editor.NoProblems, 16f, Place.TopLeft(new Vector2(276, 24), new Vector2(12, -8)), bold: true);
        var text = Text(card, Names.Problems, "", 13f, Place.TopLeft(new Vector2(278, 160), new Vector2(12, -34)), TextAnchor.UpperLeft);
        text.Wrap = true;
        text.LineSpacing = 1.1f;
        editor.problemsText = text;
    }

    /// <summary>
    /// Fills the foot of the right column, at -16 - 330 - 198 - 16 = -560, from a table in which
    /// each row pairs a button with a TrackEditor method and the control that does the same. A new
    /// action needs only a row, as long as the grid still fits the block.
    /// </summary>
    static void Actions(MenuKit kit, TrackEditor editor)
    {
        var block = Ui.Element(kit.Canvas, "Test And File Buttons").Pin(Place.TopRight(ActionsSize, new Vector2(-Edge, -Top - MapCardSize.Y - ProblemsSize.Y - 16)));
        (string Name, string Caption, Color Colour, string Method, ControlAction? Key)[] buttons =
        [
            (Names.TestButton, "TEST", MenuArt.Leaf, nameof(TrackEditor.TestFromStart), ControlAction.EditorTestStart),
            (Names.TestHereButton, "TEST HERE", MenuArt.Teal, nameof(TrackEditor.TestFromCursor), ControlAction.EditorTestCursor),
            (Names.SaveButton, "SAVE", MenuArt.Sky, nameof(TrackEditor.Save), ControlAction.EditorSave),
            (Names.UndoButton, "UNDO", MenuArt.Slate, nameof(TrackEditor.Undo), ControlAction.EditorUndo),
            (Names.RedoButton, "REDO", MenuArt.Slate, nameof(TrackEditor.Redo), ControlAction.EditorRedo),
            (Names.MenuButton, "MENU", MenuArt.Coral, nameof(TrackEditor.OpenMenu), ControlAction.EditorMenu),
        ];
        var size = new Vector2(96, 62);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, colour, method, key) = buttons[i];
            // Three to a row: 3 * 96 + 2 * 6 = 300 fills the block's width exactly, and two rows
            // take 132 of its 140 units. REDO, at index 4, falls in column 1 of row 1, at (102,
            // -70).
            var place = Place.TopLeft(size, new Vector2(i % 3 * (size.X + 6), -(i / 3) * (size.Y + 8)));
            KeyedButton(kit, block, editor, name, caption, colour, place, method, key);
        }
    }

    /// <summary>A raised button with its caption over a small line naming its key (kept to the player's bindings).</summary>
    static Button KeyedButton(MenuKit kit, Component parent, TrackEditor editor, string name, string caption, Color colour, Place place, string method, ControlAction? key)
    {
        var button = kit.Raised(parent, name, caption, colour, place, 16f);
        button.OnClick.AddCall(editor, method);
        var text = MenuKit.CaptionOf(button);
        // Raises the caption's lower edge by 18 units, so the caption sits higher on the face and
        // leaves the foot free for the key line.
        text.RectTransform.OffsetMin = new Vector2(0, 18);
        // Without a key the button gets no second line. Otherwise the label is made empty and
        // stored with its action, so the editor can write the bound key into it and rewrite it
        // when the binding changes.
        if (key is { } action)
        {
            var label = Text(button, "Key", "", 12f, Place.Bottom(new Vector2(place.Size.X - 6, 16), new Vector2(0, 9)), TextAnchor.MiddleCenter, colour: Soft);
            editor.keyLabels.Add((action, label));
        }

        return button;
    }

    /// <summary>
    /// The level controls are laid out from the bar's right end: New Level covers 8 to 80 units
    /// from it, the next arrow 86 to 126, the level title 130 to 282 and the previous arrow 286 to
    /// 326. Widening one means shifting those to its left.
    /// </summary>
    static void TopBar(MenuKit kit, TrackEditor editor)
    {
        var bar = Panel(kit.Canvas, "Editor Top Bar", Place.Top(TopBarSize, new Vector2(-6, -Top)));
        Text(bar, "Editor Title", GameText.Editor.Title, 13f, Place.TopLeft(new Vector2(200, 18), new Vector2(16, -6)), bold: true, colour: MenuArt.Sun);
        editor.fileTitle = Text(bar, Names.FileTitle, GameText.Editor.Untitled, 20f, new Place(Vector2.Zero, new Vector2(300, 30), new Vector2(16, 6)), bold: true);
        var previous = ArrowButton(kit, bar, Names.PreviousLevelButton, ArrowDirection.Left, Place.Right(new Vector2(40, 42), new Vector2(-286, 2)));
        previous.OnClick.AddCall(editor, nameof(TrackEditor.PreviousLevel));
        // The editor gets the arrow's whole object rather than its Button, so the arrow can be
        // shown or hidden as one with its face and picture.
        editor.previousLevelButton = previous.GameObject;
        editor.levelTitle = Text(bar, Names.LevelTitle, "", 15f, Place.Right(new Vector2(152, 42), new Vector2(-130, 2)), TextAnchor.MiddleCenter, bold: true);
        var next = ArrowButton(kit, bar, Names.NextLevelButton, ArrowDirection.Right, Place.Right(new Vector2(40, 42), new Vector2(-86, 2)));
        next.OnClick.AddCall(editor, nameof(TrackEditor.NextLevel));
        editor.nextLevelButton = next.GameObject;
        var add = kit.Raised(bar, Names.NewLevelButton, GameText.Editor.NewLevel, MenuArt.Violet, Place.Right(new Vector2(72, 42), new Vector2(-8, 2)), 14f);
        add.OnClick.AddCall(editor, nameof(TrackEditor.NewLevel));

        // A child of the canvas, not of the bar, placed 6 units below it at -16 - 60 - 6 = -82.
        // With no glass behind it, the line needs the dark outline to be readable over the track.
        editor.validationLine = Text(kit.Canvas, Names.Validation, "", 15f, Place.Top(new Vector2(628, 26), new Vector2(-6, -Top - TopBarSize.Y - 6)), TextAnchor.MiddleCenter, bold: true);
        editor.validationLine.OutlineColor = MenuArt.Ink;
    }

    /// <summary>A raised slate button with a white arrow on its face.</summary>
    static Button ArrowButton(MenuKit kit, Component parent, string name, ArrowDirection direction, Place place)
    {
        var button = kit.Raised(parent, name, "", MenuArt.Slate, place, 16f);
        var arrow = MenuKit.Picture(button, "Arrow", Sprites.Arrow(direction, 96), Place.Centre(new Vector2(18, 18), new Vector2(0, 2)), Color.White);
        arrow.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Sits 8 units above the edit bar: 16 + 64 + 8 = 88 from the bottom. The offset is taken from
    /// EditBarSize, so a taller edit bar pushes the panel up with it.
    /// </summary>
    static void Status(MenuKit kit, TrackEditor editor)
    {
        var panel = Panel(kit.Canvas, "Editor Status", Place.Bottom(StatusSize, new Vector2(-6, 16 + EditBarSize.Y + 8)));
        editor.cursorLine = Text(panel, Names.CursorLine, "", 15f, Place.TopLeft(new Vector2(604, 22), new Vector2(12, -6)), bold: true, colour: Color.FromHex("#9FF4FF"));
        var message = Text(panel, Names.Message, "", 14f, Place.TopLeft(new Vector2(604, 38), new Vector2(12, -28)), TextAnchor.UpperLeft);
        message.Wrap = true;
        message.LineSpacing = 1.05f;
        editor.messageLine = message;
        // Placed from the panel's lower left corner, so here positive offsets lead right and up.
        editor.keysLine = Text(panel, Names.Keys, "", 12f, new Place(Vector2.Zero, new Vector2(604, 18), new Vector2(12, 4)), colour: new Color(1f, 1f, 1f, 0.55f));
    }

    static void EditBar(MenuKit kit, TrackEditor editor)
    {
        var bar = Ui.Element(kit.Canvas, "Editor Edit Bar").Pin(Place.Bottom(EditBarSize, new Vector2(-6, 16)));
        (string Name, string Caption, Color Colour, string Method, ControlAction Key)[] buttons =
        [
            (Names.PlaceButton, "PLACE", MenuArt.Leaf, nameof(TrackEditor.Place), ControlAction.EditorPlace),
            (Names.ReplaceButton, "REPLACE", MenuArt.Sky, nameof(TrackEditor.Replace), ControlAction.EditorReplace),
            (Names.PutInButton, "PUT IN", MenuArt.Violet, nameof(TrackEditor.PutIn), ControlAction.EditorInsert),
            (Names.TakeOutButton, "TAKE OUT", MenuArt.Coral, nameof(TrackEditor.TakeOut), ControlAction.EditorDelete),
            (Names.StarButton, "\u2605 STAR", MenuArt.Sun, nameof(TrackEditor.Star), ControlAction.EditorStar),
        ];
        var size = new Vector2(118, 62);
        // Spreads the buttons so that the first and last touch the bar's ends: (628 - 5 * 118) / 4
        // = 9.5. The division needs at least two buttons, and the gap turns negative from six on
        // at this size.
        float gap = (EditBarSize.X - buttons.Length * size.X) / (buttons.Length - 1);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, colour, method, key) = buttons[i];
            var button = KeyedButton(kit, bar, editor, name, caption, colour, Place.Left(size, new Vector2(i * (size.X + gap), 0)), method, key);
            // White text is hard to read on the sun colour, so that caption is inked. The test
            // goes by colour, so another row given MenuArt.Sun would be inked as well.
            if (colour == MenuArt.Sun) MenuKit.CaptionOf(button).Color = MenuArt.Ink;
        }
    }

    // ---------------------------------------------------------------- the menu and the dialogs

    static RectTransform Dialog(MenuKit kit, string name, Vector2 card, out RectTransform shade)
    {
        // The dim layer covers the whole canvas and is the dialog's root: callers put their
        // components and focus scope under it and switch it off as a whole. The returned card is
        // its child, where the visible contents go.
        var dim = Ui.Image(kit.Canvas, name, null, Reference, new Color(0.03f, 0.04f, 0.08f, 0.55f));
        dim.RectTransform.Stretch();
        shade = dim.RectTransform;
        return MenuKit.Card(dim.RectTransform, "Card", card, Vector2.Zero);
    }

    /// <summary>
    /// The opening button, the cancel key and the Resume button are tied together here: CloseMenu
    /// runs both on a click on Resume and on cancel, because the scope names Resume as its cancel
    /// button.
    /// </summary>
    static void Menu(MenuKit kit, TrackEditor editor)
    {
        var card = Dialog(kit, Names.Menu, new Vector2(400, 612), out var shade);
        MenuKit.Text(card, "Title", GameText.Editor.Title, MenuType.Heading, Place.Top(new Vector2(360, 50), new Vector2(0, -18)));
        (string Name, string Caption, Color Colour, string Method)[] items =
        [
            (Names.ResumeButton, GameText.Editor.Resume, MenuArt.Leaf, nameof(TrackEditor.CloseMenu)),
            (Names.SaveAsButton, GameText.Editor.SaveAsMore, MenuArt.Sky, nameof(TrackEditor.SaveAs)),
            (Names.OpenButton, GameText.Editor.OpenMore, MenuArt.Sky, nameof(TrackEditor.Open)),
            (Names.NewFileButton, GameText.Editor.NewFile, MenuArt.Slate, nameof(TrackEditor.NewFile)),
            (Names.MenuNewLevelButton, GameText.Editor.MenuNewLevel, MenuArt.Violet, nameof(TrackEditor.NewLevel)),
            (Names.TakeAwayLevelButton, GameText.Editor.TakeAwayLevel, MenuArt.Slate, nameof(TrackEditor.TakeAwayLevel)),
            (Names.ShareOnlineButton, GameText.Editor.ShareOnline, MenuArt.Teal, nameof(TrackEditor.ShareOnline)),
            (Names.MainMenuButton, GameText.Editor.MainMenu, MenuArt.Coral, nameof(TrackEditor.MainMenu)),
        ];
        Button? resume = null;
        // Buttons 54 high at a pitch of 64 leave 10 between them. The eighth starts at 84 + 7 * 64
        // = 532 and ends at 586 of the card's 612, so a ninth needs a taller card.
        for (int i = 0; i < items.Length; i++)
        {
            var (name, caption, colour, method) = items[i];
            var button = kit.Raised(card, name, caption, colour, Place.Top(new Vector2(320, 54), new Vector2(0, -84 - i * 64)), 20f);
            button.OnClick.AddCall(editor, method);
            // Keeps the first button made, so the Resume row must stay first in the table: the
            // scope below both selects it on opening and uses it for cancel.
            resume ??= button;
        }

        var scope = shade.GameObject.AddComponent<FocusScope>();
        scope.FirstSelected = resume;
        scope.CancelButton = resume;
        editor.menu = shade.GameObject;
        // Hidden only after it is complete. The editor already holds the object, so it can switch
        // it on without searching for it.
        shade.GameObject.SetActive(false);
    }

    /// <summary>
    /// The dialog component sits on the shade and is given the two texts it writes: the name typed
    /// so far and the problem with it. The field is only a recoloured card holding a label, so the
    /// typing itself is the dialog's work.
    /// </summary>
    static void NameDialog(MenuKit kit, TrackEditor editor)
    {
        var card = Dialog(kit, Names.NameDialog, new Vector2(600, 300), out var shade);
        var dialog = shade.GameObject.AddComponent<EditorNameDialog>();
        MenuKit.Text(card, "Title", GameText.Editor.SaveAs, MenuType.Heading, Place.Top(new Vector2(540, 50), new Vector2(0, -18)));
        var field = MenuKit.Card(card, "Name Field", new Vector2(520, 64), new Vector2(0, 24));
        field.GetComponent<Image>()!.Color = new Color(0.93f, 0.95f, 0.98f);
        dialog.nameText = MenuKit.Text(field, "Name Text", "", new TextStyle(28f, MenuArt.Ink, FontStyle.Bold), Place.Centre(new Vector2(500, 56)));
        dialog.problemText = MenuKit.Text(card, "Name Problem", "", new TextStyle(16f, MenuArt.Slate), Place.Centre(new Vector2(540, 30), new Vector2(0, -30)));
        // The keys are the dialog's: its scope holds nothing to move to, and the buttons are for the pointer.
        var keys = Ui.Element(card, "Name Keys").Stretch();
        keys.GameObject.AddComponent<FocusScope>();
        var save = kit.Raised(card, Names.NameSaveButton, GameText.Editor.Save, MenuArt.Leaf, Place.Bottom(new Vector2(200, 56), new Vector2(110, 22)), 22f);
        save.OnClick.AddCall(dialog, nameof(EditorNameDialog.Accept));
        var cancel = kit.Raised(card, Names.NameCancelButton, GameText.Editor.Cancel, MenuArt.Slate, Place.Bottom(new Vector2(200, 56), new Vector2(-110, 22)), 22f);
        cancel.OnClick.AddCall(dialog, nameof(EditorNameDialog.Cancel));
        editor.nameDialog = dialog;
        shade.GameObject.SetActive(false);
    }

    /// <summary>
    /// Makes a fixed set of EditorOpenDialog.Shown buttons with empty captions, which the dialog
    /// fills with file names. The scope names no first selection, only Back as the cancel button.
    /// </summary>
    static void OpenDialog(MenuKit kit, TrackEditor editor)
    {
        var card = Dialog(kit, Names.OpenDialog, new Vector2(600, 620), out var shade);
        var dialog = shade.GameObject.AddComponent<EditorOpenDialog>();
        MenuKit.Text(card, "Title", GameText.Editor.OpenAFile, MenuType.Heading, Place.Top(new Vector2(540, 50), new Vector2(0, -18)));
        var files = new Button[EditorOpenDialog.Shown];
        for (int i = 0; i < files.Length; i++)
        {
            var button = kit.Raised(card, Names.OpenFileButton(i + 1), "", MenuArt.Sky, Place.Top(new Vector2(500, 48), new Vector2(0, -80 - i * 56)), 20f);
            // The bound slot counts from 0, matching the files array, while the object's name
            // counts from 1: the first button is "Open File 1 Button" and calls Choose with 0.
            button.OnClick.AddCall(dialog, nameof(EditorOpenDialog.Choose), i);
            files[i] = button;
        }

        dialog.files = files;
        dialog.empty = MenuKit.Text(card, "Open Note", "", new TextStyle(16f, MenuArt.Slate), Place.Bottom(new Vector2(540, 28), new Vector2(0, 88)));
        var back = kit.Raised(card, Names.OpenBackButton, GameText.Editor.Back, MenuArt.Slate, Place.Bottom(new Vector2(200, 56), new Vector2(0, 22)), 22f);
        back.OnClick.AddCall(dialog, nameof(EditorOpenDialog.Cancel));
        var scope = shade.GameObject.AddComponent<FocusScope>();
        scope.CancelButton = back;
        editor.openDialog = dialog;
        shade.GameObject.SetActive(false);
    }

    /// <summary>
    /// One dialog serves different questions, so the question and the captions of the save and
    /// go-on buttons are handed over to be reworded; Cancel keeps its text.
    /// </summary>
    static void ConfirmDialog(MenuKit kit, TrackEditor editor)
    {
        var card = Dialog(kit, Names.ConfirmDialog, new Vector2(680, 260), out var shade);
        var dialog = shade.GameObject.AddComponent<EditorConfirmDialog>();
        dialog.question = MenuKit.Text(card, "Question", "", new TextStyle(22f, MenuArt.Ink, FontStyle.Bold), Place.Top(new Vector2(620, 80), new Vector2(0, -30)));
        dialog.question.Wrap = true;
        // Three buttons of 200 at -212, 0 and 212 leave 12 between them and 28 at each side of the
        // 680-unit card.
        var save = kit.Raised(card, Names.ConfirmSaveButton, GameText.Editor.SaveFirst, MenuArt.Leaf, Place.Bottom(new Vector2(200, 56), new Vector2(-212, 26)), 20f);
        save.OnClick.AddCall(dialog, nameof(EditorConfirmDialog.SaveFirst));
        dialog.saveCaption = MenuKit.CaptionOf(save);
        var goOn = kit.Raised(card, Names.ConfirmGoOnButton, GameText.Editor.GoOn, MenuArt.Coral, Place.Bottom(new Vector2(200, 56), new Vector2(0, 26)), 20f);
        goOn.OnClick.AddCall(dialog, nameof(EditorConfirmDialog.GoOn));
        dialog.goOnCaption = MenuKit.CaptionOf(goOn);
        var cancel = kit.Raised(card, Names.ConfirmCancelButton, GameText.Editor.Cancel, MenuArt.Slate, Place.Bottom(new Vector2(200, 56), new Vector2(212, 26)), 20f);
        cancel.OnClick.AddCall(dialog, nameof(EditorConfirmDialog.Cancel));
        var scope = shade.GameObject.AddComponent<FocusScope>();
        // Opens on Save rather than on Go On, so a hasty press of confirm does not go on without
        // saving; the cancel key acts as the Cancel button.
        scope.FirstSelected = save;
        scope.CancelButton = cancel;
        editor.confirmDialog = dialog;
        shade.GameObject.SetActive(false);
    }
}
