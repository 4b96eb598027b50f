using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Shop;

/// <summary>The selected ball skin on the ball in play: made at creation as a child of this object.</summary>
public class CarModel : Component
{
    /// <summary>The skin templates under "Balls", in the same order the shop uses.</summary>
    public Prefab[] carModels = [];

    /// <summary>At creation: loads the skin templates and puts the selected skin on the ball (skin 0 without a save
    /// manager, or for a skin the save names that does not exist, with a warning).</summary>
    protected override void Awake()
    {
        carModels = World.Resources.LoadAll<Prefab>(CarSelection.SkinFolder);

        // A play scene opened without passing through the menu has no save manager: it shows the free skin.
        var save = SaveManager.instance;
        int selected = save.Exists() && save.World == World ? save.selectedCar : 0;
        if (selected < 0 || selected >= carModels.Length)
        {
            Log.Warning($"Selected skin {selected} is not one of the {carModels.Length} skins; showing skin 0", this);
            selected = 0;
        }

        if (carModels.Length > 0)
        {
            ChooseCarModel(selected);
        }
    }

    /// <summary>Places that skin's model on the ball, at this object's position, unrotated.</summary>
    public void ChooseCarModel(int _index)
    {
        Instantiate(carModels[_index], Transform.Position, Quaternion.Identity, Transform);
    }
}
