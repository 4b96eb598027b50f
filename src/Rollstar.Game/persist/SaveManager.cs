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
    public static SaveManager? instance { get => ClassWide.Of<Live>().Manager; private set => ClassWide.Of<Live>().Manager = value; }

    /// <summary>The class-wide value of one world (<see cref="ClassWide"/>).</summary>
    sealed class Live { public SaveManager? Manager; }

    /// <summary>Index of the skin the shop showed last.</summary>
    public int currentCar;

    /// <summary>Index of the skin chosen for play.</summary>
    public int selectedCar;

    /// <summary>The player's money; it may go below zero. <see cref="AddMoney"/> stops at the 32-bit limits.</summary>
    public int money;

    /// <summary>One entry per ball skin, true when owned.</summary>
    public bool[] carsUnlocked = [];

    /// <summary>Where the save file lives: the persistent data directory followed by "/playerInfo.dat".</summary>
    public string SavePath => World.App.PersistentDataPath + "/" + PlayerSaveFile.FileName;

    /// <summary>
    /// What the player is told when the main menu opens, in plain words: set when the save file could not
    /// be read (where the unreadable file went, and whether the backup was loaded); null when all is well.
    /// </summary>
    public string? LoadNotice { get; private set; }

    // Unreadable files that could not be moved aside: nothing is written over them.
    private readonly HashSet<string> _unmoved = new(StringComparer.Ordinal);

    /// <summary>At creation: a second save manager in the same world (made by a reloaded menu) fits the live one to
    /// the skin count now known and removes itself; the first becomes <see cref="instance"/>. The manager survives
    /// scene loads and loads the save file (see <see cref="Load"/>).</summary>
    protected override void Awake()
    {
        carsUnlocked = NewCarsUnlocked();

        // A save manager of another world belongs to a run that has ended: it counts as absent too.
        if (instance.Exists() && instance != this && instance.World == World)
        {
            // The live one may have been made by a level started straight away, before the menu's shop
            // counted the skins: now that the count is known, it gets an entry for every skin.
            instance.FitToSkinCount();
            Destroy(GameObject);
        }
        else
        {
            instance = this;
        }

        DontDestroyOnLoad(GameObject);
        Load();
    }

    /// <summary>Hands over <see cref="LoadNotice"/> once: the first caller gets it, later ones get null.</summary>
    public string? TakeLoadNotice()
    {
        string? notice = LoadNotice;
        LoadNotice = null;
        return notice;
    }

    /// <summary>Changes the money by <paramref name="change"/>, stopping at the smallest and the largest
    /// 32-bit value instead of wrapping round. The caller saves, as after any other change.</summary>
    public void AddMoney(long change) =>
        money = (int)Math.Clamp(money + change, int.MinValue, int.MaxValue);

    /// <summary>Grows <see cref="carsUnlocked"/> to the current skin count; new skins are locked.</summary>
    public void FitToSkinCount() => carsUnlocked = GrowToSkinCount(carsUnlocked);

    /// <summary>
    /// Writes the four fields to the save file at once. A failed write is logged and the in-memory state
    /// stays in use; the previous file is left as it was. A save that reads back exactly as written then
    /// becomes the backup ("playerInfo.dat.bak"), so the backup only ever holds a good save. A folder found
    /// standing at either file's place goes aside first, with one line in the log.
    /// </summary>
    public void Save()
    {
        string path = SavePath;
        string backup = PlayerSaveFile.BackupPathFor(path);
        if (!MovedAsideBeforeWriting(path))
        {
            Log.Error($"Did not save {path}: the unreadable file there could not be moved aside and is kept as it is", this);
            return;
        }

        var data = new PlayerData_Storage
        {
            money = money,
            currentCar = currentCar,
            selectedCar = selectedCar,
            carsUnlocked = carsUnlocked,
        };

        SaveFileWriteResult result = PlayerSaveFile.Save(path, data);
        if (!result.Succeeded)
        {
            Log.Error($"Could not save {path}: {result.Error}", this);
            return;
        }

        SaveFileReadResult reread = PlayerSaveFile.Load(path);
        if (reread.Data is not PlayerData_Storage written || !SameValues(written, data))
        {
            Log.Error($"The save {path} did not read back as written ({reread.Error ?? "other values"}); the backup keeps the save before it", this);
            return;
        }

        if (!MovedAsideBeforeWriting(backup))
        {
            return;
        }

        SaveFileWriteResult backedUp = PlayerSaveFile.Save(backup, data);
        if (!backedUp.Succeeded)
        {
            Log.Warning($"Could not update the backup {backup}: {backedUp.Error}", this);
        }
    }

    /// <summary>
    /// Replaces the four fields with the file's content when there is a readable file. A missing file
    /// with a readable backup beside it (deleted by hand, lost in a sync) loads the backup and writes the
    /// save again from it; with neither file the fields are left alone, which is how a player starts over.
    /// An unreadable file is never written over: it is moved aside first ("playerInfo.dat.unreadable-" and
    /// the UTC time), then the backup is loaded when it reads. One log line says what happened, and
    /// <see cref="LoadNotice"/> tells the player.
    /// </summary>
    public void Load()
    {
        string path = SavePath;
        string backupPath = PlayerSaveFile.BackupPathFor(path);
        SaveFileReadResult result = PlayerSaveFile.Load(path);
        if (result.Data is PlayerData_Storage data)
        {
            Apply(data);
            return;
        }

        bool missing = result.Status == SaveFileReadStatus.NoFile;
        SaveFileReadResult backup = PlayerSaveFile.Load(backupPath);
        if (missing && backup.Status == SaveFileReadStatus.NoFile)
        {
            return;
        }

        DateTime now = DateTime.UtcNow;
        string? moveError = null;
        string? copy = missing ? null : SetAside(path, now, out moveError);
        string what = missing
            ? $"There is no save file {path}"
            : $"Could not load {path}: {result.Error}; " + (copy is null
                ? $"could not move it aside ({moveError}), so it stays and is not saved over"
                : $"kept it as {copy}");
        string where = copy ?? path;

        if (backup.Data is PlayerData_Storage good)
        {
            Apply(good);
            bool restore = instance == this && (missing || copy is not null);
            Log.Write(missing ? LogLevel.Warning : LogLevel.Error, $"{what}; loaded the backup {backupPath}" + (restore ? " and saved it again as the save file" : ""), this);
            LoadNotice = missing ? GameText.Menu.SaveFromBackup(backupPath) : GameText.Menu.SaveUnreadableBackupLoaded(where);
            if (restore)
            {
                Save();
            }

            return;
        }

        string backupNote = "";
        string? backupCopy = null;
        if (backup.Status == SaveFileReadStatus.Unreadable)
        {
            backupCopy = SetAside(backupPath, now, out string? backupMoveError);
            backupNote = backupCopy is null
                ? $"; the backup {backupPath} does not read either ({backup.Error}) and could not be moved aside ({backupMoveError})"
                : $"; the backup does not read either ({backup.Error}), kept it as {backupCopy}";
        }

        Log.Error($"{what}{backupNote}; starting from the beginning", this);
        LoadNotice = missing ? GameText.Menu.SaveAndBackupLost(backupCopy ?? backupPath) : GameText.Menu.SaveUnreadableStartAgain(where);
    }

    /// <summary>Moves an unreadable file aside; one that will not move is remembered and never written over.</summary>
    private string? SetAside(string path, DateTime now, out string? error)
    {
        string? copy = PlayerSaveFile.MoveAside(path, now, out error);
        if (copy is null)
        {
            _unmoved.Add(path);
            if (instance.Exists() && instance != this)
            {
                instance._unmoved.Add(path);
            }
        }

        return copy;
    }

    /// <summary>True when nothing unreadable is left at <paramref name="path"/> that a write would replace, and
    /// no folder stands there that a write cannot replace (one that does goes aside, with one line).</summary>
    private bool MovedAsideBeforeWriting(string path)
    {
        if (_unmoved.Contains(path))
        {
            if ((File.Exists(path) || PlayerSaveFile.IsFolder(path)) && PlayerSaveFile.MoveAside(path, DateTime.UtcNow, out _) is null)
            {
                return false;
            }

            _unmoved.Remove(path);
            return true;
        }

        if (!PlayerSaveFile.IsFolder(path))
        {
            return true;
        }

        string? copy = PlayerSaveFile.MoveAside(path, DateTime.UtcNow, out string? error);
        if (copy is null)
        {
            Log.Error($"Did not save {path}: a folder stands there and could not be moved aside ({error})", this);
            return false;
        }

        Log.Warning($"A folder stood at {path}, where the save goes; moved it aside as {copy}", this);
        return true;
    }

    private void Apply(PlayerData_Storage data)
    {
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

    private static bool SameValues(PlayerData_Storage a, PlayerData_Storage b) =>
        a.money == b.money && a.currentCar == b.currentCar && a.selectedCar == b.selectedCar &&
        (a.carsUnlocked is null ? b.carsUnlocked is null : b.carsUnlocked is not null && a.carsUnlocked.AsSpan().SequenceEqual(b.carsUnlocked));

    /// <summary>One entry per skin, only skin 0 owned.</summary>
    private bool[] NewCarsUnlocked()
    {
        int count = CarSelection.PlayerNumber;
        if (count < 1)
        {
            // Skin 0 is always owned, so there is at least one entry even when no shop counted the skins.
            // A run started straight in a level has no shop yet: the list grows once the menu counts them.
            Log.Info($"Skin count is {count} when the save manager is created; keeping one skin until the shop counts them", this);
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
