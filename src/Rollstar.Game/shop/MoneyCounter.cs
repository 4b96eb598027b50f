using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Shop;

/// <summary>A money label: shows the save manager's money followed by "$", kept up to date every frame.</summary>
public class MoneyCounter : Component
{
    private Label? txt;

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
