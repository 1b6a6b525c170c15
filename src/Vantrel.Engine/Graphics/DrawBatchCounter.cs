namespace Vantrel.Engine.Graphics;

/// <summary>What kind of primitive a draw is made of; a change of kind starts a new draw call.</summary>
public enum PrimitiveKind
{
    Quads,
    Triangles,
}

/// <summary>
/// Counts the draw calls and texture switches of a frame the way a batching renderer issues them: the
/// batch grows while the texture and the primitive kind stay the same, and a change of either, or
/// anything that flushes the batch (a clip, a blend change), starts a new draw call. A texture switch
/// is a draw call whose texture differs from the one before it.
/// </summary>
public struct DrawBatchCounter<TKey>
{
    private TKey? _texture;
    private TKey? _lastDrawn;
    private PrimitiveKind _kind;
    private bool _open;
    private bool _any;

    public int DrawCalls { get; private set; }

    public int TextureSwitches { get; private set; }

    /// <summary>The texture of the last draw call, if the frame has one.</summary>
    public readonly bool TryGetLastTexture(out TKey texture)
    {
        texture = _lastDrawn!;
        return _any;
    }

    public void Reset() => this = default;

    /// <summary>One primitive drawn from <paramref name="texture"/>.</summary>
    public void Draw(TKey texture, PrimitiveKind kind)
    {
        var eq = EqualityComparer<TKey>.Default;
        if (_open && _kind == kind && eq.Equals(_texture, texture))
        {
            return;
        }

        DrawCalls++;
        if (_any && !eq.Equals(_lastDrawn, texture))
        {
            TextureSwitches++;
        }

        _texture = texture;
        _lastDrawn = texture;
        _kind = kind;
        _open = true;
        _any = true;
    }

    /// <summary>The batch is flushed: the next primitive starts a new draw call even with the same texture.</summary>
    public void Flush() => _open = false;
}
