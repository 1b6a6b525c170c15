/*
 * Drives two option buttons, A and B, through scripted pointer steps and checks their scale, their
 * dimming mask and which choices reach the clips. The constructor builds the clips, hands them to
 * the menu and lets the row appear, so each test starts with idle, choosable buttons. Start
 * listeners append clip names to a shared list, which therefore holds the choices in order for the
 * whole test. Run turns a script string into pointer input and frames, and the tests then compare
 * the settled state.
 */
using System.Numerics;
using Vantrel.Engine;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>How the option buttons answer the finger: press, release, release outside, presses during tweens, taps after a choice.</summary>
public sealed class OptionButtonTests : IDisposable
{
    private static readonly Vector2 Away = new(540f, 1500f);

    private readonly ScreensWorld w = new();
    private readonly List<string> chosen = [];
    private readonly Dictionary<string, ItemChooseButton> buttons = [];

    public OptionButtonTests()
    {
        w.RemoveLoadingScreen();
        w.Host.Frame();
        var stage = new GameObject(w.World, "Stage");
        List<ChooseItem> options = [];
        foreach (string name in new[] { "A", "B" })
        {
            ClipController clip = new GameObject(w.World, name, stage.Transform).AddComponent<ClipController>();
            // The id is the place in the list before the clip is added, so A gets 0 and B gets 1.
            clip.id = options.Count;
            clip.clipType = name == "A" ? ClipType.Pass : ClipType.Fail;
            clip.eventStartCall.AddListener(() => chosen.Add(name));
            options.Add(new ChooseItem { clipControl = clip });
        }

        w.Menu.OnInitListItemButton(options);
        w.RunSeconds(0.6f);
        // Buttons are looked up by clip name, so the tests do not depend on the order in which the
        // row holds them.
        foreach (ItemChooseButton b in w.Options.lstItemChoose)
        {
            buttons[b.chooseItem!.clipControl!.Name] = b;
        }
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Plays steps separated by semicolons, and each step advances the game before the next. Moving
    /// outside keeps the pointer down, so "press A; outside; release" ends the press away from the
    /// button it began on.
    /// </summary>
    private void Run(string script)
    {
        foreach (string raw in script.Split(';', StringSplitOptions.TrimEntries))
        {
            string[] step = raw.Split(' ');
            switch (step[0])
            {
                case "press":
                    w.Host.Input.PressPointer(ScreensWorld.CentreOf(buttons[step[1]].GameObject));
                    w.Host.Frame();
                    break;
                case "outside":
                    w.Host.Input.MovePointer(Away);
                    w.Host.Frame();
                    break;
                case "release":
                    w.Host.Input.ReleasePointer();
                    w.Host.Frame();
                    break;
                case "tap":
                    w.Tap(buttons[step[1]].GameObject);
                    break;
                case "wait":
                    w.RunSeconds(0.4f);
                    break;
                default:
                    throw new ArgumentException($"unknown step '{raw}'");
            }
        }
    }

    /// <summary>
    /// A chosen button settles at 1.07 and a dimmed one at 0.92. A press one frame after an outside
    /// release leaves no pressed look (scale 1, no mask), yet releasing that same press on A still
    /// chooses it. A null scaleB leaves B unchecked.
    /// </summary>
    [Theory]
    [InlineData("press A; wait", 0.92f, true, "", null)]
    [InlineData("press A; release; wait", 1.07f, false, "A", 0.92f)]
    [InlineData("press A; outside; release; wait", 1f, false, "", 1f)]
    [InlineData("press A; outside; release; press A; wait", 1f, false, "", 1f)]
    [InlineData("press A; outside; release; press A; release; wait", 1.07f, false, "A", 0.92f)]
    [InlineData("tap A; wait; tap B; wait", 1.07f, false, "A", 0.92f)]
    [InlineData("tap A; tap A; wait", 1.07f, false, "A", 0.92f)]
    [InlineData("tap A; tap B; wait", 1.07f, false, "A", null)]
    public void TheFingerOnAnOption(string script, float scaleA, bool dimmedA, string chosenOptions, float? scaleB)
    {
        Run(script);
        ItemChooseButton a = buttons["A"];
        Assert.Equal(scaleA, a.Transform.LocalScale.X, 3);
        Assert.Equal(dimmedA, a.maskBlur!.ActiveSelf);
        Assert.Equal(chosenOptions, string.Join(",", chosen));
        if (scaleB is { } b)
        {
            Assert.Equal(b, buttons["B"].Transform.LocalScale.X, 3);
            // The mask goes with the smaller scale: 0.92 expects it active, 1 expects it hidden.
            Assert.Equal(b < 1f, buttons["B"].maskBlur!.ActiveSelf);
        }
    }

    [Fact]
    public void AResetMakesTheOptionsChoosableAgain()
    {
        Run("tap A; wait");
        // Scale and mask are checked with no frame in between, so the reset must take effect at
        // once rather than through a tween.
        w.Options.ResetAllItems();
        Assert.All(buttons.Values, b => Assert.Equal(1f, b.Transform.LocalScale.X, 3));
        Assert.All(buttons.Values, b => Assert.False(b.maskBlur!.ActiveSelf));
        Run("tap B; wait");
        Assert.Equal(["A", "B"], chosen);
    }

    [Fact]
    public void TheNumberKeysChooseByPlaceInTheRow()
    {
        // The name is read from the row instead of assuming B comes second; key 2 stands for index
        // 1.
        string second = w.Options.lstItemChoose[1].chooseItem!.clipControl!.Name;
        w.Host.PressKey(Engine.Input.Key.D2);
        w.RunSeconds(0.4f);
        Assert.Equal([second], chosen);
        // A choice is already made, so key 1 must add nothing to the list.
        w.Host.PressKey(Engine.Input.Key.D1);
        w.RunSeconds(0.4f);
        Assert.Equal([second], chosen);
    }
}
