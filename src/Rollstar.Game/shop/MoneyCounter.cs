using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Shop;

/// <summary>A money label: shows the save manager's money followed by "$", kept up to date every frame.</summary>
public class MoneyCounter : Component
{
    private Label? txt;
    // The text is made again only when the money changes.
    private string? shownText;
    private int shownMoney;

    /// <summary>At creation: finds the label on the same object.</summary>
    protected override void Awake()
    {
        txt = GetComponent<Label>();
    }

    /// <summary>Each frame: shows the money followed by "$" (the text made again only when the money
    /// changed).</summary>
    protected override void Update()
    {
        var save = SaveManager.instance;
        if (txt is null || !save.Exists())
        {
            return;
        }

        int money = save.money;
        if (shownText is null || money != shownMoney)
        {
            shownText = money.ToString(CultureInfo.InvariantCulture) + "$";
            shownMoney = money;
        }
        txt.Text = shownText;
    }
}
