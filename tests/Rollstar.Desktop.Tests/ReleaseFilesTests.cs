using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Raylib_cs;
using Rollstar.Desktop.Rendering;

namespace Rollstar.Desktop.Tests;

/// <summary>What the release build carries besides the game: the window icon, the licence and the third-party
/// notices, and for Linux the desktop entry and the script that puts it in the application menu.</summary>
public class ReleaseFilesTests
{
    static string Packaged(string name) => Path.Combine(AppContext.BaseDirectory, "packaging", "linux", name);

    [Fact]
    public unsafe void The_window_icon_ships_inside_the_app_as_a_ball_on_a_clear_square()
    {
        var png = WindowIcon.Png();
        Assert.NotNull(png);
        var img = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((256, 256), (img.Width, img.Height));
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, img.Format);
            var pixels = new ReadOnlySpan<uint>(img.Data, img.Width * img.Height).ToArray();
            int width = img.Width;
            uint Alpha(int x, int y) => pixels[y * width + x] >> 24;
            // Clear corners (the desktop shows through), an opaque ball across the middle.
            foreach (var (x, y) in new[] { (0, 0), (255, 0), (0, 255), (255, 255) }) Assert.Equal(0u, Alpha(x, y));
            foreach (var (x, y) in new[] { (128, 128), (30, 128), (226, 128), (128, 30), (128, 226) }) Assert.Equal(255u, Alpha(x, y));
        }
        finally { Raylib.UnloadImage(img); }
    }

    static string Released(string name) => Path.Combine(AppContext.BaseDirectory, "packaging", name);

    [Fact]
    public void The_notices_name_every_package_the_game_carries_and_each_licence_file_they_point_at_is_published()
    {
        string notices = File.ReadAllText(Released("THIRD-PARTY-NOTICES.txt"));
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Rollstar.deps.json")));
        var packages = deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() == "package")
            .Select(l => l.Name.Split('/')[0]).ToList();
        Assert.Contains("Raylib-cs", packages);
        foreach (var package in packages)
            Assert.True(Regex.IsMatch(notices, $@"(?m)^\d+\. {Regex.Escape(package)} \("), $"THIRD-PARTY-NOTICES.txt has no section for {package}");

        // The files the publish step writes, by their place in the release folder.
        var published = XDocument.Load(Released("release.targets")).Descendants()
            .Where(e => e.Name.LocalName == "_RollstarLicence")
            .Select(e => e.Attribute("RelativePath")!.Value).ToHashSet();
        var named = Regex.Matches(notices, @"licenses/[\w.-]+\.txt").Select(m => m.Value).ToHashSet();
        Assert.NotEmpty(named);
        foreach (var file in named.Append("LICENSE.txt").Append("THIRD-PARTY-NOTICES.txt"))
            Assert.True(published.Contains(file), $"{file} is named but not published");
        Assert.StartsWith("MIT License", File.ReadAllText(Released("LICENSE")));
    }

    [Fact]
    public void Each_font_face_the_game_embeds_has_its_copyright_in_its_licence_text_and_in_the_notices()
    {
        string licence = File.ReadAllText(Released("OFL.txt"));
        string notices = File.ReadAllText(Released("THIRD-PARTY-NOTICES.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE", licence);
        Assert.NotEmpty(FontFiles.Names);
        foreach (var name in FontFiles.Names)
        {
            var font = FontFiles.Get(name)!;
            string copyright = FontName(font, 0);
            Assert.StartsWith(copyright + "\n", licence);
            Assert.Contains(copyright, notices);
            Assert.Contains("SIL Open Font License, Version 1.1", FontName(font, 13));
            Assert.Contains(Path.GetFileNameWithoutExtension(name)["Inter-".Length..], notices);
        }
    }

    /// <summary>Entry <paramref name="id"/> of a TrueType font's name table, as the font gives it for Windows in English.</summary>
    static string FontName(byte[] font, int id)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < tables; t++)
        {
            var entry = font.AsSpan(12 + 16 * t);
            if (Encoding.ASCII.GetString(entry[..4]) != "name") continue;
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var table = font.AsSpan(at);
            int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]), strings = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
            for (int i = 0; i < count; i++)
            {
                var r = table[(6 + 12 * i)..];
                ushort platform = BinaryPrimitives.ReadUInt16BigEndian(r), language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
                ushort nameId = BinaryPrimitives.ReadUInt16BigEndian(r[6..]), length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]), offset = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
                if (platform == 3 && language == 0x409 && nameId == id) return Encoding.BigEndianUnicode.GetString(table.Slice(strings + offset, length));
            }
        }
        throw new InvalidDataException($"the font has no name {id}");
    }

    static Dictionary<string, string> Entry(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        return lines.Skip(1).Where(l => l.Contains('=')).Select(l => l.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
    }

    [Fact]
    public void The_desktop_entry_names_the_game_and_its_icon()
    {
        var entry = Entry(Packaged("rollstar.desktop"));
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Rollstar", entry["Name"]);
        Assert.Equal("Rollstar", entry["Exec"]);
        Assert.Equal("rollstar", entry["Icon"]);
        Assert.Equal("false", entry["Terminal"]);
        Assert.Contains("Game;", entry["Categories"]);
    }

    /// <summary>Lays out what the Linux build holds for its menu entry in <paramref name="build"/>, with a stand-in for
    /// the game that writes the path it was started by and its working folder to the file in <c>ROLLSTAR_STARTED</c>.</summary>
    static void Unpack(string build)
    {
        Directory.CreateDirectory(build);
        foreach (var name in new[] { "rollstar.desktop", "install-desktop-entry.sh" }) File.Copy(Packaged(name), Path.Combine(build, name));
        File.WriteAllBytes(Path.Combine(build, "rollstar.png"), WindowIcon.Png()!);
        string game = Path.Combine(build, "Rollstar");
        File.WriteAllText(game, "#!/bin/sh\nprintf '%s\\n%s\\n' \"$(cd \"$(dirname \"$0\")\" && pwd)\" \"$(pwd)\" > \"$ROLLSTAR_STARTED\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public void The_install_script_points_the_menu_entry_at_the_game_in_its_folder_even_with_a_space_in_its_path()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempDir();
        var build = Path.Combine(temp.Path, "my games", "Rollstar 0.1");
        Unpack(build);
        var data = Path.Combine(temp.Path, "data");

        Assert.Equal(0, Sh(build, data, "install-desktop-entry.sh"));
        var entry = Entry(Path.Combine(data, "applications", "rollstar.desktop"));
        Assert.Equal($"\"{build}/Rollstar\"", entry["Exec"]);
        Assert.Equal(build, entry["Path"]);
        Assert.Equal(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "rollstar.png"), entry["Icon"]);
        Assert.Equal(WindowIcon.Png(), File.ReadAllBytes(entry["Icon"]));
        Assert.Equal("Rollstar", entry["Name"]);

        Assert.Equal(0, Sh(build, data, "install-desktop-entry.sh", "--remove"));
        Assert.False(File.Exists(Path.Combine(data, "applications", "rollstar.desktop")));
        Assert.False(File.Exists(entry["Icon"]));
    }

    /// <summary>Folder names a player may give the game's folder, each with characters that mean something in a
    /// desktop entry's Exec line (% field codes, quoting and escapes) or to the tools that write one (&amp;, |, \).</summary>
    public static TheoryData<string> HostileFolderNames => new()
    {
        "R&D 100%",
        "100% sure & 50%% more",
        "a&b|c\\d \"q\" $HOME `id` 'z';#",
        "tab-free \\n and \\t written out",
    };

    [DesktopFileValidateTheory]
    [MemberData(nameof(HostileFolderNames))]
    public void An_entry_installed_from_a_folder_with_a_hostile_name_is_a_valid_desktop_entry(string name)
    {
        using var temp = new TempDir();
        var build = Path.Combine(temp.Path, name);
        Unpack(build);
        var data = Path.Combine(temp.Path, "data");
        Assert.Equal(0, Sh(build, data, "install-desktop-entry.sh"));

        string installed = Path.Combine(data, "applications", "rollstar.desktop");
        var (code, output, err) = Run("desktop-file-validate", installed);
        Assert.True(code == 0 && output.Length == 0 && err.Length == 0, $"desktop-file-validate: {output}{err}\n{File.ReadAllText(installed)}");
        Assert.Equal(new[] { "rollstar.desktop" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(installed)!).Select(Path.GetFileName));
    }

    [GioLaunchTheory]
    [MemberData(nameof(HostileFolderNames))]
    public void A_menu_starts_the_game_in_its_own_folder_from_an_entry_installed_from_a_folder_with_a_hostile_name(string name)
    {
        using var temp = new TempDir();
        var build = Path.Combine(temp.Path, name);
        Unpack(build);
        var data = Path.Combine(temp.Path, "data");
        Assert.Equal(0, Sh(build, data, "install-desktop-entry.sh"));

        // GLib's launcher, as GNOME's menu starts an entry: the stand-in says which program ran, and where.
        string started = Path.Combine(temp.Path, "started.txt");
        var (code, _, err) = Run("gio", ["launch", Path.Combine(data, "applications", "rollstar.desktop")], new() { ["ROLLSTAR_STARTED"] = started });
        Assert.True(code == 0, err);
        for (int i = 0; i < 200 && !(File.Exists(started) && File.ReadAllText(started).EndsWith('\n')); i++) Thread.Sleep(50);
        Assert.Equal(new[] { build, build }, File.ReadAllLines(started));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("remove")]
    [InlineData("--remove", "now")]
    [InlineData("")]
    public void An_unknown_argument_prints_the_usage_and_installs_nothing(params string[] args)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempDir();
        var build = Path.Combine(temp.Path, "Rollstar");
        Unpack(build);
        var data = Path.Combine(temp.Path, "data");
        var (code, output, err) = Run("sh", [Path.Combine(build, "install-desktop-entry.sh"), .. args], new() { ["XDG_DATA_HOME"] = data });
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains("usage: ./install-desktop-entry.sh [--remove]", err);
        Assert.False(Directory.Exists(data));

        (code, output, _) = Run("sh", [Path.Combine(build, "install-desktop-entry.sh"), "--help"], new() { ["XDG_DATA_HOME"] = data });
        Assert.Equal(0, code);
        Assert.StartsWith("usage: ./install-desktop-entry.sh [--remove]", output);
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("line\nbreak", "control character or a line break")]
    [InlineData("bell\a", "control character or a line break")]
    [InlineData("no game", "there is no Rollstar program")]
    public void A_folder_no_entry_can_point_at_is_refused_with_the_reason_and_nothing_is_installed(string name, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempDir();
        var build = Path.Combine(temp.Path, name.Replace("\\a", "\a"));
        Unpack(build);
        if (name == "no game") File.Delete(Path.Combine(build, "Rollstar"));
        var data = Path.Combine(temp.Path, "data");
        var (code, output, err) = Run("sh", [Path.Combine(build, "install-desktop-entry.sh")], new() { ["XDG_DATA_HOME"] = data });
        Assert.Equal(1, code);
        Assert.DoesNotContain("installed ", output);
        Assert.Contains("not installed: ", err);
        Assert.Contains(reason, err);
        Assert.False(File.Exists(Path.Combine(data, "applications", "rollstar.desktop")));
    }

    static int Sh(string folder, string dataHome, params string[] args)
    {
        var (code, _, err) = Run("sh", [Path.Combine(folder, args[0]), .. args.Skip(1)], new() { ["XDG_DATA_HOME"] = dataHome });
        Assert.True(code == 0, err);
        return code;
    }

    static (int Code, string Out, string Err) Run(string program, IEnumerable<string> args, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result, err);
    }

    static (int Code, string Out, string Err) Run(string program, params string[] args) => Run(program, args, null);
}

/// <summary>A theory that needs desktop-file-validate; skipped, with the reason, where it is not installed.</summary>
public sealed class DesktopFileValidateTheoryAttribute : TheoryAttribute
{
    public DesktopFileValidateTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "desktop entries are for Linux";
        else if (!OnPath.Has("desktop-file-validate")) Skip = "desktop-file-validate is not installed (apt-get install desktop-file-utils); .ci/run installs it";
    }
}

/// <summary>A theory that starts a desktop entry with GLib's gio; skipped, with the reason, where gio is not installed.</summary>
public sealed class GioLaunchTheoryAttribute : TheoryAttribute
{
    public GioLaunchTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "desktop entries are for Linux";
        else if (!OnPath.Has("gio")) Skip = "gio is not installed (apt-get install libglib2.0-bin); .ci/run installs it";
    }
}

internal static class OnPath
{
    public static bool Has(string program) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));
}
