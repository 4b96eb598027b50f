using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Shop;

/// <summary>The money label: shows the save manager's money followed by "$", every frame.</summary>
public class MoneyCounter : Component
{
    /// <summary>The label of this object.</summary>
    public Label? txt;

    protected override void Awake()
    {
        txt = GetComponent<Label>();
    }

    protected override void Update()
    {
        var save = SaveManager.instance;
        if (txt is null || !save.Exists())
        {
            return;
        }

        txt.Text = save.money.ToString(CultureInfo.InvariantCulture) + "$";
    }
}
