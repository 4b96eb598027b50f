using Rollstar.Engine;
using Rollstar.Game.Shop;

namespace Rollstar.Game.Persist;

/// <summary>
/// Holds what the player owns for the whole run (money, owned skins, the shown and the selected skin),
/// loads it from the save file when created and writes it back on <see cref="Save"/>. Survives scene
/// loads; a second copy made by a reloaded menu scene removes itself and the first one stays.
/// Callers change the public fields on <see cref="instance"/> and then call <see cref="Save"/>.
/// </summary>
public sealed class SaveManager : Component
{
    /// <summary>The live save manager; set only by the save manager itself, never cleared.</summary>
    public static SaveManager? instance { get; private set; }

    /// <summary>Index of the skin the shop showed last.</summary>
    public int currentCar;

    /// <summary>Index of the skin chosen for play.</summary>
    public int selectedCar;

    /// <summary>The player's money; no bound is enforced, it may go below zero.</summary>
    public int money;

    /// <summary>One entry per ball skin, true when owned.</summary>
    public bool[] carsUnlocked = [];

    /// <summary>Where the save file lives: the persistent data directory followed by "/playerInfo.dat".</summary>
    public string SavePath => World.App.PersistentDataPath + "/" + PlayerSaveFile.FileName;

    protected override void Awake()
    {
        carsUnlocked = NewCarsUnlocked();

        // A save manager of another world belongs to a run that has ended: it counts as absent too.
        if (instance.Exists() && instance != this && instance.World == World)
        {
            Destroy(GameObject);
        }
        else
        {
            instance = this;
        }

        DontDestroyOnLoad(GameObject);
        Load();
    }

    /// <summary>Writes the four fields to the save file at once. A failed write is logged and the
    /// in-memory state stays in use; the previous file is left as it was.</summary>
    public void Save()
    {
        var data = new PlayerData_Storage
        {
            money = money,
            currentCar = currentCar,
            selectedCar = selectedCar,
            carsUnlocked = carsUnlocked,
        };

        SaveFileWriteResult result = PlayerSaveFile.Save(SavePath, data);
        if (!result.Succeeded)
        {
            Log.Error($"Could not save {SavePath}: {result.Error}", this);
        }
    }

    /// <summary>Replaces the four fields with the file's content when there is a readable file.
    /// A missing file leaves the fields alone; an unreadable one is logged and changes nothing.</summary>
    public void Load()
    {
        string path = SavePath;
        SaveFileReadResult result = PlayerSaveFile.Load(path);
        if (result.Status == SaveFileReadStatus.NoFile)
        {
            return;
        }

        if (result.Data is not PlayerData_Storage data)
        {
            Log.Error($"Could not load {path}: {result.Error}", this);
            return;
        }

        money = data.money;
        currentCar = data.currentCar;
        selectedCar = data.selectedCar;
        if (data.carsUnlocked is null)
        {
            carsUnlocked = NewCarsUnlocked();
            Log.Info(CarSelection.PlayerNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
        }
        else
        {
            carsUnlocked = GrowToSkinCount(data.carsUnlocked);
        }
    }

    /// <summary>One entry per skin, only skin 0 owned.</summary>
    private bool[] NewCarsUnlocked()
    {
        int count = CarSelection.PlayerNumber;
        if (count < 1)
        {
            // Skin 0 is always owned, so there is at least one entry even when no shop counted the skins.
            Log.Warning($"Skin count is {count} when the save manager is created; keeping one skin", this);
            count = 1;
        }

        var cars = new bool[count];
        cars[0] = true;
        return cars;
    }

    /// <summary>A file from before skins were added has fewer entries than there are skins: the new ones are locked.</summary>
    private static bool[] GrowToSkinCount(bool[] stored)
    {
        int count = CarSelection.PlayerNumber;
        if (stored.Length >= count)
        {
            return stored;
        }

        var grown = new bool[count];
        stored.CopyTo(grown, 0);
        return grown;
    }
}
