/*
 * Tests the level list from its pure rules, ScrollPosition and Title, up to taps, wheel and focus
 * ring in a booted SelectWorld. Levels are identified by ids from zero and shown as numbers from
 * one. A test first calls ShowMain, which can set the current level, and then opens the list,
 * because cell looks and scroll position are worked out for that level. Scroll positions run from
 * 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.UI;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The level list: its cells' looks and numbers, the pulse, the scroll to the current level, choosing a level.</summary>
public sealed class LevelListTests
{
    /// <summary>
    /// Fifty levels in four columns fill 13 rows. Id 30 is number 31 in row 8, in the second half,
    /// giving 1 - 8/13. Id 10 is number 11 with two full rows before it, giving 1 - 2/13.
    /// </summary>
    [Theory]
    [InlineData(49, 0f)]
    [InlineData(0, 1f)]
    [InlineData(30, 1f - (8f / 13f))]
    [InlineData(10, 1f - (2f / 13f))]
    public void FiftyLevelsInFourColumnsScrollToTheCurrentLevelAsTheListOpens(int current, float position)
    {
        using var w = new SelectWorld(levelCount: 50, lastProcessing: 49);
        w.ShowMain(current);
        w.OpenList();

        ScrollRect scroll = w.List.scrollRect!;
        Assert.Equal(50, w.List.totalLevelNum);
        Assert.Equal(position, scroll.VerticalNormalizedPosition, 3);

        // The current cell is on screen, inside the grid's window.
        RectF view = SelectWorld.RectOf(scroll.Viewport.GameObject);
        RectF cell = SelectWorld.RectOf(w.Cell(current).GameObject);
        // The one-unit margin absorbs rounding in the layout.
        Assert.True(cell.Y >= view.Y - 1f && cell.YMax <= view.YMax + 1f, $"cell {cell} outside {view}");
    }

    /// <summary>
    /// The halves meet between 25 and 26: number 25 has six rows before it, giving 6/13, while 26
    /// lies in row 7, giving 7/13. An empty list stays at the top.
    /// </summary>
    [Theory]
    [InlineData(50, 4, 50, 0f)]
    [InlineData(50, 4, 1, 1f)]
    [InlineData(50, 4, 25, 1f - (6f / 13f))]
    [InlineData(50, 4, 26, 1f - (7f / 13f))]
    [InlineData(0, 4, 1, 1f)]
    public void TheScrollRuleUsesTheRowOfTheLevelInTheSecondHalfAndTheRowsBeforeItInTheFirst(int total, int columns, int number, float expected) =>
        Assert.Equal(expected, UILevelsPopup.ScrollPosition(total, columns, number), 4);

    /// <summary>
    /// The number is the id plus one, padded with a zero: 8 gives "09", while 99 gives "100" uncut.
    /// </summary>
    [Theory]
    [InlineData(8, "09")]
    [InlineData(99, "100")]
    [InlineData(0, "01")]
    public void CellNumbersHaveAtLeastTwoDigits(int id, string title) => Assert.Equal(title, UILevelItem.Title(id));

    [Fact]
    public void CellsShowTheirLookAndTheCurrentOnePulses()
    {
        // With ids up to 9 unlocked and 8 current, one world shows all three looks: 3 is done, 8
        // current, 10 locked.
        using var w = new SelectWorld(levelCount: 12, lastProcessing: 9);
        w.ShowMain(8);
        w.S.Tap(w.Menu.ButtonLstLevelGO!);
        float opened = w.S.Time;

        UILevelItem current = w.Cell(8);
        Assert.Equal("current", SelectWorld.Look(current));
        Assert.Equal("09", current.inProgressTitle!.Content);
        Assert.Equal(("done", "04"), (SelectWorld.Look(w.Cell(3)), w.Cell(3).doneTitle!.Content));
        Assert.Equal("locked", SelectWorld.Look(w.Cell(10)));

        // Linear yoyo to 1.15 over 1 s: halfway at 0.5 s, top at 1 s, back at 2 s.
        Transform look = current.inProgressComponent!.Transform;
        // The tap may already have used some frames, so that time is taken off to land 0.5 s after
        // the opening.
        w.S.RunSeconds(0.5f - (w.S.Time - opened));
        Assert.Equal(1.075f, look.LocalScale.X, 2);
        w.S.RunSeconds(0.5f);
        Assert.Equal(1.15f, look.LocalScale.X, 2);
        w.S.RunSeconds(1f);
        Assert.Equal(1f, look.LocalScale.X, 2);
        // A finished cell keeps its size; the pulse belongs to the current one.
        Assert.Equal(1f, w.Cell(3).doneComponent!.Transform.LocalScale.X);
        Assert.True(w.S.Host.Renderer.DrewText("09") && w.S.Host.Renderer.DrewText("10"));
    }

    [Fact]
    public void ChoosingLockedUnlockedCurrentAndMissingLevels()
    {
        using var w = new SelectWorld(levelCount: 12, lastProcessing: 5);
        // Template files count from one, so file 3 is the level with id 2. Id 4 is unlocked but
        // gets no file.
        w.S.WriteLevel(3, Fixtures.TwoStageLevel);
        int starts = 0;
        void Started(int count, int level) => starts++;
        // The signal is sent when a level starts, so the counter tells a real start from a list
        // that merely closed. Signals outlive the test's world, hence the removal in the finally
        // block.
        Signals.Get<ShowProgressBarEvent>().AddListener(Started);
        try
        {
            w.ShowMain(0);
            w.OpenList();

            // Locked: nothing at all.
            w.Tap(w.Cell(9).GameObject);
            Assert.True(w.List.IsOpening());
            Assert.Equal((0, 0), (w.Current, starts));

            // The current level only closes the list, at once.
            w.Tap(w.Cell(0).GameObject);
            Assert.False(w.List.IsOpening());
            Assert.Equal((0, 0), (w.Current, starts));

            // Unlocked but without a template: coming soon, the current level stays.
            w.ShowMain();
            w.OpenList();
            w.Tap(w.Cell(4).GameObject);
            Assert.False(w.List.IsOpening());
            Assert.True(w.Menu.comingSoonPopup!.IsOpening());
            Assert.Equal((0, 0), (w.Current, starts));
            w.Menu.comingSoonPopup.OnClose();
            // Lets the notice finish closing before the list is opened again.
            w.S.RunSeconds(0.3f);

            // Unlocked with a template: it starts, becomes current, and the list is rebuilt on its next opening.
            w.ShowMain();
            w.OpenList();
            w.Tap(w.Cell(2).GameObject);
            Assert.False(w.List.IsOpening());
            Assert.Equal((2, 1), (w.Current, starts));
            // Checked before the next opening, which builds the cells anew.
            Assert.False(w.List.IsInitiated);
            w.ShowMain();
            w.OpenList();
            Assert.Equal(("current", "done"), (SelectWorld.Look(w.Cell(2)), SelectWorld.Look(w.Cell(0))));
            // Still twelve children, so the rebuild replaced the old cells and did not add to
            // them.
            Assert.Equal(12, w.List.contentContainer!.Transform.ChildCount);
        }
        finally
        {
            Signals.Get<ShowProgressBarEvent>().RemoveListener(Started);
        }
    }

    [Fact]
    public void TheWheelScrollsTheGridAndEscClosesTheList()
    {
        using var w = new SelectWorld(levelCount: 50, lastProcessing: 49);
        w.ShowMain(0);
        w.OpenList();
        ScrollRect scroll = w.List.scrollRect!;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // The wheel acts on what lies under the pointer, so the pointer is put over the grid
        // first.
        w.S.Host.Input.MovePointer(SelectWorld.RectOf(scroll.Viewport.GameObject).Center);
        // A negative delta scrolls down, which lowers the position from 1.
        w.S.Host.Input.WheelDelta = -3f;
        w.S.Host.Frame();
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.5f, 0.99f);

        w.S.Host.PressKey(Vantrel.Engine.Input.Key.Escape);
        w.S.RunSeconds(0.3f);
        Assert.False(w.List.IsOpening());
        // The closing animation leaves the content shrunk to 0.8.
        Assert.Equal(0.8f, w.List.contentGO!.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void TheRingWalksDownTheGridAndTheGridScrollsToKeepItInView()
    {
        using var w = new SelectWorld(levelCount: 50, lastProcessing: 49);
        w.ShowMain(0);
        w.OpenList();
        ScrollRect scroll = w.List.scrollRect!;
        FocusNavigator nav = w.S.World.FindComponent<FocusNavigator>()!;
        // Read once: the window stays put while the cells move beneath it.
        RectF view = SelectWorld.RectOf(scroll.Viewport.GameObject);
        // Ends at 13 if the first press already moves from row one to row two, or at 14 if it only
        // puts the ring on row one; the last press leaves the grid.
        int steps = 0;
        do
        {
            w.S.Host.PressKey(Vantrel.Engine.Input.Key.Down);
            steps++;
            RectF cell = SelectWorld.RectOf(nav.Focused!.GameObject);
            // A focused control without a ScrollRect above it lies outside the grid, so the walk
            // is over and the window check no longer applies.
            if (nav.Focused.GameObject.GetComponentInParent<ScrollRect>() is null)
            {
                break;
            }

            Assert.True(cell.Y >= view.Y - 1f && cell.YMax <= view.YMax + 1f, $"step {steps}: the focused cell {cell} is outside {view}");
        }
        while (steps < 30);

        // Thirteen rows walked down to the last, then out of the grid to the button below it.
        Assert.InRange(steps, 13, 14);
        // Having reached the last row, the grid must stand at its lower end.
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 0.05f);
    }
}
