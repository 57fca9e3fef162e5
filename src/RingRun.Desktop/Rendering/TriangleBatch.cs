using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// Every triangle of a frame goes through here: coloured, textured and text alike, in viewport
/// pixels (y down), premultiplied alpha. The buffers grow to the largest pass and stay; a draw
/// call is made only when the texture changes, a draw fills up, or a layer ends, and a pass's draws go
/// to the driver together at its end (<see cref="Submit"/>): one upload of all its vertices
/// into a dynamic buffer, not a copy of user arrays a draw call. Shapes given the
/// <see cref="White"/> texture are drawn by vertex colour alone, without sampling a texel per
/// pixel: the same picture, cheaper. Made without a device, the batch only counts what it is
/// given (the benchmark's measure of the drawing work done on the processor).
/// </summary>
public sealed class TriangleBatch : IFontStashRenderer2, IDisposable
{
    public const int MaxVertices = 8192;
    private const int MaxIndices = MaxVertices * 3;

    // The whole pass's triangles, uploaded at once by Submit: room for a few full draws (a
    // frame of 50 arcs uses about two), grown if a pass needs more, never shrunk.
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4 * MaxVertices];
    private short[] _indices = new short[4 * MaxIndices];
    private DrawCall[] _draws = new DrawCall[256];
    private int _drawCount;
    private DynamicVertexBuffer? _vertexBuffer;
    private DynamicIndexBuffer? _indexBuffer;
    private readonly BasicEffect? _effect;
    private readonly BasicEffect? _colourEffect;
    // Until the vertex-colour program is compiled, untextured shapes are drawn by the textured one:
    // the white texel times the vertex colour is the vertex colour, so the picture is the same,
    // and the first frame waits on the driver compiling one program, not two.
    private bool _colourReady;
    private int _vertexCount;
    private int _indexCount;
    // Where the draw being gathered starts; its indices count from its first vertex.
    private int _drawVertex;
    private int _drawIndex;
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
        if (!ReferenceEquals(texture, _texture) || _vertexCount - _drawVertex + vertices > MaxVertices || _indexCount - _drawIndex + indices > MaxIndices)
        {
            Flush();
            _texture = texture;
        }
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(2 * _vertices.Length, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(2 * _indices.Length, _indexCount + indices));
        _base = _vertexCount - _drawVertex;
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

    /// <summary>Ends the draw being gathered; it reaches the screen with the rest of the pass at <see cref="Submit"/>.</summary>
    public void Flush()
    {
        var vertices = _vertexCount - _drawVertex;
        var indices = _indexCount - _drawIndex;
        if (indices > 0)
        {
            Vertices += vertices;
            Triangles += indices / 3;
            DrawCalls++;
        }
        if (indices == 0 || _effect == null || _texture == null)
        {
            // Nothing to draw (or only counting): what was gathered is dropped.
            _vertexCount = _drawVertex;
            _indexCount = _drawIndex;
            if (_effect == null) _vertexCount = _indexCount = _drawVertex = _drawIndex = 0;
            return;
        }
        if (_drawCount == _draws.Length) Array.Resize(ref _draws, 2 * _draws.Length);
        _draws[_drawCount++] = new DrawCall(_texture, _drawVertex, _drawIndex, indices / 3);
        _drawVertex = _vertexCount;
        _drawIndex = _indexCount;
    }

    /// <summary>Ends the pass: every draw gathered since the last one goes to the screen, in order, under the device's current state.</summary>
    public void Submit()
    {
        Flush();
        if (_drawCount > 0)
        {
            var d = GraphicsDevice;
            if (_vertexBuffer == null || _vertexBuffer.VertexCount < _vertexCount)
            {
                _vertexBuffer?.Dispose();
                _vertexBuffer = new DynamicVertexBuffer(d, VertexPositionColorTexture.VertexDeclaration, _vertices.Length, BufferUsage.WriteOnly);
            }
            if (_indexBuffer == null || _indexBuffer.IndexCount < _indexCount)
            {
                _indexBuffer?.Dispose();
                _indexBuffer = new DynamicIndexBuffer(d, IndexElementSize.SixteenBits, _indices.Length, BufferUsage.WriteOnly);
            }
            // Discard: the driver gives fresh storage rather than waiting for the last frame's draws.
            _vertexBuffer.SetData(_vertices, 0, _vertexCount, SetDataOptions.Discard);
            _indexBuffer.SetData(_indices, 0, _indexCount, SetDataOptions.Discard);
            d.SetVertexBuffer(_vertexBuffer);
            d.Indices = _indexBuffer;
            for (var i = 0; i < _drawCount; i++)
            {
                ref var draw = ref _draws[i];
                var effect = _colourReady && ReferenceEquals(draw.Texture, White) ? _colourEffect! : _effect!;
                if (effect == _effect) _effect.Texture = draw.Texture;
                effect.CurrentTechnique.Passes[0].Apply();
                d.DrawIndexedPrimitives(PrimitiveType.TriangleList, draw.BaseVertex, draw.StartIndex, draw.Primitives);
                draw = default;
            }
            _drawCount = 0;
        }
        _vertexCount = _indexCount = _drawVertex = _drawIndex = 0;
    }

    /// <summary>
    /// Draws one clear textured triangle pair, so the device compiles the way every shape can be
    /// drawn before the first frame needs it. Clear in premultiplied alpha: nothing under it changes.
    /// </summary>
    public void WarmUp(int width, int height)
    {
        if (GraphicsDevice == null) return;
        Begin(width, height);
        Quad(Ramp, Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One, Color.Transparent, Vector2.Zero, Vector2.One);
        Submit();
    }

    /// <summary>
    /// Draws one clear untextured triangle pair by vertex colour, so the device compiles that
    /// program; from then on untextured shapes take it. Made after the first frame (or while the
    /// window waits on the content anyway), into a picture that is cleared next.
    /// </summary>
    public void WarmUpColour(int width, int height)
    {
        if (GraphicsDevice == null || _colourReady) return;
        _colourReady = true;
        Begin(width, height);
        Quad(White, Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One, Color.Transparent, Vector2.Zero, Vector2.One);
        Submit();
    }

    private readonly record struct DrawCall(Texture2D Texture, int BaseVertex, int StartIndex, int Primitives);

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
        _vertexBuffer?.Dispose();
        _indexBuffer?.Dispose();
        White?.Dispose();
        Ramp?.Dispose();
    }
}
