using Rollstar.Engine;

namespace Rollstar.Game.Flow;

/// <summary>Loads a scene by name from a UI button.</summary>
public class LevelSelector : Component
{
    /// <summary>Switches to the named scene at the end of the frame.</summary>
    public void Select(string levelName)
    {
        World.Scenes.Load(levelName);
    }
}
