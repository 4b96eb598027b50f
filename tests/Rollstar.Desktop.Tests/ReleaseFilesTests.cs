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

    [Fact]
    public void The_install_script_points_the_menu_entry_at_the_game_in_its_folder_even_with_a_space_in_its_path()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempDir();
        var build = Path.Combine(temp.Path, "my games", "Rollstar 0.1");
        Directory.CreateDirectory(build);
        foreach (var name in new[] { "rollstar.desktop", "install-desktop-entry.sh" }) File.Copy(Packaged(name), Path.Combine(build, name));
        File.WriteAllBytes(Path.Combine(build, "rollstar.png"), WindowIcon.Png()!);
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

    static int Sh(string folder, string dataHome, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(folder, args[0]));
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return p.ExitCode;
    }
}
