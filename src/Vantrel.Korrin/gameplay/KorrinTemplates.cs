using Vantrel.Core;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>What level templates may name: the game's components, the engine's, sounds, and the globals they call.</summary>
public static class KorrinTemplates
{
    /// <summary>
    /// A registry for level templates. <paramref name="soundExists"/> says whether a sound name is known;
    /// without it any plain name (letters, digits, '_', '-', '/') is taken.
    /// </summary>
    public static TemplateRegistry CreateRegistry(Func<string, bool>? soundExists = null) =>
        Register(new TemplateRegistry(), soundExists);

    /// <summary>Adds the game's template kinds to an existing registry.</summary>
    public static TemplateRegistry Register(TemplateRegistry registry, Func<string, bool>? soundExists = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry
            .RegisterComponent<LevelController>()
            .RegisterComponent<StageController>()
            .RegisterComponent<StoryStageController>()
            .RegisterComponent<ClipController>()
            .RegisterComponent<ClipRewardedController>()
            .RegisterComponent<ActionController>()
            .RegisterComponent<ActionLoopController>()
            .RegisterComponent<TavCharacterController>()
            .RegisterComponent<BackGroundController>()
            .RegisterComponent<SpriteRenderer>()
            .RegisterComponent<SortingGroup>()
            .RegisterComponent<Camera>()
            .RegisterAsset<SoundRef>((string name, out string? error) => ResolveSound(name, soundExists, out error))
            .RegisterGlobal("Menu", () => GameHost.WorldOrNull?.GetService<IMenu>())
            .RegisterGlobal("GamePlayController", () => GamePlayController.Instance);
        registry.ChainStep = (nameof(ActionController), nameof(ActionController.OnAction), nameof(ActionController.CallBackEvent));
        return registry;
    }

    private static SoundRef? ResolveSound(string name, Func<string, bool>? soundExists, out string? error)
    {
        if (!IsPlainName(name))
        {
            error = $"'{name}' is not a sound name (letters, digits, '_', '-' and '/')";
            return null;
        }

        if (soundExists is not null && !soundExists(name))
        {
            error = $"unknown sound '{name}'";
            return null;
        }

        error = null;
        return new SoundRef(name);
    }

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || name[0] == '/' || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '/'))
            {
                return false;
            }
        }

        return true;
    }
}
