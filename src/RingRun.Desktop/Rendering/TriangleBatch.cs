using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// Every triangle of a frame goes through here: coloured, textured and text alike, in viewport
/// pixels (y down), premultiplied alpha. The buffers are allocated once; a draw call is made
/// only when the texture changes, the buffers fill up, or a layer ends. Shapes given the
/// <see cref="White"/> texture are drawn by vertex colour alone, without sampling a texel per
/// pixel: the same picture, cheaper. Made without a device, the batch only counts what it is
/// given (the benchmark's measure of the drawing work done on the processor).
/// </summary>
public sealed class TriangleBatch : IFontStashRenderer2, IDisposable
{
    public const int MaxVertices = 8192;
    private const int MaxIndices = MaxVertices * 3;

    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxIndices];
    private readonly BasicEffect? _effect;
    private readonly BasicEffect? _colourEffect;
    private int _vertexCount;
    private int _indexCount;
    private int _base;
    private Texture2D? _texture;
    private int _width = -1;
    private int _height = -1;

    /// <param name="device">Null for a batch that counts instead of drawing.</param>
    public TriangleBatch(GraphicsDevice? device)
    {
        GraphicsDevice = device!;
        if (device == null)
        {
            White = null!;
            Ramp = null!;
            return;
        }
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _colourEffect = new BasicEffect(device) { TextureEnabled = false, VertexColorEnabled = true, LightingEnabled = false };
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
        Ramp = new Texture2D(device, 2, 2);
        Ramp.SetData([Color.Transparent, Color.Transparent, Color.Transparent, Color.White]);
    }

    public GraphicsDevice GraphicsDevice { get; }
    /// <summary>The mark of an untextured shape (a 1 × 1 white texture, which is never sampled); null when counting.</summary>
    public Texture2D White { get; }
    /// <summary>
    /// Two linear ramps multiplied, for edges that fade without a triangle of their own: white
    /// only in the texel at (1, 1), so with linear filtering and clamping a sample is
    /// clamp(2u - 0.5) × clamp(2v - 0.5), and 1 wherever u and v are both at least 0.75.
    /// Null when counting.
    /// </summary>
    public Texture2D Ramp { get; }
    /// <summary>Draw calls made since the last <see cref="ResetStats"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Vertices and triangles handed over since the last <see cref="ResetStats"/>.</summary>
    public long Vertices { get; private set; }
    public long Triangles { get; private set; }
    /// <summary>The viewport's size in pixels, as given to <see cref="Begin"/>: what lies outside it is not drawn.</summary>
    public int Width => _width;
    public int Height => _height;

    public void ResetStats()
    {
        DrawCalls = 0;
        Vertices = 0;
        Triangles = 0;
    }

    /// <summary>Starts drawing into a viewport of the given size.</summary>
    public void Begin(int width, int height)
    {
        if (width != _width || height != _height)
        {
            _width = width;
            _height = height;
            var projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
            if (_effect != null) _effect.Projection = projection;
            if (_colourEffect != null) _colourEffect.Projection = projection;
        }
        if (GraphicsDevice == null) return;
        var d = GraphicsDevice;
        d.BlendState = BlendState.AlphaBlend;
        d.DepthStencilState = DepthStencilState.None;
        d.RasterizerState = RasterizerState.CullNone;
        d.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>
    /// Starts a mesh of at most the given size, flushing first if the texture changes or the
    /// buffers would overflow. Its vertices then go through <see cref="Vertex"/>, and its
    /// triangles, numbered from the mesh's first vertex, through <see cref="Triangle"/>.
    /// </summary>
    public void Reserve(Texture2D texture, int vertices, int indices)
    {
        if (vertices > MaxVertices || indices > MaxIndices)
            throw new ArgumentOutOfRangeException(nameof(vertices), "a single mesh must fit in the batch");
        if (!ReferenceEquals(texture, _texture) || _vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices)
        {
            Flush();
            _texture = texture;
        }
        _base = _vertexCount;
    }

    public void Vertex(Vector2 position, Color color, Vector2 uv)
    {
        ref var v = ref _vertices[_vertexCount++];
        v.Position = new Vector3(position, 0);
        v.Color = color;
        v.TextureCoordinate = uv;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices[_indexCount++] = (short)(_base + a);
        _indices[_indexCount++] = (short)(_base + b);
        _indices[_indexCount++] = (short)(_base + c);
    }

    /// <summary>A quad given corner by corner: top left, top right, bottom left, bottom right.</summary>
    public void Quad(Texture2D texture, Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br, Color color,
        Vector2 uvTl, Vector2 uvBr)
    {
        Reserve(texture, 4, 6);
        Vertex(tl, color, uvTl);
        Vertex(tr, color, new Vector2(uvBr.X, uvTl.Y));
        Vertex(bl, color, new Vector2(uvTl.X, uvBr.Y));
        Vertex(br, color, uvBr);
        Triangle(0, 1, 2);
        Triangle(1, 3, 2);
    }

    public void Flush()
    {
        if (_indexCount == 0)
        {
            _vertexCount = 0;
            _indexCount = 0;
            return;
        }
        Vertices += _vertexCount;
        Triangles += _indexCount / 3;
        DrawCalls++;
        if (_effect != null && _texture != null)
        {
            var effect = ReferenceEquals(_texture, White) ? _colourEffect! : _effect;
            if (effect == _effect) _effect.Texture = _texture;
            effect.CurrentTechnique.Passes[0].Apply();
            GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }
        _vertexCount = 0;
        _indexCount = 0;
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Reserve(texture, 4, 6);
        _vertices[_vertexCount++] = topLeft;
        _vertices[_vertexCount++] = topRight;
        _vertices[_vertexCount++] = bottomLeft;
        _vertices[_vertexCount++] = bottomRight;
        Triangle(0, 1, 2);
        Triangle(1, 3, 2);
    }

    public void Dispose()
    {
        _effect?.Dispose();
        _colourEffect?.Dispose();
        White?.Dispose();
        Ramp?.Dispose();
    }
}
