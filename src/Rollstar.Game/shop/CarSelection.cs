using Rollstar.Engine;

namespace Rollstar.Game.Shop;

/// <summary>The ball shop. Its behaviour lives in the other part of this class; this part holds the skin count.</summary>
public partial class CarSelection : Component
{
    /// <summary>
    /// Number of ball skins, one count per world. 0 when the app starts; the shop sets it when it is created, and the save
    /// manager reads it when it is created, to size the owned-skins array.
    /// </summary>
    public static int PlayerNumber { get => ClassWide.Of<SkinCount>().Count; set => ClassWide.Of<SkinCount>().Count = value; }

    /// <summary>The class-wide value of one world (<see cref="ClassWide"/>).</summary>
    sealed class SkinCount { public int Count; }
}
