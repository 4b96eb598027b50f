using System.Numerics;
using Raylib_cs;
using Rollstar.Engine;
using EngineMesh = Rollstar.Engine.Mesh;
using EngineTexture = Rollstar.Engine.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Rollstar.Desktop.Rendering;

/// <summary>A mesh uploaded to the GPU. Meshes of up to 65,535 vertices are indexed (16-bit); larger ones are
/// uploaded as plain triangle lists. The GPU's copy is all a mesh drawn as a whole needs: without
/// <c>keepCopy</c> the copy raylib keeps of the vertices is let go once they are uploaded.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public RlMesh Mesh;
    public int Version;
    public long LastUsed;
    bool _disposed;

    public static GpuMesh Upload(EngineMesh source, bool keepCopy = true)
    {
        var gm = new GpuMesh { Version = source.Version };
        bool indexed = source.IndexFormat == IndexFormat.UInt16;
        int vcount = indexed ? source.VertexCount : source.TriangleCount * 3;
        var m = new RlMesh { VertexCount = vcount, TriangleCount = source.TriangleCount };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vcount * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vcount * 4));
        // The mesh's own arrays where it has them (a merged batch of tens of thousands of vertices is copied here).
        var verts = source.Vertices as Vector3[] ?? source.Vertices.ToArray();
        var norms = source.Normals as Vector3[] ?? source.Normals.ToArray();
        var uvs = source.UVs is null ? null : source.UVs as Vector2[] ?? source.UVs.ToArray();
        var cols = source.Colors is null ? null : source.Colors as Engine.Color[] ?? source.Colors.ToArray();
        var tris = source.Triangles as int[] ?? source.Triangles.ToArray();
        for (int i = 0; i < vcount; i++)
        {
            int s = indexed ? i : tris[i];
            var p = verts[s]; var n = norms[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            var uv = uvs is null ? Vector2.Zero : uvs[s];
            // Texture rows are uploaded top row first; the engine's v runs upward.
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = 1f - uv.Y;
            var c = cols is null ? Engine.Color.White : cols[s];
            m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref m, false);
        if (!keepCopy)
        {
            Raylib.MemFree(m.Vertices); m.Vertices = null;
            Raylib.MemFree(m.Normals); m.Normals = null;
            Raylib.MemFree(m.TexCoords); m.TexCoords = null;
            Raylib.MemFree(m.Colors); m.Colors = null;
            if (m.Indices != null) { Raylib.MemFree(m.Indices); m.Indices = null; }
        }
        gm.Mesh = m;
        return gm;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadMesh(Mesh);
    }
}

/// <summary>GPU copies of engine meshes and textures, made on first use, refreshed when their version changes,
/// and released when unused for a while.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineTexture, (RlTexture Tex, int Version, long Used)> _textures = new(ReferenceEqualityComparer.Instance);
    long _frame;

    /// <summary>Meshes and textures on the GPU now.</summary>
    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public GpuMesh Mesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gm) && gm.Version != mesh.Version)
        {
            gm.Dispose();
            _meshes.Remove(mesh);
            gm = null;
        }
        if (gm is null) _meshes[mesh] = gm = GpuMesh.Upload(mesh);
        gm.LastUsed = _frame;
        return gm;
    }

    public RlTexture Texture(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var e) && e.Version == texture.Version)
        {
            _textures[texture] = e with { Used = _frame };
            return e.Tex;
        }
        if (e.Tex.Id != 0) Raylib.UnloadTexture(e.Tex);
        RlTexture tex;
        if (texture.Filter == Engine.TextureFilter.Point)
        {
            tex = UploadRgba(texture.Pixels, texture.Width, texture.Height);
            Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Point);
        }
        else
        {
            // Mipmaps keep patterns calm in the distance.
            tex = Mipmaps.Upload(texture.Pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(tex, texture.Wrap == Engine.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        _textures[texture] = (tex, texture.Version, _frame);
        return tex;
    }

    public static RlTexture UploadRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    /// <summary>Releases every mesh and texture outside the given sets (what the scene now open still draws):
    /// after a scene switch the old scene's copies would otherwise stay on the GPU, with their engine meshes
    /// and pixels in managed memory, until they had gone unused for ten seconds.</summary>
    public void ReleaseAllBut(HashSet<EngineMesh> meshes, HashSet<EngineTexture> textures)
    {
        foreach (var (k, v) in _meshes.ToArray())
            if (!meshes.Contains(k)) { v.Dispose(); _meshes.Remove(k); }
        foreach (var (k, v) in _textures.ToArray())
            if (!textures.Contains(k)) { Raylib.UnloadTexture(v.Tex); _textures.Remove(k); }
    }

    /// <summary>Ends a frame: releases what has not been used for ten seconds' worth of frames.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (k, v) in _meshes.ToArray())
            if (_frame - v.LastUsed > 600) { v.Dispose(); _meshes.Remove(k); }
        foreach (var (k, v) in _textures.ToArray())
            if (_frame - v.Used > 600) { Raylib.UnloadTexture(v.Tex); _textures.Remove(k); }
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) m.Dispose();
        _meshes.Clear();
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Tex);
        _textures.Clear();
    }
}
