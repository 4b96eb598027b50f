using Rollstar.Content.Balls;
using Rollstar.Content.Sounds;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Persist;
using Rollstar.Game.Shop;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The ball shop, the money label and the money keys of the real main menu, with a real save file.</summary>
public class ShopTests
{
    static int SkinCount => BallSkins.All.Count;

    /// <summary>Writes a save file with the real writer, as an earlier run would have left it.</summary>
    static string FolderWithSave(int money, int currentCar = 0, int selectedCar = 0, params int[] owned)
    {
        var folder = MenuWorld.NewFolder();
        var unlocked = new bool[SkinCount];
        unlocked[0] = true;
        foreach (int skin in owned) unlocked[skin] = true;
        var written = PlayerSaveFile.Save(Path.Combine(folder, PlayerSaveFile.FileName),
            new PlayerData_Storage { money = money, currentCar = currentCar, selectedCar = selectedCar, carsUnlocked = unlocked });
        Assert.True(written.Succeeded, written.Error);
        return folder;
    }

    static PlayerData_Storage SavedFile(MenuWorld menu)
    {
        var read = PlayerSaveFile.Load(Path.Combine(menu.DataFolder, PlayerSaveFile.FileName));
        return Assert.IsType<PlayerData_Storage>(read.Data);
    }

    /// <summary>Which skin model the shop shows: its one active child.</summary>
    static int ShownModel(MenuWorld menu)
    {
        var shop = menu.Shop.Transform;
        var shown = Enumerable.Range(0, shop.ChildCount).Where(i => shop.GetChild(i).GameObject.ActiveSelf).ToArray();
        return Assert.Single(shown);
    }

    static void AssertState(MenuWorld menu, string state)
    {
        Assert.Equal(state == "buy", menu.IsShown(N.BuyButton));
        Assert.Equal(state == "play", menu.IsShown(N.PlayButton));
        Assert.Equal(state == "selected", menu.IsShown(N.SelectedButton));
    }

    [Fact]
    public void First_start_shows_the_free_skin_owned_and_selected()
    {
        using var menu = new MenuWorld();
        menu.Click(N.ShopButton);

        Assert.True(SkinCount >= 8);
        Assert.Equal(SkinCount, CarSelection.PlayerNumber);
        Assert.Equal(SkinCount, menu.Shop.Transform.ChildCount);
        Assert.Equal(SkinCount, menu.Shop.carPrices.Length);
        Assert.Equal(0, menu.Shop.carPrices[0]);
        // The save manager is made after the shop has counted the skins.
        Assert.Equal(SkinCount, menu.Save.carsUnlocked.Length);
        Assert.Equal(0, ShownModel(menu));
        AssertState(menu, "selected");
        Assert.Equal("0$", menu.Get<Label>(N.MoneyText).Text);
        Assert.False(File.Exists(Path.Combine(menu.DataFolder, PlayerSaveFile.FileName)), "nothing to save before the first change");
    }

    [Fact]
    public void Skins_are_in_name_order_and_each_looks_different()
    {
        using var menu = new MenuWorld();
        var keys = menu.World.Resources.PathsUnder(BallSkins.Folder).ToArray();
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), keys);
        Assert.Equal(BallSkins.All.Select(s => s.Name), menu.Shop.objects.Select(o => o.Name));
        Assert.Equal(BallSkins.Prices.Order(), BallSkins.Prices);

        var looks = new HashSet<string>();
        for (int i = 0; i < SkinCount; i++)
        {
            var renderers = menu.Shop.Transform.GetChild(i).GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.NotEmpty(renderers);
            Assert.All(renderers, r => Assert.InRange(r.Mesh!.Bounds.Size.X, 0.8f * 2 * BallSkins.Radius, 1.3f * 2 * BallSkins.Radius));
            looks.Add(string.Join("+", renderers.Select(r => r.Material!.Name)));
        }
        Assert.Equal(SkinCount, looks.Count);
    }

    [Fact]
    public void Steps_wrap_from_the_last_skin_to_the_first_and_back()
    {
        using var menu = new MenuWorld();
        menu.Click(N.ShopButton);

        menu.Click(N.PreviousSkinButton);
        Assert.Equal(SkinCount - 1, menu.Shop.currentCar);
        Assert.Equal(SkinCount - 1, ShownModel(menu));
        Assert.Equal(SkinCount - 1, SavedFile(menu).currentCar);
        AssertState(menu, "buy");

        menu.Click(N.NextSkinButton);
        Assert.Equal(0, menu.Shop.currentCar);
        Assert.Equal(0, ShownModel(menu));
        Assert.Equal(0, SavedFile(menu).currentCar);
        AssertState(menu, "selected");
    }

    [Fact]
    public void A_locked_skin_priced_above_the_money_cannot_be_bought()
    {
        int price = BallSkins.Prices[2];
        using var menu = new MenuWorld(FolderWithSave(money: price - 1));
        menu.Click(N.ShopButton);
        menu.Click(N.NextSkinButton);
        menu.Click(N.NextSkinButton);

        AssertState(menu, "buy");
        Assert.Equal(price + "$", menu.Get<Label>(N.PriceText).Text);
        Assert.False(menu.Get<Button>(N.BuyButton).Interactable);
        string hint = menu.Get<Label>(N.ShopHint).Text;
        menu.Click(N.BuyButton);
        Assert.Equal(price - 1, menu.Save.money);
        Assert.False(menu.Save.carsUnlocked[2]);

        // The press says why: one dollar short, for this skin; then the hint comes back. The keys say it too.
        string skinName = menu.Shop.objects[2].Name.ToUpperInvariant();
        Assert.Equal($"You need 1$ more for {skinName}. Finish levels or watch an advert.", menu.Get<Label>(N.ShopHint).Text);
        menu.Run.RunFor(4f);
        Assert.Equal(hint, menu.Get<Label>(N.ShopHint).Text);
        EventSystem.Of(menu.World).SetFocus(menu.Get<Button>(N.BuyButton));
        for (int i = 0; i < 2; i++) // the first key after the pointer only brings the ring back
        {
            menu.Run.Input.KeysDown.Add(Key.Enter);
            menu.Run.Frame();
            menu.Run.Input.KeysDown.Remove(Key.Enter);
            menu.Run.Frame();
        }
        Assert.StartsWith("You need 1$ more", menu.Get<Label>(N.ShopHint).Text);
        Assert.False(menu.Save.carsUnlocked[2]);
    }

    [Fact]
    public void Buying_a_skin_priced_at_exactly_the_money_then_selecting_it_puts_it_on_the_ball()
    {
        const int skin = 3;
        int price = BallSkins.Prices[skin];
        using var menu = new MenuWorld(FolderWithSave(money: price));
        Assert.Equal(price + "$", menu.Get<Label>(N.MoneyText).Text);
        menu.Click(N.ShopButton);
        for (int i = 0; i < skin; i++) menu.Click(N.NextSkinButton);
        Assert.Equal(skin, ShownModel(menu));
        Assert.True(menu.Get<Button>(N.BuyButton).Interactable, "equal money is enough");

        menu.World.Audio().ClearHistory();
        menu.Click(N.BuyButton);
        Assert.Equal(0, menu.Save.money);
        Assert.True(menu.Save.carsUnlocked[skin]);
        AssertState(menu, "play");
        Assert.Equal("0$", menu.Get<Label>(N.MoneyText).Text);
        Assert.Contains(menu.World.Audio().History, r => r.Kind == AudioRequestKind.OneShot && r.Clip == Synth.All[Synth.BuyName]);
        var saved = SavedFile(menu);
        Assert.Equal(0, saved.money);
        Assert.True(saved.carsUnlocked![skin]);

        menu.Click(N.PlayButton);
        AssertState(menu, "selected");
        Assert.Equal(skin, menu.Save.selectedCar);
        Assert.Equal(skin, SavedFile(menu).selectedCar);

        // The play scene puts the selected skin on the ball.
        menu.Click(N.ShopBackButton);
        menu.Click(N.LevelButton(1));
        Assert.True(menu.Run.RunUntil(() => menu.World.Scenes.ActiveSceneName == SceneNames.Level1, 600));
        var slot = menu.World.FindWithTag(Tags.Player)!.Transform.Find("Skin")!;
        var model = Assert.Single(slot.Children);
        Assert.Equal(BallSkins.All[skin].Name, model.GameObject.Name);
        Assert.Equal(slot.Position, model.Position);

        // A new run opens the shop where it was left, with the skin still owned and selected.
        menu.Restart();
        menu.Click(N.ShopButton);
        Assert.Equal(skin, ShownModel(menu));
        AssertState(menu, "selected");
    }

    [Fact]
    public void Returning_to_the_menu_keeps_the_first_save_managers_money()
    {
        using var menu = new MenuWorld(FolderWithSave(money: 40));
        var first = menu.Save;
        menu.Click(N.LevelButton(1));
        Assert.True(menu.Run.RunUntil(() => menu.World.Scenes.ActiveSceneName == SceneNames.Level1, 600));
        Assert.Same(first, SaveManager.instance);

        // Earned in play and not yet written: the file still says 40.
        first.money += 20;
        menu.World.Scenes.Load(Scenes.MainMenuScene.Name);
        menu.Run.Frame(2);

        Assert.Same(first, SaveManager.instance);
        Assert.Single(menu.World.FindAll<SaveManager>());
        Assert.Equal(60, menu.Save.money);
        Assert.Equal("60$", menu.Get<Label>(N.MoneyText).Text);
        Assert.Equal(SkinCount, menu.Save.carsUnlocked.Length);
    }

    [Theory]
    [InlineData(int.MaxValue - 50, Key.E, int.MaxValue)]
    [InlineData(int.MaxValue, Key.E, int.MaxValue)]
    [InlineData(int.MinValue + 50, Key.F, int.MinValue)]
    [InlineData(int.MinValue, Key.F, int.MinValue)]
    public void The_money_keys_stop_at_the_limits_instead_of_wrapping_round(int money, Key key, int expected)
    {
        using var menu = new MenuWorld(FolderWithSave(money));
        menu.Run.Input.KeysDown.Add(key);
        menu.Run.Frame();
        menu.Run.Input.KeysDown.Clear();
        menu.Run.Frame();

        Assert.Equal(expected, menu.Save.money);
        Assert.Equal(expected, SavedFile(menu).money);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$", menu.Get<Label>(N.MoneyText).Text);
    }

    [Fact]
    public void The_money_keys_add_and_take_a_hundred_and_save()
    {
        using var menu = new MenuWorld(FolderWithSave(money: 50));
        void Press(params Key[] keys)
        {
            foreach (var k in keys) menu.Run.Input.KeysDown.Add(k);
            menu.Run.Frame();
            menu.Run.Input.KeysDown.Clear();
            menu.Run.Frame();
        }

        Press(Key.E);
        Assert.Equal(150, menu.Save.money);
        Press(Key.F);
        Press(Key.F);
        Assert.Equal(-50, menu.Save.money);
        Assert.Equal("-50$", menu.Get<Label>(N.MoneyText).Text);
        Press(Key.E, Key.F);
        Assert.Equal(50, menu.Save.money);
        Assert.Equal(50, SavedFile(menu).money);
    }

    /// <summary>Saves that name a skin there is not (an edited file, one from another build), and an empty list of
    /// owned skins: shown skin, selected skin, the skins owned (null: an empty list), then what the shop makes of them.</summary>
    public static TheoryData<int, int, int[]?, int, int> SkinsThereAreNot => new()
    {
        { 99999, 0, [3, 5], 5, 0 },
        { -7, 0, [3, 5], 0, 0 },
        { int.MinValue, int.MaxValue, [2], 0, 2 },
        { 0, 99999, [4], 0, 4 },
        { 0, -7, [4], 0, 0 },
        { 2, 0, null, 2, 0 },
        { 99999, -7, null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(SkinsThereAreNot))]
    public void A_save_naming_a_skin_there_is_not_opens_on_the_nearest_owned_skin_and_nothing_throws_or_takes_money(
        int currentCar, int selectedCar, int[]? owned, int shown, int selected)
    {
        var folder = MenuWorld.NewFolder();
        bool[] unlocked = owned is null ? [] : [true, .. new bool[SkinCount - 1]];
        foreach (int skin in owned ?? []) unlocked[skin] = true;
        var written = PlayerSaveFile.Save(Path.Combine(folder, PlayerSaveFile.FileName),
            new PlayerData_Storage { money = 1000, currentCar = currentCar, selectedCar = selectedCar, carsUnlocked = unlocked });
        Assert.True(written.Succeeded, written.Error);

        using var menu = new MenuWorld(folder);
        menu.Click(N.ShopButton);
        menu.Run.Frame(120); // the shop's every frame, with the world's failures thrown in this test

        Assert.Equal((shown, selected), (menu.Save.currentCar, menu.Save.selectedCar));
        Assert.Equal(shown, ShownModel(menu));
        Assert.True(menu.Save.carsUnlocked[0] || owned is not null);
        Assert.Equal(SkinCount, menu.Save.carsUnlocked.Length);
        var mended = SavedFile(menu);
        Assert.Equal((shown, selected, 1000), (mended.currentCar, mended.selectedCar, mended.money));
        Assert.Contains(menu.World.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The save"));

        // Every step from there, and a purchase wherever one is offered, costs exactly the price of a skin there is.
        for (int step = 0; step < SkinCount + 1; step++)
        {
            int money = menu.Save.money;
            int skin = menu.Shop.currentCar;
            if (menu.IsShown(N.BuyButton) && menu.Get<Button>(N.BuyButton).Interactable)
            {
                menu.Click(N.BuyButton);
                Assert.Equal(money - BallSkins.Prices[skin], menu.Save.money);
                Assert.True(menu.Save.carsUnlocked[skin]);
            }

            menu.Click(N.NextSkinButton);
            Assert.InRange(menu.Shop.currentCar, 0, SkinCount - 1);
        }

        Assert.Empty(menu.Errors);
    }
}
