using Rollstar.Engine;

namespace Rollstar.Game.Flow;

/// <summary>Switches the graphics quality level from a UI control, and keeps the choice in the preferences
/// ("QualityLevel"), so the game starts with it next time.</summary>
public class SettingsScript : Component
{
    /// <summary>Switches to the quality level at <paramref name="qualityIndex"/> in the platform's list and stores it.</summary>
    public void SetQuality(int qualityIndex)
    {
        DisplaySettings.SetQuality(World, qualityIndex);
    }
}
