using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Cindervale.Render;

/// <summary>
/// Draws a group's cards as one plain mesh: four corners a card, each corner carrying the card's instance matrix as
/// an ordinary vertex attribute at the instanced location. The card shader reads the same data either way, but the
/// software renderer runs an instanced draw once per copy, which for a four-cornered card costs far more than its
/// corners.
/// </summary>
internal sealed unsafe class CardBatch : IDisposable
{
    /// <summary>Floats a corner: its place on the unit square, then the card's matrix column by column.</summary>
    public const int Stride = 3 + 16;
    /// <summary>Element indices are 16 bits: a draw takes this many cards at most.</summary>
    private const int MaxCards = 65536 / 4;
    private static readonly Vector3[] Corners = { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) };

    private uint _vao, _vbo, _ebo;
    private int _capacity;
    private float[] _data = Array.Empty<float>();

    /// <summary>
    /// Draws <paramref name="count"/> cards of <paramref name="cards"/> with the material's shader, colour and
    /// albedo texture; the frame's uniforms are already set on the shader.
    /// </summary>
    public void Draw(RlMaterial material, ReadOnlySpan<Matrix4x4> cards)
    {
        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
        var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &colour, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        int slot = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id);
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        for (int start = 0; start < cards.Length; start += MaxCards)
        {
            var part = cards.Slice(start, Math.Min(MaxCards, cards.Length - start));
            Ensure(part.Length);
            Fill(part, _data);
            Rlgl.EnableVertexArray(_vao);
            fixed (float* p = _data) Rlgl.UpdateVertexBuffer(_vbo, p, part.Length * 4 * Stride * sizeof(float), 0);
            Rlgl.DrawVertexArrayElements(0, part.Length * 6, null);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The corners of the cards in the buffer's layout; a matrix's columns are those the instanced stage reads.</summary>
    public static void Fill(ReadOnlySpan<Matrix4x4> cards, float[] data)
    {
        int at = 0;
        foreach (var m in cards)
            foreach (var corner in Corners)
            {
                data[at++] = corner.X; data[at++] = corner.Y; data[at++] = corner.Z;
                data[at++] = m.M11; data[at++] = m.M21; data[at++] = m.M31; data[at++] = m.M41;
                data[at++] = m.M12; data[at++] = m.M22; data[at++] = m.M32; data[at++] = m.M42;
                data[at++] = m.M13; data[at++] = m.M23; data[at++] = m.M33; data[at++] = m.M43;
                data[at++] = m.M14; data[at++] = m.M24; data[at++] = m.M34; data[at++] = m.M44;
            }
    }

    /// <summary>Room for <paramref name="cards"/> cards: the buffers grow by doubling, their indices fixed.</summary>
    private void Ensure(int cards)
    {
        if (cards <= _capacity) return;
        Release();
        _capacity = Math.Min(MaxCards, Math.Max(cards, Math.Max(256, _capacity * 2)));
        _data = new float[_capacity * 4 * Stride];
        var indices = new ushort[_capacity * 6];
        for (int i = 0; i < _capacity; i++)
        {
            ushort b = (ushort)(i * 4);
            indices[i * 6] = b; indices[i * 6 + 1] = (ushort)(b + 1); indices[i * 6 + 2] = (ushort)(b + 2);
            indices[i * 6 + 3] = b; indices[i * 6 + 4] = (ushort)(b + 2); indices[i * 6 + 5] = (ushort)(b + 3);
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _data.Length * sizeof(float), true);
        const int bytes = Stride * sizeof(float);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, bytes, 0);
        Rlgl.EnableVertexAttribute(0);
        // The card shader's instance matrix sits at location 10, one column in each of four locations.
        for (uint col = 0; col < 4; col++)
        {
            Rlgl.SetVertexAttribute(10 + col, 4, Rlgl.FLOAT, false, bytes, (3 + 4 * (int)col) * sizeof(float));
            Rlgl.EnableVertexAttribute(10 + col);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        _vao = _vbo = _ebo = 0;
    }

    public void Dispose() => Release();
}
