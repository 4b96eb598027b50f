using Rollstar.Content.Balls;
using Rollstar.Content.Scenes;
using Rollstar.Content.Tests.Play;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;
using Rollstar.Game.Shop;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>What the real main menu does with a save file it cannot read, and with a run that began in a level.</summary>
public class SaveRecoveryTests
{
    static int SkinCount => BallSkins.All.Count;

    static string SavePath(string folder) => Path.Combine(folder, PlayerSaveFile.FileName);

    static string FolderWith(byte[] save, PlayerData_Storage? backup = null)
    {
        var folder = MenuWorld.NewFolder();
        File.WriteAllBytes(SavePath(folder), save);
        if (backup is not null)
        {
            Assert.True(PlayerSaveFile.Save(PlayerSaveFile.BackupPathFor(SavePath(folder)), backup).Succeeded);
        }

        return folder;
    }

    /// <summary>A save of this game with one member name damaged on the disk: "money" became "monex".</summary>
    static byte[] DamagedSave()
    {
        var bytes = PlayerSaveCodec.Encode(new PlayerData_Storage { money = 640, carsUnlocked = [true, true, false] });
        int at = bytes.AsSpan().IndexOf("money"u8);
        bytes[at + 4] = (byte)'x';
        return bytes;
    }

    [Fact]
    public void An_unreadable_save_is_told_once_on_the_menu_with_where_the_copy_is()
    {
        byte[] damaged = DamagedSave();
        using var menu = new MenuWorld(FolderWith(damaged));

        string copy = Assert.Single(PlayerSaveFile.UnreadableCopies(SavePath(menu.DataFolder)));
        Assert.Equal(damaged, File.ReadAllBytes(copy));
        Assert.False(File.Exists(SavePath(menu.DataFolder)));
        Assert.True(menu.IsShown(N.SaveNotice));
        string told = menu.Get<Label>(N.SaveNoticeText).Text;
        Assert.Contains("could not be read", told);
        Assert.Contains(copy, told);
        Assert.Equal("0$", menu.Get<Label>(N.MoneyText).Text);
        Assert.Contains(menu.Errors, e => e.Contains(copy));
        // The notice covers the menu until it is closed.
        Assert.Equal(N.SaveNoticeButton, menu.TopmostAt(N.SaveNoticeButton)?.Name);

        menu.Click(N.SaveNoticeButton);
        Assert.False(menu.IsShown(N.SaveNotice));
        menu.Click(N.ShopButton); // the menu answers again

        // Back in the menu later in the same run: said once, not again.
        menu.World.Scenes.Load(MainMenuScene.Name);
        menu.Run.Frame(2);
        Assert.False(menu.IsShown(N.SaveNotice));

        // The copy outlives the next save.
        menu.Save.AddMoney(20);
        menu.Save.Save();
        Assert.Equal(damaged, File.ReadAllBytes(copy));
    }

    [Fact]
    public void A_readable_backup_is_loaded_instead_and_the_menu_says_so()
    {
        var folder = FolderWith("not a save"u8.ToArray(),
            backup: new PlayerData_Storage { money = 310, selectedCar = 1, carsUnlocked = [true, true] });
        using var menu = new MenuWorld(folder);

        Assert.Equal("310$", menu.Get<Label>(N.MoneyText).Text);
        Assert.Equal(1, menu.Save.selectedCar);
        Assert.Equal(SkinCount, menu.Save.carsUnlocked.Length);
        string told = menu.Get<Label>(N.SaveNoticeText).Text;
        Assert.True(menu.IsShown(N.SaveNotice));
        Assert.Contains("backup", told);
        Assert.Contains(Assert.Single(PlayerSaveFile.UnreadableCopies(SavePath(folder))), told);
    }

    [Fact]
    public void A_fresh_start_and_a_good_save_show_no_notice()
    {
        using var fresh = new MenuWorld();
        Assert.False(fresh.IsShown(N.SaveNotice));
        fresh.Save.AddMoney(70);
        fresh.Save.Save();

        fresh.Restart();

        Assert.False(fresh.IsShown(N.SaveNotice));
        Assert.Equal("70$", fresh.Get<Label>(N.MoneyText).Text);
        Assert.Empty(fresh.Errors);
    }

    [Fact]
    public void An_unreadable_save_found_by_a_level_started_first_is_told_when_the_menu_opens()
    {
        byte[] damaged = DamagedSave();
        using var game = new PlayWorld(2, before: w =>
        {
            CarSelection.PlayerNumber = 0;
            Directory.CreateDirectory(w.App.PersistentDataPath);
            File.WriteAllBytes(SavePath(w.App.PersistentDataPath), damaged);
        });
        string copy = Assert.Single(PlayerSaveFile.UnreadableCopies(SavePath(game.DataDir)));

        game.World.Scenes.LoadImmediately(MainMenuScene.Name);
        game.Run.Frame(2);

        var notice = game.World.FindByName(N.SaveNotice);
        Assert.NotNull(notice);
        Assert.Contains(copy, notice.Transform.Find("Save Notice Card")!.Find(N.SaveNoticeText)!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal(damaged, File.ReadAllBytes(copy));
    }

    [Fact]
    public void A_fresh_install_started_in_a_level_pages_through_every_skin_in_the_menu_shop()
    {
        // As `--scene Level1 --level 3` on a fresh install: no skin count yet, no save file.
        using var game = new PlayWorld(3, before: _ => CarSelection.PlayerNumber = 0);
        SaveManager live = game.Save;
        Assert.Single(live.carsUnlocked);

        game.World.Scenes.LoadImmediately(MainMenuScene.Name);
        game.Run.Frame(2);
        Assert.Same(live, SaveManager.instance);
        Assert.Equal(SkinCount, live.carsUnlocked.Length);
        Assert.Equal([true, .. new bool[SkinCount - 1]], live.carsUnlocked);

        game.Click(game.Button(N.ShopButton));
        var next = game.Button(N.NextSkinButton);
        for (int step = 1; step <= SkinCount; step++)
        {
            game.Click(next);
            int shown = step % SkinCount;
            Assert.Equal(shown, live.currentCar);
            Assert.Equal(shown != 0, game.World.FindByName(N.BuyButton)?.ActiveInHierarchy ?? false);
        }

        game.Click(game.Button(N.PreviousSkinButton));
        var saved = PlayerSaveFile.Load(Path.Combine(game.DataDir, PlayerSaveFile.FileName)).Data!;
        Assert.Equal(SkinCount - 1, saved.currentCar);
        Assert.Equal(SkinCount, saved.carsUnlocked!.Length);
        Assert.DoesNotContain(game.World.Log.Captured, e => e.Level == LogLevel.Error);
    }
}
