using Vantrel.Engine.Audio;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine;

/// <summary>The services a world reaches outside itself, chosen by the host.</summary>
public sealed class EngineServices
{
    public EngineLog Log { get; set; } = EngineLog.Null;

    public IKeyValueStore Store { get; set; } = new MemoryKeyValueStore();

    public ContentLibrary Content { get; set; } = new ContentLibrary(AppContext.BaseDirectory, EngineLog.Null);

    public IInput Input { get; set; } = new VirtualInput();

    public IGraphicsDevice Graphics { get; set; } = new NullGraphicsDevice();

    /// <summary>Where audio sources play; silent by default, following the world's clock.</summary>
    public IAudioDevice Audio { get; set; } = new VirtualAudioDevice();

    public Screen Screen { get; set; } = new();

    public PlatformInfo Platform { get; set; } = new();
}
