using Rollstar.Game;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Rollstar.Content.Tests.Menu;

/// <summary>Every text a player reads comes from the one table of texts, so a translation can replace them all in
/// one place: no screen hands a builder a caption of its own, every entry of the table is shown somewhere, and every
/// text with parts has them all filled in.</summary>
public class GameTextTests
{
    static string SourceRoot([CallerFilePath] string here = "")
    {
        for (var dir = Path.GetDirectoryName(here); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Rollstar.sln"))) return Path.Combine(dir, "src");
        }

        throw new InvalidOperationException("the checkout is not found above " + here);
    }

    const string TableFile = "Rollstar.Game/GameText.cs";

    /// <summary>The screens' code: the game's components, the scenes and views in Content and the desktop's own overlays.</summary>
    static IEnumerable<(string Relative, string[] Lines)> ScreenSources()
    {
        string root = SourceRoot();
        foreach (var project in new[] { "Rollstar.Game", "Rollstar.Content", "Rollstar.Desktop" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, project), "*.cs", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Split('/').Any(part => part is "bin" or "obj") || relative == TableFile) continue;
                yield return (relative, File.ReadAllLines(file));
            }
        }
    }

    /// <summary>The builders of labels and buttons, and which of their arguments is the text shown (from 0).</summary>
    static readonly (Regex Call, int Argument)[] Builders =
    [
        (new(@"(?<![\w.])Ui\.(Label|Button)\s*\("), 2),
        (new(@"(?<![\w.])MenuKit\.(Text|RaisedButton|Flat|TextPanel)\s*\("), 2),
        (new(@"\.Raised\s*\("), 2),
        // A text field's hint while it is empty.
        (new(@"(?<![\w.])OnlineArt\.Field\s*\("), 2),
        // The screens' own small wrappers round the kit's labels (the editor's, the run views', a page's captions).
        (new(@"(?<![\w.])(Text|Caption)\s*\((?!string\b)"), 2),
        // The editor's message line and its confirm dialog's question and buttons.
        (new(@"(?<![\w.])Say\s*\("), 0),
        (new(@"\.Ask\s*\("), 0),
        (new(@"\.Ask\s*\("), 1),
        (new(@"\.Ask\s*\("), 2),
        // The editor's edits: what each did or why it was refused, and the step undo and redo name.
        (new(@"EditResult\.Refused\s*\("), 0),
        (new(@"new\s+EditResult\s*\("), 1),
        (new(@"new\s+EditStep\s*\("), 0),
        (new(@"new\s+TestOutcome\s*\("), 3),
        // The kinds of danger: the short reason a run ended, shown by the ball.
        (new(@"HazardKind\s+\w+\s*=\s*new\s*\("), 1),
        // The desktop's painter draws a text first.
        (new(@"(?<![\w.])p\.Text\s*\("), 0),
    ];

    /// <summary>A text set on a label, or a message or notice a screen shows: everything up to the end of the statement.</summary>
    static readonly Regex SetText = new(@"(\.(Text|text)|(?<!const\s+string\s+)\b(message|Message|LoadNotice))\s*\+?=(?!=)(?<value>[^;]*);");

    /// <summary>The string literals of a piece of code.</summary>
    static readonly Regex Literal = new(@"\$?@?""(\\.|[^""\\])*""");

    /// <summary>The places that may still hand a builder a literal, with why.</summary>
    static readonly Dictionary<string, string> Allowed = new()
    {
        // The renderer's own test scene ("Test Scene"), for checking the window; not one of the game's screens.
        ["Rollstar.Content/Scenes/TestScene.cs"] = "the renderer's test scene",
        // The rewarded advert's result line: the game's rules give its words, and they stay where the rules put them.
        ["Rollstar.Game/ads/AdmobScript.cs"] = "the rewarded advert's result, in the rules' words",
    };

    /// <summary>Whether a literal holds a word: two letters in a row, past its escapes ("\u00B0"), so a figure with
    /// its unit ("1.0x") or a number format ("G7") is none.</summary>
    static bool HasWords(string literal) => Regex.IsMatch(Regex.Replace(literal, @"\\u[0-9A-Fa-f]{4}|\\.", " "), @"\p{L}{2}");

    [Fact]
    public void No_screen_hands_a_label_or_button_a_text_of_its_own()
    {
        var found = new List<string>();
        foreach (var (relative, lines) in ScreenSources())
        {
            if (Allowed.ContainsKey(relative)) continue;
            string code = string.Join("\n", lines.Select(l => l.TrimStart().StartsWith("//") ? "" : l));
            foreach (var (call, argument) in Builders)
            {
                foreach (Match m in call.Matches(code))
                {
                    if (Argument(code, m.Index + m.Length, argument) is { } arg && IsWordyLiteral(arg))
                        found.Add($"{relative}:{Line(code, m.Index)}: {arg}");
                }
            }

            foreach (Match m in SetText.Matches(code))
            {
                if (Literal.Matches(m.Groups["value"].Value).Any(l => IsWordyLiteral(l.Value)))
                    found.Add($"{relative}:{Line(code, m.Index)}: {m.Value.Split('\n')[0]}");
            }
        }

        Assert.True(found.Count == 0, "texts that are not from GameText:\n" + string.Join("\n", found));
    }

    static bool IsWordyLiteral(string arg) => (arg.StartsWith('"') || arg.StartsWith("$\"") || arg.StartsWith("@\"")) && HasWords(Unquoted(arg));

    /// <summary>The literal's own characters, without the holes of an interpolation.</summary>
    static string Unquoted(string literal) => Regex.Replace(literal.TrimStart('$', '@').Trim('"'), @"\{[^}]*\}", "");

    static int Line(string code, int index) => code.AsSpan(0, index).Count('\n') + 1;

    /// <summary>The argument at <paramref name="index"/> of a call whose argument list opens at <paramref name="start"/>
    /// (just after its bracket), or null when the call has fewer.</summary>
    static string? Argument(string code, int start, int index)
    {
        int depth = 0, at = 0, begin = start;
        for (int i = start; i < code.Length; i++)
        {
            char c = code[i];
            if (c == '"')
            {
                for (i++; i < code.Length && code[i] != '"'; i++) if (code[i] == '\\') i++;
                continue;
            }

            if (c == '\'')
            {
                for (i++; i < code.Length && code[i] != '\''; i++) if (code[i] == '\\') i++;
                continue;
            }

            if (c is '(' or '[' or '{') depth++;
            else if ((c is ')' or ']' or '}') && depth > 0) depth--;
            else if ((c == ',' && depth == 0) || c == ')')
            {
                if (at == index) return code[begin..i].Trim();
                if (c == ')') return null;
                at++;
                begin = i + 1;
            }
        }

        return null;
    }

    /// <summary>Every public text of the table's sections: its section, name and member.</summary>
    static IEnumerable<(string Section, MemberInfo Member)> Accessors()
        => typeof(GameText).GetNestedTypes().SelectMany(t => t.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => m is PropertyInfo || (m is MethodInfo mi && !mi.IsSpecialName)).Select(m => (t.Name, m)));

    [Fact]
    public void Every_text_of_the_table_is_read_by_its_section_and_shown_by_a_screen()
    {
        string root = SourceRoot();
        string table = File.ReadAllText(Path.Combine(root, TableFile));
        // Read: every id is named again past the table, by the member that reads it (a count's forms by the id they share).
        string readers = table[table.IndexOf("static IReadOnlyDictionary<string, string> Table", StringComparison.Ordinal)..];
        var unread = GameText.English.Keys.Where(id => !readers.Contains('"' + Regex.Replace(id, @"\.(one|other)$", "") + '"')).ToList();
        Assert.True(unread.Count == 0, "entries no member reads: " + string.Join(", ", unread));

        // Shown: every member is used by the screens' code.
        string screens = string.Join("\n", ScreenSources().Select(s => string.Join("\n", s.Lines)));
        var unused = Accessors().Where(a => !screens.Contains($"GameText.{a.Section}.{a.Member.Name}")).Select(a => $"{a.Section}.{a.Member.Name}").ToList();
        Assert.True(unused.Count == 0, "texts no screen shows: " + string.Join(", ", unused));
    }

    [Fact]
    public void Every_text_reads_as_a_text_with_all_its_parts_filled_in()
    {
        object Sample(Type t) => t == typeof(int) ? 3 : t == typeof(float) ? 2.5f : t == typeof(double) ? 2.5 : t == typeof(long) ? 3L : t == typeof(bool) ? true
            : t == typeof(string) || t == typeof(object) ? "Space" : t.IsEnum ? LastOf(Enum.GetValues(t)) : throw new InvalidOperationException(t.Name);
        // An enum's last value: its first is often "none", which names nothing to show.
        static object LastOf(Array values) => values.GetValue(values.Length - 1)!;
        foreach (var (section, member) in Accessors())
        {
            object value = member switch
            {
                PropertyInfo p => p.GetValue(null)!,
                MethodInfo m => m.Invoke(null, m.GetParameters().Select(p => Sample(p.ParameterType)).ToArray())!,
                _ => throw new InvalidOperationException(),
            };
            foreach (var text in value as string[] ?? [(string)value]) Check(section, member, text);
        }

        static void Check(string section, MemberInfo member, string text)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{section}.{member.Name} is empty");
            Assert.DoesNotContain('{', text);
            Assert.DoesNotContain('}', text);
            Assert.False(GameText.English.ContainsKey(text) || Regex.IsMatch(text, @"^[a-z]+\.[A-Za-z.]+$"), $"{section}.{member.Name} reads as an id: {text}");
        }
    }

    public static TheoryData<string, string> Texts_with_parts => new()
    {
        { GameText.Shop.TooDear(50, "CANDY"), "You need 50$ more for CANDY. Finish levels or watch an advert." },
        { GameText.LevelFile.Summary("a.txt", 1, 0, fromSave: false), "a.txt has 1 error, so none of it is played." },
        { GameText.LevelFile.Summary("a.txt", 4, 1, fromSave: false), "a.txt has 4 errors and 1 warning, so none of it is played." },
        { GameText.LevelFile.Summary("a.txt", 8, 2, fromSave: true), "The last save of a.txt has 8 errors and 2 warnings, so the level was not built again." },
        { GameText.LevelFile.Summary("a.txt", 0, 0, fromSave: false), "a.txt cannot be read, so none of it is played." },
        { GameText.LevelFile.Summary("a.txt", 0, 3, fromSave: true), "a.txt cannot be read since its last save, so the level was not built again." },
        { GameText.Display.Now(1280, 720, full: false), "Now 1280 \u00D7 720" },
        { GameText.Display.Now(1920, 1080, full: true), "Now full screen, 1920 \u00D7 1080" },
        { GameText.Display.Cap(0), "OFF" },
        { GameText.Display.Cap(144), "144" },
        { GameText.Runner.Hold("Space"), "Hold the mouse button or Space to roll  -  let go to stop" },
        { GameText.Runner.Hold(""), "Hold the mouse button to roll  -  let go to stop" },
        { GameText.Adverts.RewardCountdown(4.2f), "Watch to the end for your reward: 5 s" },
        { GameText.Editor.TestBar("Level 2", ""), "Level 2  \u00b7  Pause back to the editor" },
        { GameText.Editor.TestBar("Level 2", "Esc"), "Level 2  \u00b7  Esc back to the editor" },
        { GameText.Menu.LevelsOf("my-track.txt"), "Levels of my-track.txt" },
        { GameText.Menu.ShippedLevelsInstead("my-track.txt"), "Shipped levels (my-track.txt not used)" },
        { GameText.Playground.CameraButton("Orbit (rigid)"), "4  CAMERA: ORBIT (RIGID)" },
        { GameText.Playground.ModeLine("Walker", "Chase"), "Walker  \u00b7  Chase camera" },
        { GameText.Editor.PieceCode(7, takesStar: false), "code 7" },
        { GameText.Editor.Opened("a.txt", 1, 0, 0), "Opened a.txt: 1 level." },
        { GameText.Editor.Opened("a.txt", 3, 2, 1), "Opened a.txt: 3 levels, 2 errors and 1 warning." },
        { GameText.Editor.Opened("a.txt", 2, 0, 1), "Opened a.txt: 2 levels, 1 warning." },
        { GameText.Editor.SavedAs("a.txt", 0, 0), "Saved as a.txt." },
        { GameText.Editor.SavedAs("a.txt", 1, 0), "Saved as a.txt, with 1 error: it is kept, but not played or validated until they are mended." },
        { GameText.Editor.ProblemsTitle(2, 1), "PROBLEMS: 2 ERRORS AND 1 WARNING" },
        { GameText.Editor.LevelOf(3, 2, 4), "LEVEL 3  \u00b7  2 OF 4" },
        { GameText.Editor.Cursor(2, 9, "Straight (1)", 1, 3, true, 2, 5), "Piece 2 of 9  \u00b7  Straight (1)  \u00b7  line 1, token 3  \u00b7  \u2605 star  \u00b7  stars 2/5" },
        { GameText.Menu.Validated(1), "1 of these levels is validated: point at one for its medal times" },
        { GameText.EditorMessages.StarsGone(1, "4"), "no star over piece 4 now" },
        { GameText.EditorMessages.StarsCome(2, "4, 7"), "a star over pieces 4, 7" },
        { GameText.EditorMessages.WhyErrors(1) + GameText.EditorMessages.WhyFirst("a bad token"), "the file has 1 error (a bad token)." },
        { GameText.Settings.KeyMoved("Space", "Jump", "Pause", noneLeft: false), "Space moved from Jump to Pause." },
        { GameText.Settings.KeyMoved("Space", "Jump", "Pause", noneLeft: true), "Space moved from Jump to Pause. Jump has no key now." },
        { GameText.Settings.Cleared("Jump", 1), "Jump has no second key now." },
        { GameText.Settings.Cleared("Jump", 2), "Jump has no pad button now." },
        { GameText.Settings.Clash(GameText.Settings.PadSlot("A"), "Jump", "Pause"), "Pad A is bound to both Jump and Pause: press one of them to change it." },
        { GameText.Settings.Prompt("Jump", pad: true), "Press a pad button for Jump" },
        { GameText.Play.NewMedal("Silver"), "New medal: silver!" },
        { GameText.Play.ReplayTitle(12), "REPLAY - LEVEL 12" },
        { Game.Control.ControlTexts.Keyboard(Game.Control.ControlBindings.Defaults()), "WASD move - Space jump - Q/E camera - Esc pause" },
        { GameText.Menu.Validated(3), "3 of these levels are validated: point at one for its medal times" },
        { GameText.Playground.HintLine(GameText.Playground.BallRoll, GameText.Playground.SwipeLook), "WASD or the stick roll  \u00b7  drag to look around  \u00b7  Tab: buttons  \u00b7  Esc: pause" },
        { GameText.Editor.PieceCode(1, takesStar: true), "code 1 \u00b7 takes a star" },
        { GameText.Stats.Frame(16.66, 1000 / 16.66, 18.24), "frame 16.7 ms (60 fps), worst 18.2 ms" },
        { GameText.Stats.DrawCalls(120, 1234567), "draw calls 120, triangles 1,234,567" },
        { GameText.Stats.Allocated(1536.4, 3, 1, 0), "allocated 1,536 B/frame, GC 3/1/0 (gen 0/1/2)" },
        { GameText.Stats.Window(1280, 720), "window 1280x720" },
        { GameText.LevelCheck.FormatError("", "a piece code", ""), "format error: a piece code is an empty token (a doubled, leading or trailing space), not an integer; the build stops here" },
        { GameText.LevelCheck.FormatError("x7", "a piece code", "x7"), "format error: a piece code is \"x7\", not an integer; the build stops here" },
        { GameText.LevelCheck.TooManyPieces(2, 12000, 10000), "level 2 places 12,000 pieces; a level may place at most 10,000" },
        { GameText.LevelCheck.BelowFloor(1, 8, -40.12345f, -41.5f, -40f), "level 1 goes below the hazard floor: piece 8 at height -40.123 (its catch pad reaches the floor's top at -41.5; keep pieces above -40)" },
        { GameText.LevelCheck.Crowded(3, 5, 1, 4, 2, true, 1), "level 3: piece 5 here crowds piece 1 at line 4, token 2: a catch pad of one lies in the other's riding space (keep laps apart, or at least 3 step-downs below each other)" },
        { GameText.LevelCheck.Crowded(3, 5, 1, 4, 2, false, 3), "level 3: piece 5 here crowds piece 1 at line 4, token 2: the track overlaps itself (keep laps apart, or at least 3 step-downs below each other); 2 more pieces of this level crowd the track" },
        { GameText.LevelCheck.StarsWhy(0, 4), "it has no code line" },
        { GameText.LevelCheck.StarsWhy(8, 4), "its 8 codes are a multiple of 4: the last star would fall past the end" },
        { GameText.LevelCheck.StarsWhy(7, 4), "its code lines are too short for the spacing" },
        { new Game.Replays.MedalTimes(2076, 2285, 2700, 3325).Text, "Author 0:41.52 \u00b7 Gold 0:45.70 \u00b7 Silver 0:54.00 \u00b7 Bronze 1:06.50" },
        { GameText.Skins.Name("Candy"), "Candy" },
        { GameText.Skins.Name("Plasma"), "Plasma" },
        { GameText.Pieces.Name("CornerRightOpen"), "Corner right open" },
        { GameText.Pieces.Name("SpiralDown"), "Spiral down" },
        { GameText.Pieces.Line("SpiralDown"), "Spiral down." },
        { GameText.OnlineReasons.LevelCount(20), "a track has 1 to 20 levels" },
        { GameText.OnlineReasons.RunUnreadable("3", "bad header"), "the validating run of level 3 cannot be read: bad header" },
        { GameText.OnlineReasons.TrackGone("Loops", "levels"), "\"Loops\" is not in levels/ any more." },
        { GameText.OnlineReasons.FileUnreadable(null), "the level file cannot be read: " },
    };

    [Theory]
    [MemberData(nameof(Texts_with_parts))]
    public void A_text_with_parts_reads_as_the_player_sees_it(string text, string expected) => Assert.Equal(expected, text);

    [Fact]
    public void Every_action_of_the_controls_pages_has_its_own_text()
    {
        // In English each reads as the action's name, which the pages' buttons are named by.
        foreach (var action in Enum.GetValues<Game.Control.ControlAction>())
            Assert.Equal(Game.Control.ControlBindings.Title(action), GameText.Settings.Action(action));
    }

    [Fact]
    public void Every_piece_skin_medal_and_run_end_has_its_name_in_the_table()
    {
        foreach (var piece in Content.Track.PieceLibrary.All)
        {
            string words = Regex.Replace(piece.Name, "(?<=.)([A-Z])", m => " " + char.ToLowerInvariant(m.Value[0]));
            Assert.Equal(piece.Role == Content.Track.PieceRole.Star ? "Star, no track" : words, Content.Scenes.Editor.PalettePieces.NameOf(piece.Code));
            Assert.Equal(char.ToUpperInvariant(piece.Description[0]) + piece.Description[1..] + ".", GameText.Pieces.Line(piece.Name));
            Assert.Contains(GameText.Pieces.Line(piece.Name), GameText.English.Values);
            Assert.Contains(GameText.Pieces.Name(piece.Name), GameText.English.Values);
        }

        foreach (var skin in Content.Balls.BallSkins.All)
            Assert.True(GameText.English.ContainsKey("skin." + skin.Name.ToLowerInvariant()), skin.Name + " has no name in the table");

        foreach (var medal in Game.Replays.MedalTimes.BestFirst)
            Assert.Equal(Game.Replays.MedalTimes.Name(medal), GameText.Medals.Name(medal));
        Assert.Equal("", GameText.Medals.Name(Game.Replays.Medal.None));

        Assert.Equal(["Spikes", "Block", "Post", "Gap", "Hole", "Fell off", "Fell off", "Fell off"], Content.Track.TrackHazards.All.Select(h => h.Reason));
        Assert.All(Content.Track.TrackHazards.All, h => Assert.Contains(h.Reason, GameText.English.Values));
    }

    [Fact]
    public void A_part_whose_value_holds_braces_is_not_filled_again()
    {
        // A file named like a part of the text stays as it is named, and so does a part named like a later one.
        Assert.Equal("Levels of {file}.txt", GameText.Menu.LevelsOf("{file}.txt"));
        Assert.Equal("Piece 2 is now {stars}.", GameText.EditorMessages.Replaced(2, "{stars}", ""));
        Assert.Equal("{title}: level 3. Walk the track with A and D.", GameText.EditorMessages.Opening("{title}", 3, "A", "D"));
    }
}
