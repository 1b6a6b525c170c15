/*
 * Loads the heroine's skeleton from the shipped content and checks the names, poses and skins that
 * other content relies on. The pose tests build a fresh skeleton and animation state over the
 * shared data, advance to a chosen time, apply the state and read bones or slots. A last test
 * checks the raw JSON against the shipped schema, without going through the loader.
 */
using System.Text.Json;
using Json.Schema;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Korrin.Tests.Content;

/// <summary>The heroine as authored: what the levels and the actions count on.</summary>
public sealed class HeroineTests
{
    /// <summary>
    /// Has no extension, as the loader takes it; the schema test adds ".json". The name hides
    /// System.IO.File inside this class, which is why calls to that are written in full.
    /// </summary>
    private const string File = "characters/heroine/heroine";
    private static readonly string ContentRoot = Path.Join(AppContext.BaseDirectory, "content");
    private readonly SkeletonData _data = SkeletonData.Load(new ContentLibrary(ContentRoot, EngineLog.Null), File);

    [Fact]
    public void SheHasTheAnimationsAndSkinsTheLevelsUse()
    {
        string[] animations = ["idle", "talk", "scared", "cheer", "walk", "fall", "hang", "startle", "relieved"];
        Assert.All(animations, a => Assert.True(_data.GetAnimation(a).Duration is >= 0.5f and <= 4f, a));
        // Compares the whole list, so an added, missing or reordered skin fails.
        Assert.Equal(["default", "winter"], _data.Skins.Select(s => s.Name));
    }

    [Theory]
    // animation, time → what the eyes and the mouth show
    [InlineData("idle", 0.5f, "eyes_open", "mouth_smile")]
    [InlineData("scared", 0.3f, "eyes_scared", "mouth_o")]
    [InlineData("cheer", 0.5f, "eyes_happy", "mouth_grin")]
    [InlineData("fall", 2f, "eyes_dizzy", "mouth_wavy")]
    [InlineData("hang", 0.3f, "eyes_scared", "mouth_wavy")]
    [InlineData("relieved", 1.5f, "eyes_happy", "mouth_smile")]
    public void Her_face_carries_the_emotion(string animation, float time, string eyes, string mouth)
    {
        var skeleton = new Skeleton(_data);
        var state = new AnimationState(_data);
        // "fall" and "relieved" play once; the other animations here are sampled as loops.
        state.SetAnimation(0, animation, loop: animation is not ("fall" or "relieved"));
        state.Update(time);
        state.Apply(skeleton);
        Assert.Equal(eyes, skeleton.FindSlot("eyes")!.Attachment!.Name);
        Assert.Equal(mouth, skeleton.FindSlot("mouth")!.Attachment!.Name);
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("talk")]
    [InlineData("scared")]
    [InlineData("cheer")]
    [InlineData("walk")]
    [InlineData("hang")]
    public void ALoopingAnimationEndsInThePoseItStartsFrom(string animation)
    {
        Skeleton start = Posed(animation, 0f);
        Skeleton end = Posed(animation, _data.GetAnimation(animation).Duration);
        // Both skeletons come from the same data, so index i is the same bone in each.
        for (int i = 0; i < start.Bones.Count; i++)
        {
            Bone a = start.Bones[i], b = end.Bones[i];
            // Rotations are compared as plain numbers, so an end pose a full turn away from the
            // start counts as a jump even though it looks the same.
            Assert.True(
                MathF.Abs(a.Rotation - b.Rotation) < 0.01f && MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f
                && MathF.Abs(a.ScaleX - b.ScaleX) < 0.001f && MathF.Abs(a.ScaleY - b.ScaleY) < 0.001f,
                $"{animation}: bone {a.Data.Name} jumps at the loop");
        }
    }

    /// <summary>
    /// The startle is followed by the scared loop, so its last frame must meet that loop's first.
    /// Rotation and Y are what this test compares.
    /// </summary>
    [Fact]
    public void AStartleLandsInThePoseTheScaredLoopStartsFrom()
    {
        Skeleton landed = Posed("startle", _data.GetAnimation("startle").Duration);
        Skeleton scared = Posed("scared", 0f);
        for (int i = 0; i < landed.Bones.Count; i++)
        {
            Assert.True(MathF.Abs(landed.Bones[i].Rotation - scared.Bones[i].Rotation) < 0.01f, landed.Bones[i].Data.Name);
            Assert.True(MathF.Abs(landed.Bones[i].Y - scared.Bones[i].Y) < 0.01f, landed.Bones[i].Data.Name);
        }
    }

    /// <summary>
    /// Plays without looping on purpose: at a time equal to the duration, a loop could wrap to its
    /// start, and the loop test would then compare the first pose with itself.
    /// </summary>
    private Skeleton Posed(string animation, float time)
    {
        var skeleton = new Skeleton(_data);
        var state = new AnimationState(_data);
        state.SetAnimation(0, animation, loop: false);
        state.Update(time);
        state.Apply(skeleton);
        return skeleton;
    }

    [Fact]
    public void TheWinterSkinDressesHerAndFallsBackForTheRest()
    {
        var skeleton = new Skeleton(_data);
        // The hat slot starts empty, which proves that the hat found further down comes from the
        // winter skin.
        Assert.Null(skeleton.FindSlot("hat")!.Attachment);
        skeleton.SetSkin("winter");
        // Comes after SetSkin so that the slots take their setup attachments from the new skin.
        skeleton.SetSlotsToSetupPose();
        Assert.Equal("characters/heroine/parts/winter/torso", skeleton.FindSlot("torso")!.Attachment!.Path);
        Assert.Equal("characters/heroine/parts/winter/hat", skeleton.FindSlot("hat")!.Attachment!.Path);
        // The winter skin has no head or scarf of its own, so these paths lead to the common parts
        // folder.
        Assert.Equal("characters/heroine/parts/head", skeleton.FindSlot("head")!.Attachment!.Path);
        Assert.Equal("characters/heroine/parts/scarf", skeleton.FindSlot("scarf")!.Attachment!.Path);
    }

    [Fact]
    public void TheFileFollowsTheSchema()
    {
        string schemaText = System.IO.File.ReadAllText(Path.Join(ContentRoot, "schema", "skeleton.schema.json"));
        using JsonDocument schemaDoc = JsonDocument.Parse(schemaText);
        // A registry of its own keeps this schema's registration apart from the library's global
        // one.
        var schema = JsonSchema.Build(schemaDoc.RootElement, new BuildOptions { SchemaRegistry = new SchemaRegistry() }, new Uri("urn:test:skeleton-schema"));
        using JsonDocument heroine = JsonDocument.Parse(System.IO.File.ReadAllText(Path.Join(ContentRoot, File + ".json")));

        // List output gives a flat set of details, from which the message below joins each error
        // with its location in the file.
        EvaluationResults results = schema.Evaluate(heroine.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.True(results.IsValid, string.Join("\n", (results.Details ?? []).Where(d => d.Errors is not null).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"))));

        // The schema catches what the loader refuses too.
        using JsonDocument broken = JsonDocument.Parse("""{ "bones": [ { "name": "root", "rotaton": 1 } ] }""");
        // The misspelt "rotaton" must make the document invalid rather than be ignored, or a
        // typing error in a bone would go unnoticed.
        Assert.False(schema.Evaluate(broken.RootElement).IsValid);
    }
}
