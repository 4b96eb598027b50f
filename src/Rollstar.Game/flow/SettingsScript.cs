using Rollstar.Engine;

namespace Rollstar.Game.Flow;

/// <summary>Switches the graphics quality level from a UI control. The choice is not stored.</summary>
public class SettingsScript : Component
{
    /// <summary>Switches to the quality level at <paramref name="qualityIndex"/> in the platform's list.</summary>
    public void SetQuality(int qualityIndex)
    {
        World.App.SetQualityLevel(qualityIndex);
    }
}
