/*
 * Supplies the wording that explains a level file's components, fields and action types, and hands
 * it to a template registry. The static tables are built once, when the class is first used;
 * Register then rekeys the action table by name, passes it on as the variants of ActionController,
 * and goes on to describe the component types one after another. Each description pairs a type
 * with a dictionary from field name to text. Types are checked by the compiler, but field names
 * are plain strings, so renaming a field elsewhere means changing its key here by hand. The only
 * object Register changes is the registry it is given.
 */
using Vantrel.Core;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>
/// What every component, field and action type of a level file means, in the words an author's editor
/// shows on hover (the level schema carries them), and which fields each action type reads. A test checks
/// that every registered component, field and action type is here.
/// </summary>
public static class KorrinTemplateDocs
{
    /// <summary>Fields every action type shares: its kind, its wait, its length and what it calls when done.</summary>
    public static readonly string[] SharedActionFields = ["actionType", "newActionType", "timeDelay", "timeAction", "CallBackEvent"];

    /// <summary>
    /// Shared by two entries of ActionTypes: Anim takes this array as it is, and MoveCombo spreads
    /// its 8 names and adds 3 of its own, giving 11. A name added here therefore shows up under
    /// both types. It must stay declared above ActionTypes, because static initialisers run in
    /// textual order: moved below, it would still be null when that table is built, and the spread
    /// in MoveCombo would throw and make the whole class unusable.
    /// </summary>
    private static readonly string[] AnimFields = ["animationGO", "animType", "nameAnim", "HaveAnimTrack1", "nameAnimTrack1", "isSetMixForAnim", "valueAnimMix", "timeScaleAnim"];

    /// <summary>Each action type: what it does, when it completes, and the fields it reads besides the shared ones.</summary>
    public static readonly IReadOnlyDictionary<ActionType, TemplateVariant> ActionTypes = new Dictionary<ActionType, TemplateVariant>
    {
        [ActionType.Anim] = new("plays nameAnim on the character animationGO (and nameAnimTrack1 on track 1 when HaveAnimTrack1). Loop: holds for timeAction; End: lasts the animation's length divided by timeScaleAnim.", AnimFields),
        [ActionType.Move] = new("moves each goTarget to the local position valueVectorTo over timeAction with easeType; done when the move ends.", ["goTarget", "valueVectorTo", "easeType"]),
        [ActionType.Scale] = new("scales each goTarget to the local scale valueVectorTo over timeAction with easeType.", ["goTarget", "valueVectorTo", "easeType"]),
        [ActionType.Active] = new("shows (valueBoolTo true) or hides each goTarget, then holds for timeAction.", ["goTarget", "valueBoolTo"]),
        [ActionType.Fade] = new("fades each sprite of LstSprite to the transparency valueFloatTo (0 clear, 1 opaque) over timeAction with easeType.", ["LstSprite", "valueFloatTo", "easeType"]),
        [ActionType.Rotation] = new("turns each goTarget to the Euler angles valueVectorTo (degrees) over timeAction with easeType.", ["goTarget", "valueVectorTo", "easeType"]),
        [ActionType.FadeScene] = new("fades the whole screen out and in again; holds for timeAction.", []),
        [ActionType.ZoomCamera] = new("tweens currentCamera's size to the normal size plus valueFloatTo (negative zooms in, 0 returns) over timeAction.", ["currentCamera", "valueFloatTo"]),
        [ActionType.Jump] = new("jumps each goTarget to valueVectorTo in numJump hops of height jumpPower over timeAction with easeType.", ["goTarget", "valueVectorTo", "jumpPower", "numJump", "easeType"]),
        [ActionType.Shake] = new("shakes goCamera (any object) by the strength valueVectorTo for timeDuration, countLoop times (loopType), with vibrato and randomness; holds for timeAction.", ["goCamera", "timeDuration", "valueVectorTo", "vibrato", "randomness", "countLoop", "loopType", "easeType"]),
        [ActionType.ChangeOrderLayer] = new("sets the sorting order of each goTarget to valueIntTo (higher draws in front); done at once.", ["goTarget", "valueIntTo"]),
        [ActionType.FadeSpine] = new("fades the character animationGO to the transparency valueFloatTo over timeAction with easeType.", ["animationGO", "valueFloatTo", "easeType"]),
        [ActionType.KillAll] = new("stops every running tween of the level where it stands; holds for timeAction.", []),
        [ActionType.Init] = new("puts each goTarget in a pose over timeAction: position valueVectorTo, scale valueVectorTo2, rotation valueVectorTo3 (timeAction 0 snaps).", ["goTarget", "valueVectorTo", "valueVectorTo2", "valueVectorTo3"]),
        [ActionType.MoveBy] = new("moves each goTarget by the offset valueVectorTo over timeAction with easeType.", ["goTarget", "valueVectorTo", "easeType"]),
        [ActionType.MoveCombo] = new("plays an animation on animationGO (as Anim) while moving it to valueVectorTo and scaling it to valueVectorTo2 over timeAction with easeType.", [.. AnimFields, "valueVectorTo", "valueVectorTo2", "easeType"]),
        [ActionType.BgLoop] = new("scrolls the tiles under goCamera sideways, valueFloatTo apart, valueIntTo times (negative: endlessly, done at once), each pass lasting timeAction.", ["goCamera", "valueFloatTo", "valueIntTo", "valueVectorTo"]),
        [ActionType.StopAction] = new("stops the action targetAction and its waits; done after timeDelay + timeAction.", ["targetAction"]),
        [ActionType.BgLoopY] = new("as BgLoop, scrolling up and down.", ["goCamera", "valueFloatTo", "valueIntTo", "valueVectorTo"]),
        [ActionType.SoundIfExist] = new("plays audioClip once at the volume valueFloatTo, from the screen side of the first goTarget (without one: of what the step's other actions move, animate, shake, show or fade; else centred); done after timeDelay + timeAction.", ["audioClip", "valueFloatTo", "goTarget"]),
        [ActionType.SoundRepeat] = new("plays audioClip countLoop times (-1: until stopped) at the volume valueFloatTo, placed as SoundIfExist; done after timeDelay + timeAction.", ["audioClip", "countLoop", "valueFloatTo", "goTarget"]),
        [ActionType.PlaySoundBg] = new("swaps the music for audioClip at the volume valueFloatTo; done after timeDelay + timeAction.", ["audioClip", "valueFloatTo"]),
        [ActionType.ReturnSoundBg] = new("brings the episode's own music back; done after timeDelay + timeAction.", []),
        [ActionType.ChangeSkinAnim] = new("dresses the character animationGO in the skin nameSkin; done after timeDelay + timeAction.", ["animationGO", "nameSkin"]),
        [ActionType.ResetAction] = new("lets the stopped action targetAction run again; done after timeDelay + timeAction.", ["targetAction"]),
        [ActionType.TimeScaleAnim] = new("sets the speed of the character animationGO to timeScaleAnim (0 freezes it); done after timeDelay + timeAction.", ["animationGO", "timeScaleAnim"]),
        [ActionType.None] = new("does nothing and never completes.", []),
    };

    /// <summary>
    /// Fills the given registry in place and returns that same instance. The action variants go in
    /// first, then the component texts. A new action type needs an entry in ActionTypes, and any
    /// field it reads that has no text yet needs one in the ActionController block below; a new
    /// component needs its own Describe call.
    /// </summary>
    public static TemplateRegistry Register(TemplateRegistry registry)
    {
        // Checked before any work, so a null registry is reported under its parameter name and not
        // as a null reference after the action table has been built.
        ArgumentNullException.ThrowIfNull(registry);
        // The variants are keyed by text and not by the enum, since a level file names its action
        // types in words. Ordinal comparison makes the keys exact and independent of culture:
        // "MoveBy" is found, "moveby" is not.
        var actions = new Dictionary<string, TemplateVariant>(StringComparer.Ordinal);
        // Only types with an entry in ActionTypes become variants; an enum member without one gets
        // no description, and nothing here reports it. The order of the walk has no effect, as the
        // result is looked up by name.
        foreach ((ActionType type, TemplateVariant v) in ActionTypes)
        {
            // ToString gives the member's name in code, so ActionType.MoveBy is stored under
            // "MoveBy". Renaming an enum member therefore changes the key that is registered.
            actions[type.ToString()] = v;
        }

        // "actionType" names the field whose value picks the variant, so it has to match the
        // spelling in SharedActionFields and in the ActionController texts. The shared fields are
        // passed once, beside the variants, which is why each entry lists only its extras: Move
        // has 3 of its own and 5 shared, 8 in all, while None has an empty list and still carries
        // the 5 shared ones.
        registry.DescribeVariants(typeof(ActionController), new TemplateVariants("actionType", actions, SharedActionFields));
        // "Sits on the root object" is a hard rule: StartLevelWithTemplate looks for the
        // controller on the root, and a level without it there is logged, destroyed and answered
        // with the coming-soon popup. currentStage is compared with each stage's id and is not a
        // position in lstStageController, so the text has to go on saying "id".
        registry.Describe(typeof(LevelController), "The level: its camera, stages, story clip and what happens when it starts. Sits on the root object.", new Dictionary<string, string>
        {
            ["cameraLevel"] = "Id of the object whose Camera films the level.",
            ["lstStageController"] = "The level's stages; each stage adds itself, so this is usually left out.",
            ["countStageShowInLevel"] = "How many stages the progress bar shows.",
            ["currentStage"] = "Id of the stage the level starts at; follows each stage that starts.",
            ["storyActionClip"] = "Id of the object with the story's ClipController (leave out when the level has no story).",
            ["eventStartCallStage"] = "Calls made when the level starts or restarts, e.g. \"storyStage.OnStartStage\" or \"stage0.OnStartStage\".",
            ["winCharacter"] = "Id of the character the win card shows cheering, in the skin it wears; leave out for the one the level saves (Mirel, or on a \"Save him\" level the other character).",
            ["winAnimation"] = "Animation the win card plays on its character (default \"cheer\"; \"relieved\" suits a narrow escape).",
            ["winCaption"] = "Localisation key of the win card's line, e.g. what was saved; leave out for the default line (her and the letter safe, him safe, or on the last level the letter delivered).",
        });
        // The id counts from 0 for a reason: OnLose offers a continue only when currentStage is
        // above 0, so losing on stage 0 opens the plain fail popup and losing on stage 1 the one
        // with the offer. FindCurrentStage takes the first stage whose id matches, so of two
        // stages sharing an id the later one is not reached by that search; when no id matches,
        // nothing starts.
        registry.Describe(typeof(StageController), "One stage: its intro clip, the short intro replayed after a continue, and the two or three options offered.", new Dictionary<string, string>
        {
            ["id"] = "Stage number within the level, from 0.",
            ["timeDelay"] = "Kept with the stage; nothing reads it.",
            ["lstChooseItem"] = "The options, in the order they show: each names its clip and its item picture.",
            ["stageIntroClip"] = "Id of the clip (ClipController of type StageIntro) that shows the danger.",
            ["lastIntroClip"] = "Id of the shorter clip (type LastIntro) replayed when the player continues after a failure.",
            ["eventStartClip"] = "Calls made when the stage starts, usually [\"<this stage's id>.StartIntroClip\"].",
        });
        // An option has no number of its own here: the stage sets its clip's id from its place in
        // lstChooseItem, as the ClipController text for id says. Reordering the options therefore
        // renumbers their clips.
        registry.Describe(typeof(ChooseItem), "One option of a stage.", new Dictionary<string, string>
        {
            ["clipControl"] = "Id of the object whose ClipController plays when the option is picked (type Pass or Fail).",
            ["spriteItem"] = "Picture of the item on the option button (an art path such as \"art/level1/rope\").",
        });
        // The story's clip is not named here but in storyActionClip of LevelController, which
        // StartPlayStoryAction plays when it is set. levelStartEvent serves both ways out of the
        // story, told to the end or skipped, so calls wired to it must suit either.
        registry.Describe(typeof(StoryStageController), "The story told before the level's first stage.", new Dictionary<string, string>
        {
            ["lstGoParentAction"] = "Ids of the objects whose children are the story's actions.",
            ["storyStartEvent"] = "Calls made when the story is to be shown.",
            ["levelStartEvent"] = "Calls made when the story is done or skipped and the level proper begins.",
        });
        // The names listed for clipType repeat the seven members of ClipType by hand, so a new
        // member has to be added to this text as well. nextStage is a stage id, like currentStage:
        // HandleFinishStage passes the id it is given on to StartNextStageEvent, after the
        // interstitial has closed if one is due.
        registry.Describe(typeof(ClipController), "A clip: a chain of actions that plays as one beat (an intro, an option's outcome, the story).", new Dictionary<string, string>
        {
            ["id"] = "Clip number; for an option, set by its stage to the option's place.",
            ["clipType"] = "What the clip is: StageIntro, LastIntro, Pass, Fail, StoryAction, ResetStage or ResetStory.",
            ["nextStage"] = "For a Pass clip: id of the stage that follows (leave out on the last stage, which wins the level).",
            ["isFadeNextStage"] = "Go to the next stage behind a full-screen fade.",
            ["isSaveHer"] = "Which words the fail popup offers: \"Save her\" when true, \"Save him\" when false.",
            ["eventStartCall"] = "Calls that start the clip's actions (a chain fills this in).",
        });
        // Only two fields are described because the controller's other public ones are marked
        // NotInTemplate and are not set by a level file. The payout alone does not start the clip:
        // it marks the option as bought, and eventStartCall is invoked when the video is closed.
        // Choosing a bought option again invokes it at once, without a video.
        registry.Describe(typeof(ClipRewardedController), "Makes an option a rewarded one: its clip plays only after a video has been watched.", new Dictionary<string, string>
        {
            ["eventStartCall"] = "Calls that start the option's actions once the video has paid out.",
            ["navigation"] = "Kept with the option; nothing reads it.",
        });
        // One component serves all action types, so its fields are the union of what they read,
        // and every name used in ActionTypes or SharedActionFields has a text here. Several fields
        // change meaning with the type: valueFloatTo 1 is fully opaque for Fade but one unit added
        // to the normal camera size for ZoomCamera. These texts name the types they apply to, so a
        // type that starts reading an existing field needs a change both here and in its
        // ActionTypes entry.
        registry.Describe(typeof(ActionController), "One scripted action of a clip. actionType says what it does and which fields it reads; when done it fires CallBackEvent. In a chain, each step is one of these.", new Dictionary<string, string>
        {
            ["actionType"] = "What the action does; each type reads only some of the other fields (see each type's description).",
            ["newActionType"] = "Kept with the action; nothing reads it.",
            ["timeDelay"] = "Seconds to wait before the action begins.",
            ["timeAction"] = "Seconds the action's tweens last, or how long it holds before it is done.",
            ["valueFloatTo"] = "A number whose meaning depends on the type: end transparency (Fade, FadeSpine), camera size offset (ZoomCamera), tile spacing (BgLoop, BgLoopY), volume (sounds).",
            ["valueBoolTo"] = "Shown (true) or hidden (false), for Active.",
            ["valueIntTo"] = "Sorting order (ChangeOrderLayer); number of passes (BgLoop, BgLoopY; negative: endless).",
            ["valueVectorTo"] = "End position (Move, Init, MoveCombo, Jump), offset (MoveBy), end angles in degrees (Rotation), end scale (Scale), shake strength (Shake).",
            ["valueVectorTo2"] = "End scale for Init and MoveCombo.",
            ["valueVectorTo3"] = "End angles in degrees for Init.",
            ["animType"] = "Loop: the animation loops and the action holds for timeAction; End: it plays once and the action lasts its length.",
            ["animationGO"] = "Id of the object with the character's SkeletonAnimation.",
            ["nameAnim"] = "Animation of the character's skeleton to play (track 0).",
            ["HaveAnimTrack1"] = "Also play nameAnimTrack1 on track 1 (over track 0, e.g. a face).",
            ["nameAnimTrack1"] = "Animation for track 1.",
            ["nameSkin"] = "Skin of the character's skeleton, for ChangeSkinAnim.",
            ["isSetMixForAnim"] = "Blend into the new animation over valueAnimMix seconds.",
            ["valueAnimMix"] = "Seconds of the blend into the new animation.",
            ["timeScaleAnim"] = "Speed of the character's animation: 1 normal, 0 frozen.",
            ["jumpPower"] = "Height of each hop, for Jump.",
            ["numJump"] = "Number of hops, for Jump.",
            ["goTarget"] = "Ids of the objects the action moves, turns, scales, shows or reorders; for a sound, the object it comes from (it plays from that side of the screen).",
            ["easeType"] = "The curve of the tween (Linear, InOutSine, OutBack…).",
            ["LstSprite"] = "Ids of the objects whose SpriteRenderer fades, for Fade.",
            ["currentCamera"] = "Id of the object with the Camera, for ZoomCamera.",
            ["timeDuration"] = "Seconds of one shake, for Shake.",
            ["countLoop"] = "How many shakes (Shake) or plays of the sound (SoundRepeat; -1 until stopped).",
            ["loopType"] = "How repeated shakes go: Restart, Yoyo or Incremental.",
            ["vibrato"] = "How many wiggles a shake has.",
            ["randomness"] = "Degrees of randomness of a shake's direction.",
            ["goCamera"] = "Id of the object shaken (Shake), or holding the tiles that scroll (BgLoop, BgLoopY).",
            ["CallBackEvent"] = "Calls made when the action is done (a chain fills this in).",
            ["targetAction"] = "Id of the action stopped (StopAction) or let run again (ResetAction).",
            ["audioClip"] = "Name of a sound of the sounds folder, e.g. \"Splash\".",
        });
        // Suits actions that have no end to wait for, such as BgLoop with a negative valueIntTo,
        // which counts as done at once while its tiles go on scrolling. PlayOnAwake is not a
        // delay: when it is false, the calls are not made later either.
        registry.Describe(typeof(ActionLoopController), "Fires its calls on start, to set an endless loop of actions going.", new Dictionary<string, string>
        {
            ["PlayOnAwake"] = "Fire at all; when false it never fires.",
            ["CallBackEvent"] = "Calls made when it fires.",
        });
        // The characters are named one by one, so a character added to a level has to be added to
        // lstAnimation too if this component is to freeze it.
        registry.Describe(typeof(TavCharacterController), "Freezes its characters while the game is paused and lets them go on after.", new Dictionary<string, string>
        {
            ["lstAnimation"] = "Ids of the objects whose SkeletonAnimation is frozen and let go.",
        });
        // A component without fields still gets an entry, with an empty dictionary, so that it has
        // a hover text and meets the rule that every registered component is described.
        registry.Describe(typeof(BackGroundController), "Marks a scrolling background; it has no fields.", new Dictionary<string, string>());
        // OwnSortingOrder and SortingOrder are two names for one value, and each has a text
        // because either can be met in a level file. In the eight-digit form of Color the last
        // pair is the opacity: "#FFFFFF80" leaves the picture untinted at 128/255, about half
        // transparent.
        registry.Describe(typeof(SpriteRenderer), "Draws one SVG picture at the object's place.", new Dictionary<string, string>
        {
            ["Sprite"] = "The picture: an art path without \".svg\", e.g. \"art/story1/sky\".",
            ["Color"] = "Tint and transparency, \"#RRGGBB\" or \"#RRGGBBAA\".",
            ["FlipX"] = "Mirror the picture left to right.",
            ["FlipY"] = "Mirror the picture top to bottom.",
            ["OwnSortingLayer"] = "The picture's own layer; a SortingGroup above it takes precedence.",
            ["OwnSortingOrder"] = "Same as SortingOrder.",
            ["SortingOrder"] = "Drawing order: higher draws in front.",
        });
        // The group's order replaces its children's orders towards the outside. With the group at
        // 5, children at 1 and 50 are sorted against each other but both stay behind a picture at
        // 6 on the same layer outside the group.
        registry.Describe(typeof(SortingGroup), "Sorts everything under this object as one piece, at its own order.", new Dictionary<string, string>
        {
            ["SortingLayer"] = "Layer of the whole group.",
            ["SortingOrder"] = "Drawing order of the whole group: higher draws in front.",
        });
        // The size is half the height, which also matters for ZoomCamera, as that action adds to
        // it: from 9.6, a valueFloatTo of -2 gives 7.6, so 15.2 units are visible instead of 19.2.
        registry.Describe(typeof(Camera), "The camera that films the level (the object tagged MainCamera).", new Dictionary<string, string>
        {
            ["OrthographicSize"] = "Half the height of the view in world units (9.6 shows 19.2 units top to bottom).",
            ["BackgroundColor"] = "Colour behind everything, \"#RRGGBB\".",
            ["Depth"] = "With several cameras, higher draws later; the lowest is the main one.",
        });
        // The Initial fields and Loop give only the starting state; Anim, ChangeSkinAnim,
        // TimeScaleAnim and FadeSpine actions change the character during play. Speed also affects
        // timing: an End animation of 3 seconds played at timeScaleAnim 2 completes its action
        // after 1.5.
        registry.Describe(typeof(SkeletonAnimation), "A character drawn from a skeleton file, its parts following the bones of its animations.", new Dictionary<string, string>
        {
            ["SkeletonData"] = "The skeleton file, without \".json\", e.g. \"characters/heroine/heroine\".",
            ["InitialSkin"] = "Skin it starts in; leave out for the default skin.",
            ["InitialAnimation"] = "Animation it starts with, e.g. \"idle\".",
            ["Loop"] = "Whether the first animation loops.",
            ["TimeScale"] = "Speed of the character: 1 normal, 0 frozen.",
            ["Color"] = "Tint and transparency of the whole character.",
            ["Alpha"] = "Transparency of the whole character, 0 to 1.",
            ["OwnSortingLayer"] = "The character's own layer; a SortingGroup above it takes precedence.",
            ["OwnSortingOrder"] = "Same as SortingOrder.",
            ["SortingOrder"] = "Drawing order: higher draws in front.",
        });
        // The fields form two sets, one for each grip: Holder, Bone, Offset, Rotation and
        // DrawAfterSlot serve Take, and their HandOver counterparts serve HandOver. Scale has no
        // counterpart, because both grips share it. Take, HandOver and Drop are calls and not
        // fields, so they are explained in the component's own text, the one place here where an
        // author learns their names.
        registry.Describe(typeof(HeldProp), "Lets this object be held: while held it follows a bone of its holder (or the holder itself) and can be drawn between the holder's slots. Take, HandOver and Drop switch it; call them from an action's CallBackEvent or a clip's eventStartCall.", new Dictionary<string, string>
        {
            ["Holder"] = "Who holds it in the first grip (Take): a character, or any object.",
            ["Bone"] = "The holder's bone it follows, e.g. \"hand_r\"; leave out to follow the holder object.",
            ["Offset"] = "Where its origin sits in the bone's frame, in world units.",
            ["Rotation"] = "Its turn in the bone's frame, in degrees counter-clockwise.",
            ["Scale"] = "Its scale in the grip, both grips.",
            ["DrawAfterSlot"] = "The holder's slot it is drawn right after, e.g. \"lower_arm_r\" (under the near hand) or \"scarf\" (in front of the body, behind the face); leave out to keep its own sorting.",
            ["Follow"] = "false keeps its own transform (the clip moves it) and only places it among the holder's slots.",
            ["HeldAtStart"] = "Taken in the first grip as soon as the object starts.",
            ["HandOverTo"] = "Who takes it on HandOver (the second grip).",
            ["HandOverBone"] = "The second holder's bone; leave out to follow that object.",
            ["HandOverOffset"] = "Where its origin sits in the second grip, in world units.",
            ["HandOverRotation"] = "Its turn in the second grip, in degrees.",
            ["HandOverDrawAfterSlot"] = "The second holder's slot it is drawn right after.",
        });
        // Caption holds a localisation key and not the words themselves. FontSize and TailLength
        // are upper limits, so the bubble may show smaller values than those written.
        // SpeakerOffset counts from the speaker's origin: with the speaker at (2, 0) and an offset
        // of [0, 3], the tail aims at (2, 3).
        registry.Describe(typeof(SpeechBubble), "A speech bubble: a rounded card with a tail pointing at its speaker, holding a pictogram, a short caption in the player's language, or both. Drawn at the object's place and scale: pop it in and out with Scale (start it at scale 0) or show and hide it with Active.", new Dictionary<string, string>
        {
            ["Speaker"] = "Id of the object who speaks; the tail points at it.",
            ["SpeakerOffset"] = "The point of the speaker the tail aims at, from its origin in world units (e.g. [0, 3] for the head of a character whose origin is at the feet).",
            ["Caption"] = "Key of the caption in content/localisation (English.json, French.json…); keep it to a few words.",
            ["Picture"] = "A pictogram (an art path without \".svg\"); beside a caption it sits on the left.",
            ["Size"] = "Width and height of the card in world units.",
            ["FontSize"] = "Largest caption size in world units; a long caption is made smaller to fit.",
            ["TailLength"] = "The longest the tail grows, in world units.",
            ["Paper"] = "Colour of the card, \"#RRGGBB\".",
            ["Ink"] = "Colour of the outline and the caption, \"#RRGGBB\".",
            ["Tail"] = "The tail's picture (its base along the top edge, its tip at the bottom middle); the shipped one unless told otherwise.",
            ["OwnSortingLayer"] = "The bubble's own layer; a SortingGroup above it takes precedence.",
            ["OwnSortingOrder"] = "Same as SortingOrder.",
            ["SortingOrder"] = "Drawing order: higher draws in front (put it above the scene).",
        });
        // The instance that came in, now filled, so a caller can go on with it in the same
        // expression.
        return registry;
    }
}
