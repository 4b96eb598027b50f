using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Shop;

/// <summary>
/// The ball shop of the main menu. It shows one skin at a time as a model (its children, one per skin under
/// "Balls", in that order), steps through them, buys a locked skin for its price and selects an owned one for
/// play. The shown skin, ownership, money and the selection live in the save manager and are saved after every
/// change. Per shown skin one of three buttons shows: <see cref="buy"/> (locked, with its price),
/// <see cref="play"/> (owned) or <see cref="Seleted"/> (owned and selected).
/// </summary>
public partial class CarSelection
{
    /// <summary>Resource folder of the skin templates.</summary>
    public const string SkinFolder = "Balls";

    /// <summary>Step buttons; their calls of <see cref="ChangeCar"/> are wired in the scene data.</summary>
    public Button? previousButton;

    /// <inheritdoc cref="previousButton"/>
    public Button? nextButton;

    /// <summary>Shown while the shown skin is owned but not the selected one.</summary>
    public Button? play;

    /// <summary>Shown while the shown skin is owned and selected.</summary>
    public Button? Seleted;

    /// <summary>Shown while the shown skin is locked.</summary>
    public Button? buy;

    /// <summary>The shown skin's price.</summary>
    public Label? priceText;

    /// <summary>Price of each skin by number.</summary>
    public int[] carPrices = [];

    /// <summary>Number of the shown skin.</summary>
    public int currentCar;

    /// <summary>The saved selection, copied when the shop starts.</summary>
    public int selectedCar;

    /// <summary>The purchase sound.</summary>
    public AudioClip? clip;

    /// <summary>Plays the purchase sound.</summary>
    public AudioSource? source;

    /// <summary>The skin templates, in resource order.</summary>
    public Prefab[] objects = [];

    /// <summary>Not used.</summary>
    public List<GameObject> cars = new();

    /// <summary>At creation: loads the skin templates, sets the skin count (<see cref="PlayerNumber"/>) and makes one
    /// hidden model per skin, so child i is skin i.</summary>
    protected override void Awake()
    {
        objects = World.Resources.LoadAll<Prefab>(SkinFolder);
        PlayerNumber = objects.Length;

        // One hidden model per skin, so child i is skin i.
        foreach (var template in objects)
        {
            var model = Instantiate(template, Transform.Position, Transform.Rotation, Transform);
            model.SetActive(false);
        }
    }

    /// <summary>When it starts: mends (and saves) a save that names a skin there is not, then shows the skin the shop
    /// showed last.</summary>
    protected override void Start()
    {
        var save = SaveManager.instance!;
        // A save from elsewhere may name a skin there is not: it is mended once, here, and kept mended.
        if (FitToSkins(save, Transform.ChildCount, Log, this))
        {
            save.Save();
        }

        currentCar = save.currentCar;
        selectedCar = save.selectedCar;
        SelectCar(currentCar);
    }

    /// <summary>Each frame: the buy button can be pressed only while the money covers the shown skin's price.</summary>
    protected override void Update()
    {
        if (buy.Exists() && buy.GameObject.ActiveInHierarchy)
        {
            buy.Interactable = PriceOf(currentCar) is { } price && SaveManager.instance!.money >= price;
        }
    }

    /// <summary>Shows that skin's model and refreshes the buttons.</summary>
    public void SelectCar(int _index)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.SetActive(i == _index);
        }

        UpdateUI();
    }

    /// <summary>Shows the buttons and the price for the shown skin.</summary>
    public void UpdateUI()
    {
        var save = SaveManager.instance!;
        if (IsOwned(save, currentCar))
        {
            bool selected = save.currentCar == save.selectedCar;
            SetShown(Seleted, selected);
            SetShown(play, !selected);
            SetShown(buy, false);
        }
        else
        {
            SetShown(play, false);
            SetShown(buy, true);
            SetShown(Seleted, false);
            if (priceText.Exists())
            {
                priceText.Text = PriceOf(currentCar) is { } price ? price.ToString(CultureInfo.InvariantCulture) + "$" : "";
            }
        }
    }

    /// <summary>Moves the shown skin by <paramref name="_change"/>; past either end it goes to the other end.</summary>
    public void ChangeCar(int _change)
    {
        currentCar += _change;
        int last = Transform.ChildCount - 1;
        if (currentCar > last)
        {
            currentCar = 0;
        }
        else if (currentCar < 0)
        {
            currentCar = last;
        }

        var save = SaveManager.instance!;
        save.currentCar = currentCar;
        save.Save();
        SelectCar(currentCar);
    }

    /// <summary>Buys the shown skin: its price comes off the money and it becomes owned.</summary>
    public void BuyCar()
    {
        var save = SaveManager.instance!;
        // Only a skin there is, with a price, is sold.
        if (PriceOf(currentCar) is not { } price || currentCar >= Transform.ChildCount)
        {
            Log.Warning($"Skin {currentCar} is not one of the {Transform.ChildCount} skins on sale; nothing is bought", this);
            return;
        }

        if (currentCar >= save.carsUnlocked.Length)
        {
            save.FitToSkinCount();
        }

        save.AddMoney(-(long)price);
        save.carsUnlocked[currentCar] = true;
        save.Save();
        if (source.Exists())
        {
            source.PlayOneShot(clip);
        }

        UpdateUI();
    }

    /// <summary>Selects the shown skin for play.</summary>
    public void Selete()
    {
        var save = SaveManager.instance!;
        save.selectedCar = currentCar;
        save.Save();
        UpdateUI();
    }

    // The scene data gives a price for every skin, and the save manager an entry for every skin; a skin number
    // from outside (a save file) may still be past either end: it has no price and is not owned.
    int? PriceOf(int skin) => skin >= 0 && skin < carPrices.Length ? carPrices[skin] : null;

    static bool IsOwned(SaveManager save, int skin) => skin >= 0 && skin < save.carsUnlocked.Length && save.carsUnlocked[skin];

    /// <summary>
    /// Brings the save's shown and selected skins into the <paramref name="skins"/> there are: a number past either
    /// end (from an edited or foreign save) becomes the nearest owned skin, with a line in the log for each. A save
    /// that owns no skin at all (an empty list) owns skin 0, the free one, as a new save does. Does nothing while
    /// the skins are not counted yet. Returns true when anything changed (the caller saves when it wants to).
    /// </summary>
    internal static bool FitToSkins(SaveManager save, int skins, EngineLog log, EngineObject? context = null)
    {
        if (skins < 1)
        {
            return false;
        }

        bool changed = false;
        if (!save.carsUnlocked.AsSpan(0, Math.Min(skins, save.carsUnlocked.Length)).Contains(true))
        {
            save.FitToSkinCount();
            if (save.carsUnlocked.Length == 0)
            {
                save.carsUnlocked = new bool[skins];
            }

            save.carsUnlocked[0] = true;
            log.Warning("The save owns no skin; it owns skin 0, the free one, as a new save does", context);
            changed = true;
        }

        int shown = NearestOwned(save, skins, save.currentCar);
        if (shown != save.currentCar)
        {
            log.Warning($"The save's shown skin {save.currentCar} is not one of the {skins} skins; the shop shows skin {shown}, the nearest one owned", context);
            save.currentCar = shown;
            changed = true;
        }

        int selected = NearestOwned(save, skins, save.selectedCar);
        if (selected != save.selectedCar)
        {
            log.Warning($"The save's selected skin {save.selectedCar} is not one of the {skins} skins; skin {selected}, the nearest one owned, is selected", context);
            save.selectedCar = selected;
            changed = true;
        }

        return changed;
    }

    /// <summary><paramref name="skin"/> when it is one of the skins; else the owned skin nearest to it (the first
    /// owned one below the range, the last owned one above it).</summary>
    static int NearestOwned(SaveManager save, int skins, int skin)
    {
        if (skin >= 0 && skin < skins)
        {
            return skin;
        }

        int owned = Math.Min(skins, save.carsUnlocked.Length);
        int found = skin < 0 ? save.carsUnlocked.AsSpan(0, owned).IndexOf(true) : save.carsUnlocked.AsSpan(0, owned).LastIndexOf(true);
        return Math.Max(found, 0);
    }

    static void SetShown(Button? control, bool shown)
    {
        if (control.Exists())
        {
            control.GameObject.SetActive(shown);
        }
    }
}
