using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Audio;

namespace Vantrel.Korrin.Tests.Sound;

/// <summary>
/// Effects come from where they happen on screen: a scene object's sound leans to its side, while the
/// screens' sounds and the music stay in the middle. Heard on the virtual output with the mix kept.
/// </summary>
public sealed class PanningTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly SoundController _sounds;
    private readonly AudioClip _tone;
    private readonly GameObject _clip;

    public PanningTests()
    {
        SectionSettings.SoundEnable = true;
        SectionSettings.MusicEnable = true;
        _game.Boot();
        _tone = Tone("tone");
        AudioClip music = Tone(GameSounds.Music[0]);
        _sounds = SoundController.Create(_game.World, name => name == GameSounds.Button ? _tone : name == GameSounds.Music[0] ? music : null);
        _clip = new GameObject(_game.World, "clip");

        // The camera shows 2.8 units either side of its centre.
        Left = new GameObject(_game.World, "left") { Transform = { LocalPosition = new Vector3(-2.5f, 1f, 0f) } };
        Middle = new GameObject(_game.World, "middle");
        Right = new GameObject(_game.World, "right") { Transform = { LocalPosition = new Vector3(2.5f, -3f, 0f) } };
        _game.Host.Frame();
    }

    public void Dispose() => _game.Dispose();

    private GameObject Left { get; }

    private GameObject Middle { get; }

    private GameObject Right { get; }

    private static AudioClip Tone(string name)
    {
        var s = new float[4000];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = 0.3f * MathF.Sin(2f * MathF.PI * 220f * i / 8000f);
        }

        return new AudioClip(name, s, 8000);
    }

    private ActionController Action(string name, ActionType type)
    {
        var action = new GameObject(_game.World, name, _clip.Transform).AddComponent<ActionController>();
        action.actionType = type;
        return action;
    }

    private ActionController Sound(string name, params GameObject[] from)
    {
        ActionController a = Action(name, ActionType.SoundIfExist);
        a.audioClip = _tone;
        a.valueFloatTo = 1f;
        a.timeAction = 0.5f; // the sound is cut when the action is done
        a.goTarget = [.. from];
        return a;
    }

    /// <summary>A way to start a sound and the side it must be heard on: -1 left, 0 centre, 1 right.</summary>
    public sealed record Case(string Name, Func<PanningTests, Action> Start, int Side)
    {
        public override string ToString() => Name;
    }

    private static readonly Case[] Cases =
    [
        new("a sound from an object at the left", t => t.Sound("clip/1", t.Left).OnAction, -1),
        new("a sound from an object in the middle", t => t.Sound("clip/1", t.Middle).OnAction, 0),
        new("a sound from an object at the right", t => t.Sound("clip/1", t.Right).OnAction, 1),
        new("a sound whose first target is gone comes from the next", t => t.Sound("clip/1", null!, t.Right).OnAction, 1),
        new("a sound without a target comes from what its step moves", t =>
        {
            t.Action("clip/2.1", ActionType.Active).timeAction = 1f;
            ActionController move = t.Action("clip/2.2", ActionType.Move);
            move.goTarget = [t.Right];
            move.valueVectorTo = t.Right.Transform.LocalPosition;
            t.Action("clip/3.1", ActionType.Move).goTarget = [t.Left]; // another step: not this sound's place
            return t.Sound("clip/2.3").OnAction;
        }, 1),
        new("a sound alone in its step is centred", t => t.Sound("clip/4").OnAction, 0),
        new("the screens' button sound is centred", _ => UISounds.PlayButton, 0),
        new("the music is centred", t => () => t._sounds.PlayBgCustomEpisode(0), 0),
    ];

    public static TheoryData<string> CaseNames => new(Cases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ASoundIsHeardFromItsSideOfTheScreen(string name)
    {
        Case c = Array.Find(Cases, x => x.Name == name)!;
        Action start = c.Start(this);
        _game.Host.Frame(); // the actions start, as in a level on screen
        var device = (VirtualAudioDevice)_game.World.Services.Audio;
        device.Capture = true;
        start();
        _game.Host.RunSeconds(0.3f);

        float left = Rms(device.CapturedChannel(0));
        float right = Rms(device.CapturedChannel(1));
        Assert.True(left + right > 0.1f, $"nothing was heard ({left}, {right})");
        float lean = (right - left) / (right + left);
        switch (c.Side)
        {
            case < 0:
                Assert.InRange(lean, -0.7f, -0.3f); // clearly left, and still heard on the right
                break;
            case > 0:
                Assert.InRange(lean, 0.3f, 0.7f);
                break;
            default:
                Assert.InRange(lean, -0.01f, 0.01f);
                break;
        }
    }

    private static float Rms(float[] s)
    {
        double sum = 0;
        foreach (float x in s)
        {
            sum += x * x;
        }

        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }
}
