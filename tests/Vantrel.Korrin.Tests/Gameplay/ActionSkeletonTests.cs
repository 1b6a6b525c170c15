/*
 * Checks the actions that play, move, re-skin, slow or fade a skeletal character, using a small
 * rig whose animation lengths are known. The constructor writes the rig's images, parses the rig
 * and hangs a hero under the bench's root; Anim then builds actions aimed at that hero or at
 * another character. Most tests start one action through the bench, which sets the zero of the
 * completion times, run game time, and read the hero's tracks and the recorded completions. The
 * last one drives the character switch through global signals and needs no frames.
 */
using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>The action types that drive a skeletal character, and the character switch.</summary>
public sealed class ActionSkeletonTests : IDisposable
{
    private const float Frame = 0.05f;
    /// <summary>
    /// Two frames plus rounding, 0.101 s: room for the delay and the hold after it each to end on
    /// the frame after its exact time.
    /// </summary>
    private const float Slack = (2 * Frame) + 0.001f;

    /// <summary>"wave" loops in 1 s, "bow" lasts 2 s, "blink" is for track 1; a winter skin swaps the body.</summary>
    private const string Rig = """
        {
          "name": "rig", "images": "art",
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 100 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "arm", "bone": "arm", "attachment": "arm" } ],
          "skins": {
            "default": { "body": { "body": {} }, "arm": { "arm": {} } },
            "winter": { "body": { "body": { "image": "coat" } } }
          },
          "animations": {
            "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } } },
            "bow": { "duration": 2, "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 2, "angle": 20 } ] } } },
            "blink": { "bones": { "arm": { "translate": [ { "time": 0 }, { "time": 0.5, "y": 10 } ] } } }
          }
        }
        """;

    private readonly ActionBench _bench = new(Frame);
    private readonly SkeletonAnimation _hero;

    public ActionSkeletonTests()
    {
        // The image path is made of the rig file's folder, its "images" entry and the image name;
        // "coat" is the one the winter skin names. No rig.json is written, as the text is passed
        // to Parse directly.
        foreach (string name in new[] { "body", "arm", "coat" })
        {
            _bench.W.Game.WriteContent($"rig/art/{name}.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="50" height="20"><rect width="50" height="20"/></svg>""");
        }

        SkeletonData data = SkeletonData.Parse(_bench.W.World.Services.Content, Rig, "rig/rig.json");
        // The data is set in the initializer, so the component already has it when it is attached.
        _hero = new GameObject(_bench.W.World, "hero", _bench.Root.Transform).AddComponent(new SkeletonAnimation { SkeletonData = data });
    }

    public void Dispose() => _bench.Dispose();

    /// <summary>
    /// Some tests use this before any frame has run with the hero, so the state has to exist as
    /// soon as the component is attached.
    /// </summary>
    private AnimationState State => _hero.AnimationState!;

    /// <summary>
    /// A null character means the hero; to test a missing skeleton, pass a component without data.
    /// Each call runs one frame through Make, so build every action before starting the first. All
    /// of them carry the name "action", which leaves completions distinguishable by time alone.
    /// </summary>
    private ActionController Anim(ActionType type, string? name, AnimType animType = AnimType.Loop, SkeletonAnimation? character = null)
    {
        ActionController a = _bench.Make(type);
        a.animationGO = character ?? _hero;
        a.nameAnim = name;
        a.animType = animType;
        return a;
    }

    [Fact]
    public void AOneShotHoldsTheChainForItsLengthAtTheChosenSpeed()
    {
        ActionController a = Anim(ActionType.Anim, "bow", AnimType.End);
        // "bow" lasts 2 s, so at half speed it takes 4 s, and with the 0.3 s delay the completion
        // is due at 4.3 s. timeAction stays unset: the hold comes from the animation. The two runs
        // add up to 4.9 s.
        a.timeScaleAnim = 0.5f;
        a.timeDelay = 0.3f;
        _bench.Start(a);
        _bench.Run(0.4f);
        Assert.Equal("bow", State.GetCurrent(0)!.Animation.Name);
        Assert.False(State.GetCurrent(0)!.Loop);
        Assert.Equal(0.5f, _hero.TimeScale);
        _bench.Run(4.5f);
        (string _, float at) = Assert.Single(_bench.Completions);
        Assert.InRange(at, 4.3f - 0.001f, 4.3f + Slack);
    }

    [Fact]
    public void ALoopHoldsForItsTimeAndPlaysOnWhileTrackOneIsClearedOrSet()
    {
        // Track 1 must be playing something first, or the clearing by the first action would not
        // show.
        State.SetAnimation(1, "blink", true);
        ActionController a = Anim(ActionType.Anim, "wave");
        _bench.Start(a);
        _bench.Run(Frame * 2);
        // The loop is 1 s long, yet the action completes within 0.1 s: a loop holds for
        // timeAction, which is unset here, and not for its own length.
        Assert.Single(_bench.Completions);
        Assert.True(State.GetCurrent(0)!.Loop);
        Assert.True(State.GetCurrent(1)!.IsEmpty);
        Assert.Equal(0.1f, State.GetCurrent(1)!.MixDuration);
        Assert.Equal(State.DefaultMix, State.GetCurrent(0)!.MixDuration);

        // The second action sets both options the first left alone: track 1 gets "blink" in place
        // of an empty entry, and track 0 gets its own mix of 0.6 in place of the default.
        ActionController b = Anim(ActionType.Anim, "wave");
        b.HaveAnimTrack1 = true;
        b.nameAnimTrack1 = "blink";
        b.isSetMixForAnim = true;
        b.valueAnimMix = 0.6f;
        b.OnAction();
        _bench.Run(Frame * 2);
        Assert.Equal("blink", State.GetCurrent(1)!.Animation.Name);
        Assert.Equal(0.6f, State.GetCurrent(0)!.MixDuration);
    }

    [Fact]
    public void AnAnimationTheSkeletonLacksChangesNothingAndTheActionHoldsForItsTime()
    {
        State.SetAnimation(0, "wave", true);
        ActionController a = Anim(ActionType.Anim, "dance", AnimType.End);
        // A one-shot normally holds for the animation's length; "dance" has none, so this time
        // decides the completion.
        a.timeAction = 0.5f;
        _bench.Start(a);
        _bench.Run(1f);
        Assert.Equal("wave", State.GetCurrent(0)!.Animation.Name);
        Assert.InRange(Assert.Single(_bench.Completions).At, 0.5f - 0.001f, 0.5f + Slack);
    }

    [Fact]
    public void AComboMovesTheCharacterForTheAnimationsLength()
    {
        ActionController a = Anim(ActionType.MoveCombo, "bow", AnimType.End);
        a.valueVectorTo = new Vector3(3, 1, 0);
        a.timeDelay = 0.2f;
        _bench.Start(a);
        // Now 1 s into the 2 s move that began at 0.2 s, about halfway to X = 3. The range 1 to 2
        // around 1.5 checks that the character is under way without depending on the exact frame.
        _bench.Run(1.2f);
        Assert.Equal("bow", State.GetCurrent(0)!.Animation.Name);
        Assert.InRange(_hero.Transform.LocalPosition.X, 1f, 2f);
        _bench.Run(1.5f);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), _hero.Transform.LocalPosition) < 1e-3f);
        Assert.Equal(Vector3.One, _hero.Transform.LocalScale);
        // The delay of 0.2 plus the 2 s of "bow"; timeAction is not set.
        Assert.InRange(Assert.Single(_bench.Completions).At, 2.2f - 0.001f, 2.2f + Slack);
    }

    [Fact]
    public void SkinTimeScaleAndFadeChangeTheCharacter()
    {
        ActionController skin = Anim(ActionType.ChangeSkinAnim, null);
        skin.nameSkin = "winter";
        skin.timeDelay = 0.1f;
        ActionController freeze = Anim(ActionType.TimeScaleAnim, null);
        freeze.timeScaleAnim = 0f;
        ActionController fade = Anim(ActionType.FadeSpine, null);
        fade.valueFloatTo = 0.3f;
        fade.timeAction = 0.4f;
        _bench.Start(skin);
        // No frame runs between the three starts, so they share the clock set by the first.
        // Freezing the character must not hold up the other two, hence the count of three at the
        // end.
        freeze.OnAction();
        fade.OnAction();
        _bench.Run(1f);
        Assert.Equal("winter", _hero.Skeleton!.Skin!.Name);
        Assert.Equal(0f, _hero.TimeScale);
        Assert.Equal(0.3f, _hero.Alpha, 3);
        Assert.Equal(3, _bench.Completions.Count);
    }

    [Fact]
    public void WithoutACharacterSomeTypesStillCompleteAndOthersNever()
    {
        // This component never gets SkeletonData. The actions have deliberately different times,
        // so each completion can be told from the others.
        var bare = new GameObject(_bench.W.World, "bare", _bench.Root.Transform).AddComponent<SkeletonAnimation>();
        ActionController anim = Anim(ActionType.Anim, "wave", character: bare);
        anim.timeAction = 0.3f;
        ActionController combo = Anim(ActionType.MoveCombo, "wave", character: bare);
        combo.timeDelay = 0.2f;
        combo.timeAction = 5f;
        ActionController scale = Anim(ActionType.TimeScaleAnim, null, character: bare);
        scale.timeDelay = 5f;
        scale.timeAction = 0.4f;
        ActionController skin = Anim(ActionType.ChangeSkinAnim, null, character: bare);
        skin.nameSkin = "winter";
        ActionController fade = Anim(ActionType.FadeSpine, null, character: bare);
        _bench.Start(anim);
        combo.OnAction();
        scale.OnAction();
        skin.OnAction();
        fade.OnAction();
        // One second covers the three expected completions but neither of the 5 s values, so a
        // combo that waited for its time or a time scale that waited for its delay would be
        // missing from the count.
        _bench.Run(1f);
        float[] times = [.. _bench.Completions.Select(c => c.At)];
        // Entries are added as they happen, so the indexes below follow time and not the order of
        // the starts. The skin and fade actions have no times set and still add nothing.
        Assert.Equal(3, times.Length);
        Assert.InRange(times[0], 0.2f - 0.001f, 0.2f + Slack); // the combo, after its delay
        Assert.InRange(times[1], 0.3f - 0.001f, 0.3f + Slack); // the animation, after its time
        Assert.InRange(times[2], 0.4f - 0.001f, 0.4f + Slack); // the time scale, after its time without the delay
    }

    [Fact]
    public void TheCharacterSwitchFreezesAndUnfreezesThePresentCharacters()
    {
        // The null entry checks that a gap in the list is passed over.
        var switcher = new TavCharacterController { lstAnimation = [_hero, null] };
        new GameObject(_bench.W.World, "switch", _bench.Root.Transform).AddComponent(switcher);
        Signals.Get<StopAnimationEvent>().Dispatch();
        // Read straight after the dispatch, with no frame between, so the handler has to act at
        // once.
        Assert.Equal(0f, _hero.TimeScale);
        Signals.Get<StartAnimationEvent>().Dispatch();
        Assert.Equal(1f, _hero.TimeScale);

        // An inactive switch must no longer react to the signal, so the hero keeps the speed of 1
        // that the start event gave it.
        switcher.GameObject.SetActive(false);
        Signals.Get<StopAnimationEvent>().Dispatch();
        Assert.Equal(1f, _hero.TimeScale);
    }
}
