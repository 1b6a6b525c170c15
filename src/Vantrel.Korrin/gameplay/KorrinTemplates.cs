/*
 * Decides which component types, assets and global names a level template can resolve.
 * CreateRegistry starts from a new registry and passes it to Register, which adds to the registry
 * it is given and then returns the result of KorrinTemplateDocs.Register. Sounds and skeletons
 * both go through resolvers made from the one ContentLibrary passed in.
 */
using Vantrel.Core;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Content;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>What level templates may name: the game's components, the engine's, sounds, and the globals they call.</summary>
public static class KorrinTemplates
{
    /// <summary>A registry for level templates whose sounds come from <paramref name="content"/>.</summary>
    public static TemplateRegistry CreateRegistry(ContentLibrary content) => Register(new TemplateRegistry(), content);

    /// <summary>Adds the game's template kinds to an existing registry.</summary>
    public static TemplateRegistry Register(TemplateRegistry registry, ContentLibrary content)
    {
        // Both checks run before the first registration, so a null argument leaves the registry
        // unchanged.
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(content);
        // The globals are registered as lambdas, so registering reads neither value and needs no
        // running world; "Menu" yields null while GameHost.WorldOrNull is null.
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
            .RegisterComponent<SkeletonAnimation>()
            .RegisterComponent<HeldProp>()
            .RegisterComponent<SpeechBubble>()
            .RegisterAsset<AudioClip>(AudioContent.Resolver(content))
            .RegisterAsset<SkeletonData>(SkeletonData.Resolver(content))
            .RegisterGlobal("Menu", () => GameHost.WorldOrNull?.GetService<IMenu>())
            .RegisterGlobal("GamePlayController", () => GamePlayController.Instance);
        // The three names come from nameof, so renaming the class or either member carries through
        // here at compile time.
        registry.ChainStep = (nameof(ActionController), nameof(ActionController.OnAction), nameof(ActionController.CallBackEvent));
        return KorrinTemplateDocs.Register(registry);
    }
}
