using Rollstar.Game;
using System.Globalization;
using System.Text;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Content.Scenes.Editor;

/// <summary>What the palette calls each piece, and the picture it shows of it: the piece alone as the map draws it,
/// from its one description (<see cref="LevelMap.DrawPiece"/>). Pieces that look alike from above (the plain
/// straights with their lamps, arch, roof, chevrons or ropes) are told apart by their names, and by the piece
/// itself turning over the cursor in the 3D view.</summary>
public static class PalettePieces
{
    /// <summary>Side of a piece's picture, pixels.</summary>
    public const int PictureSize = 96;

    static readonly object Gate = new();
    static readonly Dictionary<int, Sprite> Pictures = new();

    /// <summary>"Corner right open" for "CornerRightOpen"; the star, which is no track, says so.</summary>
    public static string NameOf(int code)
    {
        if (PieceLibrary.Find(code) is not { } info) return GameText.Editor.PieceCode(code, takesStar: false);
        return GameText.Pieces.Name(info.Name);
    }

    /// <summary>The piece's picture, drawn the first time it is asked for.</summary>
    public static Sprite PictureOf(int code)
    {
        lock (Gate)
        {
            if (!Pictures.TryGetValue(code, out var sprite))
            {
                var picture = LevelMap.DrawPiece(code, PictureSize);
                sprite = new Sprite("Piece " + code.ToString(CultureInfo.InvariantCulture), picture.Width, picture.Height, picture.Rgba);
                Pictures[code] = sprite;
            }

            return sprite;
        }
    }

    /// <summary>Whether a star may stand over a piece of this code (the check warns of one over any other).</summary>
    public static bool TakesStars(int code) => PieceLibrary.Find(code)?.StarsAllowed ?? true;
}

/// <summary>The palette of the editor: a button for every piece code, the one chosen lit, and a card at its head
/// with the chosen piece's picture, name, code and description. A click on a piece chooses it.</summary>
public sealed class EditorPalette : Component
{
    /// <summary>The piece buttons, by code (index code - 1) (scene data).</summary>
    public Button[] entries = [];

    /// <summary>The card at the palette's head (scene data).</summary>
    public Image? picture;
    public Label? pieceName, pieceCode, description;

    /// <summary>The face of a piece button, and of the one chosen (scene data).</summary>
    public Color normal = Color.White, chosen = Color.White;

    /// <summary>The editor, told of a click on a piece (scene data).</summary>
    public TrackEditor? editor;

    public int Chosen { get; private set; }

    /// <summary>Bound to each piece button with its code.</summary>
    public void Choose(int code)
    {
        if (editor.Exists()) editor!.ChoosePiece(code);
    }

    /// <summary>Lights <paramref name="code"/>'s button and shows it on the card.</summary>
    public void Show(int code)
    {
        Chosen = code;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Exists() && entries[i].GetComponent<Image>() is { } face) face.Color = i + 1 == code ? chosen : normal;
        }

        if (PieceLibrary.Find(code) is not { } info) return;
        if (picture.Exists()) picture!.Sprite = PalettePieces.PictureOf(code);
        if (pieceName.Exists()) pieceName!.Text = PalettePieces.NameOf(code);
        if (pieceCode.Exists()) pieceCode!.Text = GameText.Editor.PieceCode(code, info.StarsAllowed);
        if (description.Exists()) description!.Text = GameText.Pieces.Line(info.Name);
    }
}
