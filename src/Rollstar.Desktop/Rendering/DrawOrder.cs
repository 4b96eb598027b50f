using Rollstar.Engine;
using EMaterial = Rollstar.Engine.Material;

namespace Rollstar.Desktop.Rendering;

/// <summary>The order a frame's moving opaque renderers are drawn in: grouped by material, so each material's
/// program, uniforms and texture are set once, the groups in the order of <see cref="MaterialKey"/>, which is
/// made from what the material is and never from where it lies in memory, and inside a group in the order the
/// renderers were added. The same scene is drawn in the same order in every process, so where two surfaces meet
/// at the same depth, the same one shows.</summary>
internal sealed class OpaqueOrder
{
    readonly List<(MeshRenderer Renderer, ulong Key, int Index)> _draws = new();

    /// <summary>The renderers in drawing order, once <see cref="Sort"/> has run (the list itself, so a frame's
    /// loop over it takes no enumerator from the heap).</summary>
    public List<(MeshRenderer Renderer, ulong Key, int Index)>.Enumerator GetEnumerator() => _draws.GetEnumerator();

    public int Count => _draws.Count;

    public (MeshRenderer Renderer, ulong Key, int Index) this[int i] => _draws[i];

    public void Clear() => _draws.Clear();

    /// <summary>Adds a renderer that has a mesh and a material.</summary>
    public void Add(MeshRenderer r) => _draws.Add((r, MaterialKey(r.Material!), _draws.Count));

    public void Sort() => _draws.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Index.CompareTo(b.Index));

    /// <summary>A number made from everything a material is made of: its name, its colours, its texture's name,
    /// size and sampling, and its numbers and switches (64-bit FNV-1a over them). Materials made alike get
    /// the same key in every process and every build; two that look different almost never do, and when
    /// they do, the order still follows the scene's own.</summary>
    public static ulong MaterialKey(EMaterial m)
    {
        ulong h = 14695981039346656037UL;
        h = Text(h, m.Name);
        h = Colour(h, m.Color);
        h = Colour(h, m.EmissiveColor);
        h = Mix(h, BitConverter.SingleToUInt32Bits(m.TextureScale));
        h = Mix(h, BitConverter.SingleToUInt32Bits(m.Specular));
        h = Mix(h, BitConverter.SingleToUInt32Bits(m.Shininess));
        h = Mix(h, (m.Unlit ? 1u : 0u) | (m.Transparent ? 2u : 0u));
        if (m.Texture is { } t)
        {
            h = Text(h, t.Name);
            h = Mix(h, (uint)t.Width);
            h = Mix(h, (uint)t.Height);
            h = Mix(h, (uint)t.Filter | (uint)t.Wrap << 8);
        }
        else h = Mix(h, uint.MaxValue);
        return h;
    }

    static ulong Text(ulong h, string s)
    {
        foreach (char c in s) h = Mix(h, c);
        return Mix(h, (uint)s.Length);
    }

    static ulong Colour(ulong h, Color c)
        => Mix(Mix(Mix(Mix(h, BitConverter.SingleToUInt32Bits(c.R)), BitConverter.SingleToUInt32Bits(c.G)), BitConverter.SingleToUInt32Bits(c.B)), BitConverter.SingleToUInt32Bits(c.A));

    /// <summary>Four bytes into the hash, lowest first.</summary>
    static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++, v >>= 8) h = (h ^ (v & 0xFF)) * 1099511628211UL;
        return h;
    }
}
