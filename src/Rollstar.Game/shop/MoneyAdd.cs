using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Shop;

/// <summary>A keyboard money adjuster: E adds 100, F takes 100 away (money may go below zero, and stops at the 32-bit limits); either saves.</summary>
public class MoneyAdd : Component
{
    /// <summary>Each frame: E adds 100 money, F takes 100 away; either saves. Without a save manager nothing
    /// happens.</summary>
    protected override void Update()
    {
        var input = World.Input;
        var save = SaveManager.instance;
        if (!save.Exists())
        {
            return;
        }

        if (input.GetKeyDown(Key.E))
        {
            save.AddMoney(100);
            save.Save();
        }
        else if (input.GetKeyDown(Key.F))
        {
            save.AddMoney(-100);
            save.Save();
        }
    }
}
