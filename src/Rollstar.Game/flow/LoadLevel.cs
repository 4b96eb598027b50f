using Rollstar.Engine;

namespace Rollstar.Game.Flow;

/// <summary>Loads a scene by build index from a UI button.</summary>
public class LoadLevel : Component
{
    /// <summary>Switches to the scene with build index <paramref name="_index"/> at the end of the frame.</summary>
    public void LoadLevelNumber(int _index)
    {
        World.Scenes.Load(_index);
    }
}
