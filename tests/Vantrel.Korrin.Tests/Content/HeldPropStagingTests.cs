using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Skeleton;
using Vantrel.Korrin.Tests.Gameplay;
using Vantrel.Korrin.Tests.Harness;

namespace Vantrel.Korrin.Tests.Content;

/// <summary>
/// The shipped clips where things change hands, played headless: what is held stays in the hands that hold
/// it for every frame of the hold, and nothing is left held once the clip is over.
/// </summary>
public sealed class HeldPropStagingTests : IDisposable
{

    private readonly GameplayWorld _w = new(TestGame.TenLevels, beforeBoot: ShippedContent.CopyInto);

    public void Dispose() => _w.Dispose();

    /// <summary>Starts the level and plays up to the options of <paramref name="stage"/>, passing the stages before it.</summary>
    private void ReachOptions(int levelId, int stage)
    {
        Assert.True(_w.PlayLevel(levelId));
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "the main screen");
        _w.Gameplay.StartPlayCurrentLevel();
        for (int s = 0; ; s++)
        {
            _w.RunUntil(() => _w.Popups.Options is not null, $"stage {s + 1} options");
            if (s == stage)
            {
                return;
            }

            ClipController pass = _w.Popups.Options!.Select(o => o.clipControl!).First(c => c.clipType == ClipType.Pass);
            _w.Choose(pass.Name);
            _w.RunUntil(() => _w.Gameplay.currentLevel!.currentStage == s + 1, $"stage {s + 2}");
        }
    }

    /// <summary>Plays the option frame by frame to its outcome, calling <paramref name="check"/> after each frame.</summary>
    private void PlayOption(string clip, Action check)
    {
        _w.Events.Clear();
        _w.Choose(clip);
        bool Over() => _w.Events.Contains("ChangeProgressBar(Pass)") || _w.Events.Contains("ChangeProgressBar(Fail)");
        for (int frame = 0; frame < 60 * 10 && !Over(); frame++)
        {
            _w.Host.Frame();
            check();
        }

        Assert.True(Over(), $"{clip} came to its outcome");
    }

    /// <summary>As <see cref="PlayOption"/>, for an option that plays after a rewarded video: its clip starts from the reward.</summary>
    private void PlayRewardedOption(string clip, Action check)
    {
        ClipRewardedController rewarded = _w.Option(clip).GameObject.GetComponent<ClipRewardedController>()!;
        _w.Events.Clear();
        _w.Popups.Options = null;
        rewarded.eventStartCall.Invoke();
        bool Over() => _w.Events.Contains("ChangeProgressBar(Pass)") || _w.Events.Contains("ChangeProgressBar(Fail)");
        for (int frame = 0; frame < 60 * 10 && !Over(); frame++)
        {
            _w.Host.Frame();
            check();
        }

        Assert.True(Over(), $"{clip} came to its outcome");
    }

    private static Vector2 BoneInWorld(SkeletonAnimation character, string bone)
    {
        Bone b = character.Skeleton!.FindBone(bone)!;
        return Vector2.Transform(b.WorldPosition / character.Skeleton.Data.PixelsPerUnit, character.Transform.WorldMatrix);
    }

    [Fact]
    public void OnTheRopeSwingBothHerHandsStayOnTheBarFromTheGrabToTheLanding()
    {
        ReachOptions(levelId: 0, stage: 0);
        SkeletonAnimation mirel = _w.Find<SkeletonAnimation>("mirel");
        HeldProp hold = _w.Find<HeldProp>("mirel");
        GameObject bar = _w.Find("ropeEnd");
        int heldFrames = 0;
        float lowest = float.MaxValue, highest = float.MinValue;
        PlayOption("s1rope", () =>
        {
            if (!hold.IsHeld)
            {
                return;
            }

            heldFrames++;
            Vector2 hands = (BoneInWorld(mirel, "hand_l") + BoneInWorld(mirel, "hand_r")) * 0.5f;
            Vector2 grip = bar.Transform.WorldMatrix.Translation;
            Assert.True(Vector2.Distance(hands, grip) < 0.35f, $"at {_w.Time:0.00} s her hands are at {hands}, the bar at {grip}");
            lowest = MathF.Min(lowest, grip.X);
            highest = MathF.Max(highest, grip.X);
        });

        Assert.True(heldFrames > 60, $"she hung from the rope for {heldFrames} frames");
        Assert.True(highest - lowest > 3f, "she swung across the gorge on it");
        Assert.False(hold.IsHeld);
    }

    [Fact]
    public void InTheStoryTheElderHandsHerTheLetterAndSheCarriesItInHerHand()
    {
        Assert.True(_w.PlayLevel(0));
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "the main screen");
        SkeletonAnimation mirel = _w.Find<SkeletonAnimation>("mirel");
        HeldProp letter = _w.Find<HeldProp>("letterMirel");
        GameObject elder = _w.Find("elderArm");
        _w.Gameplay.StartPlayStoryAction();
        var holders = new List<string>();
        for (int frame = 0; frame < 60 * 60 && _w.Popups.Options is null; frame++)
        {
            _w.Host.Frame();
            if (_w.State == GameState.LevelIntro)
            {
                // The story is over: the tap that starts the first stage.
                _w.Gameplay.StartPlayCurrentLevel();
            }

            string now = letter.CurrentHolder?.Name ?? "nobody";
            if (holders.Count == 0 || holders[^1] != now)
            {
                holders.Add(now);
            }

            if (letter.CurrentHolder == mirel.GameObject)
            {
                Vector2 at = letter.Transform.WorldMatrix.Translation;
                Assert.True(Vector2.Distance(at, BoneInWorld(mirel, "hand_r")) < 0.5f, $"at {_w.Time:0.00} s the letter is at {at}, away from her hand");
            }
        }

        // Taken by the elder as the story starts, handed to her, let go when the first stage begins.
        Assert.Equal(["elderArm", "mirel", "nobody"], holders);
        Assert.NotNull(_w.Popups.Options);
        Assert.Same(elder, _w.Find("elderArm"));
    }

    // What she throws or reaches out with is in her near hand from the moment it appears until it leaves her; the fish is
    // then caught in the bear's paw (the arm's joint to the paw is 2.35 units).
    [Theory]
    [InlineData(0, 2, "s3apple", "apple", null)]
    [InlineData(2, 1, "wheelStick", "stick", null)]
    [InlineData(2, 1, "wheelFeather", "feather", null)]
    [InlineData(1, 1, "bearFish", "fish", "bearArm")]
    [InlineData(3, 1, "wolfBone", "boneHeld", null)]
    [InlineData(3, 2, "forkCoin", "coin", null)]
    [InlineData(5, 1, "s2icecream", "icecream", null)]
    [InlineData(6, 1, "s2fish", "fishP", null)]
    [InlineData(6, 2, "s3anvil", "anvil", null)]
    public void AThrownThingIsInHerHandUntilSheThrowsItAndThenInTheCatcherS(int levelId, int stage, string clip, string thing, string? catcher)
    {
        ReachOptions(levelId, stage);
        SkeletonAnimation mirel = _w.Find<SkeletonAnimation>("mirel");
        HeldProp prop = _w.Find<HeldProp>(thing);
        GameObject? paw = catcher is null ? null : _w.Find(catcher);
        int inHand = 0, inPaw = 0, thrown = 0;
        PlayOption(clip, () =>
        {
            Vector2 at = prop.Transform.WorldMatrix.Translation;
            if (prop.CurrentHolder == mirel.GameObject)
            {
                Assert.Equal(0, thrown + inPaw);
                inHand++;
                Assert.True(Vector2.Distance(at, BoneInWorld(mirel, "hand_r")) < 0.4f, $"at {_w.Time:0.00} s the {thing} is at {at}, away from her hand");
            }
            else if (paw is not null && prop.CurrentHolder == paw)
            {
                inPaw++;
                Assert.Equal(2.35f, Vector2.Distance(at, paw.Transform.WorldMatrix.Translation), 2);
            }
            else if (inHand > 0)
            {
                thrown++;
            }
        });

        Assert.True(inHand > 20 && thrown > 10, $"in her hand {inHand} frames, then free {thrown}");
        Assert.True(paw is null || inPaw > 20, $"in the paw {inPaw} frames");
        Assert.False(prop.IsHeld);
    }

    // What she carries into the water or across to the landing rides on its bone (in her hand, hugged to her body, worn
    // under her arms) from the moment it appears until she lets it go, and is left behind when the clip is over.
    [Theory]
    [InlineData("floodSponge", 0, "sponge", "hand_r", false)]
    [InlineData("exitSack", 2, "sack", "torso", false)]
    [InlineData("exitPlank", 2, "plank", "hand_r", false)]
    [InlineData("exitRing", 2, "ring", "hip", true)]
    public void WhatSheCarriesRidesOnItsBoneUntilSheLetsItGo(string clip, int stage, string thing, string bone, bool rewarded)
    {
        ReachOptions(levelId: 2, stage);
        SkeletonAnimation mirel = _w.Find<SkeletonAnimation>("mirel");
        HeldProp prop = _w.Find<HeldProp>(thing);
        // The grip's offset from the bone, and a little for the character's own scale and turn.
        float reach = prop.Offset.Length() + 0.15f;
        int held = 0, free = 0;
        void Check()
        {
            Vector2 at = prop.Transform.WorldMatrix.Translation;
            if (prop.CurrentHolder == mirel.GameObject)
            {
                Assert.Equal(0, free);
                held++;
                Assert.True(Vector2.Distance(at, BoneInWorld(mirel, bone)) < reach, $"at {_w.Time:0.00} s the {thing} is at {at}, away from her {bone}");
            }
            else if (held > 0)
            {
                free++;
            }
        }

        if (rewarded)
        {
            PlayRewardedOption(clip, Check);
        }
        else
        {
            PlayOption(clip, Check);
        }

        Assert.True(held > 30 && free > 10, $"carried {held} frames, then free {free}");
        Assert.False(prop.IsHeld);
    }
}
